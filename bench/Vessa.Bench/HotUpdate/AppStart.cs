using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using entry;
using entry.utils;
using SkiaSharp;
using Vessa.Content;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Net;
using Vessa.Platform;
using Vessa.Testing;
using Vessa.UI.Graphics;
using Zandrik.Launcher.Tests.Support;

namespace Vessa.Bench.HotUpdate;

/// <summary>
/// One start of the app on a fresh host, as a process would have it: the launcher's process-wide
/// values back at their start, stage setup, the content system started, the loading screen faded in
/// CDN_URL set as the handshake sets it and the store open as the consent flow leaves it; then
/// <c>StartHotUpdate</c>, with frames stepped back to back (drawn into a CPU surface of the screen's
/// size when asked) until the game's first screen is shown. "Main" is seen right after the update of
/// the frame that attached it, before that frame's drawing.
/// </summary>
internal static class AppStart
{
    private const string StageLinePrefix = "设置Screen.width:";
    private const string FirstScreenLine = "GameEntry-FirstScreenShown";
    private const int FadeFrames = 70;
    private const int IdleFrames = 60;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The log lines that end the hot update's steps, in order, with the names the report gives them.</summary>
    private static readonly (string Prefix, string Step)[] StepLines =
    [
        ("CheckUpdate - checkUpdateHandle.Status:", "catalog check"),
        ("UpdateState:", "download step (nothing to fetch)"),
        ("开始加载aaaaaaaaaaaaaa=", "code content loaded"),
        ("加载完成aaaaaaaaaaaaaa=", "module loaded"),
    ];

    public static IReadOnlyList<string> StepNames { get; } = Array.ConvertAll(StepLines, s => s.Step);

    /// <summary>One start with the folders of <paramref name="args"/> (package, streaming assets, persistent, CDN address, public key file).</summary>
    /// <param name="handshake">Whether one request goes through the host's web requests first, as the handshake's do in a real start.</param>
    public static StartTimes Run(IReadOnlyList<string> args, bool draw, bool handshake)
    {
        using var statics = new LauncherStatics();
        ResetContentUpdate();
        var clock = new ManualClock();
        var previous = SynchronizationContext.Current;
        using var host = new Host(new HostOptions
        {
            Platform = PlatformKind.Android,
            Paths = new HostPaths(args[0], args[2], args[1]),
            Clock = clock,
            LogToConsole = false,
            LogToPersistentFile = false,
            Content = new ContentSettings { PublicKeyPem = File.ReadAllText(args[4]) },
            NativeApp = SimulatedPhone.NativeApp(),
        });
        host.MainContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(previous);
        using var surface = draw ? SKSurface.Create(RasterFormat.Info(host.Screen.Width, host.Screen.Height)) : null;

        var watch = new Stopwatch();
        var steps = new double[StepLines.Length];
        var stageSetUp = false;
        var shown = false;
        host.Log.LineWritten += line =>
        {
            stageSetUp |= line.Message.StartsWith(StageLinePrefix, StringComparison.Ordinal);
            shown |= line.Message == FirstScreenLine;
            for (var i = 0; i < StepLines.Length; i++)
            {
                if (watch.IsRunning && steps[i] == 0 && line.Message.StartsWith(StepLines[i].Prefix, StringComparison.Ordinal))
                {
                    steps[i] = watch.Elapsed.TotalMilliseconds;
                }
            }
        };

        var frames = 0;
        double attached = 0;
        void Frame()
        {
            clock.Advance(1.0 / 60);
            host.Update();
            if (watch.IsRunning && attached == 0 && host.Scene.Find("MainCanvas/Main") != null)
            {
                attached = watch.Elapsed.TotalMilliseconds;
            }

            if (surface != null)
            {
                host.DrawIfChanged(surface);
            }

            host.EndFrame();
            frames++;
        }

        void FramesUntil(Func<bool> done, string what)
        {
            var limit = Stopwatch.StartNew();
            while (!done())
            {
                if (limit.Elapsed > Limit)
                {
                    throw new TimeoutException($"No {what} after {Limit.TotalSeconds} s of frames.");
                }

                Frame();
            }
        }

        var launcher = new Node("GameLauncher", host).AddComponent<GameLauncher>();
        FramesUntil(() => stageSetUp, "stage setup");
        GameLauncherUtil.CDN_URL = args[3];
        // The launch road that stage setup starts must not reach a dev server another program runs on the
        // packaged address: it shakes hands with a port just given back.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            GameLauncherUtil.SERVER_URL = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
            listener.Stop();
        }
        var init = host.Tasks.Start(AssetsUpdate.InitializeAsync());
        FramesUntil(() => !init.IsRunning, "content system");
        for (var i = 0; i < FadeFrames; i++)
        {
            Frame();
        }

        if (handshake)
        {
            using var request = WebRequest.Get(args[3] + "/yinsi.txt");
            var sent = request.Send(host);
            FramesUntil(() => sent.IsDone, "answer to the handshake's stand-in");
        }

        // The consent flow has read the store before it calls the hot update.
        _ = host.Prefs.Has("AgreeYinSiFlag");
        frames = 0;
        watch.Start();
        launcher.StartHotUpdate();
        FramesUntil(() => shown, "first screen of the game");
        var firstScreen = watch.Elapsed.TotalMilliseconds;
        var stepped = frames;

        // The floor: a frame of the same host once the game runs and nothing is to be done.
        for (var i = 0; i < IdleFrames; i++)
        {
            Frame();
        }

        var idle = Stopwatch.StartNew();
        for (var i = 0; i < IdleFrames; i++)
        {
            Frame();
        }

        return new StartTimes(attached, firstScreen, stepped, idle.Elapsed.TotalMilliseconds / IdleFrames, steps);
    }

    /// <summary>The content update's process-wide state as a new process starts with it.</summary>
    private static void ResetContentUpdate()
    {
        AssetsUpdate.UpdateState = UpdateState.Ready;
        AssetsUpdate.KeysNeedToDownload = new List<object>();
        AssetsUpdate.downloadContent = new AssetsUpdate.DownloadContent();
        AssetsUpdate.downloadHandle = null;
    }
}
