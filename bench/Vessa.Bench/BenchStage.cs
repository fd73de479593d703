using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;

namespace Vessa.Bench;

/// <summary>
/// A launcher-like stage in a headless host: a camera, one canvas scaled from a 1080 x 2341 design stage
/// holding a grid of images (every other one a plain rounded rectangle, the rest sprites from one texture),
/// and an event system after the canvas, so that each frame's search for it walks the canvas's children.
/// </summary>
internal sealed class BenchStage : IDisposable
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 2400;
    public const float CornerRadius = 18f;

    public static readonly Color Background = new(0.06f, 0.07f, 0.1f);

    private const int Columns = 10;
    private const float CellWidth = 104f;
    private const float CellHeight = 110f;

    private readonly TestHost testHost;

    public BenchStage(int images)
    {
        testHost = new TestHost(ScreenWidth, ScreenHeight);
        var host = testHost.Host;

        new Node("Main Camera", host).AddComponent<Camera>().Background = Background;
        var canvasNode = new Node("MainCanvas", host);
        Canvas = canvasNode.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 2341);
        scaler.MatchWidthOrHeight = 1f;
        Ticker = canvasNode.AddComponent<Ticker>();

        var events = new Node("EventSystem", host);
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        Texture = new Texture(MakeAtlas(), "atlas");
        for (var i = 0; i < images; i++)
        {
            var node = new Node("Item" + i, host);
            node.SetParent(canvasNode);
            var rect = node.AddComponent<LayoutRect>();
            rect.SizeDelta = new Vector2(CellWidth - 8, CellHeight - 10);
            var column = i % Columns;
            var row = i / Columns;
            rect.AnchoredPosition = new Vector2((column - ((Columns - 1) / 2f)) * CellWidth, 1100 - (row * CellHeight));
            var image = node.AddComponent<Image>();
            if (i % 2 == 0)
            {
                image.Color = Color.FromRgb(0x3060A0 + (i * 0x0B0705 % 0x606060));
                node.AddComponent<RoundedCorners>().Radius = CornerRadius;
            }
            else
            {
                var cell = i % 4;
                image.Sprite = Sprite.Create(Texture, SKRect.Create((cell % 2) * 64, (cell / 2) * 64, 64, 64));
            }
            Images.Add(image);
        }
    }

    public Host Host => testHost.Host;

    public ManualClock Clock => testHost.Clock;

    public Canvas Canvas { get; }

    public Ticker Ticker { get; }

    public Texture Texture { get; }

    public List<Image> Images { get; } = new();

    /// <summary>One frame at 60 frames a second; returns whether it drew.</summary>
    /// <summary>One frame; <paramref name="whole"/> redraws all of it, as every frame did before frames drew only what changed.</summary>
    public bool Frame(SKSurface surface, bool whole = false)
    {
        Clock.Advance(1.0 / 60);
        Host.Update();
        var drawn = Host.DrawIfChanged(surface, force: whole);
        Host.EndFrame();
        return drawn;
    }

    public static SKSurface NewSurface() =>
        SKSurface.Create(RasterFormat.Info(ScreenWidth, ScreenHeight))
        ?? throw new InvalidOperationException("No raster surface.");

    public void Dispose()
    {
        testHost.Dispose();
        Texture.Dispose();
    }

    private static SKImage MakeAtlas()
    {
        using var surface = SKSurface.Create(RasterFormat.PictureInfo(128, 128));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        SKColor[] colors = [SKColors.Gold, SKColors.Tomato, SKColors.MediumSeaGreen, SKColors.SteelBlue];
        for (var i = 0; i < 4; i++)
        {
            paint.Color = colors[i];
            canvas.DrawCircle(((i % 2) * 64) + 32, ((i / 2) * 64) + 32, 28, paint);
        }
        // A raster surface's snapshot is already a raster image; converting it would return the same
        // instance, which disposing the snapshot would then free under the texture.
        return surface.Snapshot();
    }
}
