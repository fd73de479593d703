/*
 * Paints the two loading backgrounds, which share one layout and differ only in their palette.
 * Morning and Evening both go through Paint, which draws from back to front: sky, word tiles,
 * title, glints, clouds, age mark and notice. Positions are fixed numbers in stage units with y
 * pointing down, so the canvas must already be scaled from units to pixels. Tile draws both the
 * small floating tiles and the large title tiles.
 */
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>
/// The mini-program loading backgrounds: a soft sky with floating word tiles, the game's title on
/// two large tiles, a bank of clouds that keeps the message and progress lines on a light ground,
/// the age-rating mark under its touch area and the health advice along the bottom.
/// </summary>
internal static class BackgroundArt
{
    public const float Width = 1080;
    public const float Height = 2341;

    /// <summary>The age-rating touch area: 125 × 162 at (418, −944) from the stage centre, y up.</summary>
    public static readonly SKRect AgeMark = SKRect.Create((Width / 2) + 418 - 62.5f, (Height / 2) + 944 - 81, 125, 162);

    // x, y, size, rotation, character, nearness from 0 (far, faint) to 1 (near).
    private static readonly (float X, float Y, float Size, float Rotation, string Text, float Near)[] Tiles =
    {
        (930, 210, 92, 10, "诗", 0.2f),
        (150, 300, 124, -12, "字", 0.9f),
        (842, 448, 140, 8, "词", 1f),
        (104, 612, 84, 15, "书", 0.3f),
        (540, 232, 64, -6, "文", 0.1f),
        (968, 1150, 112, -10, "句", 0.7f),
        (110, 1250, 128, 9, "语", 0.8f),
        (300, 1508, 78, -8, "韵", 0.25f),
        (790, 1478, 90, 14, "画", 0.3f),
        (958, 1606, 96, -12, "乐", 0.5f),
        (118, 1930, 106, 10, "友", 0.6f),
    };

    /// <summary>
    /// Centre and radius of each sparkle.
    /// </summary>
    private static readonly (float X, float Y, float R)[] Glints =
    {
        (300, 170, 16), (700, 380, 12), (990, 760, 18), (60, 980, 12), (640, 1340, 14), (420, 560, 9), (880, 1860, 12),
    };

    /// <summary>
    /// Matches the painter signature Artwork expects. The layout follows Width and Height, so the
    /// artwork's unit size has to agree with them.
    /// </summary>
    public static void Morning(SKCanvas canvas, SKSize size) => Paint(canvas, SkyPalette.Morning);

    public static void Evening(SKCanvas canvas, SKSize size) => Paint(canvas, SkyPalette.Evening);

    private static void Paint(SKCanvas canvas, SkyPalette p)
    {
        // The order matters, since later steps cover earlier ones. The clouds veil the low tile at
        // y 1930, and the age mark and notice must come after the clouds to stay readable.
        Sky(canvas, p);
        foreach (var t in Tiles)
        {
            LetterTile(canvas, t.X, t.Y, t.Size, t.Rotation, t.Text, p, t.Near);
        }
        Title(canvas, p);
        using (var glint = Shapes.Fill(SKColors.White.WithAlpha(0xD0)))
        {
            foreach (var g in Glints)
            {
                using var path = Shapes.Sparkle(g.X, g.Y, g.R);
                canvas.DrawPath(path, glint);
            }
        }
        Clouds(canvas, p);
        AgeRating(canvas, p);
        Notice(canvas, p);
    }

