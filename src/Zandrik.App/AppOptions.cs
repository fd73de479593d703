using System.Collections.Generic;
using Vessa.Desktop.Native;
using Vessa.Platform;

namespace Zandrik.App;

/// <summary>What the command line asked for.</summary>
internal sealed class AppOptions
{
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 2400;

    public float? WindowScale { get; set; }

    /// <summary>The device profile whose pixels and insets the screen takes, if one was named.</summary>
    public Matrix.DeviceProfile? Device { get; set; }

    /// <summary>The profiles the device matrix runs on (empty: all), or none when no matrix was asked for.</summary>
    public List<string>? Matrix { get; set; }

    /// <summary>The folder the matrix report goes to.</summary>
    public string MatrixOut { get; set; } = "matrix";

    /// <summary>After the last frame, the scene's findings for the matrix are written to this file.</summary>
    public string? InspectFile { get; set; }

    /// <summary>The command line as given, for starting the App again on another device.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    public bool Headless { get; set; }

    /// <summary>Each frame first waits for started background work to land, so that a run of N frames repeats.</summary>
    public bool Settle { get; set; }

    /// <summary>Lines below this level are not written.</summary>
    public Vessa.Logging.LogLevel LogLevel { get; set; } = Vessa.Logging.LogLevel.Info;

    /// <summary>The scenario file the App's own dev server starts with.</summary>
    public string? ScenarioFile { get; set; }

    public long? Frames { get; set; }

    public string? ExitOnLog { get; set; }

    /// <summary>A node whose first drawn frame, and first fully opaque one, are logged.</summary>
    public string? WatchNode { get; set; }

    public string? Screenshot { get; set; }

    public PlatformKind Platform { get; set; } = PlatformKind.Android;

    public string? ConfigFile { get; set; }

    public string? DataDir { get; set; }

    public string? LogFile { get; set; }

    public bool ShowHelp { get; set; }

    public List<ScriptedTap> Taps { get; } = new();

    public bool Gallery { get; set; }

    public Gallery.GalleryScreen? GalleryScreen { get; set; }

    public string? ServerUrl { get; set; }

    public bool NoDevServer { get; set; }

    /// <summary>The in-process dev server's content rate in kilobytes a second; null is full speed.</summary>
    public int? ContentRate { get; set; }

    /// <summary>A desktop run asks the user, as a phone would.</summary>
    public NativePermissionMode NativePermission { get; set; } = NativePermissionMode.Ask;

    /// <summary>Declining the privacy policy ends a desktop run, as it closes the app on a phone.</summary>
    public NativeBackMode NativeBack { get; set; } = NativeBackMode.Quit;
}
