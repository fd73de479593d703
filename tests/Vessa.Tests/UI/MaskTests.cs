/*
 * Checks masks in two ways: by the pixels they let through and by their answer to whether a screen
 * point lies inside them. Pixel tests build a scene, put a mask on an image, give it a larger or
 * offset child, render, and sample points measured from the centre with y upward. Point tests run
 * one step instead of rendering, so that layout is current, and then ask the mask directly. The
 * last test compares a whole picture with a stored one.
 */
using System.Numerics;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Xunit;

namespace Vessa.Tests.UI;

public sealed class MaskTests
{
    /// <summary>
    /// The colour drawn for children, with the same red below in the form that rendered pixels are
    /// compared with.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0);
    private static readonly SKColor RedPixel = new(255, 0, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChildrenAreClippedToTheMaskAndItsGraphicCanBeHidden(bool showGraphic)
    {
        using var scene = new ImageScene();
        var mask = scene.AddImage("Mask", 0, 0, 100, 100, Color.White);
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = showGraphic;
        // The child covers x 10 to 110 and the mask ends at 50. So 30 shows the child, 80 lies on
        // the child but must be clipped, and -30,30 lies on the mask where no child covers it.
        scene.AddImage("Child", 60, 0, 100, 40, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 30, 0), RedPixel), "child inside the mask");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 80, 0)), "child outside the mask");
        var bare = ImageScene.At(bitmap, -30, 30);
        Assert.True(showGraphic ? ImageScene.Near(bare, SKColors.White) : ImageScene.IsBackground(bare), $"mask's own graphic: {bare}");
    }

    [Fact]
    public void NestedMasksClipToWhereTheyOverlap()
    {
        using var scene = new ImageScene();
        var outer = scene.AddImage("Outer", -20, 0, 100, 100, Color.White);
        outer.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = scene.AddImage("Inner", 50, 0, 100, 40, Color.White, parent: outer.Node);
        inner.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        // The child is far larger than both masks and covers every sampled point, so a background
        // pixel can only mean clipping.
        scene.AddImage("Child", 0, 0, 400, 400, Red, parent: inner.Node);
        using var bitmap = scene.Render();
        // Outer spans x -70..30; inner x -20..80 and y -20..20 on screen.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), RedPixel));
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 50, 0)), "inside inner only");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -50, 0)), "inside outer only");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 35)), "above inner");
    }

    [Fact]
    public void APictureMaskClipsToThePicturesCoverage()
    {
        using var scene = new ImageScene();
        // The low alpha of 0.2 is deliberate: if it entered the clip, the child would come out
        // pale and not match the full red.
        var mask = scene.AddImage("Disc", 0, 0, 120, 120, new Color(1, 1, 1, 0.2f), TestSprites.Disc());
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Child", 0, 0, 200, 200, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        // The mask's colour alpha does not thin the clip: coverage is the picture's alpha.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), RedPixel));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 55), RedPixel));
        // The point is about 78 from the centre, beyond the disc's radius of 60 but inside the
        // 120x120 rectangle.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 55, 55)), "corner of the rectangle, outside the disc");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 70)), "outside the rectangle");
    }

    [Fact]
    public void ARoundedMaskHasSoftEdges()
    {
        using var scene = new ImageScene();
        var mask = scene.AddImage("Round", 0, 0, 100, 100, Color.White);
        mask.Node.AddComponent<RoundedCorners>().Radius = 30;
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Child", 0, 0, 200, 200, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        // The corner arc has its centre at -20,20 and a radius of 30. This point is about 39.6
        // from that centre, so it is cut off though it lies inside the square.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -48, 48)));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -48, 0), RedPixel));
        // Walks the diagonal from the top left corner to the centre of the arc, one pixel each way
        // per step, so it must cross the arc once. A pixel that is neither background nor full red
        // is a blended one; a hard edge would give none.
        var partial = 0;
        for (var i = 0; i < 30; i++)
        {
            var c = ImageScene.At(bitmap, -50 + i + 0.5f, 50 - i - 0.5f);
            if (!ImageScene.IsBackground(c) && !ImageScene.Near(c, RedPixel))
            {
                partial++;
            }
        }
        Assert.True(partial >= 1, "the arc is drawn with blended pixels");
    }

    [Fact]
    public void AMaskWithoutSizeHidesItsChildren()
    {
        using var scene = new ImageScene();
        // A width of 0 leaves nothing to clip to. That must hide the child, which covers the
        // sampled centre, and not switch the clipping off.
        var mask = scene.AddImage("Empty", 0, 0, 0, 100, Color.White);
        mask.Node.AddComponent<Mask>();
        scene.AddImage("Child", 0, 0, 100, 100, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 0)));
    }

    /// <summary>
    /// Rows are shape, x, y and whether the point is inside, for a 100x100 image centred on 0,0.
    /// Points near corners tell the shapes apart: with radius 20 the arc's centre is at -30,30, so
    /// -48,48 is about 25.5 away and outside, while the plain square still holds -49,49.
    /// </summary>
    public static TheoryData<string, float, float, bool> RoundedPoints() => new()
    {
        { "one", 0, 0, true },
        { "one", -45, 0, true },
        { "one", -48, 48, false },
        { "one", -30, 30, true },
        { "one", 47, -47, false },
        { "one", 60, 0, false },
        { "four", -48, 48, false },
        { "four", 48, 48, true },
        { "four", 48, -48, true },
        { "four", -47, -47, false },
        { "pill", -49, 0, true },
        { "pill", -45, 40, false },
        { "pill", 0, 49, true },
        { "disc", 0, 45, true },
        { "disc", 45, 45, false },
        { "plain", -49, 49, true },
        { "panel", -49, 49, false },
        { "panel", -45, 0, true },
        { "panel", 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(RoundedPoints))]
    public void ContainsScreenPointFollowsTheClipShape(string shape, float x, float y, bool inside)
    {
        using var scene = new ImageScene();
        // Only two shapes bring a picture; for the others the clip comes from the rectangle and
        // its rounding component, if there is one.
        var sprite = shape switch
        {
            "disc" => TestSprites.Disc(),
            "panel" => TestSprites.Panel(),
            _ => null,
        };
        var image = scene.AddImage("Mask", 0, 0, 100, 100, Color.White, sprite);
        switch (shape)
        {
            case "panel":
                image.Type = ImageType.Sliced;
                break;
            case "one":
                image.Node.AddComponent<RoundedCorners>().Radius = 20;
                break;
            case "four":
                // Top-left and bottom-left rounded, the right corners square.
                image.Node.AddComponent<FourRadiusRoundedCorners>().Radii = new Vector4(30, 0, 0, 30);
                break;
            case "pill":
                // A radius far above half the side has to be limited to 50, which makes the square
                // a circle: 0,49 is inside and -45,40, about 60 away, is not.
                image.Node.AddComponent<RoundedCorners>().Radius = 500;
                break;
        }
        var mask = image.Node.AddComponent<Mask>();
        // Nothing is rendered here, so this step brings the layout up to date before the point is
        // tested.
        scene.Test.Step();
        Assert.Equal(inside, mask.ContainsScreenPoint(scene.ScreenPoint(x, y)));
    }

    [Fact]
    public void ContainsScreenPointFollowsTheCanvasScaleAndRotation()
    {
        using var scene = new ImageScene();
        scene.Canvas.AddComponent<CanvasScaler>().ConstantScaleFactor = 2f;
        var image = scene.AddImage("Mask", 0, 0, 40, 40, Color.White);
        image.Node.AddComponent<RoundedCorners>().Radius = 10;
        image.Node.LayoutRect!.Rotation = 45;
        var mask = image.Node.AddComponent<Mask>();
        scene.Test.Step();
        // Turned by 45 degrees, the square's corners point up, down, left and right, at 20·√2 units.
        Assert.True(mask.ContainsScreenPoint(scene.ScreenPoint(0, 2 * 22)));
        Assert.False(mask.ContainsScreenPoint(scene.ScreenPoint(0, 2 * 27)));
        // This direction meets the middle of a side, 20 units away; 14,14 is about 19.8 out, just
        // inside.
        Assert.True(mask.ContainsScreenPoint(scene.ScreenPoint(2 * 14, 2 * 14)));
    }

    [Fact]
    public void GalleryOfMasks()
    {
        // Three masks 120 wide stand at -140, 0 and 140, which leaves 20 between them, so a child
        // that escapes its mask shows in a gap.
        using var scene = new ImageScene(420, 160);
        var round = scene.AddImage("RoundMask", -140, 0, 120, 120, Color.White);
        round.Node.AddComponent<RoundedCorners>().Radius = 24;
        round.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Backing", 0, 0, 200, 200, new Color(0.45f, 0.3f, 0.85f), parent: round.Node);
        var stars = scene.AddImage("Stars", 20, 20, 200, 200, new Color(1f, 0.85f, 0.3f), TestSprites.Star(), round.Node);
        stars.Type = ImageType.Tiled;
        var panel = scene.AddImage("PanelMask", 0, 0, 120, 120, Color.White, TestSprites.Panel());
        panel.Type = ImageType.Sliced;
        panel.Node.AddComponent<Mask>();
        var stripe = scene.AddImage("Stripe", 0, 0, 40, 200, new Color(0.3f, 0.5f, 1f), parent: panel.Node);
        stripe.Node.LayoutRect!.Rotation = 30;
        var disc = scene.AddImage("DiscMask", 140, 0, 120, 120, Color.White, TestSprites.Disc());
        disc.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        // The inner mask spans -15 to 75 within a disc of radius 60, so each of the two cuts off
        // part of the fill.
        var inner = scene.AddImage("InnerMask", 30, 30, 90, 90, Color.White, parent: disc.Node);
        inner.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Fill", 0, 0, 300, 300, new Color(0.9f, 0.3f, 0.4f), parent: inner.Node);
        using var snapshot = scene.Snapshot();
        // Compares the picture with the stored one named "masks", so an intended change in drawing
        // needs that picture renewed.
        GoldenImage.AssertMatches(snapshot, "masks");
    }
}
