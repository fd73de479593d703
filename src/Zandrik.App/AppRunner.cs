using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Rendering;

namespace Zandrik.App;

/// <summary>The real-time frame loop: window events, one host frame, drawing, presenting, pacing.</summary>
internal sealed class AppRunner
{
    // A stalled server must not stall a headless run for long.
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(5);

    private readonly Host host;
    private readonly IPresenter presenter;
    private readonly AppOptions options;
    private readonly TapScript taps;
    private readonly NodeWatch? watch;
    private volatile bool logMatched;

    public AppRunner(Host host, IPresenter presenter, AppOptions options)
    {
        this.host = host;
        this.presenter = presenter;
        this.options = options;
        taps = new TapScript(options.Taps);
        watch = options.WatchNode is { } name ? new NodeWatch(name) : null;
        if (options.ExitOnLog is { } watched)
        {
            host.Log.LineWritten += line =>
            {
                if (line.Message.Contains(watched, StringComparison.Ordinal))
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
        SKSurface? surface = null;
        while (true)
        {
            if (!presenter.PumpEvents(host.PointerEvents))
            {
                host.Log.Info("The window was closed.");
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
        if (options.Screenshot is { } file && surface != null)
        {
            WriteScreenshot(surface, file);
        }
        if (options.InspectFile is { } findings && surface != null)
        {
            using var frame = surface.Snapshot();
            Matrix.MatrixProbe.Write(host, options.Device, findings, frame);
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

    private void WriteScreenshot(SKSurface surface, string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using var image = surface.Snapshot();
            using var raster = image.ToRasterImage(true);
            using var data = raster.Encode(SKEncodedImageFormat.Png, 100);
            using var stream = File.Create(file);
            data.SaveTo(stream);
            host.Log.Info($"Screenshot written to {file} ({raster.Width}x{raster.Height}).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Screenshot {file} cannot be written: {ex.Message}");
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
