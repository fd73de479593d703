/*
 * Composes one 2240×2080 PNG from the pictures handed to Add. Write needs the launch pictures it
 * looks up by name to have been added first, since a missing name makes the dictionary lookup
 * throw. It lays out two full screens, a retry popup, a tall popup and three short ones, then a
 * strip of single pictures. Each block moves and scales the canvas between Save and Restore, so
 * the drawing helpers work in stage units and leave nothing behind for the next block. Simple,
 * Sliced and Tiled do the picture drawing.
 */
using System.Collections.Generic;
using System.IO;
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>
/// One picture that shows every launch picture alone and put together as the screens use them:
/// tinted, nine-sliced, tiled under the body's mask, at their stage sizes. It is for judging the
/// artwork as a family; the launcher's own renderer is what the screens use.
/// </summary>
internal sealed class ContactSheet
{
    /// <summary>
    /// The mipmaps matter because pictures are drawn well below their pixel size, for example at
    /// 0.45 scale, where linear filtering alone would drop detail.
    /// </summary>
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    // Frame, body, tag, star and title outline colours for colour types 0 to 3.
    private static readonly uint[][] FrameColours =
    {
        new uint[] { 0x4A83EA, 0xF0F2FF, 0x66A0F6, 0xE7EEFE, 0x2E64D9 },
        new uint[] { 0xFC6A8F, 0xFCF0F4, 0xFD8DAF, 0xFDEAF0, 0xC94E86 },
        new uint[] { 0x734AEA, 0xF1EFFF, 0x7F5EF2, 0xECEBFD, 0x6112E6 },
        new uint[] { 0xF5A74C, 0xFFFAEF, 0xF9B55F, 0xFFF5E4, 0xD97A2E },
    };

    /// <summary>
    /// Keyed by artwork name. The images are not disposed here, so they must stay alive until Write
    /// has finished.
    /// </summary>
    private readonly Dictionary<string, (Artwork Art, SKImage Image)> pictures = new();

    /// <summary>
    /// The indexer replaces an earlier picture of the same name instead of throwing.
    /// </summary>
    public void Add(Artwork art, SKImage image) => pictures[art.Name] = (art, image);

    public void Write(string path)
    {
        var info = new SKImageInfo(2240, 2080, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0xE9, 0xEC, 0xF2));

        LoadingScreen(c, 20, 20, 0.45f, "launch_background");
        RetryScreen(c, 530, 20, 0.45f, "launch_background2");

        c.Save();
        c.Translate(1060, 20);
        c.Scale(0.62f);
        Scrim(c, 1080, 1000);
        Frame(c, 540, 470, 920, 602, 0, "提示");
        Label(c, "连接服务器失败，请检查网络后重试。", 540, 470 + 15, 38, new SKColor(0x54, 0x56, 0x5C), false);
        Button(c, 540, 470 + 172, 0x718FFF, "重新连接", SKColors.White);
        c.Restore();

        c.Save();
        c.Translate(1060, 660);
        c.Scale(0.5f);
        Scrim(c, 2160, 1700);
        Frame(c, 540, 860, 920, 1436, 0, "用户协议和隐私保护指引");
        Label(c, "欢迎来到言影！我们依据法律法规", 540, 500, 38, new SKColor(0x54, 0x56, 0x5C), false);
        Label(c, "收集、使用您的个人信息……", 540, 560, 38, new SKColor(0x54, 0x56, 0x5C), false);
        Button(c, 540 - 207, 860 + 573, 0xE1E8F9, "不同意", new SKColor(0x62, 0x61, 0x61));
        Button(c, 540 + 207, 860 + 573, 0x718FFF, "同意", SKColors.White);
        // Types 1 to 3 sit beside the tall type 0 popup. The centres fall at y 260, 820 and 1380,
        // so 460-high frames leave gaps of 100.
        for (var type = 1; type <= 3; type++)
        {
            Frame(c, 1080 + 540, 260 + ((type - 1) * 560), 920, 460, type, "提示");
        }
        c.Restore();

