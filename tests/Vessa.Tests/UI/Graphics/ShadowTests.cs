/*
 * Checks the Shadow component by rendering a graphic with a shadow and probing points where only
 * the graphic, only the shadow or neither should show. Each test adds the graphic to an
 * ImageScene, sets the shadow's colour and distance, and renders once. Colour blocks, a sprite and
 * a graphic with its own Draw override are covered, since a shadow has to take the shape of each.
 * The gallery compares a whole picture with a golden image.
 */
using System.Numerics;
using SkiaSharp;
using Vessa.Rendering;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

public sealed class ShadowTests
{
    [Fact]
    public void TheShadowLiesUnderTheGraphicMovedByItsDistance()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Box", 0, 0, 60, 60, Color.White);
        var shadow = image.Node.AddComponent<Shadow>();
        shadow.Color = new Color(0, 0, 1, 1);
        // Positive y is up. The box covers -30 to 30 both ways, so its shadow covers x -20 to 40
        // and y -40 to 20. That makes (35, -35) shadow alone, while (35, 25) lies just above the
        // shadow's top edge.
        shadow.Distance = new Vector2(10, -10);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), SKColors.White), "the graphic is on top");
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 35, -35), SKColors.Blue), "right of and below the graphic");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, -35, 35)), "left of and above it");
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 35, 25)), "the shadow ends where the moved box ends");
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void TheShadowsAlphaIsItsOwnTimesTheGraphics(float graphicAlpha, float shadowAlpha, float seen)
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Box", 0, 0, 60, 60, new Color(1, 1, 1, graphicAlpha));
        var shadow = image.Node.AddComponent<Shadow>();
        shadow.Color = new Color(0, 0, 1, shadowAlpha);
        // Moved by 20, the shadow reaches x 50 while the box ends at 30, so the probe at 40 sees
        // the shadow without the graphic over it.
        shadow.Distance = new Vector2(20, 0);
        using var bitmap = scene.Render();
        var bg = ImageScene.Background;
        // Blue blended over the background: at 0.5, red and green fall from 40 to 20, and blue
        // becomes 40 + 215 × 0.5 = 147 once the cast drops the fraction. The tolerance of 3 covers
        // such rounding.
        var expected = new SKColor((byte)(bg.Red * (1 - seen)), (byte)(bg.Green * (1 - seen)), (byte)(bg.Blue + ((255 - bg.Blue) * seen)));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 40, 0), expected, 3), $"{ImageScene.At(bitmap, 40, 0)} for {expected}");
    }

    [Fact]
    public void APicturesShadowHasThePicturesShape()
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Disc", 0, 0, 80, 80, Color.White, TestSprites.Disc());
        var shadow = image.Node.AddComponent<Shadow>();
        shadow.Color = new Color(0, 0, 0, 1);
        shadow.Distance = new Vector2(30, 0);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 65, 0), SKColors.Black));
        // The moved picture's square reaches (70, 40) and so contains this point, but the point is
        // about 50 from the disc's centre at (30, 0).
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 65, 36)), "outside the moved disc");
    }

    [Fact]
    public void AGraphicThatDrawsItselfGetsAShadowInTheShadowsColour()
    {
        using var scene = new ImageScene();
        var node = scene.Add("Custom", 0, 0, 60, 60);
        node.AddComponent<CrossGraphic>();
        var shadow = node.AddComponent<Shadow>();
        shadow.Color = new Color(0, 1, 0, 1);
        shadow.Distance = new Vector2(0, -40);
        using var bitmap = scene.Render();
        // CrossGraphic sets magenta on the paint itself, so green here means the shadow recolours
        // whatever the graphic draws.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, -40), SKColors.Lime));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 0, 0), SKColors.Magenta));
        // This point is inside the rectangles of both the graphic and its shadow, yet off the
        // 10-wide arms of both crosses.
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 20, -20)), "the cross's shape, not its rectangle");
    }

    [Fact]
    public void GalleryOfShadows()
    {
        using var scene = new ImageScene(360, 160);
        var button = scene.AddImage("Button", -100, 0, 150, 60, new Color(0.44f, 0.56f, 1f), TestSprites.Panel());
        button.Type = ImageType.Sliced;
        button.PixelsPerUnitMultiplier = 2f;
        var s1 = button.Node.AddComponent<Shadow>();
        s1.Color = new Color(0, 0, 0, 0.6f);
        s1.Distance = new Vector2(4, -6);
        var card = scene.AddImage("Card", 90, 0, 120, 100, new Color(1f, 0.98f, 0.9f));
        // Rounded corners and a shadow on one node: the shadow has to follow the rounded outline.
        card.Node.AddComponent<RoundedCorners>().Radius = 20;
        var s2 = card.Node.AddComponent<Shadow>();
        s2.Color = new Color(0.9f, 0.3f, 0.5f, 1f);
        s2.Distance = new Vector2(-8, -8);
        using var snapshot = scene.Snapshot();
        GoldenImage.AssertMatches(snapshot, "shadows");
    }

    /// <summary>A graphic with its own drawing, as text is: a magenta cross, not its whole rectangle.</summary>
    private sealed class CrossGraphic : Graphic
    {
        internal override void Draw(DrawContext context, LayoutBox rect, float opacity)
        {
            var r = DrawContext.ToDrawRect(rect);
            // The override has to apply the opacity itself, here through the paint's alpha.
            context.Paint.Color = SKColors.Magenta.WithAlpha(DrawContext.AlphaByte(opacity));
            context.Canvas.DrawRect(SKRect.Create(r.MidX - 5, r.Top, 10, r.Height), context.Paint);
            context.Canvas.DrawRect(SKRect.Create(r.Left, r.MidY - 5, r.Width, 10), context.Paint);
        }
    }
}
