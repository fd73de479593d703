using System;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Zandrik.App.Gallery;

namespace Vessa.Bench.Gallery;

/// <summary>
/// The App's gallery, every section, in a headless host on a manual clock with a 1080 x 2400 screen and
/// the packaged resources, behind a camera as the App's first scene has.
/// </summary>
internal sealed class GalleryStage : IDisposable
{
    private readonly TestHost testHost;

    public GalleryStage()
    {
        testHost = new TestHost(BenchStage.ScreenWidth, BenchStage.ScreenHeight, dataPath: BenchPackage.Folder);
        new Node("Main Camera", Host).AddComponent<Camera>().Background = BenchStage.Background;
        Page = GalleryPage.Build(Host);
        Ticker = Page.View.Node.AddComponent<Ticker>();
    }

    public Host Host => testHost.Host;

    public GalleryPage Page { get; }

    public Ticker Ticker { get; }

    /// <summary>One frame at 60 frames a second; returns whether it drew.</summary>
    public bool Frame(SKSurface surface)
    {
        testHost.Clock.Advance(1.0 / 60);
        Host.Update();
        var drawn = Host.DrawIfChanged(surface);
        Host.EndFrame();
        return drawn;
    }

    /// <summary>Log lines at warning level or above, which would mean the gallery did not build as the App's does.</summary>
    public int Problems => testHost.Lines.FindAll(l => l.Level >= Logging.LogLevel.Warning).Count;

    public void Dispose() => testHost.Dispose();
}
