using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Vessa.Content;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Platform;
using Vessa.Web;

namespace Vessa.Testing;

/// <summary>A headless host on a manual clock, with its log lines captured.</summary>
internal sealed class TestHost : IDisposable
{
    private readonly DirectoryInfo dir;

    public TestHost(int width = 1080, int height = 2400, PlatformKind platform = PlatformKind.Android, string? dataPath = null, WebViewSettings? webView = null, ContentSettings? content = null, string? persistentPath = null, NativeSideSettings? nativeSide = null, string? streamingAssetsPath = null, TimeProvider? timeProvider = null)
    {
        dir = Directory.CreateTempSubdirectory("vessa-test-");
        // The host makes its main context current; it only runs during frames, so an await in an async
        // test would never resume. Tests keep the context they had.
        var previous = SynchronizationContext.Current;
        Host = new Host(new HostOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = platform,
            Paths = new HostPaths(dataPath ?? dir.FullName, persistentPath ?? Path.Combine(dir.FullName, "persistent"), streamingAssetsPath),
            Clock = Clock,
            TimeProvider = timeProvider ?? TimeProvider.System,
            LogToConsole = false,
            LogToPersistentFile = false,
            Services = [WebViewService.With(webView ?? new WebViewSettings())],
            Content = content ?? new ContentSettings(),
            NativeApp = SimulatedPhone.NativeApp(nativeSide),
        });
        SynchronizationContext.SetSynchronizationContext(previous);
        Host.Log.LineWritten += l =>
        {
            lock (Lines)
            {
                Lines.Add(l);
            }
        };
    }

    public ManualClock Clock { get; } = new();

    public Host Host { get; }

    public List<LogLine> Lines { get; } = new();

    public string Folder => dir.FullName;

    /// <summary>Moves the clock on by one frame at 60 frames a second, then runs the frame.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Host.StepFrame();
        }
    }

    public Node Node(string name) => new(name, Host);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
