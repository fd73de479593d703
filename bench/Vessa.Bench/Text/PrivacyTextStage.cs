using System;
using System.Numerics;
using entry.utils;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Vessa.Bench.Text;

/// <summary>
/// The launcher's privacy summary in one text component (packaged CJK font, size 32, 860 wide, wrapping)
/// near the top-left corner of a canvas in a headless host. The screen is only as large as the text
/// needs, so that clearing it does not drown the drawing of the text.
/// </summary>
internal sealed class PrivacyTextStage : IDisposable
{
    public const float FontSize = 32f;
    public const float Width = 860f;
    public const float Margin = 20f;
    public const int ScreenWidth = 900;
    public const int ScreenHeight = 800;

    private readonly TestHost testHost;

    public PrivacyTextStage()
    {
        testHost = new TestHost(ScreenWidth, ScreenHeight, dataPath: BenchPackage.Folder);
        new Node("Main Camera", Host).AddComponent<Camera>().Background = BenchStage.Background;
        Canvas = new Node("Canvas", Host);
        Canvas.AddComponent<Canvas>();
        Ticker = Canvas.AddComponent<Ticker>();
        Font = Host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF") ?? throw new InvalidOperationException("The packaged font is missing.");
        Text = NewText(Utils.YINSIGONGGAO_BRIEF_INFO);
        Text.Node.LayoutRect!.SizeDelta = new Vector2(Width, Text.PreferredHeight);
    }

    public static string Summary => Utils.YINSIGONGGAO_BRIEF_INFO;

    public Host Host => testHost.Host;

    public Node Canvas { get; }

    public FontAsset Font { get; }

    public TextComponent Text { get; }

    public Ticker Ticker { get; }

    /// <summary>A new text component under the canvas, placed and styled like the summary's.</summary>
    public TextComponent NewText(string value)
    {
        var node = new Node("Privacy", Host);
        node.SetParent(Canvas);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(Margin, -Margin);
        rect.SizeDelta = new Vector2(Width, ScreenHeight - (2 * Margin));
        var text = node.AddComponent<TextComponent>();
        text.Font = Font;
        text.FontSize = FontSize;
        text.WordWrapping = true;
        text.Color = Color.FromRgb(0xE8E6E1);
        text.Text = value;
        return text;
    }

    /// <summary>One frame at 60 frames a second; returns whether it drew.</summary>
    public bool Frame(SKSurface surface)
    {
        testHost.Clock.Advance(1.0 / 60);
        Host.Update();
        var drawn = Host.DrawIfChanged(surface);
        Host.EndFrame();
        return drawn;
    }

    public static SKSurface NewSurface() =>
        SKSurface.Create(RasterFormat.Info(ScreenWidth, ScreenHeight))
        ?? throw new InvalidOperationException("No raster surface.");

    public void Dispose() => testHost.Dispose();
}
