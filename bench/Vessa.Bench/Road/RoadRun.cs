using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading;
using entry;
using entry.assetupdate;
using entry.utils;
using SkiaSharp;
using Vessa.Content;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Platform;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Zandrik.DevServer;

namespace Vessa.Bench.Road;

/// <summary>
/// The "--road" mode: a mini-program run from the first scene to the sample game's first screen,
/// against the app run's warm start (consent stored, content current) on the same content, server and
/// persistent folder, at 60 frames a second on a real clock with every frame drawn, as the App runs.
/// The content is what the App's build packed; building the bench builds the App in its configuration.
/// </summary>
internal static class RoadRun
{
    private const string AppGame = "MivraMobile_ruvo";
    private const string MiniProgramGame = "MivraMobileH5_Wechat";
    private const string FirstScreen = "GameEntry-FirstScreenShown";
    private const int Rounds = 7;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static int Run()
    {
        var app = AppOutput();
        var package = Path.Combine(app, "Package");
        var served = Path.Combine(app, "DevServer", "content");
        if (!Directory.Exists(Path.Combine(package, "StreamingAssets")) || !Directory.Exists(served))
        {
            Console.WriteLine($"No packed sample content under {app}: build src/Zandrik.App in this configuration first.");
            return 1;
        }
        var dir = Directory.CreateTempSubdirectory("zandrik-road-");
        try
        {
            using var server = new DevServerHost();
            var at = server.Start(new DevServerOptions { Urls = ["http://127.0.0.1:0"], ContentRoot = served, FallBackToFreePort = false });
            var baseUrl = at.BaseUrl.TrimEnd('/');
            var key = File.ReadAllText(Path.Combine(package, "keys", "content-signing.public.pem"));
            var persistent = Path.Combine(dir.FullName, "persistent");
            var appConfig = WriteConfig(package, dir.FullName, baseUrl, AppGame);
            var miniConfig = WriteConfig(package, dir.FullName, baseUrl, MiniProgramGame);

            // The first start asks nothing (consent is stored) but downloads the content: the cold start, not measured.
            var cold = Launch(package, persistent, appConfig, key);
            Console.WriteLine(Invariant($"app run, first start (content downloaded): {cold.Ms:F0} ms, {cold.Frames} frames"));
            var apps = new List<Result>();
            var minis = new List<Result>();
            for (var round = 0; round <= Rounds; round++)
            {
                var mini = Launch(package, persistent, miniConfig, key);
                var warm = Launch(package, persistent, appConfig, key);
                if (round > 0)
                {
                    minis.Add(mini);
                    apps.Add(warm);
                }
            }

            var miniMs = Median(minis.Select(r => r.Ms));
            var appMs = Median(apps.Select(r => r.Ms));
            Console.WriteLine(Invariant($"first scene to the game's first screen, 1080x2400 drawn at 60 fps, median of {Rounds} after 1 warm-up:"));
            Console.WriteLine(Invariant($"  mini-program run:     {miniMs,6:F0} ms [{minis.Min(r => r.Ms):F0} .. {minis.Max(r => r.Ms):F0}], {Median(minis.Select(r => (double)r.Frames)):F0} frames"));
            Console.WriteLine(Invariant($"  app run, warm start:  {appMs,6:F0} ms [{apps.Min(r => r.Ms):F0} .. {apps.Max(r => r.Ms):F0}], {Median(apps.Select(r => (double)r.Frames)):F0} frames"));
            // The app run's loading screen fades in for a second before anything is asked; the rest is work.
            Console.WriteLine(Invariant($"  mini-program / app: {miniMs / appMs:F2}; / app less its 1 s fade-in: {miniMs / (appMs - 1000):F2}"));
            return 0;
        }
        finally
        {
            ResetStatics();
            try
            {
                dir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One run of the app: a new host on the shared folders, the first scene, frames until the game has drawn its first screen.</summary>
    private static Result Launch(string package, string persistent, string config, string key)
    {
        ResetStatics();
        var paths = new HostPaths(package, persistent);
        paths.OverridePackageEntry("assets/GameConfig.json", config);
        var previous = SynchronizationContext.Current;
        using var host = new Host(new HostOptions
        {
            Paths = paths,
            Content = new ContentSettings { PublicKeyPem = key },
            LogToConsole = false,
            LogToPersistentFile = false,
            SplashSeconds = 0,
            NativeApp = SimulatedPhone.NativeApp(),
        });
        host.Resources.DefaultFontPath = "APP/fonts/Siyuan_Dynmaic_SDF";
        host.Prefs.Set(Utils.YINSIGONGGAO_FLG_ID, "1");
        var entered = false;
        host.Log.LineWritten += l => entered |= l.Message == FirstScreen;
        using var surface = SKSurface.Create(RasterFormat.Info(host.Screen.Width, host.Screen.Height));

        var watch = Stopwatch.StartNew();
        new Node("Main Camera", host).AddComponent<Camera>();
        new Node("GameLauncher", host).AddComponent<GameLauncher>();
        var frames = 0;
        var next = TimeSpan.Zero;
        SynchronizationContext.SetSynchronizationContext(host.MainContext);
        try
        {
            while (!entered)
            {
                if (watch.Elapsed > Limit)
                {
                    throw new TimeoutException($"No game after {Limit.TotalSeconds} s with {config}.");
                }
                host.StepFrame(surface);
                frames++;
                next += TimeSpan.FromSeconds(1.0 / 60);
                var wait = next - watch.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return new Result(watch.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>The packaged settings with the bench's server and the given game name.</summary>
    private static string WriteConfig(string package, string dir, string baseUrl, string gameName)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(package, "assets", "GameConfig.json")))!.AsObject();
        config["SERVER_URL"] = baseUrl;
        config["CDN_URL"] = baseUrl;
        config["RUN_MOBILE_OS"] = "Android";
        config["GAME_NAME"] = gameName;
        var file = Path.Combine(dir, "GameConfig." + gameName + ".json");
        File.WriteAllText(file, config.ToJsonString());
        return file;
    }

    /// <summary>The launcher's process-wide values as a new process has them.</summary>
    private static void ResetStatics()
    {
        GameLauncher.Instance = null;
        GameLauncher._context = null;
        Utils.FONT_STATIC_ASSET = null;
        Utils.FONT_ASSET = null;
        GameLauncherUtil.PureColorPic_Meterial = null;
        AssetsUpdate.UpdateState = UpdateState.Ready;
        AssetsUpdate.ExceptionCallback = null;
        AssetsUpdate.KeysNeedToDownload = new List<object>();
        AssetsUpdate.downloadContent = new AssetsUpdate.DownloadContent();
        AssetsUpdate.downloadHandle = null;
    }

    /// <summary>The App's build output of the configuration this bench was built in.</summary>
    private static string AppOutput()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name; // bin/<configuration>/net10.0
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? ".", "src", "Zandrik.App", "bin", configuration, "net10.0");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Result(double Ms, int Frames);
}
