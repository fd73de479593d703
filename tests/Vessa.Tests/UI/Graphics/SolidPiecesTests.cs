using System.Numerics;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.UI.Graphics;

/// <summary>A sliced sprite's one-colour pieces are filled, not sampled; the fill must look like the sampled picture.</summary>
public sealed class SolidPiecesTests
{
    private static readonly SKColor Middle = new(40, 90, 220);

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false)]
    [InlineData(0.5f, 1f, 0.8f, 0.6f, false)] // tinted, half transparent
    [InlineData(1f, 0.4f, 0.2f, 0.7f, true)] // the pure-colour material
    public void AOneColourMiddleLooksAsTheStretchedPictureDoes(float r, float g, float b, float a, bool pure)
    {
        using var scene = new ImageScene(200, 200);
        var material = pure ? new Material("ColorPicMeterial", Material.PureColorShader) : null;
        var sliced = scene.AddImage("Sliced", -50, 0, 90, 180, new Color(r, g, b, a), Panel(odd: false));
        sliced.Type = ImageType.Sliced;
        sliced.Material = material;
        var simple = scene.AddImage("Simple", 50, 0, 90, 180, new Color(r, g, b, a), Panel(odd: false));
        simple.Material = material;
        using var bitmap = scene.Render();

        var filled = ImageScene.At(bitmap, -50, 0);
        var sampled = ImageScene.At(bitmap, 50, 0);
        Assert.True(ImageScene.Near(filled, sampled, 2), $"filled {filled}, sampled {sampled}");
        Assert.False(ImageScene.IsBackground(filled));
    }

    [Fact]
    public void OnePixelOfAnotherColourKeepsThePieceSampled()
    {
        using var scene = new ImageScene(200, 200);
        var sliced = scene.AddImage("Sliced", 0, 0, 180, 180, Color.White, Panel(odd: true));
        sliced.Type = ImageType.Sliced;
        using var bitmap = scene.Render();

        // The 10-pixel middle piece stretched to 160 pixels: its odd pixel spans 16 of them, right of and below the centre.
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 8, -8), SKColors.White, 20), $"odd pixel {ImageScene.At(bitmap, 8, -8)}");
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 40, 40), Middle, 2), $"off centre {ImageScene.At(bitmap, 40, 40)}");
    }

    /// <summary>30 x 30, 10-pixel borders: a green rim 8 pixels wide round a blue middle, with a white pixel at its centre when odd.</summary>
    private static Sprite Panel(bool odd)
    {
        var surface = SKSurface.Create(RasterFormat.PictureInfo(30, 30))!;
        var c = surface.Canvas;
        c.Clear(new SKColor(40, 200, 40));
        using var paint = new SKPaint { Color = Middle };
        c.DrawRect(8, 8, 14, 14, paint);
        if (odd)
        {
            paint.Color = SKColors.White;
            c.DrawRect(15, 15, 1, 1, paint);
        }
        return Sprite.Create(new Texture(surface.Snapshot(), "panel"), border: new Vector4(10, 10, 10, 10));
    }
}
