/*
 * Main initialises SDL's video part, tries PresentGpu, falls back to PresentCpu when that returns
 * null, then prints the outcome and turns it into the exit code. The two present methods share a
 * contract: they create and destroy their own window, set presentedAt right after the present
 * call, and return a short label on success or null on failure. SDL_Init has to come before both
 * and SDL_Quit after both windows are gone.
 */
using System;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace BareWindow;

/// <summary>
/// The least a program on SDL3 and SkiaSharp does to show a frame: open a window, make a GL context
/// (or take the window's CPU surface when there is none), clear, present once and exit. The floor
/// that the App's start-up is measured against.
/// </summary>
internal static unsafe class Program
{
    /// <summary>
    /// The framebuffer format given to Skia in PresentGpu; it has to agree with the Rgba8888 colour
    /// type of the surface made there.
    /// </summary>
    private const uint GlRgba8 = 0x8058;
    private static readonly SKColor ClearColor = new(0x10, 0x10, 0x14);

    // Taken at the present, like the App's "first drawn" log line, so that the two are timed alike.
    private static double presentedAt;

    // Skia probes egl* entry points on Linux; SDL's pointers for those crash inside the driver.
    private static readonly GRGlGetProcedureAddressDelegate GlLoader =
        name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name);

    public static int Main(string[] args)
    {
        // Two arguments such as "--window 800x600" give (800, 600); any other argument list gets
        // the default size.
        var (width, height) = args is ["--window", var size] ? ParseSize(size) : (437, 972);
        // SDL reads this hint while initialising, so it must be set before SDL_Init. It leaves
        // Ctrl+C ending the process, since no event loop here would notice a quit event.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"BareWindow: no display ({SDL_GetError()})");
            return 1;
        }
        try
        {
            // The CPU path also runs when the GPU path got as far as the swap and the swap failed.
            // An exception from the first is not caught and skips the second.
            var how = PresentGpu(width, height) ?? PresentCpu(width, height);
            Console.WriteLine($"BareWindow: presented at {presentedAt.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)} ms");
            Console.WriteLine($"BareWindow: presented one {width}x{height} frame ({how})");
            return how == null ? 1 : 0;
        }
        finally
        {
            SDL_Quit();
        }
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        // Text without an "x" or with a non-number throws, which happens before SDL is
        // initialised.
        var parts = text.Split('x');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string? PresentGpu(int width, int height)
    {
        // SDL applies these attributes to windows and contexts created afterwards, so they must
        // precede SDL_CreateWindow. The 8 stencil bits match the 8 given to the render target
        // below.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        var window = SDL_CreateWindow("BareWindow", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window == null)
        {
            return null;
        }
        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            SDL_DestroyWindow(window);
            return null;
        }
        try
        {
            // These Skia objects are disposed at the end of the try block, before the finally
            // destroys the GL context they depend on.
            using var glInterface = GRGlInterface.Create(GlLoader);
            using var grContext = GRContext.CreateGl(glInterface);
            int pixelWidth, pixelHeight;
            // The framebuffer is measured in pixels, which can differ from the requested window
            // size on a scaled display.
            SDL_GetWindowSizeInPixels(window, &pixelWidth, &pixelHeight);
            using var target = new GRBackendRenderTarget(pixelWidth, pixelHeight, 0, 8, new GRGlFramebufferInfo(0, GlRgba8));
            // GL places the framebuffer's origin at the bottom left; the surface is told so to
            // keep Skia's top-down coordinates upright.
            using var surface = SKSurface.Create(grContext, target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
            surface.Canvas.Clear(ClearColor);
            // Skia queues its drawing, so the clear must be flushed to GL before the buffers are
            // swapped.
            surface.Flush();
            var swapped = SDL_GL_SwapWindow(window);
            presentedAt = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            return swapped ? "GPU" : null;
        }
        finally
        {
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
        }
    }

    private static string? PresentCpu(int width, int height)
    {
        var window = SDL_CreateWindow("BareWindow", width, height, 0);
        if (window == null)
        {
            return null;
        }
        try
        {
            // The surface belongs to the window and goes away with it, so it is not freed here.
            var pixels = SDL_GetWindowSurface(window);
            if (pixels == null || !SDL_LockSurface(pixels))
            {
                return null;
            }
            // On a little-endian machine these two formats store red first in memory. A mismatch
            // would swap red and blue, turning 10 10 14 into 14 10 10.
            var colorType = pixels->format is SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888
                ? SKColorType.Rgba8888
                : SKColorType.Bgra8888;
            var info = new SKImageInfo(pixels->w, pixels->h, colorType, SKAlphaType.Premul);
            // Skia draws straight into SDL's pixels, using SDL's pitch as the row length, so this
            // surface must be gone before the unlock.
            using (var surface = SKSurface.Create(info, pixels->pixels, pixels->pitch))
            {
                surface.Canvas.Clear(ClearColor);
                surface.Flush();
            }
            SDL_UnlockSurface(pixels);
            var updated = SDL_UpdateWindowSurface(window);
            presentedAt = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            return updated ? "CPU" : null;
        }
        finally
        {
            SDL_DestroyWindow(window);
        }
    }
}
