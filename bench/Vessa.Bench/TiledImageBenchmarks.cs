using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Bench;

/// <summary>
/// One full-screen image on a 1080 x 2400 raster surface, as the sample game's backdrop has it: the
/// 460-pixel star picture in the pure-colour material, tiled at a pixels-per-unit multiplier of 0.18
/// (one tile about 319 pixels). Against the same picture drawn simple (stretched) over the same area,
/// and against the repeating shader drawn straight with SkiaSharp, as tiled images were drawn before.
/// </summary>
[MemoryDiagnoser]
public class TiledImageBenchmarks
{
    private const float Multiplier = 0.18f;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private TestHost simple = null!;
    private TestHost tiled = null!;
    private Texture texture = null!;
    private SKSurface surface = null!;
    private SKShader shader = null!;
    private SKPaint shaderPaint = null!;
    private SKColorFilter tint = null!;

    [GlobalSetup]
    public void Setup()
    {
        var path = Path.Combine(HotUpdate.HotUpdateFolders.RepositoryRoot(), "samples", "WordGame", "content", "atlases", "GamePictures", "Stars.png");
        texture = Texture.FromFile(path) ?? throw new InvalidOperationException("No picture at " + path);
        var sprite = Sprite.Create(texture, pixelsPerUnit: 800);
        simple = Stage(sprite, ImageType.Simple);
        tiled = Stage(sprite, ImageType.Tiled);
        surface = BenchStage.NewSurface();
        simple.Host.DrawIfChanged(surface, force: true);
        tiled.Host.DrawIfChanged(surface, force: true);

        shader = texture.Image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, Sampling);
        tint = SKColorFilter.CreateBlendMode(Tint.ToSKColor(), SKBlendMode.SrcIn);
        shaderPaint = new SKPaint { IsAntialias = true, Shader = shader, ColorFilter = tint };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        shaderPaint.Dispose();
        tint.Dispose();
        shader.Dispose();
        surface.Dispose();
        tiled.Dispose();
        simple.Dispose();
        texture.Dispose();
    }

    private static Color Tint => Color.FromRgb(0xD6E1FD);

    [Benchmark(Baseline = true)]
    public bool Simple() => simple.Host.DrawIfChanged(surface, force: true);

    [Benchmark]
    public bool Tiled() => tiled.Host.DrawIfChanged(surface, force: true);

    /// <summary>The repeating shader under the tile scale at every pixel: what a tiled image cost before it copied blocks.</summary>
    [Benchmark]
    public void RawShader()
    {
        var canvas = surface.Canvas;
        canvas.Clear(BenchStage.Background.ToSKColor());
        var upp = 1f / Multiplier / 8f;
        canvas.Save();
        canvas.Scale(upp, upp);
        canvas.DrawRect(new SKRect(0, 0, BenchStage.ScreenWidth / upp, BenchStage.ScreenHeight / upp), shaderPaint);
        canvas.Restore();
    }

    private static TestHost Stage(Sprite sprite, ImageType type)
    {
        var host = new TestHost(BenchStage.ScreenWidth, BenchStage.ScreenHeight);
        new Vessa.Core.Node("Main Camera", host.Host).AddComponent<Camera>().Background = BenchStage.Background;
        var canvasNode = host.Node("MainCanvas");
        canvasNode.AddComponent<Canvas>();
        var node = host.Node("Stars");
        node.SetParent(canvasNode);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = Tint;
        image.Material = new Material("ColorPicMeterial", Material.PureColorShader);
        image.PixelsPerUnitMultiplier = Multiplier;
        host.Host.Layout();
        return host;
    }
}
