using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace Zandrik.App.Matrix;

/// <summary>
/// Looks at the scene as it stands for the faults a player would meet on this device: text that does
/// not fit or is cut, text and buttons off the screen or under the device's own edges, edges left
/// undrawn, buttons too small or on top of each other, faint text, characters the font lacks.
/// Text is judged from its layout; what lies under it from the rendered pixels.
/// </summary>
internal static class ShotInspector
{
    // Slack for rounding: half a unit of layout, a pixel of picture.
    private const float LayoutSlack = 0.5f;
    private const float PixelSlack = 1f;

    // A pixel counts as undrawn when the clear colour shows through it this much.
    private const int ShowThrough = 24;

    private static readonly Color Probe = new(1, 0, 1, 1);

    /// <summary>
    /// The findings on the scene as drawn in <paramref name="frame"/> (rendered here when not given).
    /// One more render, with every text hidden and the clear colour changed, of only the text's lines
    /// and the screen's outer pixels, shows both what lies under the glyphs and where nothing covers
    /// the screen; only when an edge shows the clear colour is all of it rendered, to measure the band.
    /// </summary>
    public static List<Finding> Inspect(Host host, DeviceProfile device, SkiaSharp.SKImage? frame = null)
    {
        host.Layout();
        var findings = new List<Finding>();
        var texts = new List<TextComponent>();
        var buttons = new List<SelectableButton>();
        var scrolled = new HashSet<Node>();
        host.Scene.Walk(node =>
        {
            if (node.GetComponent<TextComponent>() is { } text)
            {
                texts.Add(text);
            }
            if (node.GetComponent<SelectableButton>() is { } button)
            {
                buttons.Add(button);
            }
            if (node.GetComponent<ScrollRectangle>() is { Content: { IsAttached: true } content })
            {
                scrolled.Add(content.Node);
            }
        });
        var drawn = frame != null ? ShotPixels.Of(frame) : Render(host);
        int w = drawn.Width, h = drawn.Height;
        var checkedTexts = new List<(TextComponent Text, LayoutRect Rect, TextFit Fit, List<PixelRect> Lines)>();
        foreach (var text in texts)
        {
            if (IsShown(text.Node) && text.Color.A > 0.01f && text.Text.Length > 0
                && text.Node.LayoutRect is { } rect && text.MeasureFit() is { VisibleLines.Count: > 0 } fit)
            {
                checkedTexts.Add((text, rect, fit, fit.VisibleLines.Select(l => ToPicture(rect, l, h)).ToList()));
            }
        }
        var camera = host.Scene.FindFirst<Camera>();
        List<PixelRect> edges = [new(0, 0, w, 1), new(0, h - 1, w, 1), new(0, 0, 1, h), new(w - 1, 0, 1, h)];
        var areas = checkedTexts.SelectMany(t => t.Lines).Select(l => Clip(l, w, h)).Where(l => l.Width > 0 && l.Height > 0);
        var under = RenderWithout(host, texts, camera, [.. areas, .. camera != null ? edges : []]);
        if (camera != null)
        {
            if (OpenEdge(drawn, under))
            {
                under = RenderWithout(host, texts, camera, null);
            }
            Bands(drawn, under, findings);
        }
        foreach (var (text, rect, fit, lines) in checkedTexts)
        {
            CheckText(text, rect, fit, lines, device, drawn, under, scrolled, findings);
        }
        CheckButtons(host, buttons, device, findings);
        return findings;
    }

