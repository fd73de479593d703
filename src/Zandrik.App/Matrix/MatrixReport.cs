/*
 * Turns a finished matrix run into index.html and one PNG contact sheet for each case. Write draws
 * the sheets in parallel and then builds the page as one string. Both read the same report, look
 * devices up by name for their sizes, and take a finding whose Accepted is null as new. The shots'
 * pictures must already be on disk and the findings already matched with the baseline. The page
 * reaches pictures and sheets by relative path, so it has to stay beside them.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Text;
using SkiaSharp;

namespace Zandrik.App.Matrix;

/// <summary>
/// Writes the matrix's pictures for people: index.html with every shot grouped by screen and by
/// device, its findings boxed on the picture (red: new, amber: accepted), and one contact sheet PNG a
/// screen with all its devices side by side.
/// </summary>
internal static class MatrixReport
{
    private const int SheetHeight = 640;
    private const int SheetGap = 24;
    private const int LabelHeight = 56;

    /// <summary>
    /// The stylesheet in Html repeats these two colours as #e51c23 and #f5a623; change both places
    /// together so that sheets and page agree.
    /// </summary>
    private static readonly SKColor NewColour = new(0xE5, 0x1C, 0x23);
    private static readonly SKColor AcceptedColour = new(0xF5, 0xA6, 0x23);

    /// <summary>
    /// A case's Screen becomes its sheet's file name, so the names must be distinct and valid in a
    /// path: two equal ones would have two threads writing the same PNG.
    /// </summary>
    public static void Write(string outDir, MatrixReportFile report, IReadOnlyList<DeviceProfile> devices, IReadOnlyList<MatrixCase> cases)
    {
        var sheets = Path.Combine(outDir, "sheets");
        Directory.CreateDirectory(sheets);
        // One typeface serves all the sheets. ForEach returns only when its work has ended, so no
        // thread still draws with the typeface when it is disposed.
        using var typeface = LabelFace();
        // Decoding the shots and encoding the wide sheets takes seconds a sheet; each sheet stands alone.
        System.Threading.Tasks.Parallel.ForEach(cases, c =>
        {
            var shots = report.Shots.Where(s => s.Screen == c.Screen).ToList();
            ContactSheet(outDir, Path.Combine(sheets, c.Screen + ".png"), c, shots, devices, typeface);
        });
        // Comes after the sheets because the page links to them; if a sheet throws, so does
        // ForEach, and no new page is written.
        File.WriteAllText(Path.Combine(outDir, "index.html"), Html(report, devices, cases));
    }

    /// <summary>The screen on each device at one height, its findings boxed, the device's name below.</summary>
    public static void ContactSheet(string outDir, string file, MatrixCase c, List<MatrixShotResult> shots, IReadOnlyList<DeviceProfile> devices, SKTypeface typeface)
    {
        // A device of 1080x2400 has the aspect 0.45, which makes its picture 640 * 0.45 = 288
        // pixels wide.
        var widths = shots.Select(s => (int)Math.Round(SheetHeight * Aspect(devices, s.Device))).ToList();
        var width = widths.Sum() + (SheetGap * (shots.Count + 1));
        var height = SheetHeight + LabelHeight + (SheetGap * 2) + LabelHeight;
        // The floor of 400 leaves room for a title when there are few shots; with none, the width
        // would be a single gap of 24.
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(width, 400), height));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x2B, 0x2B, 0x33));
        using var font = new SKFont(typeface, 26);
        using var titleFont = new SKFont(typeface, 32);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText($"{c.Screen}  {c.Title}  ({c.Run} run, {c.Platform})", SheetGap, 40, SKTextAlign.Left, titleFont, paint);
        var x = (float)SheetGap;
        // Pictures run from 56 + 24 = 80 down to 720, and the labels' baseline is at 756, inside
        // the sheet's height of 800.
        var top = LabelHeight + SheetGap;
        for (var i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            var dest = SKRect.Create(x, top, widths[i], SheetHeight);
            var picture = Path.Combine(outDir, shot.Picture);
            // A failed shot still gets its slot, filled with red below, so the row shows which
            // device is lacking. A file that does not decode leaves the slot in the background
            // colour.
            if (shot.Error == null && File.Exists(picture))
            {
                using var image = SKImage.FromEncodedData(picture);
                if (image != null)
                {
                    canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                    // Findings are in the picture's own pixels. One factor serves both axes
                    // because the slot has the device's shape: for 1080 pixels shown as 288 it is
                    // 0.267, and an X of 540 lands 144 from the slot's left.
                    var scale = dest.Width / image.Width;
                    using var box = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
                    foreach (var f in shot.Findings)
                    {
                        box.Color = f.Accepted == null ? NewColour : AcceptedColour;
                        // At least 4 pixels each way, so that a thin finding still shows after
                        // shrinking.
                        canvas.DrawRect(SKRect.Create(dest.Left + (f.Rect.X * scale), dest.Top + (f.Rect.Y * scale), Math.Max(4, f.Rect.Width * scale), Math.Max(4, f.Rect.Height * scale)), box);
                    }
                }
            }
            else
            {
                using var missing = new SKPaint { Color = NewColour };
                canvas.DrawRect(dest, missing);
            }
            var fresh = shot.Findings.Count(f => f.Accepted == null);
            var label = fresh > 0 ? $"{shot.Device}  ✕{fresh}" : shot.Device;
            paint.Color = fresh > 0 || shot.Error != null ? NewColour : SKColors.White;
            canvas.DrawText(label, x, top + SheetHeight + 36, SKTextAlign.Left, font, paint);
            paint.Color = SKColors.White;
            x += widths[i] + SheetGap;
        }
        using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        png.SaveTo(stream);
    }

    /// <summary>
    /// The cast keeps the division from being done in integers, which would give 0 for a portrait
    /// screen. A name not among the devices counts as half as wide as it is high.
    /// </summary>
    private static double Aspect(IReadOnlyList<DeviceProfile> devices, string name) =>
        DeviceProfiles.Find(devices, name) is { } d ? d.Width / (double)d.Height : 0.5;

    /// <summary>The App's own font, so Chinese titles draw; Skia's default where it is missing.</summary>
    public static SKTypeface LabelFace()
    {
        // A font file that Skia cannot read gives null and ends at the default face too. The
        // caller owns the result and disposes it.
        var file = Path.Combine(AppContext.BaseDirectory, "Package", "Resources", "APP", "fonts", "NotoSansHans-Regular.otf");
        return (File.Exists(file) ? SKTypeface.FromFile(file) : null) ?? SKTypeface.CreateDefault();
    }

    /// <summary>
    /// Builds the page from top to bottom in memory. A shot appears once under its screen and
    /// again, smaller, under its device, both times through Group and Figure.
    /// </summary>
    private static string Html(MatrixReportFile report, IReadOnlyList<DeviceProfile> devices, IReadOnlyList<MatrixCase> cases)
    {
        var h = new StringBuilder();
        // Boxes are placed absolutely inside .pic, which is relative, so the percentages that
        // Figure writes count from the picture's top-left corner.
        h.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Device matrix</title>
            <style>
            body{font-family:sans-serif;margin:24px;background:#f3f1ec;color:#2b2b33}
            h2{margin-top:40px;border-bottom:2px solid #d8d3c8}
            .row{display:flex;flex-wrap:wrap;gap:16px;align-items:flex-start}
            figure{margin:0;background:#fff;padding:8px;border-radius:6px;box-shadow:0 1px 3px #0002}
            .pic{position:relative;display:inline-block;line-height:0}
            .pic img{height:100%;width:100%}
            .box{position:absolute;border:2px solid #e51c23;box-sizing:border-box}
            .box.ok{border-color:#f5a623}
            .box span{position:absolute;left:0;top:-16px;font:bold 12px sans-serif;background:#e51c23;color:#fff;padding:0 3px;line-height:16px}
            .box.ok span{background:#f5a623}
            figcaption{font-size:13px;max-width:360px;line-height:1.35;margin-top:6px}
            .new{color:#e51c23}.ok{color:#b07000}
            table{border-collapse:collapse}td,th{border:1px solid #d8d3c8;padding:4px 8px;font-size:14px;text-align:left}
            nav a{margin-right:10px}
            </style></head><body>
            """);
        h.Append(CultureInfo.InvariantCulture, $"<h1>Device matrix</h1><p><b class=\"new\">{report.NewFindings} new</b> finding(s), <b class=\"ok\">{report.AcceptedFindings} accepted</b>, {report.Shots.Count} shots of {cases.Count} screens on {devices.Count} devices. Red boxes are new findings, amber ones accepted in the baseline; hover a box for its reason.</p>");
        h.Append("<table><tr><th>Device</th><th>Shape</th><th>Pixels</th><th>dpi</th><th>Insets (left, top, right, bottom)</th><th>44 pt</th></tr>");
        foreach (var d in devices)
        {
            h.Append(CultureInfo.InvariantCulture, $"<tr><td><a href=\"#device-{E(d.Name)}\">{E(d.Name)}</a></td><td>{E(d.Shape)}</td><td>{d.Width}×{d.Height}</td><td>{d.Dpi}</td><td>{d.Insets.Left}, {d.Insets.Top}, {d.Insets.Right}, {d.Insets.Bottom}</td><td>{Math.Round(d.MinTapPixels)} px</td></tr>");
        }
        h.Append("</table>");
        // Grouped by the reason's exact text, so findings accepted for the same reason share a
        // row, whatever their screen, device or kind.
        var reasons = report.Shots.SelectMany(s => s.Findings).Where(f => f.Accepted != null).GroupBy(f => f.Accepted!).ToList();
        if (reasons.Count > 0)
        {
            h.Append("<h2>Accepted in the baseline</h2><table><tr><th>Findings</th><th>Kinds</th><th>Reason</th></tr>");
            foreach (var g in reasons)
            {
                h.Append(CultureInfo.InvariantCulture, $"<tr><td>{g.Count()}</td><td>{E(string.Join(", ", g.Select(f => f.Kind).Distinct()))}</td><td>{E(g.Key)}</td></tr>");
            }
            h.Append("</table>");
        }
        h.Append("<h2>By screen</h2><nav>");
        foreach (var c in cases)
        {
            // A failed shot counts as one new finding, as it does in MatrixRunner's total: two new
            // findings and one failure show as (3).
            var fresh = report.Shots.Where(s => s.Screen == c.Screen).Sum(s => s.Findings.Count(f => f.Accepted == null) + (s.Error != null ? 1 : 0));
            h.Append(CultureInfo.InvariantCulture, $"<a href=\"#screen-{E(c.Screen)}\"{(fresh > 0 ? " class=\"new\"" : "")}>{E(c.Screen)}{(fresh > 0 ? $" ({fresh})" : "")}</a> ");
        }
        h.Append("</nav>");
        foreach (var c in cases)
        {
            var heading = $"<h3 id=\"screen-{E(c.Screen)}\">{E(c.Screen)} · {E(c.Title)} <small>({c.Run} run, {c.Platform}) · <a href=\"sheets/{E(c.Screen)}.png\">contact sheet</a></small></h3>";
            Group(h, heading, report.Shots.Where(s => s.Screen == c.Screen), devices, s => s.Device, 300);
        }
        h.Append("<h2>By device</h2>");
        foreach (var d in devices)
        {
            var heading = $"<h3 id=\"device-{E(d.Name)}\">{E(d.Name)} <small>{E(d.Shape)}</small></h3>";
            Group(h, heading, report.Shots.Where(s => s.Device == d.Name), devices, s => s.Screen, 180);
        }
        h.Append("</body></html>\n");
        return h.ToString();
    }

    /// <summary>A heading and a row of shots, each named by <paramref name="caption"/>.</summary>
    private static void Group(StringBuilder h, string heading, IEnumerable<MatrixShotResult> shots, IReadOnlyList<DeviceProfile> devices, Func<MatrixShotResult, string> caption, int height)
    {
        h.Append(heading).Append("<div class=\"row\">");
        foreach (var shot in shots)
        {
            Figure(h, shot, devices, caption(shot), height);
        }
        h.Append("</div>");
    }

    /// <summary>One shot at a given height, its findings boxed over it and listed under it.</summary>
    private static void Figure(StringBuilder h, MatrixShotResult shot, IReadOnlyList<DeviceProfile> devices, string caption, int height)
    {
        // Null for a device not in the list. The boxes are then left out, since their places are
        // shares of the device's size, but the findings are still listed under the picture.
        var d = DeviceProfiles.Find(devices, shot.Device);
        var width = (int)Math.Round(height * Aspect(devices, shot.Device));
        h.Append(CultureInfo.InvariantCulture, $"<figure><div class=\"pic\" style=\"width:{width}px;height:{height}px\">");
        if (shot.Error == null)
        {
            h.Append(CultureInfo.InvariantCulture, $"<img loading=\"lazy\" src=\"{E(shot.Picture)}\" alt=\"{E(shot.Screen)} on {E(shot.Device)}\">");
        }
        for (var i = 0; i < shot.Findings.Count && d != null; i++)
        {
            var f = shot.Findings[i];
            // A share of the device's size in per cent, 540 of 1080 giving 50, so a box fits at
            // both heights the page uses. It relies on the shot having the device's pixel size.
            // With a decimal comma the CSS would not be valid, hence the invariant culture.
            string P(int v, int of) => (100.0 * v / of).ToString("0.###", CultureInfo.InvariantCulture);
            // The number in the box is the finding's number in the list below, so both loops must
            // keep the same order. The floor of 4 is in device pixels, before shrinking.
            h.Append(CultureInfo.InvariantCulture,
                $"<div class=\"box{(f.Accepted != null ? " ok" : "")}\" title=\"{E(f.Kind + ": " + f.Reason)}\" style=\"left:{P(f.Rect.X, d.Width)}%;top:{P(f.Rect.Y, d.Height)}%;width:{P(Math.Max(f.Rect.Width, 4), d.Width)}%;height:{P(Math.Max(f.Rect.Height, 4), d.Height)}%\"><span>{i + 1}</span></div>");
        }
        h.Append("</div><figcaption><b>").Append(E(caption)).Append("</b>");
        if (shot.Error != null)
        {
            h.Append("<br><span class=\"new\">no shot: ").Append(E(shot.Error)).Append("</span>");
        }
        for (var i = 0; i < shot.Findings.Count; i++)
        {
            var f = shot.Findings[i];
            h.Append(CultureInfo.InvariantCulture, $"<br><span class=\"{(f.Accepted == null ? "new" : "ok")}\">{i + 1}. {E(f.Kind)}</span> <code>{E(f.Node)}</code>: {E(f.Reason)}");
            if (f.Accepted != null)
            {
                h.Append(" <i title=\"").Append(E(f.Accepted)).Append("\">(accepted)</i>");
            }
        }
        h.Append("</figcaption></figure>");
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets, so the result can stand in a quoted attribute as
    /// well as in text.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
