/*
 * Draws two pictures onto a canvas the caller supplies, using the paths and paints from Shapes.
 * StarTile places its shapes from two tables of fractions, so the pattern scales with the tile.
 * Badge stacks layers from back to front, and its star has a fixed pixel size that does not follow
 * the canvas.
 */
using SkiaSharp;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The popup frame's star pattern tile and its star badge.</summary>
internal static class StarArt
{
    // Position and size as fractions of the tile, rotation in degrees, opacity.
    private static readonly (float X, float Y, float R, float Rotation, float Alpha)[] TileStars =
    {
        (0.18f, 0.22f, 0.095f, -10f, 1f),
        (0.68f, 0.12f, 0.050f, 15f, 0.8f),
        (0.80f, 0.55f, 0.085f, 12f, 1f),
        (0.40f, 0.62f, 0.045f, -20f, 0.8f),
        (0.12f, 0.80f, 0.060f, 5f, 0.9f),
        (0.58f, 0.90f, 0.032f, 0f, 0.7f),
    };

    /// <summary>
    /// Positions and radius are tile fractions as for the stars; the dots share one opacity, set
    /// where they are drawn.
    /// </summary>
    private static readonly (float X, float Y, float R)[] TileDots =
    {
        (0.45f, 0.30f, 0.012f),
        (0.93f, 0.86f, 0.010f),
        (0.28f, 0.47f, 0.008f),
        (0.62f, 0.40f, 0.010f),
        (0.96f, 0.24f, 0.008f),
    };

    /// <summary>
    /// A seamless tile of soft stars and dots. It is drawn in one colour over the body, so only its
    /// coverage counts; shapes that cross an edge are drawn again on the far side.
    /// </summary>
    public static void StarTile(SKCanvas canvas, SKSize size)
    {
        var w = size.Width;
        var h = size.Height;
        using var paint = Shapes.Fill(SKColors.White);
        // Draws the whole pattern nine times, shifted by whole tiles. A star at X 0.98 with radius
        // 0.05 would run off the right edge, and its dx = -1 copy at -0.02 would supply the
        // missing part on the left.
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                foreach (var s in TileStars)
                {
                    // Radii scale with the width alone, so shapes stay undistorted on a tile that
                    // is not square.
                    var outer = s.R * w;
                    using var star = Shapes.Star((s.X + dx) * w, (s.Y + dy) * h, outer, outer * 0.5f, 5, s.Rotation);
                    paint.Color = Shapes.Grey(1f, s.Alpha);
                    paint.PathEffect = SKPathEffect.CreateCorner(outer * 0.16f);
                    canvas.DrawPath(star, paint);
                }
                // The paint is shared, so the last star's corner rounding and opacity are replaced
                // before the dots are drawn.
                paint.PathEffect = null;
                paint.Color = Shapes.Grey(1f, 0.85f);
                foreach (var d in TileDots)
                {
                    canvas.DrawCircle((d.X + dx) * w, (d.Y + dy) * h, d.R * w, paint);
                }
            }
        }
    }

    /// <summary>A plump golden star with a white rim, a gloss and two glints; drawn in its own colours.</summary>
    public static void Badge(SKCanvas canvas, SKSize size)
    {
        var cx = size.Width * 0.5f;
        var cy = size.Height * 0.53f;
        // Radii in pixels, while the centre follows the canvas size; a smaller canvas would crop
        // the star rather than shrink it.
        const float Outer = 74;
        const float Inner = 41;
        const float Rotation = -8;
        using var corner = SKPathEffect.CreateCorner(13);
        using var star = Shapes.Star(cx, cy, Outer, Inner, 5, Rotation);

        using (var shadow = Shapes.Fill(new SKColor(0x1A, 0x2A, 0x6B, 0x48)))
        {
            shadow.PathEffect = corner;
            shadow.MaskFilter = Shapes.Blur(4);
            canvas.Save();
            // Moves only the shadow down; Restore puts the later layers back on the unshifted
            // centre.
            canvas.Translate(0, 6);
            canvas.DrawPath(star, shadow);
            canvas.Restore();
        }
        // Strokes straddle the outline: this one reaches 7.5 pixels outside and the white rim 5,
        // leaving 2.5 of orange showing. The body, drawn after both, covers their inner halves.
        using (var edge = Shapes.Stroke(new SKColor(0xE8, 0x86, 0x1E), 15))
        {
            edge.PathEffect = corner;
            canvas.DrawPath(star, edge);
        }
        using (var rim = Shapes.Stroke(SKColors.White, 10))
        {
            rim.PathEffect = corner;
            canvas.DrawPath(star, rim);
        }
        using (var body = Shapes.Fill(SKColors.Gold))
        {
            body.PathEffect = corner;
            // The gradient's centre sits up and to the left of the star's, so the palest colour
            // reads as light from that side.
            body.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 14, cy - 22), Outer * 1.15f,
                new[] { new SKColor(0xFF, 0xF6, 0xB0), new SKColor(0xFF, 0xD2, 0x3F), new SKColor(0xFF, 0xA3, 0x1F) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            canvas.DrawPath(star, body);
        }
        using (var inner = Shapes.Star(cx, cy + 2, Outer * 0.62f, Inner * 0.62f, 5, Rotation))
        using (var bevel = Shapes.Fill(new SKColor(0xFF, 0xF3, 0x9A, 0x70)))
        {
            bevel.PathEffect = SKPathEffect.CreateCorner(8);
            canvas.DrawPath(inner, bevel);
        }
        using (var gloss = Shapes.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0xA0)))
        {
            // The shader supplies the colour, but the paint's alpha still scales it. The oval's
            // top is a fifth of the way down the fade, so 176 drops to about 141, then by 160/255
            // to about 88.
            gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - 50), new SKPoint(cx, cy),
                new[] { new SKColor(0xFF, 0xFF, 0xFF, 0xB0), new SKColor(0xFF, 0xFF, 0xFF, 0) }, SKShaderTileMode.Clamp);
            canvas.Save();
            // The pivot is within a pixel of the oval's centre, so the gloss tilts almost in
            // place, its fade with it.
            canvas.RotateDegrees(-20, cx - 20, cy - 26);
            canvas.DrawOval(new SKRect(cx - 38, cy - 40, cx - 2, cy - 14), gloss);
            canvas.Restore();
        }
        using var glint = Shapes.Fill(SKColors.White);
        // The glints are placed from the canvas corners, not the star; this one keeps 7 pixels
        // clear of the top and right edges.
        using (var g1 = Shapes.Sparkle(size.Width - 22, 22, 15))
        {
            canvas.DrawPath(g1, glint);
        }
        using (var g2 = Shapes.Sparkle(20, size.Height - 30, 10))
        {
            canvas.DrawPath(g2, glint);
        }
    }
}
