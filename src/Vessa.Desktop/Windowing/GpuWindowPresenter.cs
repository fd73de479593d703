/*
 * Shows a Skia GPU surface in an SDL window through OpenGL framebuffer 0. TryOpen makes one
 * window, then works through the context attempts until one yields a GL interface, a Skia context
 * and a frame surface, and hands them all to the private constructor. The caller draws into Frame
 * and calls Present, which fits it into a cached surface over the window's framebuffer; ReadPixels
 * reads that same surface, so it needs an earlier Present. The GL context must be current for the
 * Skia calls, and Dispose tears everything down in dependency order.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>
/// Frames drawn on the GPU: Skia on the window's OpenGL context, the frame surface letterboxed into the
/// default framebuffer and swapped. Tries a core, a default and two ES contexts, in that order.
/// </summary>
internal sealed unsafe class GpuWindowPresenter : IWindowBackend
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    /// <summary>
    /// Describes framebuffer 0 to Skia in Present and has to agree with the Rgba8888 colour type
    /// given there.
    /// </summary>
    private const uint GlRgba8 = 0x8058;

    // Skia probes egl* entry points on Linux; handing it SDL's pointers for those crashes inside the driver.
    private static readonly GRGlGetProcedureAddressDelegate GlLoader =
        name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name);

    /// <summary>
    /// Order matters, as the first attempt that gives a working frame surface wins. A profile of 0
    /// asks for no particular profile.
    /// </summary>
    private static readonly GlAttempt[] GlAttempts =
    [
        new("core 3.3", SDL_GL_CONTEXT_PROFILE_CORE, 3, 3),
        new("default", 0, 2, 1),
        new("ES 3.0", SDL_GL_CONTEXT_PROFILE_ES, 3, 0),
        new("ES 2.0", SDL_GL_CONTEXT_PROFILE_ES, 2, 0),
    ];

    private readonly SDL_GLContextState* glContext;
    private readonly GRGlInterface glInterface;
    private readonly GRContext grContext;
    /// <summary>
    /// Samples and stencil bits are read back from the created context rather than assumed from the
    /// request, because Skia must be told what framebuffer 0 really has.
    /// </summary>
    private readonly int sampleCount;
    private readonly int stencilBits;
    /// <summary>
    /// Both stay null until the first Present and are rebuilt together when the window's pixel size
    /// changes; the surface wraps the target.
    /// </summary>
    private GRBackendRenderTarget? windowTarget;
    private SKSurface? windowSurface;

    /// <summary>
    /// Takes ownership of everything passed in; Dispose releases it.
    /// </summary>
    private GpuWindowPresenter(
        SdlWindow window, SKSurface frame, string description, SDL_GLContextState* glContext, GRGlInterface glInterface,
        GRContext grContext, int sampleCount, int stencilBits)
    {
        Window = window;
        Frame = frame;
        Description = description;
        this.glContext = glContext;
        this.glInterface = glInterface;
        this.grContext = grContext;
        this.sampleCount = sampleCount;
        this.stencilBits = stencilBits;
    }

    public SdlWindow Window { get; }

    public string Description { get; }

    public SKSurface Frame { get; }

    /// <summary>An OpenGL window with a Skia context on it, or null with what each attempt said.</summary>
    public static GpuWindowPresenter? TryOpen(
        string title, int windowWidth, int windowHeight, int screenWidth, int screenHeight, bool allowSoftwareGl, out string failure)
    {
        // Buffer layout picks the X11 visual, so it has to be set before the window exists.
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var window = SdlWindow.Create(title, windowWidth, windowHeight, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window is null)
        {
            failure = $"no OpenGL window ({SDL_GetError()})";
            return null;
        }

        var errors = new List<string>();
        foreach (var attempt in GlAttempts)
        {
            // Profile and version are read when a context is created, so they can change per
            // attempt while the window is reused.
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, attempt.Profile);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, attempt.Major);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, attempt.Minor);
            var context = SDL_GL_CreateContext(window.Handle);
            if (context == null)
            {
                // Nothing was created here, so there is nothing to free before the next attempt.
                errors.Add($"{attempt.Name}: {SDL_GetError()}");
                continue;
            }

            GRGlInterface? glInterface = null;
            GRContext? grContext = null;
            SKSurface? frame = null;
            // Creating the context also made it current, which GlString relies on.
            string version = GlString(GlVersion);
            string error;
            string renderer = GlString(GlRenderer);
            if (!allowSoftwareGl && IsSoftwareRenderer(renderer))
            {
                // A software renderer ends the search instead of moving on to the next attempt;
                // the code after the loop then destroys the window and returns null.
                errors.Add($"{attempt.Name} ({version}) rasterises on the CPU ({renderer}); only changed pixels are sent from the CPU window");
                SDL_GL_DestroyContext(context);
                break;
            }
            try
            {
                // Each step runs only if the one before it succeeded, so a null travels down to
                // frame and the error names the first missing piece. With an interface but no Skia
                // context, for instance, it reads "no Skia GL context". On success the text is set
                // too but goes unused.
                glInterface = GRGlInterface.Create(GlLoader);
                grContext = glInterface is null ? null : GRContext.CreateGl(glInterface);
                frame = grContext is null ? null : SKSurface.Create(grContext, true, Letterbox.FrameInfo(screenWidth, screenHeight, gpu: true));
                error = glInterface is null ? "no GL interface" : grContext is null ? "no Skia GL context" : "no GPU surface";
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // Whatever was created before the throw is still in the locals and gets disposed
                // below.
                error = exception.Message;
            }

            if (frame is not null && glInterface is not null && grContext is not null)
            {
                // The host paces frames itself; waiting for vblank here would halve its rate on a miss.
                SDL_GL_SetSwapInterval(0);
                int samples, stencil;
                SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
                SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
                // ES version strings already begin with "OpenGL ES", while desktop ones begin with
                // the number, so only the latter get the prefix: "3.3.0" becomes "OpenGL 3.3.0".
                string versionText = version.StartsWith("OpenGL", StringComparison.Ordinal) ? version : "OpenGL " + version;
                string description = $"window {windowWidth}x{windowHeight}, GPU ({versionText}; {renderer})";
                failure = "";
                return new GpuWindowPresenter(window, frame, description, context, glInterface, grContext, samples, stencil);
            }

            errors.Add($"{attempt.Name} ({version}): {error}");
            // Skia's objects go first, in reverse order of creation, while the context they live
            // in still exists.
            frame?.Dispose();
            grContext?.Dispose();
            glInterface?.Dispose();
            SDL_GL_DestroyContext(context);
        }

        window.Destroy();
        failure = string.Join("; ", errors);
        return null;
    }

    /// <summary>
    /// Matches on part of the name, ignoring case, since drivers add details around it. An
    /// "unknown" renderer does not match and is accepted.
    /// </summary>
    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>A GPU frame goes whole: keeping the shown pixels would need a second surface the window's size.</summary>
    public bool Present(SKRectI damage)
    {
        if (!Window.TryGetPixelSize(out var pixelWidth, out var pixelHeight))
        {
            return false;
        }

        if (windowSurface is null || windowTarget is null || windowTarget.Width != pixelWidth || windowTarget.Height != pixelHeight)
        {
            // The surface goes before the target it wraps.
            windowSurface?.Dispose();
            windowTarget?.Dispose();
            // Framebuffer id 0 is the window's own. GL counts its rows from the bottom, hence the
            // BottomLeft origin below; without it the picture would be upside down.
            windowTarget = new GRBackendRenderTarget(pixelWidth, pixelHeight, sampleCount, stencilBits, new GRGlFramebufferInfo(0, GlRgba8));
            windowSurface = SKSurface.Create(grContext, windowTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
            if (windowSurface is null)
            {
                // The surface field is now null, so the next Present disposes the leftover target
                // and tries again.
                return false;
            }
        }

        Letterbox.Draw(windowSurface.Canvas, Frame, pixelWidth, pixelHeight);
        // Skia queues its drawing; it must reach GL before the swap or the buffer would be shown
        // without it.
        windowSurface.Flush();
        return SDL_GL_SwapWindow(Window.Handle);
    }

    public SKBitmap ReadPixels()
    {
        // Also true after a Present that could not create its surface.
        if (windowSurface is null || windowTarget is null)
        {
            throw new InvalidOperationException("Nothing was presented yet.");
        }

        var bitmap = new SKBitmap(new SKImageInfo(windowTarget.Width, windowTarget.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!windowSurface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            bitmap.Dispose();
            throw new InvalidOperationException("Reading the window framebuffer failed.");
        }

        // The caller owns the bitmap and must dispose it.
        return bitmap;
    }

    public void Dispose()
    {
        // Skia frees its GL objects on dispose, which needs our context current.
        SDL_GL_MakeCurrent(Window.Handle, glContext);
        // Surfaces go before the Skia context, that before the GL interface, and the native
        // context and window last, since each relies on those released after it.
        windowSurface?.Dispose();
        windowTarget?.Dispose();
        Frame.Dispose();
        grContext.Dispose();
        glInterface.Dispose();
        SDL_GL_DestroyContext(glContext);
        Window.Destroy();
    }

    /// <summary>
    /// Needs a current context. A missing entry point or a null string both give "unknown", so
    /// callers never handle null.
    /// </summary>
    private static string GlString(uint name)
    {
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        return getString == null ? "unknown" : Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "unknown";
    }

    /// <summary>
    /// Name only labels the failure text; the other values become SDL context attributes.
    /// </summary>
    private readonly record struct GlAttempt(string Name, int Profile, int Major, int Minor);
}
