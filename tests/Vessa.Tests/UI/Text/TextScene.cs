using System;
using System.IO;
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Tests.UI.Text;

/// <summary>A headless host with the packaged CJK font, one canvas at a chosen scale and a white camera.</summary>
internal sealed class TextScene : IDisposable
{
    public const string FontPath = "APP/fonts/Siyuan_Dynmaic_SDF";

    public TextScene(int width = 540, int height = 360, float scale = 0.5f, string? dataPath = null)
    {
        Test = new TestHost(width, height, dataPath: dataPath ?? PackageFolder());
        new Node("Camera", Host).AddComponent<Camera>().Background = Color.White;
        Canvas = new Node("Canvas", Host);
        Canvas.AddComponent<Vessa.UI.Canvas>();
        Canvas.AddComponent<CanvasScaler>().ConstantScaleFactor = scale;
        Font = Host.Resources.LoadFont(FontPath);
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public Node Canvas { get; }

    public FontAsset? Font { get; }

    public static string PackageFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Zandrik.App", "Package");
            }
        }
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A text node under the canvas: a rectangle of the given size centred at (x, y), in canvas units.</summary>
    public TextComponent AddText(string text, float width, float height, float x = 0, float y = 0, float size = 10, Node? parent = null)
    {
        var node = new Node("Text", Host);
        node.SetParent(parent ?? Canvas);
        var rect = node.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        var t = node.AddComponent<TextComponent>();
        t.Font = Font;
        t.FontSize = size;
        t.Color = Color.Black;
        t.Text = text;
        return t;
    }

    /// <summary>A plain coloured box behind later siblings, to show where a text's rectangle lies.</summary>
    public void AddBox(float width, float height, float x, float y, Color color)
    {
        var node = new Node("Box", Host);
        node.SetParent(Canvas);
        var rect = node.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        node.AddComponent<Image>().Color = color;
    }

    public void Dispose() => Test.Dispose();
}
