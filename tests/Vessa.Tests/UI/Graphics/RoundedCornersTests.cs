/*
 * Checks rounded corners on UI images through rendered pixels, through the arithmetic that fits
 * radii to a rectangle, and through the clean-up of radii that cannot be drawn. The pixel tests
 * build an ImageScene, add an image and a corner component, render, then read points in canvas
 * units with the origin at the centre and y upward. The fitting and clean-up tests call the types
 * directly, without a scene. The gallery compares a whole picture with a golden image.
 */
using System.Numerics;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class RoundedCornersTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f);
    /// <summary>
    /// Half of 255 is 127.5, so this is the nearest byte; the default tolerance of Near absorbs the
    /// rounding.
    /// </summary>
    private static readonly SKColor OrangePixel = new(255, 128, 0);

    // Corners are probed 2 units in from each corner of a 100 × 60 block: top-left, top-right, bottom-right, bottom-left.
    [Theory]
    [InlineData("one", 20f, 0f, 0f, 0f, "----")]
    [InlineData("one", 0f, 0f, 0f, 0f, "####")]
    [InlineData("one", 1000f, 0f, 0f, 0f, "----")]
    [InlineData("four", 20f, 0f, 0f, 0f, "-###")]
    [InlineData("four", 0f, 20f, 0f, 0f, "#-##")]
    [InlineData("four", 0f, 0f, 20f, 0f, "##-#")]
    [InlineData("four", 0f, 0f, 0f, 20f, "###-")]
    public void EachRadiusRoundsItsCorner(string kind, float r1, float r2, float r3, float r4, string corners)
    {
        using var scene = new ImageScene();
        foreach (var withSprite in new[] { false, true })
        {
            var image = scene.AddImage("Block", 0, 0, 100, 60, Orange, withSprite ? TestSprites.Solid(SKColors.White) : null);
            if (kind == "one")
            {
                // Only r1 counts here. A radius of 1000 is cut to 30, half the height, and the
                // probe at (-48, 28) lies about 39.6 from the arc's centre (-20, 0), so it shows
                // background.
                image.Node.AddComponent<RoundedCorners>().Radius = r1;
            }
            else
            {
                image.Node.AddComponent<FourRadiusRoundedCorners>().Radii = new Vector4(r1, r2, r3, r4);
            }
            using var bitmap = scene.Render();
            var seen = "";
            foreach (var (x, y) in new[] { (-48f, 28f), (48f, 28f), (48f, -28f), (-48f, -28f) })
            {
                var c = ImageScene.At(bitmap, x, y);
                // A blended or wrong pixel becomes "?", which no expected string contains, so it
                // fails the comparison.
                seen += ImageScene.Near(c, OrangePixel) ? "#" : ImageScene.IsBackground(c) ? "-" : "?";
            }
            Assert.Equal(corners, seen);
            Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), OrangePixel));
            Assert.True(ImageScene.Near(ImageScene.At(bitmap, -49, 0), OrangePixel), "a pill still reaches its ends");
            // Both passes share the scene, so the first block must go or it would show through the
            // second one's cut corners.
            image.Node.Destroy();
        }
    }

    [Theory]
    [InlineData(100, 60, 40, 40, 40, 40, 30, 30, 30, 30)]
    [InlineData(100, 60, 50, 0, 0, 50, 30, 0, 0, 30)]
    [InlineData(100, 60, 10, 20, 30, 40, 10, 20, 30, 40)]
    [InlineData(100, 60, float.NaN, -5, float.PositiveInfinity, 5, 0, 0, 0, 5)]
    [InlineData(0, 60, 10, 10, 10, 10, 0, 0, 0, 0)]
    [InlineData(float.NaN, 60, 10, 10, 10, 10, 0, 0, 0, 0)]
    public void RadiiThatDoNotFitShrinkTogether(float w, float h, float tl, float tr, float br, float bl, float etl, float etr, float ebr, float ebl)
    {
        // One factor shrinks all four radii when two of them exceed their side: 40 + 40 on a side
        // of 60 gives 60 / 80 = 0.75, so 30 each. Negative and non-finite radii count as 0, and a
        // zero or NaN width leaves no radius at all.
        var fit = new CornerRadii(tl, tr, br, bl).Fit(w, h);
        Assert.Equal(new[] { etl, etr, ebr, ebl }, new[] { fit.TopLeft, fit.TopRight, fit.BottomRight, fit.BottomLeft }, (a, b) => System.MathF.Abs(a - b) < 1e-4f);
    }

    [Theory]
    [InlineData(12f, 12f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void ValidateReplacesRadiiThatCannotBeDrawn(float given, float kept)
    {
        var one = new RoundedCorners { Radius = given };
        one.Validate();
        Assert.Equal(kept, one.Radius);
        // The 1 and 2 show that each component is judged alone, so good radii survive beside bad
        // ones.
        var four = new FourRadiusRoundedCorners { Radii = new Vector4(given, 1, given, 2) };
        four.Validate();
        Assert.Equal(new Vector4(kept, 1, kept, 2), four.Radii);
    }

    [Fact]
    public void ChangingARadiusRedraws()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Block", 0, 0, 100, 60, Orange);
        var corners = image.Node.AddComponent<FourRadiusRoundedCorners>();
        using var surface = SKSurface.Create(new SKImageInfo(200, 200));
        scene.Test.Host.StepFrame(surface);
        // The frame must settle first, or the last check could pass without the new radii having
        // asked for a redraw.
        Assert.False(scene.Test.Host.NeedsDraw);
        corners.Radii = new Vector4(5, 5, 5, 5);
        Assert.True(scene.Test.Host.NeedsDraw);
    }

    [Fact]
    public void GalleryOfRoundedCorners()
    {
        using var scene = new ImageScene(440, 140);
        var dialog = scene.AddImage("Dialog", -150, 0, 120, 100, Color.White);
        dialog.Node.AddComponent<RoundedCorners>().Radius = 20;
        var bar = scene.AddImage("Bar", -150, -60, 120, 12, new Color(0.18f, 0.18f, 0.18f));
        bar.Node.AddComponent<RoundedCorners>().Radius = 6;
        // The fill spans -210 to -150 and the bar -210 to -90, so their rounded left ends must
        // coincide.
        var fill = scene.AddImage("BarFill", -180, -60, 60, 12, new Color(0.97f, 0.84f, 0.43f));
        fill.Node.AddComponent<RoundedCorners>().Radius = 6;
        var tab = scene.AddImage("Tab", -10, 0, 120, 100, new Color(0.45f, 0.3f, 0.85f));
        tab.Node.AddComponent<FourRadiusRoundedCorners>().Radii = new Vector4(40, 8, 0, 24);
        var photo = scene.AddImage("Photo", 140, 0, 120, 100, Color.White, TestSprites.Panel());
        photo.Node.AddComponent<RoundedCorners>().Radius = 30;
        using var snapshot = scene.Snapshot();
        GoldenImage.AssertMatches(snapshot, "rounded_corners");
    }
}
