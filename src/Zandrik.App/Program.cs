using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using entry;
using entry.utils;
using Vessa.Content;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Desktop.Windowing;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Rendering;
using Vessa.Web;
using Zandrik.App.Gallery;

namespace Zandrik.App;

internal static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("Zandrik.App: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(AppOptions options)
    {
        if (options.Matrix is { } profiles)
        {
            return Matrix.MatrixRunner.Run(profiles, options.MatrixOut);
        }
        var package = Path.Combine(AppContext.BaseDirectory, "Package");
        StartUpWarmUp.Start(package);
        var configFile = options.ConfigFile ?? Path.Combine(package, "assets", "GameConfig.json");
        // The settings read and the port try that the server setup needs take as long as the host's start,
        // and need no host: they run beside it. So does looking for the launcher's start-up hooks.
        var launcherHooks = OnOwnThread(FindLauncherStartHooks, "Zandrik start-up hooks");
        var serverProbe = OnOwnThread(() => ServerSetup.Probe(options, configFile, options.ConfigFile ?? configFile), "Zandrik server probe");
        var persistent = options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Zandrik", "Launcher");
        // The store and the log would only fail later and quietly, one by one.
        if (CommandLine.CheckDataDir(persistent, options.DataDir != null) is { } bad)
        {
            Console.Error.WriteLine("Zandrik.App: " + bad);
            return 2;
        }
        var paths = new HostPaths(package, persistent);
        if (options.ConfigFile != null)
        {
            paths.OverridePackageEntry("assets/GameConfig.json", options.ConfigFile);
        }
        // Opening the window is the longest step before the first frame, and it is this thread's; the host,
        // its start-up hooks and the server setup (the dev server takes the settings' address here only when
        // that port is busy) come up beside it on a thread of their own and are handed over to this one.
        var hostStart = OnOwnThread(() =>
        {
            var gate = new DevServerGate();
            var started = new Host(new HostOptions
            {
                HttpHandler = gate.Around,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                SafeArea = options.Device?.Insets ?? default,
                Platform = options.Platform,
                Paths = paths,
                Content = new ContentSettings { PublicKeyPem = ReadContentKey(package) },
                Services = [WebViewService.With(new WebViewSettings())],
                NativeApp = SimulatedNativeApp.For(new NativeSideSettings { Permission = options.NativePermission, Back = options.NativeBack }),
            });
            started.Log.MinimumLevel = options.LogLevel;
            if (options.LogFile != null)
            {
                started.Log.AddFile(options.LogFile);
            }
#pragma warning disable RS0030 // a thread of ours, waiting for the others
            started.RunBeforeSplashScreenHooks(launcherHooks.GetAwaiter().GetResult());
            var probe = serverProbe.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return (Host: started, Gate: gate, Server: ServerSetup.Apply(started, options, configFile, probe));
        }, "Zandrik start-up");
        var windowSays = new List<(LogLevel Level, string Text)>();
        var presenter = OpenPresenter(options, windowSays);
#pragma warning disable RS0030 // the thread is ours and ends with the hand-over
        var (host, gate, server) = hostStart.GetAwaiter().GetResult();
#pragma warning restore RS0030
        using var ownedHost = host;
        // The window goes before the host, as it came after it.
        using var ownedPresenter = presenter;
        host.MainContext.BindToCurrentThread();
        host.MakeCurrent();
        foreach (var (level, text) in windowSays)
        {
            host.Log.Write("Vessa.Windowing", level, text);
        }
        using var devServer = server.Server;
        using var deferredServer = new DeferredServer(gate, server.Deferred, () => ServerSetup.StartDeferred(host, options, server.Deferred!));
        if (server.Failure is { } failure)
        {
            AppLog.Of(host).Error(failure);
            Console.Error.WriteLine("Zandrik.App: " + failure);
            return 1;
        }
        AppLog.Of(host).Info($"Vessa: {presenter.Description}, screen {options.ScreenWidth}x{options.ScreenHeight}, platform {options.Platform}, data {paths.PersistentDataPath}");
        // Texts without a font of their own still draw Chinese.
        host.Resources.DefaultFontPath = Utils.FontAssetPath;
        if (options.Gallery)
        {
            FirstScene.BuildCamera(host);
            var gallery = GalleryPage.Build(host);
            if (options.GalleryScreen is { } screen)
            {
                var shown = gallery.ShowScreen(screen);
                if (options.InspectFile != null)
                {
                    // The matrix judges the launcher's screen, not the gallery around it.
                    shown.Node.Find("CloseScreen")?.Destroy();
                    gallery.View.Node.SetActive(false);
                }
            }
        }
        else
        {
            FirstScene.Build(host);
        }
        if (presenter is SdlWindowPresenter window)
        {
            Matrix.DeviceKeys.Attach(window, host, options);
        }
        return new AppRunner(host, presenter, options, deferredServer.Start).Run();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A trimmed App keeps the launcher assembly whole (TrimmerRootAssembly in the project), so its hooks are there to be found.")]
    private static IReadOnlyList<MethodInfo> FindLauncherStartHooks() => Host.FindBeforeSplashScreenHooks(typeof(GameLauncher).Assembly);

    /// <summary>The public key that downloaded catalogs must be signed with, or none (then no remote catalog is used).</summary>
    private static string? ReadContentKey(string package)
    {
        var file = Path.Combine(package, "keys", "content-signing.public.pem");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>The window, or a raster surface where none opens; what it has to say goes to <paramref name="says"/>, for the log.</summary>
    private static IPresenter OpenPresenter(AppOptions options, List<(LogLevel Level, string Text)> says)
    {
        if (!options.Headless)
        {
            try
            {
                return SdlWindowPresenter.Open("Zandrik Launcher", options.ScreenWidth, options.ScreenHeight, options.WindowScale, w => says.Add((LogLevel.Warning, w)));
            }
            catch (InvalidOperationException ex)
            {
                says.Add((LogLevel.Error, $"No window can be opened ({ex.Message}); running without one."));
            }
        }
        return new RasterPresenter(options.ScreenWidth, options.ScreenHeight);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own rather than the pool's, since it binds the host's main-thread context to the thread it runs on.</summary>
    private static Task<T> OnOwnThread<T>(Func<T> work, string name)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        { Name = name, IsBackground = true }.Start();
        return done.Task;
    }
}
