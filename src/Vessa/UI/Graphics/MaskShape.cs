using System;
using SkiaSharp;

namespace Vessa.UI.Graphics;

/// <summary>
/// Whether a mask's picture is a plain or rounded rectangle, found once from its pixels: opaque all
/// over save for its corners, each corner a quarter circle reaching the picture's edges. Such a mask
/// clips by geometry; any other picture needs its drawn coverage, which on a CPU surface costs two
/// layers the size of the mask, each cleared and blended over every pixel.
/// </summary>
internal sealed class MaskShape
{
    /// <summary>How far a pixel's alpha may stray from the circle's coverage, and on average, for artwork's own anti-aliasing.</summary>
    private const float MaxPixelError = 0.35f;
    private const float MaxMeanError = 0.05f;

    /// <summary>Samples per pixel side when working out a circle's coverage.</summary>
    private const int SubSamples = 4;

    private static readonly float HiddenPerArea = 1f - (MathF.PI / 4f);

    private readonly Sprite sprite;
    private readonly bool sliced;

    /// <summary>None when the picture is another shape.</summary>
    private readonly Fit? fit;

    private MaskShape(Sprite sprite, bool sliced, Fit? fit)
    {
        this.sprite = sprite;
        this.sliced = sliced;
        this.fit = fit;
    }

    /// <summary>Whether the picture is a plain or rounded rectangle.</summary>
    public bool IsRoundedRect => fit != null;

    /// <summary><paramref name="current"/> when it is for this sprite and way of drawing; else a new one, stored there.</summary>
    public static MaskShape Of(ref MaskShape? current, Sprite sprite, bool sliced)
    {
        if (current == null || current.sprite != sprite || current.sliced != sliced)
        {
            current = new MaskShape(sprite, sliced, Find(sprite, sliced));
        }
        return current;
    }

    /// <summary>
    /// Sets <paramref name="into"/> to the shape drawn over <paramref name="dest"/>: the corners scale
    /// as a sliced image's corner pieces do, or as the whole picture does.
    /// </summary>
    public bool TryShape(SKRect dest, float unitsPerPixel, SKRoundRect into, SKPoint[] corners)
    {
        if (fit == null)
        {
            return false;
        }
        var rect = sprite.Rect;
        float scaleX, scaleY;
        if (sliced)
        {
            var border = sprite.Border;
            scaleX = BorderScale(border.X + border.Z, dest.Width, unitsPerPixel);
            scaleY = BorderScale(border.W + border.Y, dest.Height, unitsPerPixel);
        }
        else
        {
            scaleX = dest.Width / rect.Width;
            scaleY = dest.Height / rect.Height;
        }
        var insets = fit.Insets;
        var shape = new SKRect(dest.Left + (insets[0] * scaleX), dest.Top + (insets[1] * scaleY), dest.Right - (insets[2] * scaleX), dest.Bottom - (insets[3] * scaleY));
        for (var i = 0; i < 4; i++)
        {
            corners[i] = new SKPoint(fit.Radii[i] * scaleX, fit.Radii[i] * scaleY);
        }
        into.SetRectRadii(shape, corners);
        return true;
    }

    /// <summary>Units per sprite pixel of a sliced image's corners along one axis: both borders shrink alike when they do not fit.</summary>
    private static float BorderScale(float borders, float span, float unitsPerPixel)
    {
        var drawn = borders * unitsPerPixel;
        return drawn > span && drawn > 0 ? MathF.Max(0f, span) / borders : unitsPerPixel;
    }

    private static Fit? Find(Sprite sprite, bool sliced)
    {
        if (!sprite.CanDraw)
        {
            return null;
        }
        var image = sprite.Texture.Image;
        if (!sliced && image.AlphaType == SKAlphaType.Opaque)
        {
            return new Fit(new float[4], new float[4]);
        }
        var r = SKRectI.Round(sprite.Rect);
        using var pixels = image.PeekPixels();
        if (pixels == null || pixels.ColorType is not (SKColorType.Rgba8888 or SKColorType.Bgra8888))
        {
            return null;
        }
        r.Intersect(new SKRectI(0, 0, pixels.Width, pixels.Height));
        if (r.Width < 1 || r.Height < 1)
        {
            return null;
        }
        var view = new View(ReadAlpha(pixels, r), r.Width, r.Height);
        if (!sliced)
        {
            return view.Opaque(0, 0, r.Width, r.Height) ? new Fit(new float[4], new float[4]) : null;
        }
        var border = sprite.Border;
        int left = (int)border.X, bottom = (int)border.Y, right = (int)border.Z, top = (int)border.W;
        if (left != border.X || bottom != border.Y || right != border.Z || top != border.W
            || left + right >= r.Width || top + bottom >= r.Height
            || !view.Opaque(left, top, r.Width - right, r.Height - bottom))
        {
            return null;
        }
        // Each side's inset (left, top, right, bottom) read across its edge piece from the picture's edge.
        var insets = new float[4];
        var sides = new (int Depth, int Start, int Length, bool FlipX, bool FlipY, bool Transpose)[]
        {
            (left, top, r.Height - top - bottom, false, false, false),
            (top, left, r.Width - left - right, false, false, true),
            (right, top, r.Height - top - bottom, true, false, false),
            (bottom, left, r.Width - left - right, false, true, true),
        };
        for (var i = 0; i < 4; i++)
        {
            var (depth, start, length, flipX, flipY, transpose) = sides[i];
            if (depth == 0)
            {
                continue;
            }
            if (view.Inset(depth, start, length, flipX, flipY, transpose) is not { } inset)
            {
                return null;
            }
            insets[i] = inset;
        }
        // Each corner read from its outer corner inwards: top-left, top-right, bottom-right, bottom-left.
        var radii = new float[4];
        var corners = new (int W, int H, float InsetX, float InsetY, bool FlipX, bool FlipY)[]
        {
            (left, top, insets[0], insets[1], false, false),
            (right, top, insets[2], insets[1], true, false),
            (right, bottom, insets[2], insets[3], true, true),
            (left, bottom, insets[0], insets[3], false, true),
        };
        for (var i = 0; i < 4; i++)
        {
            var (w, h, insetX, insetY, flipX, flipY) = corners[i];
            if (w == 0 || h == 0)
            {
                continue;
            }
            if (view.Corner(w, h, insetX, insetY, flipX, flipY) is not { } radius)
            {
                return null;
            }
            radii[i] = radius;
        }
        return new Fit(insets, radii);
    }

