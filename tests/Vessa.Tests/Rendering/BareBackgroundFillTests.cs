using System;
using SkiaSharp;
using Vessa.Tests.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.Rendering;

/// <summary>
/// A translucent plain fill drawn first, straight over the background, is drawn as the opaque colour the blend
/// makes; its pixels must be those of the blend itself, which the same fill drawn over another graphic gets.
/// </summary>
public sealed class BareBackgroundFillTests
{
    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f)]
    [InlineData(0.2f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0.3f, 0.7f, 0.1f)]
    [InlineData(0.8f, 0f, 0f, 0f)]
    [InlineData(0.99f, 0.9f, 0.1f, 0.5f)]
    public void TheFillsPixelsAreTheBlendsPixels(float alpha, float r, float g, float b)
    {
        var color = new Color(r, g, b, alpha);
        using var first = new ImageScene();
        first.AddImage("Fill", 0, 0, 200, 200, color);
        using var over = new ImageScene();
        // A graphic drawn before the fill, away from the probed pixels, so the fill is blended as usual.
        over.AddImage("Before", -95, 95, 4, 4, new Color(1, 0, 0));
        over.AddImage("Fill", 0, 0, 200, 200, color);
        using var a = first.Render();
        using var c = over.Render();
        foreach (var (x, y) in new[] { (0f, 0f), (-60f, 40f), (90f, -90f) })
        {
            Assert.Equal(ImageScene.At(c, x, y), ImageScene.At(a, x, y));
        }
        Assert.NotEqual(ImageScene.Background, ImageScene.At(a, 0, 0));
    }

    [Fact]
    public void AFillWithEdgesBetweenPixelsBlendsAsUsual()
    {
        using var first = new ImageScene();
        first.AddImage("Fill", 0.3f, 0.4f, 120.5f, 80.25f, new Color(0, 0, 0, 0.5f));
        using var over = new ImageScene();
        over.AddImage("Before", -95, 95, 4, 4, new Color(1, 0, 0));
        over.AddImage("Fill", 0.3f, 0.4f, 120.5f, 80.25f, new Color(0, 0, 0, 0.5f));
        using var a = first.Render();
        using var c = over.Render();
        for (var x = -70; x <= 70; x += 3)
        {
            Assert.Equal(ImageScene.At(c, x, 0), ImageScene.At(a, x, 0));
            Assert.Equal(ImageScene.At(c, 0, x * 0.6f), ImageScene.At(a, 0, x * 0.6f));
        }
    }
}