    /// <summary>The path of names from the scene's root, as the report and the baseline name a node.</summary>
    public static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            names.Add(n.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static bool IsShown(Node node) => node.ActiveInTree && AlphaGroup.EffectiveAlpha(node) > 0.01f;

    private static ShotPixels Render(Host host)
    {
        using var image = host.Snapshot();
        return ShotPixels.Of(image);
    }

    /// <summary>
    /// The frame with every text made invisible and, when there is a camera, over another clear colour:
    /// what lies under the glyphs, and where the frame differs at its edges, nothing covers the screen.
    /// With <paramref name="only"/>, just those areas are drawn.
    /// </summary>
    private static ShotPixels RenderWithout(Host host, List<TextComponent> texts, Camera? camera, IReadOnlyList<PixelRect>? only)
    {
        var kept = texts.Select(t => t.Color).ToList();
        var clear = camera?.Background;
        try
        {
            foreach (var text in texts)
            {
                text.Color = text.Color.WithAlpha(0);
            }
            if (camera != null)
            {
                camera.Background = Probe;
            }
            return ShotPixels.Draw(host.Screen.Width, host.Screen.Height, only, host.DrawReference);
        }
        finally
        {
            for (var i = 0; i < texts.Count; i++)
            {
                texts[i].Color = kept[i];
            }
            if (camera != null && clear is { } c)
            {
                camera.Background = c;
            }
        }
    }

    private static bool RowOpen(ShotPixels frame, ShotPixels undrawn, int y) =>
        Count(frame.Width, x => frame.Difference(undrawn, x, y) > ShowThrough) * 2 >= frame.Width;

    private static bool ColumnOpen(ShotPixels frame, ShotPixels undrawn, int x) =>
        Count(frame.Height, y => frame.Difference(undrawn, x, y) > ShowThrough) * 2 >= frame.Height;

    /// <summary>Whether the outermost row or column of an edge shows the clear colour: a band starts there.</summary>
    private static bool OpenEdge(ShotPixels frame, ShotPixels undrawn) =>
        RowOpen(frame, undrawn, 0) || RowOpen(frame, undrawn, frame.Height - 1)
        || ColumnOpen(frame, undrawn, 0) || ColumnOpen(frame, undrawn, frame.Width - 1);

    private static void Bands(ShotPixels frame, ShotPixels undrawn, List<Finding> findings)
    {
        int w = frame.Width, h = frame.Height;
        var top = Run(h, y => RowOpen(frame, undrawn, y));
        var bottom = Run(h, i => RowOpen(frame, undrawn, h - 1 - i));
        var left = Run(w, x => ColumnOpen(frame, undrawn, x));
        var right = Run(w, i => ColumnOpen(frame, undrawn, w - 1 - i));
        void Add(string edge, int size, PixelRect rect)
        {
            if (size > 0)
            {
                findings.Add(new Finding(FindingKind.Band, "(screen)", rect, $"the {edge} {size} px {(edge is "top" or "bottom" ? "rows" : "columns")} show the clear colour: nothing is drawn there"));
            }
        }
        Add("top", top, new PixelRect(0, 0, w, top));
        Add("bottom", bottom, new PixelRect(0, h - bottom, w, bottom));
        Add("left", left, new PixelRect(0, 0, left, h));
        Add("right", right, new PixelRect(w - right, 0, right, h));
    }

    private static int Count(int n, Func<int, bool> open)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            count += open(i) ? 1 : 0;
        }
        return count;
    }

    /// <summary>How many of the first lines from an edge are open.</summary>
    private static int Run(int n, Func<int, bool> open)
    {
        var i = 0;
        while (i < n && open(i))
        {
            i++;
        }
        return i;
    }

    /// <summary>The checks of a shown text; <paramref name="lines"/> are its visible lines on the picture.</summary>
    private static void CheckText(TextComponent text, LayoutRect rect, TextFit fit, List<PixelRect> lines, DeviceProfile device, ShotPixels frame, ShotPixels withoutText, HashSet<Node> scrolled, List<Finding> findings)
    {
        var node = text.Node;
        var path = PathOf(node);
        var nodeBox = ToPicture(rect, fit.Rect, frame.Height);
        // What masks above cut away is not the text's: measure only what they let through.
        var window = MaskWindow(node, frame.Height);
        var seen = lines.Select(l => Intersect(l, window)).ToList();
        var drawn = Union(lines);
        var onScreen = Clip(drawn, frame.Width, frame.Height);
        var glyphs = GlyphPixels(seen, frame, withoutText);
        if (onScreen.Width > 0 && onScreen.Height > 0 && glyphs.Count == 0)
        {
            return; // covered by what is drawn above it
        }
        var inScroll = Ancestry(node).Any(scrolled.Contains);

        if (!fit.Truncates && fit.NeededHeight > fit.Rect.Height + LayoutSlack)
        {
            findings.Add(new Finding(FindingKind.TextOverflow, path, Union([nodeBox, drawn]),
                $"{fit.LineCount} line(s) need {Units(fit.NeededHeight)} units of height; the rectangle has {Units(fit.Rect.Height)}"));
        }
        else if (fit.WidestLine > fit.Rect.Width + LayoutSlack && !fit.Truncates)
        {
            findings.Add(new Finding(FindingKind.TextOverflow, path, Union([nodeBox, drawn]),
                $"a line needs {Units(fit.WidestLine)} units of width; the rectangle has {Units(fit.Rect.Width)}"));
        }
        if (fit.Truncates && (fit.VisibleLineCount < fit.LineCount || fit.WidestLine > fit.Rect.Width + LayoutSlack))
        {
            findings.Add(new Finding(FindingKind.TextClipped, path, nodeBox,
                fit.VisibleLineCount < fit.LineCount
                    ? $"truncation hides {fit.LineCount - fit.VisibleLineCount} of {fit.LineCount} lines"
                    : $"truncation cuts a line of {Units(fit.WidestLine)} units at the rectangle's {Units(fit.Rect.Width)}"));
        }
        if (!inScroll && ClippingMask(node, rect, fit) is { } mask)
        {
            findings.Add(new Finding(FindingKind.TextClipped, path, drawn, $"the mask of {PathOf(mask)} cuts the drawn lines"));
        }
        if (!inScroll)
        {
            EdgeFindings(path, drawn, device, frame.Width, frame.Height, "text", findings);
        }
        if (fit.MissingCharacters.Length > 0)
        {
            var codes = string.Join(", ", fit.MissingCharacters.Select(c => $"U+{(int)c:X4} \"{c}\""));
            findings.Add(new Finding(FindingKind.MissingGlyph, path, drawn, $"the font has no glyph for {codes}"));
        }
        Contrast(text, path, device, rect, frame, withoutText, glyphs, drawn, findings);
    }

    /// <summary>The part of the picture that the masks above a node let through (their rectangles).</summary>
    private static PixelRect MaskWindow(Node node, int screenHeight)
    {
        var window = new PixelRect(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 2, int.MaxValue / 2);
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Mask>() != null && n.ActiveInTree && n.LayoutRect is { } r)
            {
                window = Intersect(window, ToPicture(r, r.Rect, screenHeight));
            }
        }
        return window;
    }

    private static IEnumerable<Node> Ancestry(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            yield return n;
        }
    }

    /// <summary>The nearest mask above the text that cuts one of its drawn lines (their edges' middles are tested).</summary>
    private static Node? ClippingMask(Node node, LayoutRect rect, TextFit fit)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Mask>() is not { } mask || !n.ActiveInTree)
            {
                continue;
            }
            foreach (var line in fit.VisibleLines)
            {
                var inset = MathF.Min(1f, MathF.Min(line.Width, line.Height) / 4);
                Vector2[] probes =
                [
                    new(line.X + inset, line.Center.Y), new(line.XMax - inset, line.Center.Y),
                    new(line.Center.X, line.Y + inset), new(line.Center.X, line.YMax - inset),
                ];
                if (probes.Any(p => !mask.ContainsScreenPoint(rect.LocalToScreen(p))))
                {
                    return n;
                }
            }
        }
        return null;
    }

    /// <summary>Partly off the screen, or reaching into the device's insets.</summary>
    private static void EdgeFindings(string path, PixelRect box, DeviceProfile device, int w, int h, string what, List<Finding> findings)
    {
        if (box.X < -PixelSlack || box.Y < -PixelSlack || box.X + box.Width > w + PixelSlack || box.Y + box.Height > h + PixelSlack)
        {
            findings.Add(new Finding(FindingKind.Offscreen, path, box, $"the {what} reaches past the screen's {w}x{h} px"));
            return;
        }
        var inset = device.Insets;
        var edges = new List<string>();
        if (box.Y < inset.Top - PixelSlack)
        {
            edges.Add($"the top {inset.Top} px (status bar, cut-out)");
        }
        if (box.Y + box.Height > h - inset.Bottom + PixelSlack)
        {
            edges.Add($"the bottom {inset.Bottom} px (home indicator)");
        }
        if (box.X < inset.Left - PixelSlack)
        {
            edges.Add($"the left {inset.Left} px");
        }
        if (box.X + box.Width > w - inset.Right + PixelSlack)
        {
            edges.Add($"the right {inset.Right} px");
        }
        if (edges.Count > 0)
        {
            findings.Add(new Finding(FindingKind.SafeArea, path, box, $"the {what} lies in {string.Join(" and ", edges)} that the device keeps for itself"));
        }
    }

    /// <summary>The pixels of the lines where the text changes the picture, strongest first.</summary>
    private static List<(int X, int Y, int D)> GlyphPixels(List<PixelRect> lines, ShotPixels frame, ShotPixels withoutText)
    {
        var result = new List<(int, int, int)>();
        foreach (var line in lines)
        {
            var box = Clip(line, frame.Width, frame.Height);
            for (var y = box.Y; y < box.Y + box.Height; y++)
            {
                for (var x = box.X; x < box.X + box.Width; x++)
                {
                    var d = frame.Difference(withoutText, x, y);
                    if (d > 8)
                    {
                        result.Add((x, y, d));
                    }
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Contrast of the glyphs' cores against the same pixels without the text: 4.5:1 for body text, 3:1
    /// for large text (24 points, or 18.7 points bold).
    /// </summary>
    private static void Contrast(TextComponent text, string path, DeviceProfile device, LayoutRect rect, ShotPixels frame, ShotPixels withoutText, List<(int X, int Y, int D)> glyphs, PixelRect drawn, List<Finding> findings)
    {
        if (glyphs.Count == 0)
        {
            return;
        }
        var strongest = glyphs.Max(g => g.D);
        double fr = 0, fg = 0, fb = 0, br = 0, bg = 0, bb = 0;
        var n = 0;
        foreach (var (x, y, d) in glyphs)
        {
            if (d * 5 < strongest * 4)
            {
                continue;
            }
            var f = frame.At(x, y);
            var b = withoutText.At(x, y);
            (fr, fg, fb, br, bg, bb) = (fr + f.R, fg + f.G, fb + f.B, br + b.R, bg + b.G, bb + b.B);
            n++;
        }
        var ratio = ShotPixels.ContrastRatio(ShotPixels.Luminance(fr / n, fg / n, fb / n), ShotPixels.Luminance(br / n, bg / n, bb / n));
        var points = text.FontSize * rect.CanvasScale() / device.PixelsPerPoint;
        var large = points >= 24 || (text.FontStyle == FontStyle.Bold && points >= 18.66f);
        var needed = large ? 3.0 : 4.5;
        if (ratio < needed)
        {
            findings.Add(new Finding(FindingKind.Contrast, path, drawn,
                $"contrast {ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1 against what lies under the glyphs; {(large ? "large" : "body")} text ({points.ToString("0", CultureInfo.InvariantCulture)} pt) needs {needed.ToString("0.0", CultureInfo.InvariantCulture)}:1"));
        }
    }

    private static void CheckButtons(Host host, List<SelectableButton> buttons, DeviceProfile device, List<Finding> findings)
    {
        var events = host.Scene.FindFirst<EventSystem>();
        int w = host.Screen.Width, h = host.Screen.Height;
        var reachable = new List<(Node Node, PixelRect Box, string Path)>();
        foreach (var button in buttons)
        {
            var node = button.Node;
            if (!button.IsInteractable() || !IsShown(node) || node.LayoutRect is not { } rect)
            {
                continue;
            }
            var box = ToPicture(rect, rect.Rect, h);
            var centre = new Vector2(box.X + (box.Width / 2f), h - (box.Y + (box.Height / 2f)));
            if (events != null && (events.HitTest(centre) is not { } hit || !Ancestry(hit).Contains(node)))
            {
                continue; // something above takes the taps
            }
            reachable.Add((node, box, PathOf(node)));
        }
        var min = device.MinTapPixels;
        foreach (var (node, box, path) in reachable)
        {
            if (box.Width < min - PixelSlack || box.Height < min - PixelSlack)
            {
                findings.Add(new Finding(FindingKind.TapSize, path, box,
                    $"the tap area is {box.Width}x{box.Height} px; a finger needs 44 points (7 mm), {MathF.Round(min)} px on this device"));
            }
            EdgeFindings(path, box, device, w, h, "button", findings);
        }
        for (var i = 0; i < reachable.Count; i++)
        {
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var (a, b) = (reachable[i], reachable[j]);
                if (Ancestry(a.Node).Contains(b.Node) || Ancestry(b.Node).Contains(a.Node))
                {
                    continue;
                }
                var overlap = Intersect(a.Box, b.Box);
                if (overlap.Width > 0 && overlap.Height > 0)
                {
                    findings.Add(new Finding(FindingKind.TapOverlap, b.Path, overlap,
                        $"its tap area overlaps that of {a.Path} by {overlap.Width}x{overlap.Height} px"));
                }
            }
        }
    }

    /// <summary>A box of a rectangle's own space (y up) as the pixels it covers on the picture (y down).</summary>
    private static PixelRect ToPicture(LayoutRect rect, LayoutBox box, int screenHeight)
    {
        Vector2[] corners = [new(box.X, box.Y), new(box.XMax, box.Y), new(box.X, box.YMax), new(box.XMax, box.YMax)];
        var points = corners.Select(rect.LocalToScreen).ToList();
        var left = points.Min(p => p.X);
        var right = points.Max(p => p.X);
        var top = screenHeight - points.Max(p => p.Y);
        var bottom = screenHeight - points.Min(p => p.Y);
        var x = (int)MathF.Floor(left + 0.01f);
        var y = (int)MathF.Floor(top + 0.01f);
        return new PixelRect(x, y, (int)MathF.Ceiling(right - 0.01f) - x, (int)MathF.Ceiling(bottom - 0.01f) - y);
    }

    private static PixelRect Union(IReadOnlyList<PixelRect> boxes)
    {
        var x = boxes.Min(b => b.X);
        var y = boxes.Min(b => b.Y);
        return new PixelRect(x, y, boxes.Max(b => b.X + b.Width) - x, boxes.Max(b => b.Y + b.Height) - y);
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new PixelRect(x, y, Math.Max(0, Math.Min(a.X + a.Width, b.X + b.Width) - x), Math.Max(0, Math.Min(a.Y + a.Height, b.Y + b.Height) - y));
    }

    private static PixelRect Clip(PixelRect box, int w, int h) => Intersect(box, new PixelRect(0, 0, w, h));

    private static string Units(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