    /// <summary>The alpha of the pixels in <paramref name="rect"/>, row by row.</summary>
    private static byte[] ReadAlpha(SKPixmap pixels, SKRectI rect)
    {
        var span = pixels.GetPixelSpan<uint>();
        var stride = pixels.RowBytes / 4;
        var alpha = new byte[rect.Width * rect.Height];
        for (var y = 0; y < rect.Height; y++)
        {
            var row = span.Slice(((rect.Top + y) * stride) + rect.Left, rect.Width);
            for (var x = 0; x < rect.Width; x++)
            {
                alpha[(y * rect.Width) + x] = (byte)(row[x] >> 24);
            }
        }
        return alpha;
    }

    /// <summary>Insets of the shape's sides from the picture's (left, top, right, bottom) and its corners' radii, in sprite pixels.</summary>
    private sealed record Fit(float[] Insets, float[] Radii);

    /// <summary>The alpha of a picture read from any of its corners, across or along.</summary>
    private sealed class View
    {
        private readonly byte[] alpha;
        private readonly int width;
        private readonly int height;

        public View(byte[] alpha, int width, int height)
        {
            this.alpha = alpha;
            this.width = width;
            this.height = height;
        }

        public bool Opaque(int left, int top, int right, int bottom)
        {
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    if (alpha[(y * width) + x] != 255)
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        /// <summary>
        /// How far a side's edge piece is clear, read across it from the picture's edge: every line along
        /// the piece must be the same step from clear to opaque, or the stretched side would not be straight.
        /// </summary>
        public float? Inset(int depth, int start, int length, bool flipX, bool flipY, bool transpose)
        {
            if (length <= 0)
            {
                return null;
            }
            var clear = 0f;
            for (var d = 0; d < depth; d++)
            {
                clear += 1f - (At(d, start, flipX, flipY, transpose) / 255f);
            }
            for (var d = 0; d < depth; d++)
            {
                var first = At(d, start, flipX, flipY, transpose);
                if (MathF.Abs((first / 255f) - Math.Clamp(d + 1 - clear, 0f, 1f)) > MaxPixelError)
                {
                    return null;
                }
                for (var l = 1; l < length; l++)
                {
                    if (At(d, start + l, flipX, flipY, transpose) != first)
                    {
                        return null;
                    }
                }
            }
            return clear;
        }

        /// <summary>The radius of the quarter circle a corner box shows inside its sides' insets, or none when it shows another shape.</summary>
        public float? Corner(int w, int h, float insetX, float insetY, bool flipX, bool flipY)
        {
            var clear = 0f;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    clear += 1f - (At(x, y, flipX, flipY, false) / 255f);
                }
            }
            var rounded = clear - (insetX * h) - (insetY * w) + (insetX * insetY);
            var radius = MathF.Sqrt(MathF.Max(0f, rounded) / HiddenPerArea);
            if (insetX + radius > w + 0.5f || insetY + radius > h + 0.5f)
            {
                return null;
            }
            var error = 0f;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var e = MathF.Abs((At(x, y, flipX, flipY, false) / 255f) - Coverage(x, y, insetX, insetY, radius));
                    if (e > MaxPixelError)
                    {
                        return null;
                    }
                    error += e;
                }
            }
            return error / (w * h) <= MaxMeanError ? radius : null;
        }

        /// <summary>How much of pixel (x, y) a corner of <paramref name="radius"/> inside insets from (0, 0) covers.</summary>
        private static float Coverage(int x, int y, float insetX, float insetY, float radius)
        {
            float cx = insetX + radius, cy = insetY + radius;
            if ((x >= cx && y >= insetY) || (y >= cy && x >= insetX))
            {
                return 1f;
            }
            var inside = 0;
            for (var j = 0; j < SubSamples; j++)
            {
                var py = y + ((j + 0.5f) / SubSamples);
                for (var i = 0; i < SubSamples; i++)
                {
                    var px = x + ((i + 0.5f) / SubSamples);
                    float dx = cx - px, dy = cy - py;
                    if (px >= insetX && py >= insetY && (px >= cx || py >= cy || (dx * dx) + (dy * dy) <= radius * radius))
                    {
                        inside++;
                    }
                }
            }
            return inside / (float)(SubSamples * SubSamples);
        }

        /// <summary>The alpha at (x, y) counted from the chosen corner; transposed, x runs down and y across.</summary>
        private int At(int x, int y, bool flipX, bool flipY, bool transpose)
        {
            if (transpose)
            {
                (x, y) = (y, x);
            }
            return alpha[((flipY ? height - 1 - y : y) * width) + (flipX ? width - 1 - x : x)];
        }
    }
}
