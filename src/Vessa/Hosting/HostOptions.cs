using System;
using System.Collections.Generic;
using System.Net.Http;
using Vessa.Content;
using Vessa.Core;
using Vessa.Native;
using Vessa.Platform;

namespace Vessa.Hosting;

/// <summary>Everything a host is started with.</summary>
public sealed class HostOptions
{
    /// <summary>The simulated device screen, in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 2400;

    /// <summary>The simulated device's safe-area insets, in pixels.</summary>
    public ScreenInsets SafeArea { get; init; }

    public PlatformKind Platform { get; init; } = PlatformKind.Android;

    public required HostPaths Paths { get; init; }

    /// <summary>The frame clock; by default real time read from <see cref="TimeProvider"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Timers for time-outs and waits of work off the main thread (downloads, web requests); tests may give a fake one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Write the log to the console as well as to the persistent-data log file.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write the log file under the persistent-data path.</summary>
    public bool LogToPersistentFile { get; init; } = true;

    /// <summary>Frame rate used when the program sets none (or zero and below).</summary>
    public int DefaultFrameRate { get; init; } = 60;

    public double FixedStepSeconds { get; init; } = 0.02;

    /// <summary>
    /// The most frame time one frame may advance: a frame that stalls longer (a slow screen build, the process
    /// paused) moves fades and other frame-timed motion on by this much, so they do not jump ahead.
    /// </summary>
    public double MaxFrameDeltaSeconds { get; init; } = 0.1;

    public TimeSpan WebRequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public long WebRequestMaxBodyBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Put in front of the handler of the host's HTTP client, for a program that steers its requests (none by default).</summary>
    public Func<HttpMessageHandler, HttpMessageHandler>? HttpHandler { get; init; }

    /// <summary>How long the splash screen shows unless the program stops it.</summary>
    public double SplashSeconds { get; init; } = 2;

    public int? RandomSeed { get; init; }

    /// <summary>
    /// The per-host services of the assemblies that plug into the host (the web view's engines), each made
    /// with the host and disposed with it; a plug-in whose service is not given makes its default at first use.
    /// </summary>
    public IReadOnlyList<Func<Host, IDisposable>> Services { get; init; } = [];

    /// <summary>The content system's public key, cache folder and download behaviour.</summary>
    public ContentSettings Content { get; init; } = new();

    /// <summary>Makes the app's native code for the host's platform identity (none where it gives none); the host disposes it.</summary>
    public Func<Host, INativeApp?>? NativeApp { get; init; }
}