        c.Save();
        c.Translate(20, 1560);
        Strip(c);
        c.Restore();

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path comes first so that a bare file name still yields a folder to create;
        // without it GetDirectoryName returns an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private void LoadingScreen(SKCanvas c, float x, float y, float scale, string background)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        Simple(c, background, new SKRect(0, 0, 1080, 2341));
        var bar = SKRect.Create(540 - 455, 1772.5f - 6, 910, 12);
        using (var track = Shapes.Fill(new SKColor(0xE9, 0xE9, 0xE9)))
        {
            c.DrawRoundRect(bar, 6, 6, track);
        }
        using (var fill = Shapes.Fill(new SKColor(0xF8, 0xD5, 0x6D)))
        {
            c.DrawRoundRect(SKRect.Create(bar.Left, bar.Top, bar.Width * 0.42f, 12), 6, 6, fill);
        }
        Simple(c, "launch_LoadingMessagePic", SKRect.Create(540 - 135.5f, 1738.5f - 15, 271, 30));
        c.Restore();
    }

    private void RetryScreen(SKCanvas c, float x, float y, float scale, string background)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        Simple(c, background, new SKRect(0, 0, 1080, 2341));
        using (var shelter = Shapes.Fill(new SKColor(0, 0, 0, 0x80)))
        {
            c.DrawRect(0, 0, 1080, 2341, shelter);
        }
        // Half of the 2341 stage height. The box centre lies 33 above it, the message 50 above and
        // the button 172 below, so the box spans y 836.5 to 1438.5 and holds both.
        var cy = 1170.5f;
        using (var box = Shapes.Fill(SKColors.White))
        {
            c.DrawRoundRect(SKRect.Create(540 - 460, cy - 33 - 301, 920, 602), 20, 20, box);
        }
        Simple(c, "launch_RetryMessagePic", SKRect.Create(540 - 174, cy - 50 - 18, 348, 36));
        var btn = pictures["launch_RetryBtnPic"];
        var w = btn.Art.UnitWidth;
        var h = btn.Art.UnitHeight;
        Simple(c, "launch_RetryBtnPic", SKRect.Create(540 - (w / 2), cy + 172 - (h / 2), w, h));
        c.Restore();
    }

    private static void Scrim(SKCanvas c, float w, float h)
    {
        using var p = Shapes.Fill(new SKColor(0x30, 0x34, 0x40));
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>The popup frame as its builder lays it out, centred on (cx, cy), y down.</summary>
    private void Frame(SKCanvas c, float cx, float cy, float w, float h, int type, string title)
    {
        var colours = FrameColours[type];
        var outer = SKRect.Create(cx - (w / 2), cy - (h / 2), w, h);
        Sliced(c, "launch_SliceBGPic2", outer, Colour(colours[0]), pure: false);
        var body = SKRect.Create(outer.Left, outer.Top + 91, w, h - 91);
        Sliced(c, "launch_SliceBGPic4", body, Colour(colours[1]), pure: true);
        Simple(c, "launch_Tag21Pic", SKRect.Create(outer.Right - 210, outer.Top, 210, 89), Colour(colours[2]));

        using (var layer = new SKPaint())
        {
            // The stars go into their own layer because DstIn scales whatever is already there by
            // the mask's alpha. Drawn straight on the canvas, it would also cut into the frame and
            // body beneath. Restore then lays the clipped stars over the body.
            c.SaveLayer(body, layer);
            Tiled(c, "launch_Tag20Pic", body, Colour(colours[3]), StarMultiplier(h));
            using var mask = new SKPaint { BlendMode = SKBlendMode.DstIn };
            c.DrawImageNinePatch(pictures["launch_SliceBGPic4"].Image, Centre("launch_SliceBGPic4"), body, SKFilterMode.Linear, mask);
            c.Restore();
        }

        // The badge hangs 30 units past the frame's left edge and 38.5 above its top. For a
        // 920×602 frame centred on (540, 470), its centre is (140, 214) and its left edge 50,
        // against 80 for the frame.
        var badgeX = cx - ((w - 180) / 2) - 30;
        var badgeY = cy - ((h - 167) / 2) - 38.5f;
        Simple(c, "launch_Tag18Pic", SKRect.Create(badgeX - 90, badgeY - 83.5f, 180, 167));

        using var font = new SKFont(Fonts.Bold, 50) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var outline = Shapes.Stroke(Colour(colours[4]), 10);
        // Centres the title in the frame's top 90 units: with cy 470 and h 602 this is 214, which
        // is 45 below the top edge at 169. The outline must be drawn before the fill, which covers
        // the inner half of the stroke and keeps the letters at full weight.
        var ty = cy - ((h - 90) / 2);
        Shapes.CentredText(c, title, cx + 5, ty, font, outline);
        using var fill = Shapes.Fill(SKColors.White);
        Shapes.CentredText(c, title, cx + 5, ty, font, fill);
    }

    /// <summary>
    /// Taller frames get a smaller multiplier and therefore larger stars: 602 gives 0.25 and 1436
    /// gives 0.22. Zero, negative and NaN heights reach the last arm.
    /// </summary>
    private static float StarMultiplier(float h) => h switch
    {
        > 0 and < 1026 => 0.25f,
        >= 1026 and < 1382 => 0.23f,
        >= 1382 and < 1722 => 0.22f,
        >= 1722 => 0.18f,
        _ => 0.25f,
    };

    private void Button(SKCanvas c, float cx, float cy, uint colour, string caption, SKColor ink)
    {
        Sliced(c, "launch_SliceShadeBGPic", SKRect.Create(cx - 164.5f, cy - 52, 329, 104), Colour(colour), pure: false);
        // The caption sits 3 units above the middle because the raised face ends above the lip and
        // shadow at the picture's bottom.
        Label(c, caption, cx, cy - 3, 42, ink, true);
    }

    private static void Label(SKCanvas c, string text, float x, float y, float size, SKColor colour, bool bold)
    {
        using var font = new SKFont(bold ? Fonts.Bold : Fonts.Regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var paint = Shapes.Fill(colour);
        Shapes.CentredText(c, text, x, y, font, paint);
    }

    /// <summary>Every picture alone at its stage size, the small ones also tinted as the screens tint them.</summary>
    private void Strip(SKCanvas c)
    {
        const float Left = 60;
        var x = Left;
        var y = 20f;
        var rowHeight = 0f;
        foreach (var (art, _) in pictures.Values)
        {
            // Leaves out the full-screen backgrounds, which the two screens above already show.
            if (art.UnitWidth > 500)
            {
                continue;
            }
            // Bordered pictures are stretched to 329×160 so that their slicing shows, and the star
            // tile covers four times its size each way so that its repeat shows.
            var w = art.Border != null ? 329 : art.UnitWidth * (art.Name == "launch_Tag20Pic" ? 4 : 1);
            var h = art.Border != null ? 160 : art.UnitHeight * (art.Name == "launch_Tag20Pic" ? 4 : 1);
            var slot = System.MathF.Max(w, 300);
            // Wraps before a slot would pass x 2180. The extra 70 units leave room for the label,
            // placed 30 below its picture: a first row 230 high starts at y 20 and puts the next
            // at 320.
            if (x + slot > 2180)
            {
                x = Left;
                y += rowHeight + 70;
                rowHeight = 0;
            }
            var left = x + ((slot - w) / 2);
            using (var checker = Shapes.Fill(new SKColor(0xD6, 0xDA, 0xE3)))
            {
                c.DrawRect(SKRect.Create(left - 6, y - 6, w + 12, h + 12), checker);
            }
            var dest = SKRect.Create(left, y, w, h);
            if (art.Border != null)
            {
                Sliced(c, art.Name, dest, SKColors.White, pure: false);
            }
            else if (art.Name == "launch_Tag20Pic")
            {
                using (var bg = Shapes.Fill(Colour(0xF0F2FF)))
                {
                    c.DrawRect(dest, bg);
                }
                Tiled(c, art.Name, dest, Colour(0xE7EEFE), 0.25f);
            }
            else
            {
                Simple(c, art.Name, dest);
            }
            Label(c, $"{art.Name} {art.PixelWidth}×{art.PixelHeight}", x + (slot / 2), y + h + 30, 22, new SKColor(0x44, 0x44, 0x44), false);
            x += slot + 40;
            rowHeight = System.MathF.Max(rowHeight, h);
        }
    }

    private void Simple(SKCanvas c, string name, SKRect dest, SKColor? tint = null)
    {
        using var paint = new SKPaint { IsAntialias = true };
        if (tint is { } t)
        {
            // Modulate multiplies the tint into the picture, so white takes the full tint and
            // greys a darker shade. Without a tint the picture keeps its own colours.
            paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        }
        c.DrawImage(pictures[name].Image, dest, Sampling, paint);
    }

    private void Sliced(SKCanvas c, string name, SKRect dest, SKColor tint, bool pure)
    {
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(tint, pure ? SKBlendMode.SrcIn : SKBlendMode.Modulate),
        };
        c.DrawImageNinePatch(pictures[name].Image, Centre(name), dest, SKFilterMode.Linear, paint);
    }

    private void Tiled(SKCanvas c, string name, SKRect dest, SKColor tint, float multiplier)
    {
        var (art, image) = pictures[name];
        // A smaller multiplier enlarges the tile. With 800 pixels per unit and a multiplier of
        // 0.25, each pixel covers 100 / 200 = 0.5 units, so a 460-pixel tile spans 230.
        var unitsPerPixel = 100f / (art.PixelsPerUnit * multiplier);
        // Scaling comes before the move, so the first tile starts exactly at the top-left of dest;
        // the other order would scale the offset too.
        var matrix = SKMatrix.CreateScale(unitsPerPixel, unitsPerPixel).PostConcat(SKMatrix.CreateTranslation(dest.Left, dest.Top));
        using var paint = new SKPaint
        {
            Shader = image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, Sampling, matrix),
            ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.SrcIn),
        };
        c.DrawRect(dest, paint);
    }

    /// <summary>
    /// Gives the stretchable middle in image pixels, not stage units. A 128-pixel width with
    /// 52-pixel borders leaves columns 52 to 76. The picture must have a border, or Value throws.
    /// </summary>
    private SKRectI Centre(string name)
    {
        var (art, _) = pictures[name];
        var b = art.Border!.Value;
        return new SKRectI(b.Left, b.Top, art.PixelWidth - b.Right, art.PixelHeight - b.Bottom);
    }

    /// <summary>
    /// Each cast keeps the low byte, so 0x4A83EA becomes 4A, 83 and EA, fully opaque.
    /// </summary>
    private static SKColor Colour(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
