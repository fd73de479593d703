using System;
using System.Numerics;
using SkiaSharp;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;

namespace Vessa.Tests.UI;

/// <summary>
/// A headless screen with one canvas at scale 1, so canvas units are pixels with the origin at the
/// screen's centre and y upward. Renders to a bitmap for pixel checks.
/// </summary>
internal sealed class ImageScene : IDisposable
{
    public static readonly SKColor Background = new(40, 40, 40);

    public ImageScene(int width = 200, int height = 200, string? dataPath = null)
    {
        Test = new TestHost(width, height, dataPath: dataPath);
        Test.Node("Camera").AddComponent<Camera>().Background = new Color(40 / 255f, 40 / 255f, 40 / 255f);
        Canvas = Test.Node("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public TestHost Test { get; }

    public Node Canvas { get; }

    /// <summary>A node with a rectangle of the given size, its centre at (x, y) in its parent.</summary>
    public Node Add(string name, float x, float y, float width, float height, Node? parent = null)
    {
        var node = Test.Node(name);
        node.SetParent(parent ?? Canvas);
        var rect = node.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    /// <summary>A node with an image: a colour block, or the sprite when one is given.</summary>
    public Image AddImage(string name, float x, float y, float width, float height, Color color, Sprite? sprite = null, Node? parent = null)
    {
        var image = Add(name, x, y, width, height, parent).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public SKBitmap Render()
    {
        using var image = Test.Host.Snapshot();
        return SKBitmap.FromImage(image);
    }

    public SKImage Snapshot() => Test.Host.Snapshot();

    /// <summary>The pixel under a canvas point (origin at the centre, y up).</summary>
    public static SKColor At(SKBitmap bitmap, float x, float y) =>
        bitmap.GetPixel((int)MathF.Floor((bitmap.Width / 2f) + x), (int)MathF.Floor((bitmap.Height / 2f) - y));

    /// <summary>A screen point (pixels, origin bottom-left) for a canvas point.</summary>
    public Vector2 ScreenPoint(float x, float y) => new((Test.Host.Screen.Width / 2f) + x, (Test.Host.Screen.Height / 2f) + y);

    public static bool IsBackground(SKColor c) => Near(c, Background);

    public static bool Near(SKColor a, SKColor b, int tolerance = 6) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance
        && Math.Abs(a.Blue - b.Blue) <= tolerance && Math.Abs(a.Alpha - b.Alpha) <= tolerance;

    public void Dispose() => Test.Dispose();
}
