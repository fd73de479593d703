using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The raised, rounded button faces: a neutral one that buttons tint, and the mini-program retry button.</summary>
internal static class ButtonArt
{
    public const float FaceRadius = 38;
    public const float LipDepth = 8;

    /// <summary>
    /// A white face over a grey lip and a faint shadow. Tinted, the face takes the button colour and
    /// the lip a darker shade of it, so every colour gets the same raised look.
    /// </summary>
    public static void ShadeButton(SKCanvas canvas, SKSize size)
    {
        var face = new SKRect(2, 1, size.Width - 2, size.Height - LipDepth - 4);
        DrawRaised(canvas, face, FaceRadius,
            Shapes.Grey(1f), Shapes.Grey(0.93f), Shapes.Grey(0.74f), SKColors.Empty);
    }

    /// <summary>A yellow button carrying its wording, for the retry prompt of runs that may have no font yet.</summary>
    public static void RetryButton(SKCanvas canvas, SKSize size)
    {
        var face = new SKRect(4, 2, size.Width - 4, size.Height - LipDepth - 6);
        DrawRaised(canvas, face, face.Height / 2,
            new SKColor(0xFF, 0xE8, 0x7C), new SKColor(0xFF, 0xC9, 0x3E), new SKColor(0xE3, 0x9E, 0x22),
            new SKColor(0xFF, 0xFF, 0xFF, 0x66));
        using var font = new SKFont(Fonts.Bold, 44) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var text = Shapes.Fill(new SKColor(0x6B, 0x45, 0x0E));
        Shapes.CentredText(canvas, "重新连接", face.MidX, face.MidY + 1, font, text);
    }

    private static void DrawRaised(SKCanvas canvas, SKRect face, float radius, SKColor top, SKColor bottom, SKColor lip, SKColor gloss)
    {
        using (var shadow = Shapes.Fill(new SKColor(0, 0, 0, 0x30)))
        {
            shadow.MaskFilter = Shapes.Blur(1.6f);
            canvas.DrawRoundRect(new SKRect(face.Left + 1, face.Top + LipDepth + 2, face.Right - 1, face.Bottom + LipDepth + 2), radius, radius, shadow);
        }
        using (var lipPaint = Shapes.Fill(lip))
        {
            canvas.DrawRoundRect(new SKRect(face.Left, face.Top + LipDepth, face.Right, face.Bottom + LipDepth), radius, radius, lipPaint);
        }
        using (var facePaint = Shapes.Fill(top))
        {
            facePaint.Shader = Shapes.Vertical(face.Top, face.Bottom, new[] { top, bottom });
            canvas.DrawRoundRect(face, radius, radius, facePaint);
        }
        if (gloss.Alpha > 0)
        {
            using var glossPaint = Shapes.Fill(gloss);
            glossPaint.Shader = Shapes.Vertical(face.Top, face.MidY, new[] { gloss, gloss.WithAlpha(0) });
            var inset = radius * 0.45f;
            canvas.DrawRoundRect(new SKRect(face.Left + inset, face.Top + 5, face.Right - inset, face.MidY), radius * 0.5f, radius * 0.5f, glossPaint);
        }
    }
}
