/*
 * Checks that a mask limits what its child nodes draw to the shape of its own image, and that
 * ContainsScreenPoint answers by that same shape. The drawing tests put a child under a mask
 * image, render, and look for the child's colour inside the clip and background outside it. Child
 * positions count from the parent's centre, so nested offsets add up. An opaque framed sprite
 * clips by geometry while an almost opaque one clips by coverage; Framed and FramedMaskScene build
 * both variants so that their results can be compared.
 */
using System;
using System.Numerics;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class MaskTests
{
    /// <summary>
    /// Red and RedPixel are one colour in two forms, the first for building scenes and the second
    /// for comparing pixels, so they must change together.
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
        // The child spans x 10 to 110 and y -20 to 20, the mask -50 to 50. So x 30 lies in both
        // and x 80 in the child alone, while (-30, 30) lies in the mask but not under the child
        // and shows the mask's own graphic or nothing.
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
        // The offset of 50 is added to the outer mask's -20, which puts this mask's centre at x 30
        // on screen.
        var inner = scene.AddImage("Inner", 50, 0, 100, 40, Color.White, parent: outer.Node);
        inner.Node.AddComponent<Mask>().ShowMaskGraphic = false;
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
        var mask = scene.AddImage("Disc", 0, 0, 120, 120, new Color(1, 1, 1, 0.2f), TestSprites.Disc());
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Child", 0, 0, 200, 200, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        // The mask's colour alpha does not thin the clip: coverage is the picture's alpha.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), RedPixel));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 55), RedPixel));
        // This point is about 78 units from the centre, past the disc's radius of 60 but still
        // inside the 120-unit square, so clipping to the rectangle alone would show red here.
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
        // The corner's arc is centred at (-20, 20) with radius 30. This point is nearly 40 units
        // from there and is hidden, while (-48, 0) on the straight side stays visible.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -48, 48)));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -48, 0), RedPixel));
        var partial = 0;
        // The samples walk the diagonal from the corner at (-50, 50) to the arc's centre at (-20,
        // 20), crossing the arc once near (-41, 41). A hard clip would give just background and
        // red and leave the count at 0.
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
        // With zero width there is no area to show through. The child covers the sampled centre,
        // so it would appear if an empty mask were treated as no mask.
        var mask = scene.AddImage("Empty", 0, 0, 0, 100, Color.White);
        mask.Node.AddComponent<Mask>();
        scene.AddImage("Child", 0, 0, 100, 100, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 0)));
    }

    /// <summary>
    /// Rows hold a shape name, a point relative to the centre of a 100 by 100 mask, and whether it
    /// is inside. For "one", radius 20, the corner arc is centred at (-30, 30), and (-48, 48) is
    /// about 25.5 from it, so it is outside.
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
        // The names without a picture use a null sprite and get their shape from a component
        // below. "plain" matches no case in either switch and stays a full rectangle, the control
        // for the rounded ones.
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
                // A radius larger than half the side is limited to 50, which turns the square into
                // a circle: (-45, 40) is about 60 from the centre and falls outside.
                image.Node.AddComponent<RoundedCorners>().Radius = 500;
                break;
        }
        var mask = image.Node.AddComponent<Mask>();
        // Nothing is rendered here, so the scene is stepped once after setup and before the mask
        // is asked.
        scene.Test.Step();
        Assert.Equal(inside, mask.ContainsScreenPoint(scene.ScreenPoint(x, y)));
    }

    [Fact]
    public void ContainsScreenPointFollowsTheCanvasScaleAndRotation()
    {
        using var scene = new ImageScene();
        // One canvas unit becomes two screen pixels, which is why the points below are written as
        // 2 times a distance in canvas units.
        scene.Canvas.AddComponent<CanvasScaler>().ConstantScaleFactor = 2f;
        var image = scene.AddImage("Mask", 0, 0, 40, 40, Color.White);
        image.Node.AddComponent<RoundedCorners>().Radius = 10;
        image.Node.LayoutRect!.Rotation = 45;
        var mask = image.Node.AddComponent<Mask>();
        scene.Test.Step();
        // Turned by 45 degrees, the square's corners point up, down, left and right, at 20·√2 units.
        Assert.True(mask.ContainsScreenPoint(scene.ScreenPoint(0, 2 * 22)));
        // The rounding pulls the tip in from 28.3 to about 24.1 units: 10·√2 to the arc's centre
        // plus the radius of 10. So 22 is inside and 27 outside, though a sharp corner would
        // include 27 and an unturned square would exclude 22.
        Assert.False(mask.ContainsScreenPoint(scene.ScreenPoint(0, 2 * 27)));
        // This point is 19.8 units out towards the middle of a turned side, which lies 20 units
        // away, so it is just inside.
        Assert.True(mask.ContainsScreenPoint(scene.ScreenPoint(2 * 14, 2 * 14)));
    }

    [Fact]
    public void GalleryOfMasks()
    {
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
        // The inner mask reaches 75 units right of and above the disc's centre, beyond its radius
        // of 60, so the fill shows where the two overlap.
        var inner = scene.AddImage("InnerMask", 30, 30, 90, 90, Color.White, parent: disc.Node);
        inner.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Fill", 0, 0, 300, 300, new Color(0.9f, 0.3f, 0.4f), parent: inner.Node);
        using var snapshot = scene.Snapshot();
        GoldenImage.AssertMatches(snapshot, "masks");
    }

    /// <summary>
    /// A sliced picture of a rounded rectangle inside a clear margin clips by geometry; it must hide what
    /// its coverage hides and show what it shows, as the same picture clipping by coverage does (one
    /// pixel of its middle at alpha 254 sends that one through the layers).
    /// </summary>
    [Theory]
    [InlineData(180f, 140f, 1f)]
    [InlineData(60f, 40f, 1f)] // the borders do not fit: corners shrink
    [InlineData(180f, 140f, 0.5f)] // larger borders
    public void AFramedPictureMaskHidesWhatItsCoverageHides(float width, float height, float multiplier)
    {
        // The two scenes differ in one picture pixel, which decides how the mask clips, so any
        // other difference between the bitmaps comes from the clipping.
        using var geometry = FramedMaskScene(width, height, multiplier, almostOpaque: false);
        using var coverage = FramedMaskScene(width, height, multiplier, almostOpaque: true);
        using var a = geometry.Render();
        using var b = coverage.Render();
        var worst = 0;
        long sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // The distance between two pixels is their largest channel difference. Red against
                // the background differs by about 215, so one wholly wrong pixel breaks the limit
                // of 128, while a half-blended edge passes.
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                worst = Math.Max(worst, d);
                sum += d;
            }
        }
        // Edges differ in softness (a magnified picture's edge is blurred over two pixels, the clip's over
        // one); a missed corner or margin, or an edge a pixel out all round, would raise the mean past 2.
        Assert.True(worst <= 128 && sum / (double)(a.Width * a.Height) < 2, $"worst {worst}, mean {sum / (double)(a.Width * a.Height):0.00}");
        var (left, bottom) = (-width / 2, -height / 2);
        Assert.True(ImageScene.IsBackground(ImageScene.At(a, left + 1, 0)), "the clear margin at the left");
        Assert.True(ImageScene.IsBackground(ImageScene.At(a, 0, bottom + 1)), "the clear margin at the bottom");
        // At multiplier 1 the picture starts 6 units in, so this point is 1 unit inside its left
        // side and 1 below its top. It is about 18 units from the centre of the corner's arc,
        // whose radius is 14.
        Assert.True(ImageScene.IsBackground(ImageScene.At(a, left + 7, (height / 2) - 1)), "the rounded top-left corner");
        Assert.True(ImageScene.Near(ImageScene.At(a, 0, 0), RedPixel), "the middle");
    }

    [Fact]
    public void ACutCornerIsNotTakenForARoundOne()
    {
        using var scene = new ImageScene();
        var sprite = Sprite.Create(TestSprites.Draw(48, 48, c =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var path = new SKPathBuilder();
            // The path starts 16 pixels along the top and closes from (0, 16), so with y pointing
            // down the missing triangle is the top-left corner and the other three stay square.
            path.MoveTo(16, 0);
            path.LineTo(48, 0);
            path.LineTo(48, 48);
            path.LineTo(0, 48);
            path.LineTo(0, 16);
            path.Close();
            using var shape = path.Detach();
            c.DrawPath(shape, paint);
        }), border: new Vector4(16, 16, 16, 16));
        var mask = scene.AddImage("Cut", 0, 0, 120, 120, Color.White, sprite);
        mask.Type = ImageType.Sliced;
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Child", 0, 0, 200, 200, Red, parent: mask.Node);
        using var bitmap = scene.Render();
        // The cut runs from (-60, 44) to (-44, 60); a round corner filling the 16-unit corner piece would show (-53, 53).
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -53, 53)), "inside the cut");
        // At x -50 the cut passes through y 54, so this point is 4 units below it and visible; at
        // x -53 the cut is at 51, which puts the point above in the removed part.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, -50, 50), RedPixel), "past the cut");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnlyAnOpaqueFramedPictureClipsByGeometry(bool almostOpaque, bool geometry)
    {
        // Passing null supplies no earlier shape, so the result has to come from the sprite.
        MaskShape? shape = null;
        Assert.Equal(geometry, MaskShape.Of(ref shape, Framed(almostOpaque), sliced: true).IsRoundedRect);
    }

    /// <summary>
    /// The caller owns the returned scene and must dispose it. The 300-unit child covers the
    /// largest mask used, and the mask's graphic is hidden, so red pixels trace the clip itself.
    /// </summary>
    private static ImageScene FramedMaskScene(float width, float height, float multiplier, bool almostOpaque)
    {
        var scene = new ImageScene();
        var mask = scene.AddImage("Framed", 0, 0, width, height, Color.White, Framed(almostOpaque));
        mask.Type = ImageType.Sliced;
        mask.PixelsPerUnitMultiplier = multiplier;
        mask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.AddImage("Child", 0, 0, 300, 300, Red, parent: mask.Node);
        return scene;
    }

    /// <summary>A rounded rectangle in a clear margin of 6 pixels at the sides and 10 at the bottom.</summary>
    private static Sprite Framed(bool almostOpaque) => Sprite.Create(TestSprites.Draw(64, 64, c =>
    {
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The rectangle's edges leave 6 pixels at both sides, none at the top and 10 at the
        // bottom. With a radius of 14 the arcs end at most 24 pixels in, so they fit inside the
        // 24-pixel borders and slicing does not stretch them.
        c.DrawRoundRect(new SKRect(6, 0, 58, 54), 14, 14, paint);
        if (almostOpaque)
        {
            // Src replaces the pixel with alpha 254; the default blend over opaque white would
            // leave it at 255 and the two variants would be the same.
            using var one = new SKPaint { Color = new SKColor(255, 255, 255, 254), BlendMode = SKBlendMode.Src };
            // The pixel lies in the centre piece, between 24 and 40 on both axes, so it leaves the
            // outline untouched.
            c.DrawRect(32, 27, 1, 1, one);
        }
    }), border: new Vector4(24, 24, 24, 24));
}
