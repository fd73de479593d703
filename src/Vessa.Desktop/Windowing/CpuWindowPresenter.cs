using System;
using SDL;
using SkiaSharp;
using Vessa.UI.Graphics;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>
/// Frames drawn on the CPU: the raster frame letterboxed straight into the window's own surface where its
/// pixel layout is one Skia knows, through a staging surface in the frame's order that SDL converts otherwise.
/// </summary>
internal sealed unsafe class CpuWindowPresenter : IWindowBackend
{
    private readonly int screenWidth;
    private readonly int screenHeight;
    private SDL_Surface* stagingSurface;
    private SDL_Surface* shownSurface;
    private (int W, int H) shownSize;

    private CpuWindowPresenter(SdlWindow window, SKSurface frame, int screenWidth, int screenHeight)
    {
        Window = window;
        Frame = frame;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        Description = $"window {window.Width}x{window.Height}, CPU";
    }

    public SdlWindow Window { get; }

    public string Description { get; }

    public SKSurface Frame { get; }

    /// <summary>The SDL format whose bytes lie in memory as the host's raster frames' do (SDL names packed words, so little-endian reverses them).</summary>
    private static SDL_PixelFormat RasterOrder => (RasterFormat.ColorType, BitConverter.IsLittleEndian) switch
    {
        (SKColorType.Bgra8888, true) => SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888,
        (SKColorType.Bgra8888, false) => SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888,
        (_, true) => SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
        _ => SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888,
    };

    /// <summary>A plain window with a raster frame; throws <see cref="InvalidOperationException"/> when either cannot be had.</summary>
    public static CpuWindowPresenter Open(string title, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        // SDL would back the window's surface with a renderer that uploads and draws all of it on every
        // update; the display's own shared memory sends only the rectangles asked for.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        var window = SdlWindow.Create(title, windowWidth, windowHeight, 0)
            ?? throw new InvalidOperationException($"Cannot open a window: {SDL_GetError()}");
        var frame = SKSurface.Create(Letterbox.FrameInfo(screenWidth, screenHeight));
        if (frame is null)
        {
            window.Destroy();
            throw new InvalidOperationException($"Cannot allocate a {screenWidth}x{screenHeight} raster surface.");
        }

        return new CpuWindowPresenter(window, frame, screenWidth, screenHeight);
    }

    /// <summary>
    /// Draws the frame's <paramref name="damage"/> into the window's surface, which keeps what was shown
    /// before, and sends only that part to the display; a new or resized window surface gets all of it.
    /// </summary>
    public bool Present(SKRectI damage)
    {
        var target = SDL_GetWindowSurface(Window.Handle);
        if (target == null || target->w <= 0 || target->h <= 0)
        {
            return false;
        }

        if (SkiaColorType(target->format) is { } colorType)
        {
            if (!SDL_LockSurface(target))
            {
                return false;
            }

            SKRectI sent;
            try
            {
                var whole = target != shownSurface || (target->w, target->h) != shownSize;
                sent = whole ? new SKRectI(0, 0, target->w, target->h) : Letterbox.TargetRect(damage, target->w, target->h, screenWidth, screenHeight);
                DrawInto(target, colorType, sent);
                shownSurface = target;
                shownSize = (target->w, target->h);
            }
            finally
            {
                SDL_UnlockSurface(target);
            }

            var rect = new SDL_Rect { x = sent.Left, y = sent.Top, w = sent.Width, h = sent.Height };
            return sent.IsEmpty || SDL_UpdateWindowSurfaceRects(Window.Handle, &rect, 1);
        }
        else
        {
            // Unusual window format: draw in the frame's own order and let SDL convert.
            if (stagingSurface == null || stagingSurface->w != target->w || stagingSurface->h != target->h)
            {
                if (stagingSurface != null)
                {
                    SDL_DestroySurface(stagingSurface);
                }

                stagingSurface = SDL_CreateSurface(target->w, target->h, RasterOrder);
                if (stagingSurface == null)
                {
                    return false;
                }
            }

            DrawInto(stagingSurface, RasterFormat.ColorType, new SKRectI(0, 0, target->w, target->h));
            if (!SDL_BlitSurface(stagingSurface, null, target, null))
            {
                return false;
            }
        }

        return SDL_UpdateWindowSurface(Window.Handle);
    }

    public SKBitmap ReadPixels()
    {
        var target = SDL_GetWindowSurface(Window.Handle);
        if (target == null)
        {
            throw new InvalidOperationException($"No window surface: {SDL_GetError()}");
        }

        var copied = SDL_ConvertSurface(target, RasterOrder);
        if (copied == null)
        {
            throw new InvalidOperationException($"Converting the window surface failed: {SDL_GetError()}");
        }

        try
        {
            var info = RasterFormat.Info(copied->w, copied->h);
            var copy = new SKBitmap(info);
            using var source = new SKPixmap(info, copied->pixels, copied->pitch);
            source.ReadPixels(copy.Info, copy.GetPixels(), copy.RowBytes, 0, 0);
            return copy;
        }
        finally
        {
            SDL_DestroySurface(copied);
        }
    }

    public void Dispose()
    {
        Frame.Dispose();
        if (stagingSurface != null)
        {
            SDL_DestroySurface(stagingSurface);
            stagingSurface = null;
        }

        Window.Destroy();
    }

    /// <summary>Skia colour type with the same memory layout as an SDL surface format, if there is one.</summary>
    private static SKColorType? SkiaColorType(SDL_PixelFormat format)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return null;
        }

        return format switch
        {
            SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 => SKColorType.Bgra8888,
            SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 => SKColorType.Rgba8888,
            _ => null,
        };
    }

    private void DrawInto(SDL_Surface* pixels, SKColorType colorType, SKRectI clip)
    {
        var info = new SKImageInfo(pixels->w, pixels->h, colorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels->pixels, pixels->pitch)
            ?? throw new InvalidOperationException("Cannot wrap the window surface.");
        surface.Canvas.ClipRect(clip);
        Letterbox.Draw(surface.Canvas, Frame, pixels->w, pixels->h, raster: true);
        surface.Flush();
    }
}
