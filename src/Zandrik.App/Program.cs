using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Threading.Tasks;
using entry;
using Vessa.Content;
using Vessa.Core;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Rendering;
using Vessa.Windowing;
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
        var package = Path.Combine(AppContext.BaseDirectory, "Package");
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
        var gate = new DevServerGate();
        using var host = new Host(new HostOptions
        {
            HttpHandler = inner =>
            {
                gate.InnerHandler = inner;
                return gate;
            },
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Platform = options.Platform,
            Paths = paths,
            Content = new ContentSettings { PublicKeyPem = ReadContentKey(package) },
            NativeSide = new NativeSideSettings { Permission = options.NativePermission, Back = options.NativeBack },
        });
        host.Log.MinimumLevel = options.LogLevel;
        if (options.LogFile != null)
        {
            host.Log.AddFile(options.LogFile);
        }
        RunLauncherStartHooks(host);
        // The dev server takes about as long to start as the window to open, and nothing needs it before
        // the first scene reads the settings, so the two start side by side.
        var configFile = options.ConfigFile ?? Path.Combine(package, "assets", "GameConfig.json");
        var serverStart = Task.Run(() => ServerSetup.Apply(host, options, configFile, options.ConfigFile ?? configFile));
        using var presenter = OpenPresenter(host, options);
        var server = serverStart.GetAwaiter().GetResult();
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
        host.Resources.DefaultFontPath = "APP/fonts/Siyuan_Dynmaic_SDF";
        if (options.Gallery)
        {
            FirstScene.BuildCamera(host);
            var gallery = GalleryPage.Build(host);
            if (options.GalleryScreen is { } screen)
            {
                gallery.ShowScreen(screen);
            }
        }
        else
        {
            FirstScene.Build(host);
        }
        return new AppRunner(host, presenter, options, deferredServer.Start).Run();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A trimmed App keeps the launcher assembly whole (TrimmerRootAssembly in the project), so its hooks are there to be found.")]
    private static void RunLauncherStartHooks(Host host) => host.RunBeforeSplashScreenHooks(typeof(GameLauncher).Assembly);

    /// <summary>The public key that downloaded catalogs must be signed with, or none (then no remote catalog is used).</summary>
    private static string? ReadContentKey(string package)
    {
        var file = Path.Combine(package, "keys", "content-signing.public.pem");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static IPresenter OpenPresenter(Host host, AppOptions options)
    {
        if (!options.Headless)
        {
            try
            {
                return SdlWindowPresenter.Open("Zandrik Launcher", options.ScreenWidth, options.ScreenHeight, options.WindowScale, host.Log.For("Vessa.Windowing").Warning);
            }
            catch (InvalidOperationException ex)
            {
                AppLog.Of(host).Error($"No window can be opened ({ex.Message}); running without one.");
            }
        }
        return new RasterPresenter(options.ScreenWidth, options.ScreenHeight);
    }
}
