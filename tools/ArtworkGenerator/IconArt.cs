using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Small icons: the document page's back arrow and the busy indicator.</summary>
internal static class IconArt
{
    public static readonly SKColor Ink = new(0x36, 0x35, 0x3B);
    public static readonly SKColor Accent = new(0x4A, 0x83, 0xEA);

    /// <summary>A rounded chevron in the page title's ink.</summary>
    public static void BackArrow(SKCanvas canvas, SKSize size)
    {
        using var paint = Shapes.Stroke(Ink, 5.5f);
        using var b = new SKPathBuilder();
        b.MoveTo(size.Width - 5, 5);
        b.LineTo(6, size.Height / 2);
        b.LineTo(size.Width - 5, size.Height - 5);
        using var path = b.Detach();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// A ring whose arc fades in towards a round head. The indicator turns clockwise, so the head
    /// sits at the clockwise end and leads.
    /// </summary>
    public static void Spinner(SKCanvas canvas, SKSize size)
    {
        var c = new SKPoint(size.Width / 2, size.Height / 2);
        const float Radius = 22;
        const float Thickness = 7;
        const float Sweep = 300;
        using var track = Shapes.Stroke(Accent.WithAlpha(0x22), Thickness);
        canvas.DrawCircle(c, Radius, track);
        using var arc = Shapes.Stroke(Accent, Thickness);
        arc.StrokeCap = SKStrokeCap.Butt;
        arc.Shader = SKShader.CreateSweepGradient(c, new[] { Accent.WithAlpha(0), Accent }, new[] { 0f, Sweep / 360f });
        using var b = new SKPathBuilder();
        b.AddArc(new SKRect(c.X - Radius, c.Y - Radius, c.X + Radius, c.Y + Radius), 0, Sweep);
        using var path = b.Detach();
        canvas.DrawPath(path, arc);
        using var head = Shapes.Fill(Accent);
        var a = Sweep * System.MathF.PI / 180f;
        canvas.DrawCircle(c.X + (Radius * System.MathF.Cos(a)), c.Y + (Radius * System.MathF.Sin(a)), Thickness / 2, head);
    }
}
