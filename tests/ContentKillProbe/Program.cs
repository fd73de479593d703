using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using entry;
using entry.utils;
using Vessa.Content;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Hosting;
using Vessa.Platform;

namespace ContentKillProbe;

/// <summary>
/// One run of the app for the kill tests: a headless host that either downloads the dependencies of
/// some keys through the content system ("download") or goes through the launcher's hot update to the
/// game ("hotupdate"). It prints its host's log lines, and "progress DOWNLOADED TOTAL" whenever the download's byte count moves,
/// then "done" or "entered", or "failed WHY" with exit code 1. The tests kill it part-way.
/// </summary>
internal static class Program
{
    public const string ProgressPrefix = "progress ";
    public const string DoneLine = "done";
    public const string EnteredLine = "entered";
    public const string FailedPrefix = "failed ";
    public const string LogPrefix = "log ";

    private const string StageLinePrefix = "设置Screen.width:";
    private const string FirstScreenLine = "GameEntry-FirstScreenShown";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private static long lastReported = -1;

    private static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["download", var streaming, var persistent, var cdnUrl, var keyFile, .. var keys] when keys.Length > 0 =>
                    Download(streaming, persistent, cdnUrl, File.ReadAllText(keyFile), keys),
                ["hotupdate", var package, var streaming, var persistent, var cdnUrl, var keyFile] =>
                    HotUpdate(package, streaming, persistent, cdnUrl, File.ReadAllText(keyFile)),
                _ => Usage(),
            };
        }
        catch (Exception e)
        {
            return Fail(e.ToString());
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: ContentKillProbe download STREAMING-ASSETS PERSISTENT CDN-URL PUBLIC-KEY-FILE KEY...");
        Console.Error.WriteLine("       ContentKillProbe hotupdate PACKAGE STREAMING-ASSETS PERSISTENT CDN-URL PUBLIC-KEY-FILE");
        return 2;
    }

    /// <summary>A host whose log lines go to standard output as "log LEVEL MESSAGE", one line each.</summary>
    /// <summary>An address on 127.0.0.1 where nothing listens: a port just given back by the system.</summary>
    private static string RefusingUrl()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private static Host NewHost(string dataPath, string streaming, string persistent, string publicKeyPem)
    {
        var host = new Host(new HostOptions
        {
            Platform = PlatformKind.Android,
            ScreenWidth = 540,
            ScreenHeight = 1200,
            Paths = new HostPaths(dataPath, persistent, streaming),
            Clock = new ManualClock(),
            LogToConsole = false,
            LogToPersistentFile = false,
            Content = new ContentSettings
            {
                PublicKeyPem = publicKeyPem,
                RetryDelay = TimeSpan.FromMilliseconds(10),
                StallTimeout = TimeSpan.FromSeconds(5),
            },
            NativeApp = SimulatedNativeApp.For(new NativeSideSettings()),
        });
        host.Log.LineWritten += line => Console.Out.WriteLine($"{LogPrefix}{line.Level} {line.Message.ReplaceLineEndings(" ")}");
        return host;
    }

    /// <summary>Check, update and download with the content system alone, its addresses rewritten by the launcher's hook.</summary>
    private static int Download(string streaming, string persistent, string cdnUrl, string publicKeyPem, string[] keys)
    {
        using var host = NewHost(Path.GetDirectoryName(Path.GetFullPath(streaming))!, streaming, persistent, publicKeyPem);
        GameLauncherUtil.CDN_URL = cdnUrl;
        var content = host.Content;
        content.InternalIdTransformFunc = AssetsUpdate.InternalIdTransformFunc;
        if (Finish(host, content.InitializeAsync()) is { } failed)
        {
            return failed;
        }

        var check = content.CheckForCatalogUpdates(autoReleaseHandle: false);
        if (Finish(host, check) is { } checkFailed)
        {
            return checkFailed;
        }

        if (check.Result is { Count: > 0 } ids && Finish(host, content.UpdateCatalogs(ids, autoReleaseHandle: false)) is { } updateFailed)
        {
            return updateFailed;
        }

        var download = content.DownloadDependenciesAsync(keys, MergeMode.Union, autoReleaseHandle: false);
        if (Finish(host, download, () => Report(download.GetDownloadStatus().DownloadedBytes, download.GetDownloadStatus().TotalBytes)) is { } downloadFailed)
        {
            return downloadFailed;
        }

        Console.Out.WriteLine(DoneLine);
        return 0;
    }

    /// <summary>The launcher's start-up from stage setup to the game's first screen, as the app runs it once consent is stored.</summary>
    private static int HotUpdate(string package, string streaming, string persistent, string cdnUrl, string publicKeyPem)
    {
        using var host = NewHost(package, streaming, persistent, publicKeyPem);
        var firstScreen = false;
        var stageSetUp = false;
        host.Log.LineWritten += line =>
        {
            firstScreen |= line.Message == FirstScreenLine;
            stageSetUp |= line.Message.StartsWith(StageLinePrefix, StringComparison.Ordinal);
        };
        var launcher = new Node("GameLauncher", host).AddComponent<GameLauncher>();
        if (!StepUntil(host, () => stageSetUp))
        {
            return Fail("no stage setup");
        }

        // The packaged settings name the default server; this run's content comes from the given one, and
        // the launch road that stage setup starts shakes hands with nobody (port 18600 may be another program's).
        GameLauncherUtil.CDN_URL = cdnUrl;
        GameLauncherUtil.SERVER_URL = RefusingUrl();
        var init = host.Tasks.Start(AssetsUpdate.InitializeAsync());
        if (!StepUntil(host, () => !init.IsRunning))
        {
            return Fail("the content system did not start");
        }

        launcher.StartHotUpdate();
        if (!StepUntil(host, () => firstScreen, () =>
        {
            var progress = AssetsUpdate.GetDownloadProgress();
            Report((long)progress.DownloadedBytes, (long)progress.TotalBytes);
        }))
        {
            return Fail("the game's first screen was not shown; update state " + AssetsUpdate.UpdateState);
        }

        var main = host.Scene.Find("MainCanvas/Main");
        if (main == null || !main.Components.Any(c => c.GetType().Name == "GameEntry"))
        {
            return Fail("no node Main with GameEntry under the main canvas");
        }

        Console.Out.WriteLine(EnteredLine);
        return 0;
    }

    /// <summary>Steps frames until the operation is done; null when it succeeded, else the exit code after saying why.</summary>
    private static int? Finish(Host host, ContentOperation operation, Action? everyFrame = null)
    {
        if (!StepUntil(host, () => operation.IsDone, everyFrame))
        {
            return Fail("a content operation did not finish");
        }

        everyFrame?.Invoke();
        return operation.Status == OperationStatus.Succeeded ? null : Fail(operation.OperationException?.Message ?? "a content operation failed");
    }

    /// <summary>Frames back to back with a millisecond between them, as the app's loop gives background work room.</summary>
    private static bool StepUntil(Host host, Func<bool> done, Action? everyFrame = null)
    {
        var clock = (ManualClock)host.Clock;
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit)
            {
                return false;
            }

            clock.Advance(1.0 / 60);
            host.StepFrame();
            everyFrame?.Invoke();
            Thread.Sleep(TimeSpan.FromMilliseconds(1));
        }

        return true;
    }

    private static void Report(long downloaded, long total)
    {
        if (downloaded != lastReported)
        {
            lastReported = downloaded;
            Console.Out.WriteLine(FormattableString.Invariant($"{ProgressPrefix}{downloaded} {total}"));
        }
    }

    private static int Fail(string why)
    {
        Console.Out.WriteLine(FailedPrefix + why.ReplaceLineEndings(" "));
        return 1;
    }
}
