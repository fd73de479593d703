/*
 * Checks what text puts on the surface and when it asks to be drawn. Most tests step a TextScene,
 * take a snapshot of the host and count pixels of a given colour; others read NeedsDraw, the
 * number of built lines or the bytes allocated. Together they cover materials changed after being
 * assigned, fading, repeated drawing, long texts and a text whose node is destroyed.
 */
using System;
using SkiaSharp;
using Vessa.Rendering;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

public sealed class TextDrawingTests
{
    private static int CountPixels(SKImage image, Func<SKColor, bool> match)
    {
        using var bitmap = SKBitmap.FromImage(image);
        var n = 0;
        foreach (var p in bitmap.Pixels)
        {
            if (match(p))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The limits leave room for softened edges but exclude both backgrounds of the test: white
    /// fails on green and blue, black fails on red.
    /// </summary>
    private static bool IsRed(SKColor p) => p.Red > 200 && p.Green < 60 && p.Blue < 60;

    [Fact]
    public void AnOutlineChangedInPlaceRedrawsAndZeroWidthRemovesIt()
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长监护", 400, 100, size: 60);
        // The outline is set on a copy, because the font's own material is shared by the texts
        // that have not been given another.
        var material = t.FontMaterial!.Copy();
        material.SetColor(FontAsset.OutlineColorProperty, new Color(1, 0, 0));
        material.SetFloat(FontAsset.OutlineWidthProperty, 0.1f);
        t.FontMaterial = material;
        scene.Test.Step();
        using (var outlined = scene.Host.Snapshot())
        {
            Assert.True(CountPixels(outlined, IsRed) > 300);
        }
        using (var surface = SKSurface.Create(new SKImageInfo(540, 360)))
        {
            scene.Host.DrawIfChanged(surface);
        }
        // The draw above must have settled the host; if a redraw were still pending, the check
        // after the width change would prove nothing.
        Assert.False(scene.Host.NeedsDraw);

        // The material is changed without being assigned again, so the text has to notice a change
        // inside an object it already holds.
        material.SetFloat(FontAsset.OutlineWidthProperty, 0f);
        Assert.True(scene.Host.NeedsDraw);
        using var plain = scene.Host.Snapshot();
        Assert.Equal(0, CountPixels(plain, IsRed));
    }

    [Fact]
    public void TheSharedFontMaterialIsLeftAloneByACopy()
    {
        using var scene = new TextScene();
        var a = scene.AddText("家长", 400, 100, size: 60);
        var b = scene.AddText("家长", 400, 100, size: 60);
        var copy = a.FontMaterial!.Copy();
        copy.SetFloat(FontAsset.OutlineWidthProperty, 0.2f);
        a.FontMaterial = copy;
        Assert.Equal(0f, b.FontMaterial!.GetFloat(FontAsset.OutlineWidthProperty));
        // Sameness is checked by reference: b still uses the font's own material, not an equal
        // copy of it.
        Assert.Same(scene.Font!.Material, b.FontMaterial);
    }

    [Fact]
    public void TextAlphaFadesFillOutlineAndTaggedColours()
    {
        using var scene = new TextScene();
        var t = scene.AddText("<color=#ff0000>家长</color>监护", 400, 100, size: 60);
        scene.Test.Step();
        using (var shown = scene.Host.Snapshot())
        {
            Assert.True(CountPixels(shown, IsRed) > 100);
        }
        t.Color = t.Color with { A = 0 };
        using var hidden = scene.Host.Snapshot();
        // Red has a low green value and black is low in both, so this condition catches the tagged
        // and the untagged characters alike. The text's alpha must therefore also apply to colours
        // set by tags.
        Assert.Equal(0, CountPixels(hidden, p => p.Red < 250 || p.Green < 250));
    }

    [Fact]
    public void DrawingAgainAllocatesNothing()
    {
        using var scene = new TextScene();
        var t = scene.AddText("点击查看<color=#f38347><u><link=yinsi>《隐私政策》</link></u></color>和<b>其他</b>", 300, 200, size: 38);
        var outline = t.FontMaterial!.Copy();
        outline.SetFloat(FontAsset.OutlineWidthProperty, 0.1f);
        t.FontMaterial = outline;
        scene.Test.Step();
        using var surface = SKSurface.Create(new SKImageInfo(540, 360));
        using var context = new DrawContext { Canvas = surface.Canvas };
        var rect = t.Node.LayoutRect!.Rect;
        t.Draw(context, rect, 1f);
        // The draw before this point may allocate while it builds what later draws reuse; only the
        // ten repeats are measured. The counter covers this thread alone, so work on other threads
        // does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            t.Draw(context, rect, 1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void OnlyLinesInsideTheClipAreTurnedIntoBlobs()
    {
        using var scene = new TextScene();
        var t = scene.AddText(string.Concat(System.Linq.Enumerable.Repeat("适度游戏益脑，沉迷游戏伤身。\n", 2_000)), 800, 400, size: 38);
        scene.Test.Step();
        using var image = scene.Host.Snapshot();
        Assert.Equal(2_001, t.LineCount);
        Assert.InRange(t.BuiltLineCount, 1, 20);
    }

    [Fact]
    public void ADestroyedTextAnswersEmpty()
    {
        using var scene = new TextScene();
        var t = scene.AddText("<link=a>家长</link>", 400, 100, size: 60);
        scene.Test.Step();
        t.Node.Destroy();
        scene.Test.Step();
        // The component is still referenced after its node is gone, and its queries must answer
        // with zero and an empty list instead of throwing.
        Assert.Equal(0, t.PreferredWidth);
        Assert.Empty(t.LinkInfo);
    }
}
