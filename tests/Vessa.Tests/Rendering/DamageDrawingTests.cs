/*
 * Scripts a small screen frame by frame and checks the renderer's partial redraws of it. Cases
 * hands the keys of Scripts to the theory, which builds a fresh Stage, lets DamageReplay run a few
 * frames, then alternates one script call with one replay step, so the script's change is what the
 * next frame has to draw. The other tests use the same Stage but read the counters and bounds kept
 * by the renderer or the replay. Stage owns the scene and exposes the parts that scripts change;
 * Large, Cover, Under and Lid stay switched off until a script or test needs them.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.Tests.UI;
using Vessa.Tests.UI.Text;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.Rendering;

/// <summary>
/// Frames drawn into a kept surface redraw only what changed; after every frame the kept surface must equal a
/// whole redraw, pixel for pixel. Each case scripts one kind of change over a small screen with a picture,
/// text with an outline and a shadow, a masked list, and a translucent panel above part of it.
/// </summary>
public sealed class DamageDrawingTests
{
    /// <summary>
    /// One row per script, passed by name because the name is also the key for the lookup in the
    /// test. A new entry in Scripts becomes a test case with nothing else to register.
    /// </summary>
    public static TheoryData<string> Cases() => new(Scripts.Keys);

    /// <summary>
    /// Each script gets the stage and a frame number from 0 to 39. The stage lives through the
    /// whole run, so a script may build on what it left behind in earlier frames.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage, int>> Scripts = new()
    {
        ["a picture moves by fractions of a pixel"] = (s, f) => s.Picture.AnchoredPosition = new Vector2(-40 + (f * 0.37f), 30),
        ["a box grows and its colour changes"] = (s, f) =>
        {
            s.Box.SizeDelta = new Vector2(40 + f, 30);
            // The remainder is taken before the division, so green steps through 0, 1/3 and 2/3
            // while the width runs from 40 to 79.
            s.BoxImage.Color = new Color(1, f % 3 / 3f, 0.2f);
        },
        ["a group fades in over overlapping graphics"] = (s, f) => s.Group.Alpha = f / 30f,
        ["the text changes and its shadow reaches past its rectangle"] = (s, f) =>
        {
            // Odd and even frames swap a short text for a long one, so pixels the long text
            // covered have to be cleared again on the next frame.
            s.Label.Text = f % 2 == 0 ? "短 text " + f : "一行更长的文字 with more words " + f;
            // The minus applies before the remainder, so y runs from 0 down to -6 while x runs
            // from 0 to 4; frame 8 gives (3, -1).
            s.Shadow.Distance = new Vector2(f % 5, -f % 7);
        },
        ["the masked list scrolls"] = (s, f) => s.List.AnchoredPosition = new Vector2(0, f * 2.5f),
        ["the mask moves and rounds"] = (s, f) =>
        {
            s.MaskRect.AnchoredPosition = new Vector2(60 + f, -50);
            // The radius climbs from 0 to 9 and falls back to 0, so square corners are covered as
            // well as round ones.
            s.Corners.Radius = f % 10;
        },
        ["nodes are removed, switched off, moved under others and reordered"] = (s, f) =>
        {
            // A cycle of six steps that depend on their order: the box is switched off, comes back
            // inside the group, returns to the canvas as first child and then becomes the last
            // one. The other two steps remove and add a block.
            switch (f % 6)
            {
                case 0:
                    s.Box.Node.SetActive(false);
                    break;
                case 1:
                    s.Box.Node.SetActive(true);
                    s.Box.Node.SetParent(s.Group.Node);
                    break;
                case 2:
                    s.Box.Node.SetParent(s.Canvas);
                    // Set after the move, because the index counts among the children of the new
                    // parent.
                    s.Box.Node.SiblingIndex = 0;
                    break;
                case 3:
                    s.Box.Node.SiblingIndex = s.Canvas.ChildCount - 1;
                    break;
                case 4:
                    // Frame 4 arrives before the first block is added in frame 5, so the list is
                    // still empty then. Later rounds remove the block of the round before, for
                    // example frame 10 removes the one from frame 5.
                    if (s.Blocks.Count > 0)
                    {
                        s.Blocks[0].Destroy();
                        s.Blocks.RemoveAt(0);
                    }
                    break;
                default:
                    s.AddBlock(f);
                    break;
            }
        },
        ["a panel turns and scales"] = (s, f) =>
        {
            s.Panel.Rotation = f * 3.1f;
            s.Panel.LocalScale = new Vector3(1 + (f * 0.02f), 1, 1);
        },
        ["a change under an opaque cover, now and then uncovered"] = (s, f) =>
        {
            // The cover is off in frames 8, 17, 26 and 35. The picture under it changed colour
            // while covered, so these frames must show its current colour and not the one last
            // seen.
            s.Cover.Node.SetActive(f % 9 != 8);
            s.Hidden.Color = new Color(f % 2, 0.5f, 0.5f);
        },
        ["a child moves under a mask shaped by its picture"] = (s, f) =>
        {
            s.DiscChild.AnchoredPosition = new Vector2(-30 + (f * 1.7f), (f % 5) - 2);
            // The mask's own picture is opaque in one frame out of three and at 0.7 in the others,
            // while the child moves inside it.
            s.Disc.Color = new Color(1, 1, 1, f % 3 == 0 ? 1 : 0.7f);
        },
        ["a tiled pattern alone under a rounded mask moves, fades and changes tint while the mask rounds"] = (s, f) =>
        {
            // The cycles here are 4, 3, 2 and 5 frames long and together repeat after 60, so the
            // 40 frames meet no combination twice.
            s.StarMask.AnchoredPosition = new Vector2(-20 + (f % 4 * 0.3f), -118);
            s.StarCorners.Radius = 4 + (f % 3 * 5);
            s.Stars.Color = new Color(f % 2 == 0 ? 0.3f : 0.9f, 0.6f, 0.9f, f % 5 == 4 ? 0.5f : 1f);
            s.StarsRect.AnchoredPosition = new Vector2(f * 0.7f, 0);
        },
        ["an opaque lid slides by fractions of a pixel over a translucent veil, a sliced panel and a text"] = (s, f) =>
        {
            // Whole redraws leave what the lid hides out of the graphics under it; damage frames draw them whole.
            s.Under.SetActive(true);
            s.Lid.Node.SetActive(true);
            // Its edges sweep across the others' left and top edges, a third of a pixel a frame.
            s.Lid.Node.LayoutRect!.AnchoredPosition = new Vector2(-85 + (f * 0.37f), 78 - (f * 0.35f));
        },
        ["a large picture next to a small change"] = (s, f) =>
        {
            // Large stays on from frame 0, so from frame 1 the box's colour is the one thing that
            // changes beside a picture as big as the screen.
            s.Large.Node.SetActive(true);
            s.BoxImage.Color = new Color(f % 2, 1, 0);
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryFrameEqualsAWholeRedraw(string name)
    {
        using var stage = new Stage();
        // Declared after the stage, so it is disposed first, while the host it replays still
        // exists.
        using var replay = new DamageReplay(stage.Test.Host, stage.Test.Clock, "damage");
        // Three unscripted frames come first, so the script starts from a screen that has already
        // been drawn.
        replay.Step(3);
        for (var f = 0; f < 40; f++)
        {
            Scripts[name](stage, f);
            replay.Step();
        }
        // 3 + 40 frames give 43 comparisons. Without this check the test would also pass if the
        // replay skipped comparing.
        Assert.Equal(43, replay.Compared);
    }

    [Fact]
    public void AChangeUnderAnOpaqueCoverDrawsNothing()
    {
        using var stage = new Stage();
        stage.Cover.Node.SetActive(true);
        using var replay = new DamageReplay(stage.Test.Host, stage.Test.Clock, "covered");
        replay.Step(3);
        // Taken after the first three frames, so that drawing the screen for the first time does
        // not count.
        var before = replay.Drawn;
        for (var f = 0; f < 10; f++)
        {
            // White becomes (0, 0.5, 0.5) and then red flips between 1 and 0, so there is a real
            // change in all ten frames.
            stage.Hidden.Color = new Color(f % 2, 0.5f, 0.5f);
            replay.Step();
        }
        Assert.Equal(before, replay.Drawn);
    }

    [Fact]
    public void AWholeRedrawSkipsAGraphicUnderAnOpaqueCover()
    {
        using var stage = new Stage();
        stage.Cover.Node.SetActive(true);
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(300, 300));
        var renderer = stage.Host.Renderer;
        stage.Test.Step();
        stage.Host.DrawIfChanged(surface, force: true);
        var withHidden = renderer.LastDrawCount;
        stage.Hidden.Node.SetActive(false);
        // Forced, so a whole redraw happens and sets a new count. Switching off the covered
        // picture leaves the count as it was, which shows that it had not been counted while
        // active.
        stage.Host.DrawIfChanged(surface, force: true);
        Assert.Equal(withHidden, renderer.LastDrawCount);
        stage.Cover.Node.SetActive(false);
        stage.Hidden.Node.SetActive(true);
        stage.Host.DrawIfChanged(surface, force: true);
        Assert.Equal(withHidden, renderer.LastDrawCount); // the cover gone, the hidden one drawn in its place
    }

    [Fact]
    public void ASmallChangeRedrawsItsOwnPixelsOnly()
    {
        using var stage = new Stage();
        using var replay = new DamageReplay(stage.Test.Host, stage.Test.Clock, "small");
        replay.Step(3);
        stage.BoxImage.Color = new Color(0, 0, 1);
        replay.Step();
        var bounds = stage.Test.Host.Renderer.LastDamageBounds;
        Assert.False(stage.Test.Host.Renderer.LastDrawWasWhole);
        // The box is 40 x 30. The redrawn area must hold all of it and may be at most 8 pixels
        // larger each way.
        Assert.InRange(bounds.Width, 40, 48);
        Assert.InRange(bounds.Height, 30, 38);
    }

    [Fact]
    public void AnUntrackedChangeRedrawsTheWholeFrame()
    {
        using var stage = new Stage();
        using var replay = new DamageReplay(stage.Test.Host, stage.Test.Clock, "untracked");
        replay.Step(3);
        // The background belongs to the camera and not to a node of the canvas; the test expects
        // such a change to fall back to a whole redraw.
        stage.Camera.Background = new Color(0.1f, 0.2f, 0.3f);
        replay.Step();
        Assert.True(stage.Test.Host.Renderer.LastDrawWasWhole);
    }

    /// <summary>The screen the cases change: 300 x 300 at canvas scale 1, origin at the centre, y up.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Later siblings lie above earlier ones, so the order of creation matters: Cover has to
        /// come after Hidden, and Lid after Under. The scene is assigned first because Host,
        /// Canvas, Add and Image go through it.
        /// </summary>
        public Stage()
        {
            scene = new ImageScene(300, 300, TextScene.PackageFolder());
            Camera = Host.Scene.FindFirst<Camera>()!;
            var font = Host.Resources.LoadFont(TextScene.FontPath);

            Large = Image("Large", 0, 0, 300, 300, Color.White, TestSprites.Regions());
            Large.Node.SetActive(false);
            Picture = Image("Picture", -40, 30, 90, 70, Color.White, TestSprites.Star()).Node.LayoutRect!;
            Picture.Node.AddComponent<Shadow>().Distance = new Vector2(6, -6);
            BoxImage = Image("Box", 50, 60, 40, 30, new Color(1, 0, 0));
            Box = BoxImage.Node.LayoutRect!;
            Hidden = Image("Hidden", -100, -100, 30, 30, Color.White);

            var labelNode = Add("Label", 0, 110, 120, 24);
            Label = labelNode.AddComponent<TextComponent>();
            Label.Font = font;
            Label.FontSize = 18;
            Label.Color = new Color(0.1f, 0.1f, 0.6f);
            Label.Text = "起始 text";
            // The outline is set on a copy, because Inner and Notice use the same font and should
            // not get an outline through its material. With no font or no material the settings
            // are skipped.
            Label.FontMaterial = font?.Material?.Copy();
            Label.FontMaterial?.SetColor(FontAsset.OutlineColorProperty, new Color(1, 1, 1));
            Label.FontMaterial?.SetFloat(FontAsset.OutlineWidthProperty, 0.15f);
            Shadow = labelNode.AddComponent<Shadow>();

            var maskImage = Image("Mask", 60, -50, 120, 100, Color.White);
            MaskRect = maskImage.Node.LayoutRect!;
            maskImage.Node.AddComponent<Mask>();
            Corners = maskImage.Node.AddComponent<RoundedCorners>();
            // The list is 400 high in a mask of 100, so part of it is cut off at any scroll
            // position. Its eight rows are 48 apart, from y 170 down to -166.
            List = Add("List", 0, 0, 100, 400, maskImage.Node).LayoutRect!;
            for (var i = 0; i < 8; i++)
            {
                Image("Row" + i, 0, 170 - (i * 48), 100, 40, new Color(i / 8f, 0.6f, 1 - (i / 8f)), i % 2 == 0 ? TestSprites.Panel() : null, List.Node);
            }

            // Back, Inner and Front overlap, and two of them are translucent, so a new group alpha
            // means rebuilding several layers in order. The script's f / 30 reaches 1 in frame 30
            // and 1.3 in frame 39.
            Group = Add("Group", -60, -40, 160, 120).AddComponent<AlphaGroup>();
            Image("Back", 0, 0, 160, 120, new Color(0, 0, 0, 0.8f), null, Group.Node);
            var inner = Add("Inner", 10, 0, 100, 30, Group.Node).AddComponent<TextComponent>();
            inner.Font = font;
            inner.FontSize = 16;
            inner.Color = Color.White;
            inner.Text = "淡入 fade";
            Image("Front", 30, 20, 60, 50, new Color(0, 1, 0, 0.6f), TestSprites.Disc(), Group.Node);

            Panel = Image("Panel", 80, 100, 80, 50, Color.White, TestSprites.Panel()).Node.LayoutRect!;
            var panel = Panel.Node.GetComponent<Image>()!;
            panel.Type = ImageType.Sliced;

            Disc = Image("Disc", -110, 20, 70, 70, Color.White, TestSprites.Disc());
            Disc.Node.AddComponent<Mask>();
            // At 90 high the child is taller than the 70 high disc, so the disc's edge cuts it in
            // all frames.
            DiscChild = Image("InDisc", 0, 0, 40, 90, new Color(0.9f, 0.2f, 0.6f), null, Disc.Node).Node.LayoutRect!;

            var starMask = Image("StarMask", -20, -118, 80, 44, Color.White);
            StarMask = starMask.Node.LayoutRect!;
            // The mask's white picture is not shown, which leaves the tiled stars as the sole
            // thing drawn there.
            starMask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
            StarCorners = starMask.Node.AddComponent<RoundedCorners>();
            Stars = Image("Stars", 0, 0, 100, 60, new Color(0.3f, 0.6f, 0.9f), TestSprites.Star(), starMask.Node);
            Stars.Type = ImageType.Tiled;
            StarsRect = Stars.Node.LayoutRect!;

            // Same position as Hidden and twice its size, with an opaque colour, so Hidden
            // disappears completely under it.
            Cover = Image("Cover", -100, -100, 60, 60, new Color(0.2f, 0.3f, 0.4f));
            Cover.Node.SetActive(false);

            Under = Add("Under", 0, 0, 300, 300);
            Under.SetActive(false);
            // Fractional positions and sizes keep the edges off the pixel grid, where a partial
            // redraw could blend an edge pixel differently from a whole one.
            Image("Veil", 0.4f, -0.3f, 250.5f, 241.2f, new Color(0.1f, 0.05f, 0.2f, 0.55f), null, Under);
            Image("Slab", -47.4f, 53.7f, 150, 130, new Color(1, 1, 1, 0.9f), TestSprites.Panel(), Under).Type = ImageType.Sliced;
            var notice = Add("Notice", -36.6f, 38.5f, 170, 120, Under).AddComponent<TextComponent>();
            notice.Font = font;
            notice.FontSize = 20;
            notice.Color = new Color(0.9f, 0.9f, 0.2f, 0.9f);
            notice.Text = "遮住的文字 covered text, 几行文字在盖子下面 and more lines under the lid";
            Lid = Image("Lid", -70, 40, 90, 96, new Color(0.3f, 0.5f, 0.3f));
            Lid.Node.SetActive(false);
        }

        private readonly ImageScene scene;

        public TestHost Test => scene.Test;

        public Host Host => Test.Host;

        public Camera Camera { get; }

        public Node Canvas => scene.Canvas;

        public Image Large { get; }

        public LayoutRect Picture { get; }

        public LayoutRect Box { get; }

        public Image BoxImage { get; }

        public Image Hidden { get; }

        public TextComponent Label { get; }

        public Shadow Shadow { get; }

        public LayoutRect MaskRect { get; }

        public RoundedCorners Corners { get; }

        public LayoutRect List { get; }

        public AlphaGroup Group { get; }

        public LayoutRect Panel { get; }

        public Image Cover { get; }

        public Image Disc { get; }

        public Node Under { get; }

        public Image Lid { get; }

        public LayoutRect DiscChild { get; }

        public LayoutRect StarMask { get; }

        public RoundedCorners StarCorners { get; }

        public Image Stars { get; }

        public LayoutRect StarsRect { get; }

        public List<Node> Blocks { get; } = new();

        /// <summary>
        /// The position follows from the frame number, so runs are repeatable: frame 5 puts a block
        /// at (60, -60) and frame 11 at (30, -30). The node is kept in Blocks so that the script
        /// can destroy it later.
        /// </summary>
        public void AddBlock(int f) => Blocks.Add(Image("Block" + f, (f % 7 * 30) - 90, (f % 5 * 30) - 60, 25, 25, new Color(0.5f, f % 3 / 3f, 1)).Node);

        public void Dispose() => scene.Dispose();

        private Node Add(string name, float x, float y, float width, float height, Node? parent = null) =>
            scene.Add(name, x, y, width, height, parent);

        private Image Image(string name, float x, float y, float width, float height, Color color, Sprite? sprite = null, Node? parent = null) =>
            scene.AddImage(name, x, y, width, height, color, sprite, parent);
    }
}
