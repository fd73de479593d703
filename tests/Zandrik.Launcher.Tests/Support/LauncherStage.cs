using System;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using entry;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Platform;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>
/// A headless first scene (a camera and the launcher node) on a test host, started from a package
/// folder: the App's own package, or a copy of it with another GameConfig.json, or none at all.
/// </summary>
internal sealed class LauncherStage : IDisposable
{
    public const string StageLinePrefix = "设置Screen.width:";

    private readonly LauncherStatics statics = new();
    private readonly string? packageCopy;

    private LauncherStage(int width, int height, PlatformKind platform, string? dataPath, string? packageCopy, NativeSideSettings? nativeSide = null)
    {
        this.packageCopy = packageCopy;
        var previous = SynchronizationContext.Current;
        T = new TestHost(width, height, platform, dataPath, nativeSide: nativeSide);
        // The host binds its context to the creating thread; async tests must not post their continuations there.
        SynchronizationContext.SetSynchronizationContext(previous);
    }

    /// <summary>The App's package as the test output holds it.</summary>
    public static string AppPackage => Path.Combine(AppContext.BaseDirectory, "Package");

    public TestHost T { get; }

    public Camera? Camera { get; private set; }

    public GameLauncher? Launcher { get; private set; }

    public bool StageSetUp => T.Lines.Any(l => l.Message.StartsWith(StageLinePrefix, StringComparison.Ordinal));

    /// <summary>A host on the App's package.</summary>
    public static LauncherStage OnAppPackage(int width = 1080, int height = 2400, PlatformKind platform = PlatformKind.Android, NativeSideSettings? nativeSide = null) =>
        new(width, height, platform, AppPackage, null, nativeSide);

    /// <summary>A host on a copy of the App's package whose GameConfig.json holds <paramref name="config"/>, or is absent when null.</summary>
    public static LauncherStage OnPackageWithConfig(string? config, int width = 1080, int height = 2400)
    {
        var copy = Directory.CreateTempSubdirectory("zandrik-package-").FullName;
        foreach (var file in Directory.GetFiles(AppPackage, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(AppPackage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var configFile = Path.Combine(copy, "assets", "GameConfig.json");
        if (config == null)
        {
            File.Delete(configFile);
        }
        else
        {
            File.WriteAllText(configFile, config);
        }
        return new LauncherStage(width, height, PlatformKind.Android, copy, copy);
    }

    /// <summary>Builds the first scene: the launcher node's attach hook logs and starts reading the settings.</summary>
    public GameLauncher Create()
    {
        var cameraNode = T.Node("Main Camera");
        Camera = cameraNode.AddComponent<Camera>();
        Camera.Background = new Color(0.06f, 0.07f, 0.1f);
        Launcher = T.Node("GameLauncher").AddComponent<GameLauncher>();
        return Launcher;
    }

    /// <summary>Builds the first scene and steps until stage setup has logged its line.</summary>
    public async Task<GameLauncher> StartAsync()
    {
        var launcher = Create();
        await T.StepUntilAsync(() => StageSetUp, "stage setup").ConfigureAwait(false);
        return launcher;
    }

    public Node Root(string name) => T.Host.Scene.Roots.Single(n => n.Name == name);

    public void Dispose()
    {
        T.Dispose();
        statics.Dispose();
        if (packageCopy != null)
        {
            try
            {
                Directory.Delete(packageCopy, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
