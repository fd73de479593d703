/*
 * Feeds small hand-built screens to ShotInspector and checks which findings come back. Inspect
 * makes a fresh host, lets a Scene add text, boxes and buttons through a build action, steps two
 * frames and inspects the result as the Phone profile. Cases holds a faulty and a clean build
 * action for each kind of finding, and the theory runs them all; the other tests look closer at
 * positions, covered text, bands and contrast limits. Sizes and offsets are in screen pixels,
 * because the canvas uses the screen's own resolution.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Xunit;
using Zandrik.App.Matrix;

namespace Zandrik.App.Tests.Matrix;

/// <summary>
/// Each kind of finding on a fixture screen that has exactly that fault, beside a clean twin that
/// differs only where the fault is: the twin has no finding at all.
/// </summary>
[Collection(LauncherStatics.Name)]
public sealed class ShotInspectorTests
{
    private const int W = 1080;
    private const int H = 2400;

    // A 20:9 phone: a status bar of 110 px, a home indicator of 63 px, 110 px for 44 points.
    private static readonly DeviceProfile Phone = new("phone", "fixture", W, H, 400, new ScreenInsets(0, 110, 0, 63));

    private static string Package => Path.Combine(AppContext.BaseDirectory, "Package");

    /// <summary>
    /// Taken from FindingKind.All, so a new kind without an entry in Cases fails with a missing key
    /// until a pair of screens is added.
    /// </summary>
    public static TheoryData<string> Kinds => new(FindingKind.All);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_faulty_screen_has_exactly_its_finding_and_the_twin_none(string kind)
    {
        var (faulty, clean) = Cases[kind];

        var found = Inspect(faulty);
        var twin = Inspect(clean);

        // Exactly one finding: a second kind set off by the same fixture fails the test as well.
        Assert.True(found.Count == 1 && found[0].Kind == kind, $"{kind}: " + Describe(found));
        Assert.True(twin.Count == 0, $"{kind} twin: " + Describe(twin));
    }

    [Fact]
    public void A_finding_names_the_node_and_where_it_is_on_the_picture()
    {
        // Without wrapping the text stays on one line and runs out of its 300-px rectangle on both
        // sides.
        var found = Inspect(s => s.Text("Cut", "这一行文字比它的框宽得多，会被画到框外", 38, 0x333333, 300, 60, 0, 0, wrap: false)).Single();

        Assert.Equal("Canvas/Cut", found.Node);
        Assert.Contains("300", found.Reason, StringComparison.Ordinal);
        // Centred on the screen, as wide as the drawn line (wider than the 300-px rectangle).
        Assert.True(found.Rect.X < (W / 2) - 150 && found.Rect.X + found.Rect.Width > (W / 2) + 150, found.Rect.ToString());
        // Picture coordinates run down from the top, so the top of a line centred at 1200 lies a
        // little above it, between 1160 and 1190.
        Assert.InRange(found.Rect.Y, (H / 2) - 40, (H / 2) - 10);
    }

    [Fact]
    public void Text_covered_by_an_opaque_screen_above_it_is_not_judged()
    {
        // The grey is nearly white and would fail on contrast if it were seen. Cover is added
        // later, so it is drawn over the text.
        var found = Inspect(s =>
        {
            s.Text("Faint", "看不见的浅色文字", 38, 0xF4F4F4, 600, 60, 0, 0);
            s.Box("Cover", W, H, 0, 0, 0xFFFFFF);
        });

        Assert.Empty(found);
    }

    [Fact]
    public void A_band_is_measured_to_its_full_depth_with_the_text_over_it_judged()
    {
        // Only the outer pixels and the text are rendered again, until an edge shows the clear colour.
        var found = Inspect(s =>
        {
            // The backdrop is 2360 px high with its centre 20 px above the middle, so it covers
            // rows 0 to 2360 and leaves the last 40 bare.
            s.Backdrop(W, H - 40, 20);
            s.Text("Faint", "正在检查更新", 38, 0xC8C8C8, 400, 60, 0, 0);
        });

        var band = Assert.Single(found, f => f.Kind == FindingKind.Band);
        Assert.Equal(new PixelRect(0, H - 40, W, 40), band.Rect);
        Assert.Contains("bottom 40 px", band.Reason, StringComparison.Ordinal);
        // The band must not hide the second fault: the faint text is still judged on its own.
        Assert.Equal(FindingKind.Contrast, Assert.Single(found, f => f.Node == "Canvas/Faint").Kind);
    }

    /// <summary>
    /// The grey lies between the two limits, so the font size alone decides: at 30 it needs 4.5:1
    /// and fails, at 90 it needs 3:1 and passes.
    /// </summary>
    [Fact]
    public void Large_text_needs_three_to_one_and_body_text_four_and_a_half()
    {
        // Grey 0x8A8A8A on white is about 3.4:1.
        var body = Inspect(s => s.Text("Body", "正文文字", 30, 0x8A8A8A, 600, 60, 0, 0));
        var large = Inspect(s => s.Text("Large", "大号文字", 90, 0x8A8A8A, 600, 120, 0, 0));

        Assert.Equal(FindingKind.Contrast, Assert.Single(body).Kind);
        Assert.Empty(large);
    }

    /// <summary>
    /// Offsets count from the screen's centre, with y upwards. The Offscreen text is centred 500 px
    /// to the right, 40 px from the edge at 540, so part of it falls outside; at 300 it fits. The
    /// SafeArea text sits 60 px below the top edge, within the 110-px status bar, and its twin 200
    /// px below.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene> Faulty, Action<Scene> Clean)> Cases = new()
    {
        [FindingKind.TextOverflow] = (
            s => s.Text("Notice", "本网络游戏适合年满16周岁以上的用户使用；为了您的健康，请合理控制游戏时间。", 38, 0x333333, 400, 60, 0, 0),
            s => s.Text("Notice", "本网络游戏适合年满16周岁以上的用户使用；为了您的健康，请合理控制游戏时间。", 38, 0x333333, 400, 300, 0, 0)),
        [FindingKind.TextClipped] = (
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 0, 0, mask: (200, 100)),
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 0, 0, mask: (600, 100))),
        [FindingKind.Offscreen] = (
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 500, 0),
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 300, 0)),
        [FindingKind.SafeArea] = (
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 0, (H / 2) - 60),
            s => s.Text("Notice", "正在检查更新", 38, 0x333333, 400, 60, 0, (H / 2) - 200)),
        [FindingKind.Band] = (
            s => s.Backdrop(W, H - 40, 20),
            s => s.Backdrop(W, H, 0)),
        [FindingKind.TapSize] = (
            s => s.Button("Retry", 80, 80, 0, 0),
            s => s.Button("Retry", 320, 120, 0, 0)),
        [FindingKind.TapOverlap] = (
            s =>
            {
                // The buttons span -260 to 60 and -60 to 260, so they share 120 px.
                s.Button("Agree", 320, 120, -100, 0);
                s.Button("Disagree", 320, 120, 100, 0);
            },
            s =>
            {
                // Here they span -360 to -40 and 40 to 360, which leaves 80 px between them.
                s.Button("Agree", 320, 120, -200, 0);
                s.Button("Disagree", 320, 120, 200, 0);
            }
        ),
        [FindingKind.Contrast] = (
            s => s.Text("Notice", "正在检查更新", 38, 0xC8C8C8, 400, 60, 0, 0),
            s => s.Text("Notice", "正在检查更新", 38, 0x54565C, 400, 60, 0, 0)),
        [FindingKind.MissingGlyph] = (
            s => s.Text("Notice", "更新ᚠ完成", 38, 0x333333, 400, 60, 0, 0),
            s => s.Text("Notice", "更新已完成", 38, 0x333333, 400, 60, 0, 0)),
    };

    private static List<Finding> Inspect(Action<Scene> build)
    {
        using var t = new TestHost(W, H, dataPath: Package);
        var scene = new Scene(t.Host);
        build(scene);
        // The fixtures that draw their own backdrop test its size, and a second, full one would
        // cover the bare strip. The others get a full one, so that no edge shows the clear colour
        // as a band.
        if (!scene.HasBackdrop)
        {
            scene.Backdrop(W, H, 0);
        }
        t.Step(2);
        return ShotInspector.Inspect(t.Host, Phone);
    }

    private static string Describe(List<Finding> findings) =>
        findings.Count == 0 ? "no finding" : string.Join("; ", findings.Select(f => $"{f.Kind} {f.Node} {f.Rect}: {f.Reason}"));

    /// <summary>A white screen on a canvas of the screen's own size, the fixture's widgets on it.</summary>
    private sealed class Scene
    {
        private readonly Node canvas;

        public Scene(Host host)
        {
            App.FirstScene.BuildCamera(host);
            canvas = new Node("Canvas", host);
            canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.AddComponent<GraphicHitTester>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
            // With the reference equal to the screen size the scale is 1, so a fixture's 80 units
            // are 80 px on the picture.
            scaler.ReferenceResolution = new Vector2(W, H);
            var events = new Node("EventSystem", host);
            events.AddComponent<EventSystem>();
            events.AddComponent<PointerInputModule>();
            // Fonts are kept in statics, one reason this class belongs to the LauncherStatics
            // collection.
            Utils.LoadFontStaticAsset();
            host.Layout();
        }

        public bool HasBackdrop { get; private set; }

        /// <summary>The white backdrop, drawn first; <paramref name="y"/> moves it off centre.</summary>
        public void Backdrop(float width, float height, float y)
        {
            var box = Box("Backdrop", width, height, 0, y, 0xFFFFFF);
            // Usually added after the widgets, so it must move to the front of the sibling order
            // or it would paint over them.
            box.Node.SetAsFirstSibling();
            HasBackdrop = true;
        }

        /// <summary>
        /// Places a box by its centre, measured from the canvas centre; a positive y moves it up.
        /// </summary>
        public CommonRoundRect Box(string name, float width, float height, float x, float y, int colour)
        {
            var box = WidgetNodes.Make<CommonRoundRect>(name, canvas);
            box.Create(width, height, colour, 0, -1, -1, -1, -1);
            box.SetX(x);
            box.SetY(y);
            return box;
        }

        /// <summary>
        /// Adds centred text. With a mask, the text is cut to a box of that size, which makes the
        /// clipped fixture.
        /// </summary>
        public void Text(string name, string value, float size, int colour, float width, float height, float x, float y, bool wrap = true, (float W, float H)? mask = null)
        {
            var parent = canvas;
            if (mask is { } m)
            {
                // The mask box takes over the position and the text moves to its centre, so the
                // text stays where it would be without a mask.
                var holder = Box("Mask", m.W, m.H, x, y, 0xFFFFFF);
                holder.Node.AddComponent<Mask>();
                parent = holder.Node;
                (x, y) = (0, 0);
            }
            var text = WidgetNodes.Make<CommonText>(name, parent);
            text.Create();
            text.text.Text = value;
            text.text.FontSize = size;
            text.text.Color = Utils.HexToColor(colour);
            text.text.WordWrapping = wrap;
            text.text.HorizontalAlignment = Vessa.UI.Text.HorizontalTextAlignment.Center;
            text.SetWidth(width);
            text.SetHeight(height);
            text.SetX(x);
            text.SetY(y);
        }

        /// <summary>
        /// The width and height given here are the button's size that the TapSize and TapOverlap
        /// fixtures vary.
        /// </summary>
        public void Button(string name, float width, float height, float x, float y)
        {
            var button = WidgetNodes.Make<CommonBtn>(name, canvas);
            button.CreateCornerBtn(width, height, 0x4A83EA, 20, 1);
            button.SetX(x);
            button.SetY(y);
        }
    }
}
