using System;
using System.IO;
using System.Numerics;
using Vessa.Input;
using Vessa.Testing;
using Xunit;
using Zandrik.App.Gallery;

namespace Zandrik.App.Tests.Gallery;

/// <summary>
/// Every gallery section and screen, stepped into a kept surface that redraws only what changed, equals a
/// whole redraw after every frame: while it builds, creeps, fades and downloads, and while the page scrolls.
/// </summary>
[Collection(LauncherStatics.Name)]
public sealed class GalleryDamageTests
{
    private static string Package => Path.Combine(AppContext.BaseDirectory, "Package");

    public static TheoryData<GalleryScreen> Screens() => new(Enum.GetValues<GalleryScreen>());

    public static TheoryData<GallerySection> Sections() => new(Enum.GetValues<GallerySection>());

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenDrawsAsAWholeRedraw(GalleryScreen screen)
    {
        using var t = new TestHost(540, 1200, dataPath: Package);
        var page = GalleryPage.Build(t.Host, GallerySection.Texts);
        using var replay = new DamageReplay(t.Host, t.Clock, "screen_" + screen);
        replay.Step(2);
        page.ShowScreen(screen);
        replay.Step(75);
        Assert.True(replay.Drawn >= 2, "the screen drew when it came");
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void EachSectionDrawsAsAWholeRedrawWhileItScrolls(GallerySection section)
    {
        using var t = new TestHost(540, 1200, dataPath: Package);
        GalleryPage.Build(t.Host, section);
        using var replay = new DamageReplay(t.Host, t.Clock, "section_" + section);
        replay.Step(2);
        // A drag up the page, one move a frame, then the scroll's coasting.
        t.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Down, 1, new Vector2(270, 300), Vector2.Zero));
        replay.Step();
        for (var i = 1; i <= 12; i++)
        {
            t.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Move, 1, new Vector2(270 - (i * 0.7f), 300 + (i * 35)), Vector2.Zero));
            replay.Step();
        }
        t.Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Up, 1, new Vector2(261.6f, 720), Vector2.Zero));
        replay.Step(40);
    }
}