    private static void Sky(SKCanvas canvas, SkyPalette p)
    {
        using var sky = Shapes.Fill(p.SkyTop);
        // Stops are fractions of the height: 0.42 falls at about y 983 and 0.72 at about y 1686.
        sky.Shader = Shapes.Vertical(0, Height, new[] { p.SkyTop, p.SkyMiddle, p.SkyLow, p.SkyBottom }, new[] { 0f, 0.42f, 0.72f, 1f });
        sky.IsDither = true;
        canvas.DrawRect(0, 0, Width, Height, sky);

        using var glow = Shapes.Fill(p.Glow);
        // The glow reaches zero alpha at 760 units from its centre, and clamping keeps it at zero
        // beyond, so filling the whole picture leaves no visible edge.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(880, 280), 760,
            new[] { p.Glow.WithAlpha(0xB0), p.Glow.WithAlpha(0x40), p.Glow.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        glow.IsDither = true;
        // Screen only lightens, so the glow brightens the sky instead of greying it.
        glow.BlendMode = SKBlendMode.Screen;
        canvas.DrawRect(0, 0, Width, Height, glow);

        using var bokeh = Shapes.Fill(SKColors.White.WithAlpha(0x1E));
        bokeh.MaskFilter = Shapes.Blur(24);
        canvas.DrawCircle(170, 880, 190, bokeh);
        canvas.DrawCircle(960, 1320, 230, bokeh);
        canvas.DrawCircle(620, 120, 150, bokeh);
    }

    /// <summary>A raised word tile; far tiles are smaller, fainter and a little soft, so the sky has depth.</summary>
    private static void LetterTile(SKCanvas canvas, float cx, float cy, float size, float rotation, string text, SkyPalette p, float near)
    {
        // Opacity grows with nearness: 0.5 gives 182 after truncation and 1 gives 255. Nearness
        // must stay within 0 to 1, as a larger value would not fit the byte.
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(110 + (145 * near))) };
        if (near < 0.4f)
        {
            layer.ImageFilter = SKImageFilter.CreateBlur(1.2f, 1.2f);
        }
        // The layer fades and blurs the finished tile as one picture. With the alpha on each paint
        // instead, the side and shadow would show through the face. The restore ends both the
        // layer and the rotation.
        canvas.SaveLayer(layer);
        canvas.RotateDegrees(rotation, cx, cy);
        Tile(canvas, cx, cy, size, text, p.TileTop, p.TileBottom, p.TileEdge, p.TileInk);
        canvas.Restore();
    }

    /// <summary>
    /// Every measure is a share of the size, so a tile looks alike at any scale. At size 290 the
    /// corner radius is 58 and the depth 21.75.
    /// </summary>
    private static void Tile(SKCanvas canvas, float cx, float cy, float size, string text, SKColor top, SKColor bottom, SKColor edge, SKColor ink)
    {
        var half = size / 2;
        var radius = size * 0.2f;
        var face = new SKRect(cx - half, cy - half, cx + half, cy + half);
        var depth = size * 0.075f;
        using (var shadow = Shapes.Fill(new SKColor(0x20, 0x30, 0x60, 0x30)))
        {
            shadow.MaskFilter = Shapes.Blur(size * 0.07f);
            // The rectangle is a struct, so this moves a copy and the face stays where it is.
            var s = face;
            s.Offset(0, depth + (size * 0.06f));
            canvas.DrawRoundRect(s, radius, radius, shadow);
        }
        using (var side = Shapes.Fill(edge))
        {
            var s = face;
            // Same shape moved down by the depth; the face drawn next hides all but a strip along
            // the bottom, which reads as thickness.
            s.Offset(0, depth);
            canvas.DrawRoundRect(s, radius, radius, side);
        }
        using (var facePaint = Shapes.Fill(top))
        {
            facePaint.Shader = Shapes.Vertical(face.Top, face.Bottom, new[] { top, bottom });
            canvas.DrawRoundRect(face, radius, radius, facePaint);
        }
        using (var shine = Shapes.Stroke(SKColors.White.WithAlpha(0x90), size * 0.025f))
        {
            var inset = face;
            // A negative inflate shrinks. The inset is 0.05 of the size and the radius drops from
            // 0.2 to 0.15 of it, so the line runs parallel to the rounded corners.
            inset.Inflate(-size * 0.05f, -size * 0.05f);
            canvas.DrawRoundRect(inset, radius * 0.75f, radius * 0.75f, shine);
        }
        using var font = new SKFont(Fonts.Bold, size * 0.6f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var inkPaint = Shapes.Fill(ink);
        Shapes.CentredText(canvas, text, cx, cy, font, inkPaint);
    }

    /// <summary>The game's name on two large golden tiles, with its line on a ribbon below.</summary>
    private static void Title(SKCanvas canvas, SkyPalette p)
    {
        var cream = new SKColor(0xFF, 0xFB, 0xEC);
        var gold = new SKColor(0xFF, 0xE2, 0x8E);
        canvas.Save();
        // Turning about the tile's own centre tilts it in place, and restoring before the second
        // tile keeps the two angles from adding up.
        canvas.RotateDegrees(-6, 392, 770);
        Tile(canvas, 392, 770, 290, "言", cream, gold, p.LogoEdge, p.LogoInk);
        canvas.Restore();
        canvas.Save();
        canvas.RotateDegrees(5, 690, 806);
        Tile(canvas, 690, 806, 290, "影", cream, gold, p.LogoEdge, p.LogoInk);
        canvas.Restore();

        // Spans x 240 to 840. The radius 46 is half the height of 92, which makes the ends fully
        // round; the rim, 7 units in, uses 39 for the same reason.
        var ribbon = SKRect.Create(540 - 300, 1036, 600, 92);
        using (var shadow = Shapes.Fill(new SKColor(0x20, 0x30, 0x60, 0x38)))
        {
            shadow.MaskFilter = Shapes.Blur(8);
            var s = ribbon;
            s.Offset(0, 8);
            canvas.DrawRoundRect(s, 46, 46, shadow);
        }
        using (var band = Shapes.Fill(p.Ribbon))
        {
            canvas.DrawRoundRect(ribbon, 46, 46, band);
        }
        using (var rim = Shapes.Stroke(SKColors.White.WithAlpha(0xC0), 4))
        {
            var r = ribbon;
            r.Inflate(-7, -7);
            canvas.DrawRoundRect(r, 39, 39, rim);
        }
        using var font = new SKFont(Fonts.Bold, 44) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var text = Shapes.Fill(SKColors.White);
        Shapes.CentredText(canvas, "以字会友 · 妙语连珠", ribbon.MidX, ribbon.MidY, font, text);
    }

    private static void Clouds(SKCanvas canvas, SkyPalette p)
    {
        // Banks go from back to front, each lower and more opaque than the last, so the ground
        // becomes nearly solid towards the bottom, where the notice is printed.
        using var far = Shapes.Fill(p.CloudFar.WithAlpha(0xB0));
        Cloud(canvas, far, 1930, new[] { (40f, 120f), (230f, 160f), (470f, 110f), (690f, 170f), (930f, 130f), (1100f, 150f) });
        using var mid = Shapes.Fill(SKColors.White.WithAlpha(0xC8));
        Cloud(canvas, mid, 2040, new[] { (-20f, 150f), (200f, 120f), (420f, 170f), (660f, 120f), (880f, 160f), (1090f, 120f) });
        using var near = Shapes.Fill(SKColors.White.WithAlpha(0xF2));
        Cloud(canvas, near, 2150, new[] { (60f, 130f), (300f, 150f), (560f, 120f), (800f, 150f), (1050f, 140f) });
    }

    /// <summary>A bank of round bumps along a line, filled down to the bottom edge.</summary>
    private static void Cloud(SKCanvas canvas, SKPaint paint, float baseline, (float X, float R)[] bumps)
    {
        using var b = new SKPathBuilder();
        // Reaches past the sides and the bottom so that no edge of the bank shows inside the
        // picture.
        b.AddRect(new SKRect(-50, baseline, Width + 50, Height + 10));
        foreach (var (x, r) in bumps)
        {
            // The centre lies 0.35 of the radius below the baseline, so a bump rises 0.65 of its
            // radius above it: radius 170 on baseline 1930 peaks at 1819.5.
            b.AddCircle(x, baseline + (r * 0.35f), r);
        }
        using var path = b.Detach();
        // Merges the rectangle and the overlapping circles into one outline; if that yields null,
        // the unmerged path is drawn.
        using var union = path.Simplify() ?? path;
        canvas.DrawPath(union, paint);
    }

    /// <summary>An age-rating mark in the corner where the touch area that opens the age-rating prompt lies.</summary>
    private static void AgeRating(SKCanvas canvas, SkyPalette p)
    {
        // A copy, so the shared touch area is not changed. It spans 895.5 to 1020.5 across and
        // 2033.5 to 2195.5 down; the plate is 8 units smaller on each side, leaving room for the
        // shadow.
        var box = AgeMark;
        box.Inflate(-8, -8);
        using (var shadow = Shapes.Fill(new SKColor(0x20, 0x30, 0x60, 0x30)))
        {
            shadow.MaskFilter = Shapes.Blur(5);
            var s = box;
            s.Offset(0, 4);
            canvas.DrawRoundRect(s, 16, 16, shadow);
        }
        using (var plate = Shapes.Fill(SKColors.White))
        {
            canvas.DrawRoundRect(box, 16, 16, plate);
        }
        // The amber panel is 94 units tall and ends at y 2141.5, leaving a white strip of 46 units
        // for the caption.
        var top = new SKRect(box.Left + 6, box.Top + 6, box.Right - 6, box.Top + 100);
        using (var amber = Shapes.Fill(new SKColor(0xF5, 0xA6, 0x23)))
        {
            amber.Shader = Shapes.Vertical(top.Top, top.Bottom, new[] { new SKColor(0xFF, 0xC2, 0x3D), new SKColor(0xF3, 0x8E, 0x1C) });
            canvas.DrawRoundRect(top, 11, 11, amber);
        }
        using (var big = new SKFont(Fonts.Bold, 50) { Subpixel = true, Edging = SKFontEdging.Antialias })
        using (var white = Shapes.Fill(SKColors.White))
        {
            Shapes.CentredText(canvas, "16+", top.MidX, top.MidY, big, white);
        }
        using var small = new SKFont(Fonts.Bold, 22) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var ink = Shapes.Fill(new SKColor(0xE0, 0x80, 0x18));
        // Centred in that strip, halfway between the panel's bottom and the plate's bottom, at y
        // 2164.5.
        Shapes.CentredText(canvas, "适龄提示", box.MidX, (top.Bottom + box.Bottom) / 2, small, ink);
    }

    private static void Notice(SKCanvas canvas, SkyPalette p)
    {
        using var font = new SKFont(Fonts.Regular, 25) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var ink = Shapes.Fill(p.NoticeInk);
        // Both lines lie below 2150, where the nearest cloud bank is filled across the full width,
        // so the ink has an even light ground.
        Shapes.CentredText(canvas, "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。", Width / 2, 2250, font, ink);
        Shapes.CentredText(canvas, "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。", Width / 2, 2292, font, ink);
    }
}
