using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>
/// The popup frame's pieces. All are neutral greys: the frame tints them with the colours of its
/// colour type, so the same pictures serve every type.
/// </summary>
internal static class FrameArt
{
    /// <summary>Corner radius of the outer frame in stage units; the corner tag follows it.</summary>
    public const float FrameRadius = 44;
    public const float FrameLip = 8;

    /// <summary>How far the body sits inside the frame, so the frame shows as a rim around it.</summary>
    public const float BodyInset = 16;
    public const float BodyRadius = 32;

    /// <summary>The outer frame: a white rounded plate over a slightly darker lip along its bottom.</summary>
    public static void Frame(SKCanvas canvas, SKSize size)
    {
        using var lip = Shapes.Fill(Shapes.Grey(0.82f));
        canvas.DrawRoundRect(new SKRect(0, 0, size.Width, size.Height), FrameRadius, FrameRadius, lip);
        using var face = Shapes.Fill(Shapes.Grey(1f));
        canvas.DrawRoundRect(new SKRect(0, 0, size.Width, size.Height - FrameLip), FrameRadius, FrameRadius, face);
    }

    /// <summary>
    /// The body: a rounded card set in from the frame's sides and bottom and flush with the title
    /// band. It is drawn in one colour and also masks the star pattern, so only its shape counts.
    /// </summary>
    public static void Body(SKCanvas canvas, SKSize size)
    {
        using var face = Shapes.Fill(Shapes.Grey(1f));
        var rect = new SKRect(BodyInset, 0, size.Width - BodyInset, size.Height - BodyInset - FrameLip);
        canvas.DrawRoundRect(rect, BodyRadius, BodyRadius, face);
    }

    /// <summary>The title band's corner tag: a wave-edged tab filling the top-right corner, with bubbles trailing off it.</summary>
    public static void CornerTag(SKCanvas canvas, SKSize size)
    {
        var w = size.Width;
        var h = size.Height;
        using var back = Shapes.Fill(Shapes.Grey(1f, 0.45f));
        using (var wave = Tab(w, h, 14, 58))
        {
            canvas.DrawPath(wave, back);
        }
        using var front = Shapes.Fill(Shapes.Grey(1f));
        using (var tab = Tab(w, h, 48, 92))
        {
            canvas.DrawPath(tab, front);
        }
        using var bubble = Shapes.Fill(Shapes.Grey(1f, 0.55f));
        canvas.DrawCircle(26, 22, 7, bubble);
        bubble.Color = Shapes.Grey(1f, 0.4f);
        canvas.DrawCircle(12, 48, 4.5f, bubble);
        bubble.Color = Shapes.Grey(1f, 0.3f);
        canvas.DrawCircle(36, 70, 3.5f, bubble);
        // Faint stars punched into the tab echo the body's star pattern.
        using var punched = Shapes.Fill(Shapes.Grey(0.9f));
        using (var s1 = Shapes.Star(158, 30, 13, 6, 5, -12))
        {
            punched.PathEffect = SKPathEffect.CreateCorner(2.5f);
            canvas.DrawPath(s1, punched);
        }
        using (var s2 = Shapes.Star(124, 62, 8, 3.8f, 5, 14))
        {
            canvas.DrawPath(s2, punched);
        }
    }

    /// <summary>A tab from an S-shaped left edge to the right side, its top-right corner rounded like the frame.</summary>
    private static SKPath Tab(float w, float h, float bottomX, float topX)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(bottomX, h);
        b.CubicTo(bottomX + 36, h, topX - 36, 0, topX, 0);
        b.LineTo(w - FrameRadius, 0);
        b.ArcTo(new SKRect(w - (2 * FrameRadius), 0, w, 2 * FrameRadius), 270, 90, false);
        b.LineTo(w, h);
        b.Close();
        return b.Detach();
    }
}
