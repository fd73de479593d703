using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Rendering;

namespace Zandrik.App;

/// <summary>
/// The real-time frame loop: window events, one host frame, drawing, presenting, pacing. Until the
/// start-up frames are out (the camera's clear, then the launcher's first screen) it does not wait for
/// the frame rate, so the settings read that the first screen waits for lands at once; then it runs the
/// start-up work that was put off (the dev server) and paces.
/// </summary>
internal sealed class AppRunner
{
    // A stalled server must not stall a headless run for long.
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(5);

    /// <summary>Drawn frames that make the start-up: the camera's clear and the first screen of the launcher.</summary>
    private const int StartUpDrawnFrames = 2;

    /// <summary>
    /// A scene that draws once and then idles (the gallery) ends the start-up after this many frames
    /// (the launcher needs three), so that a run of a given number of frames keeps its length.
    /// </summary>
    private const int StartUpFrameLimit = 8;

    /// <summary>What the loop waits between start-up frames: the worker reading the settings needs a moment, not a frame.</summary>
    private static readonly TimeSpan StartUpWait = TimeSpan.FromMilliseconds(1);

    private readonly Host host;
    private readonly IPresenter presenter;
    private readonly AppOptions options;
    private readonly TapScript taps;
    private readonly NodeWatch? watch;
    private readonly Action? afterStartUp;
    private volatile bool logMatched;

    /// <param name="afterStartUp">Runs once the start-up frames are presented.</param>
    public AppRunner(Host host, IPresenter presenter, AppOptions options, Action? afterStartUp = null)
    {
        this.host = host;
        this.afterStartUp = afterStartUp;
        this.presenter = presenter;
        this.options = options;
        taps = new TapScript(options.Taps);
        watch = options.WatchNode is { } name ? new NodeWatch(name) : null;
        if (options.ExitOnLog is { } watched)
        {
            host.Log.LineWritten += line =>
            {
                // As the log shows it, so that a hosted service's line is found by its name too.
                if (line.Text.Contains(watched, StringComparison.Ordinal))
                {
                    logMatched = true;
                }
            };
        }
    }

    /// <summary>Runs until the window closes, the frame count is reached, the watched log line appears or the host quits.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        long frames = 0;
        var drawnFrames = 0;
        var startingUp = true;
        SKSurface? surface = null;
        if (options.Settle)
        {
            // The first scene's start already sends work off (the settings' read): it lands before the
            // first frame too, not in whichever frame the machine's load puts it.
            SettleBackgroundWork();
        }
        while (true)
        {
            if (!presenter.PumpEvents(host.PointerEvents))
            {
                AppLog.Of(host).Info("The window was closed.");
                break;
            }
            taps.Play(host, clock.Elapsed.TotalSeconds);
            host.Update();
            surface = presenter.BeginFrame();
            var splash = host.SplashShowing;
            var drawn = splash ? DrawSplash(surface) : host.DrawIfChanged(surface);
            presenter.EndFrame(drawn, splash ? new SKRectI(0, 0, host.Screen.Width, host.Screen.Height) : host.Renderer.LastDamageBounds);
            host.EndFrame();
            frames++;
            // A splash frame drew no node of the scene.
            watch?.AfterFrame(host, drawn && !splash, frames);
            if (host.QuitCode is not null || logMatched || (options.Frames is { } n && frames >= n))
            {
                break;
            }
            if (options.Settle)
            {
                SettleBackgroundWork();
            }
            if (startingUp)
            {
                drawnFrames += drawn ? 1 : 0;
                if (drawnFrames < StartUpDrawnFrames && frames < StartUpFrameLimit)
                {
                    Thread.Sleep(StartUpWait);
                    continue;
                }
                startingUp = false;
                afterStartUp?.Invoke();
                next = clock.Elapsed;
            }
            next += TimeSpan.FromSeconds(1.0 / host.EffectiveFrameRate);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else if (wait < TimeSpan.FromSeconds(-0.25))
            {
                next = clock.Elapsed; // fell far behind: do not race to catch up
            }
        }
        if (surface != null && (options.Screenshot != null || options.InspectFile != null))
        {
            using var frame = surface.Snapshot();
            // The picture only reads the frame: it is encoded while the checks look at the scene.
            var encoding = options.Screenshot != null ? Task.Run(() => EncodeScreenshot(frame)) : null;
            if (options.InspectFile is { } findings)
            {
                Matrix.MatrixProbe.Write(host, options.Device, findings, frame);
            }
            if (encoding != null)
            {
                using var png = encoding.GetAwaiter().GetResult();
                WriteScreenshot(png, options.Screenshot!, frame);
            }
        }
        return host.QuitCode ?? 0;
    }

    /// <summary>
    /// For scripts: let started file reads, requests and worker actions land before the next frame, so
    /// that what a run of N frames reaches does not depend on how busy the machine is.
    /// </summary>
    private void SettleBackgroundWork()
    {
        var limit = Stopwatch.StartNew();
        while (host.BackgroundWorkInFlight > 0 && limit.Elapsed < SettleLimit)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(1));
        }
    }

    private static SKData EncodeScreenshot(SKImage frame)
    {
        // A raster frame is its own raster image: the same object, which the checks still read.
        var raster = frame.ToRasterImage(true);
        try
        {
            return raster.Encode(SKEncodedImageFormat.Png, 100);
        }
        finally
        {
            if (!ReferenceEquals(raster, frame))
            {
                raster.Dispose();
            }
        }
    }

    private void WriteScreenshot(SKData png, string file, SKImage frame)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using var stream = File.Create(file);
            png.SaveTo(stream);
            AppLog.Of(host).Info($"Screenshot written to {file} ({frame.Width}x{frame.Height}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AppLog.Of(host).Error($"Screenshot {file} cannot be written: {ex.Message}");
        }
    }

    private bool DrawSplash(SKSurface surface)
    {
        surface.Canvas.Clear(SKColors.Black);
        // The surface no longer holds the scene's last frame, so the next one is drawn whole.
        host.MarkChanged();
        return true;
    }
}
