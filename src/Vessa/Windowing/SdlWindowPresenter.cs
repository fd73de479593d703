/*
 * Presents a fixed-size simulated screen in an SDL window and feeds window input back as pointer
 * events. Open starts SDL video, tries OpenGL and falls back to the CPU; whichever path wins fills
 * one presenter that owns the window, and Dispose tears it all down. Each frame the caller draws
 * on the surface from BeginFrame, and EndFrame scales that surface into the window when something
 * changed. PumpEvents polls SDL and passes events to EventTranslator, whose returned flags set
 * needsRedraw and closed. Drawing and input mapping share FitRect, so a click lands on the pixel
 * seen under it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Vessa.Input;
using Vessa.Rendering;
using static SDL.SDL3;

namespace Vessa.Windowing;

/// <summary>
/// Shows the simulated screen in a resizable desktop window, scaled to fit with letterbox bars, and turns mouse and
/// touch input into pointer events in screen pixels. Draws through OpenGL when a context can be made, otherwise on
/// the CPU. Main thread only: the GL context and the window belong to the thread that opened them.
/// </summary>
public sealed unsafe class SdlWindowPresenter : IPresenter
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    /// <summary>
    /// Tells Skia the pixel format of the window's own framebuffer in PresentGpu; it matches the
    /// 8-bit channels requested in TryOpenGpu.
    /// </summary>
    private const uint GlRgba8 = 0x8058;
    /// <summary>
    /// Applied to both axes of the usable desktop, so an automatically sized window leaves at least
    /// a tenth of each free.
    /// </summary>
    private const float DesktopFraction = 0.9f;
    /// <summary>
    /// Windows start hidden so that one whose GL attempts all fail is destroyed unseen, and so that
    /// Show can centre the window first. High pixel density lets the size in pixels differ from the
    /// size in points, which is why both are queried throughout.
    /// </summary>
    private const SDL_WindowFlags BaseWindowFlags =
        SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;

    private static readonly SKColor LetterboxColor = new(0x10, 0x10, 0x14);
    private static readonly SKSamplingOptions PresentSampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Skia probes egl* entry points on Linux; handing it SDL's pointers for those crashes inside the driver.
    private static readonly GRGlGetProcedureAddressDelegate GlLoader =
        name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name);

    /// <summary>
    /// Tried from first to last on one window; the first that yields a context, a Skia context and
    /// a GPU frame surface wins. A profile of 0 asks for no particular profile.
    /// </summary>
    private static readonly GlAttempt[] GlAttempts =
    [
        new("core 3.3", SDL_GL_CONTEXT_PROFILE_CORE, 3, 3),
        new("default", 0, 2, 1),
        new("ES 3.0", SDL_GL_CONTEXT_PROFILE_ES, 3, 0),
        new("ES 2.0", SDL_GL_CONTEXT_PROFILE_ES, 2, 0),
    ];

    private readonly int screenWidth;
    private readonly int screenHeight;
    /// <summary>
    /// Owned by the presenter once constructed, and destroyed in Dispose after everything that
    /// draws to it.
    /// </summary>
    private readonly SDL_Window* window;
    /// <summary>
    /// Set together with glInterface and grContext on the GPU path; all three stay null on the CPU
    /// path, and a null grContext is what selects CPU presenting.
    /// </summary>
    private readonly SDL_GLContextState* glContext;
    private readonly GRGlInterface? glInterface;
    private readonly GRContext? grContext;
    /// <summary>
    /// The simulated screen at its own resolution, kept for the presenter's whole life. Because it
    /// holds the last frame, the window can be repainted after an expose or resize without the
    /// caller drawing again.
    /// </summary>
    private readonly SKSurface frameSurface;
    /// <summary>
    /// What the GL configuration really has, read back after the context was made; the Skia render
    /// target must describe the framebuffer as it is, not as it was requested.
    /// </summary>
    private readonly int windowSampleCount;
    private readonly int windowStencilBits;
    private readonly EventTranslator translator;
    /// <summary>
    /// Wraps the window's framebuffer at one pixel size. PresentGpu replaces it and windowSurface
    /// as a pair when that size changes.
    /// </summary>
    private GRBackendRenderTarget? windowTarget;
    private SKSurface? windowSurface;
    /// <summary>
    /// RGBA buffer for CPU presenting when Skia cannot draw in the window's format; null until that
    /// is first needed.
    /// </summary>
    private SDL_Surface* stagingSurface;
    /// <summary>
    /// Starts true so that the first EndFrame presents even if the caller reports nothing drawn.
    /// </summary>
    private bool needsRedraw = true;
    /// <summary>
    /// Only ever set, never cleared: after one close request each later PumpEvents returns false.
    /// </summary>
    private bool closed;
    private bool disposed;

    /// <summary>
    /// Takes ownership of the window and frame surface. Used directly it makes a CPU presenter,
    /// since the GL fields keep their null defaults.
    /// </summary>
    private SdlWindowPresenter(int screenWidth, int screenHeight, SDL_Window* window, SKSurface frameSurface, string description)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.window = window;
        this.frameSurface = frameSurface;
        Description = description;
        translator = new EventTranslator(screenWidth, screenHeight);
    }

    private SdlWindowPresenter(
        int screenWidth, int screenHeight, SDL_Window* window, SKSurface frameSurface, string description,
        SDL_GLContextState* glContext, GRGlInterface glInterface, GRContext grContext, int windowSampleCount, int windowStencilBits)
        : this(screenWidth, screenHeight, window, frameSurface, description)
    {
        this.glContext = glContext;
        this.glInterface = glInterface;
        this.grContext = grContext;
        this.windowSampleCount = windowSampleCount;
        this.windowStencilBits = windowStencilBits;
    }

    public string Description { get; }

    /// <summary>True when frames go through OpenGL, false on the CPU fallback.</summary>
    internal bool UsesGpu => grContext is not null;

    /// <summary>
    /// Opens the window. <paramref name="windowScale"/> is window points per screen pixel; null picks the largest
    /// scale up to 1 that fits the desktop. Throws <see cref="InvalidOperationException"/> when no window can be opened.
    /// </summary>
    public static SdlWindowPresenter Open(string title, int screenWidth, int screenHeight, float? windowScale, Action<string> logWarning)
        => Open(title, screenWidth, screenHeight, windowScale, logWarning, allowGpu: true);

    /// <summary>
    /// Both paths end in Show, and the one taken can be read from UsesGpu. A failed GPU attempt is
    /// only logged, while a failed CPU attempt throws, as nothing is left to try.
    /// </summary>
    internal static SdlWindowPresenter Open(
        string title, int screenWidth, int screenHeight, float? windowScale, Action<string> logWarning, bool allowGpu)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(logWarning);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenHeight);
        // Written as a negated test so that NaN is refused too: NaN > 0 is false, whereas a plain
        // "requested <= 0" would let it through.
        if (windowScale is { } requested && !(requested > 0 && float.IsFinite(requested)))
        {
            throw new ArgumentOutOfRangeException(nameof(windowScale), requested, "Window scale must be a positive number.");
        }

        RasterPresenter.EnsureFontCacheLimit();

        // The host handles Ctrl+C itself, and a dev tool should not keep the screensaver away.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // Both hints come before SDL_Init so that they are in force when SDL starts its video
        // side.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException(
                $"Cannot open a window: no usable display ({SDL_GetError()}). Set DISPLAY or WAYLAND_DISPLAY, or run headless.");
        }

        // From here SDL is running, so a failure must shut it down again. On success that duty
        // passes to Dispose.
        try
        {
            float scale = windowScale ?? ChooseWindowScale(screenWidth, screenHeight, UsableDesktopSize());
            // A very small scale could round a side to 0, so each side is at least one point. With
            // a 1080x1920 screen and scale 0.4875, the sides are 526.5 and 936; Round takes halves
            // to the even number, giving 526x936.
            int windowWidth = Math.Max(1, (int)MathF.Round(screenWidth * scale));
            int windowHeight = Math.Max(1, (int)MathF.Round(screenHeight * scale));

            // Stays in the warning when the GPU is not allowed; otherwise TryOpenGpu overwrites it
            // with its own reasons.
            string gpuFailure = "disabled";
            if (allowGpu)
            {
                var gpu = TryOpenGpu(title, windowWidth, windowHeight, screenWidth, screenHeight, out gpuFailure);
                if (gpu is not null)
                {
                    return gpu.Show();
                }
            }

            logWarning($"OpenGL is not available, the window draws on the CPU: {gpuFailure}");
            return OpenCpu(title, windowWidth, windowHeight, screenWidth, screenHeight).Show();
        }
        catch
        {
            SDL_Quit();
            throw;
        }
    }

    /// <summary>
    /// Hands out the same surface each time, without clearing it: the previous frame's pixels are
    /// still there, and the presenter keeps ownership.
    /// </summary>
    public SKSurface BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return frameSurface;
    }

    /// <summary>
    /// Presents when the caller drew something or when the window itself needs repainting;
    /// otherwise the window keeps what it shows and no work is done.
    /// </summary>
    public void EndFrame(bool drawn)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!drawn && !needsRedraw)
        {
            return;
        }

        // A present that could not happen (minimised, no surface) is retried on the next frame.
        needsRedraw = !(grContext is null ? PresentCpu() : PresentGpu());
    }

    /// <summary>A key went down (not a repeat): its key code, which for letters and digits is the lower-case character.</summary>
    public event Action<uint>? KeyPressed;

    /// <summary>
    /// Drains the SDL queue without waiting. KeyPressed handlers run inside the loop, before the
    /// remaining events are read. Returns false once the user has asked to close; the window itself
    /// stays until Dispose.
    /// </summary>
    public bool PumpEvents(PointerEventQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ObjectDisposedException.ThrowIf(disposed, this);
        // Positions are mapped with the stored geometry, so it must be current before the first
        // event is translated. It would otherwise still be zero on the first call, and Emit would
        // drop the pointer events.
        UpdateTranslatorView();
        SDL_Event sdlEvent;
        while (SDL_PollEvent(&sdlEvent))
        {
            if (sdlEvent.Type == SDL_EventType.SDL_EVENT_KEY_DOWN && !sdlEvent.key.repeat)
            {
                KeyPressed?.Invoke((uint)sdlEvent.key.key);
            }
            var change = translator.Translate(sdlEvent, queue);
            // Refreshed at once rather than after the loop, so that pointer events later in the
            // same batch map through the new size.
            if ((change & WindowChange.Resized) != 0)
            {
                UpdateTranslatorView();
            }

            // Accumulated with |= because a later event without the flag must not cancel an
            // earlier request, nor one left over from a failed present.
            needsRedraw |= (change & WindowChange.Redraw) != 0;
            closed |= (change & WindowChange.Closed) != 0;
        }

        return !closed;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the teardown so that a second call returns early, and other calls that check
        // it throw instead of touching freed handles.
        disposed = true;
        if (glContext != null)
        {
            // Skia frees its GL objects on dispose, which needs our context current.
            SDL_GL_MakeCurrent(window, glContext);
        }

        // The order matters: surfaces go before the Skia context they were made on, the Skia
        // context before the GL context it frees objects in, and the GL context before its window.
        // SDL shuts down last.
        windowSurface?.Dispose();
        windowTarget?.Dispose();
        frameSurface.Dispose();
        grContext?.Dispose();
        glInterface?.Dispose();
        if (stagingSurface != null)
        {
            SDL_DestroySurface(stagingSurface);
            stagingSurface = null;
        }

        if (glContext != null)
        {
            SDL_GL_DestroyContext(glContext);
        }

        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    /// <summary>
    /// Where the simulated screen lands inside a target of the given pixel size: as large as fits, centred,
    /// edges on whole pixels so the bars stay crisp. A window sized to the screen's aspect is whole pixels on
    /// both sides, so its fitted size can fall short of it by a fraction of a pixel on one axis: such a gap
    /// is no bar, and the picture fills that axis.
    /// </summary>
    internal static SKRect FitRect(float targetWidth, float targetHeight, int screenWidth, int screenHeight)
    {
        // The tighter axis decides the scale. A 400x300 screen in a 1000x600 target gets min(2.5,
        // 2) = 2, so an 800x600 picture with left 100 and top 0. An odd gap cannot split evenly: 5
        // spare pixels give 2 on one side and 3 on the other.
        float scale = MathF.Min(targetWidth / screenWidth, targetHeight / screenHeight);
        float width = FitSide(targetWidth, screenWidth * scale);
        float height = FitSide(targetHeight, screenHeight * scale);
        float left = MathF.Round((targetWidth - width) / 2);
        float top = MathF.Round((targetHeight - height) / 2);
        return SKRect.Create(left, top, width, height);
    }

    /// <summary>
    /// Example: a 1080x1920 screen in a 526x936 window scales by 526/1080, making the exact height
    /// about 935.1. The gap of 0.9 is below 1, so the picture takes all 936. A gap of 1 or more is
    /// kept as bars, and the floor of 1 stops WindowToScreen from dividing by zero.
    /// </summary>
    private static float FitSide(float target, float exact) =>
        target - exact < 1 ? target : MathF.Max(1, MathF.Round(exact));

    /// <summary>
    /// Window point (top-left origin, in points) to simulated screen pixels (bottom-left origin, y up), through
    /// the pixel density and the letterbox. Points outside the picture map outside 0..size. Sizes must be positive.
    /// </summary>
    internal static Vector2 WindowToScreen(Vector2 windowPoint, Vector2 windowSize, Vector2 pixelSize, int screenWidth, int screenHeight)
    {
        // Continuing with a 400x300 screen, a 500x300-point window of 1000x600 pixels and a
        // picture at left 100: point (100, 75) becomes pixel (200, 150), then x = 100 * 400 / 800
        // = 50 and yDown = 150 * 300 / 600 = 75, so the result is (50, 225).
        var pixel = windowPoint * (pixelSize / windowSize);
        var picture = FitRect(pixelSize.X, pixelSize.Y, screenWidth, screenHeight);
        float x = (pixel.X - picture.Left) * screenWidth / picture.Width;
        float yDown = (pixel.Y - picture.Top) * screenHeight / picture.Height;
        return new Vector2(x, screenHeight - yDown);
    }

    /// <summary>Largest scale up to 1 at which the screen fits the usable desktop with a margin; 1 when the desktop is unknown.</summary>
    internal static float ChooseWindowScale(int screenWidth, int screenHeight, (int Width, int Height) usableDesktop)
    {
        if (usableDesktop.Width <= 0 || usableDesktop.Height <= 0)
        {
            return 1f;
        }

        // For a 1080x1920 screen on a usable 1920x1040 desktop, the width allows 1.6 and the
        // height 936 / 1920 = 0.4875, so the height decides. The cap of 1 means a small screen is
        // never enlarged on its own; a caller can still ask for that through windowScale.
        float fitWidth = DesktopFraction * usableDesktop.Width / screenWidth;
        float fitHeight = DesktopFraction * usableDesktop.Height / screenHeight;
        return MathF.Min(1f, MathF.Min(fitWidth, fitHeight));
    }

    /// <summary>Test hook: resizes the window as a user drag would.</summary>
    internal void ResizeWindow(int width, int height)
    {
        SDL_SetWindowSize(window, width, height);
        // Window managers may apply a size later, so this waits for it; a test can then read the
        // new size.
        SDL_SyncWindow(window);
    }

    /// <summary>Test hook: the pixels last presented to the window, top row first, RGBA premultiplied.</summary>
    internal SKBitmap ReadWindowPixels()
    {
        // The caller owns the returned bitmap. The GPU path needs an earlier present, because only
        // that creates windowSurface; the CPU path reads the SDL window surface instead.
        ObjectDisposedException.ThrowIf(disposed, this);
        if (grContext is not null)
        {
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

            return bitmap;
        }

        var target = SDL_GetWindowSurface(window);
        if (target == null)
        {
            throw new InvalidOperationException($"No window surface: {SDL_GetError()}");
        }

        // The window's format varies by system, so SDL makes an RGBA copy first. The pixels are
        // then copied into a bitmap of their own, because the finally block frees the SDL copy.
        var rgba = SDL_ConvertSurface(target, ByteOrderRgba);
        if (rgba == null)
        {
            throw new InvalidOperationException($"Converting the window surface failed: {SDL_GetError()}");
        }

        try
        {
            var info = new SKImageInfo(rgba->w, rgba->h, SKColorType.Rgba8888, SKAlphaType.Premul);
            var copy = new SKBitmap(info);
            using var source = new SKPixmap(info, rgba->pixels, rgba->pitch);
            source.ReadPixels(copy.Info, copy.GetPixels(), copy.RowBytes, 0, 0);
            return copy;
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }

    /// <summary>
    /// SDL names packed formats from the highest bits down, while Skia's Rgba8888 means bytes in
    /// memory order. On a little-endian machine the lowest byte comes first, so ABGR8888 is what
    /// lies in memory as R, G, B, A.
    /// </summary>
    private static SDL_PixelFormat ByteOrderRgba =>
        BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;

    /// <summary>
    /// Shared by the GPU and CPU frame surfaces, so drawing meets the same pixel format on both
    /// paths.
    /// </summary>
    private static SKImageInfo FrameInfo(int screenWidth, int screenHeight) =>
        new(screenWidth, screenHeight, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>
    /// Returns (0, 0) when there is no primary display or its bounds cannot be read, which
    /// ChooseWindowScale takes as unknown.
    /// </summary>
    private static (int Width, int Height) UsableDesktopSize()
    {
        SDL_Rect bounds;
        var display = SDL_GetPrimaryDisplay();
        return display != 0 && SDL_GetDisplayUsableBounds(display, &bounds) ? (bounds.w, bounds.h) : (0, 0);
    }

    /// <summary>
    /// Returns null with the reasons in failure when OpenGL cannot be used, leaving no window or
    /// context behind so that OpenCpu can start afresh. On success the window, context and Skia
    /// objects belong to the returned presenter.
    /// </summary>
    private static SdlWindowPresenter? TryOpenGpu(
        string title, int windowWidth, int windowHeight, int screenWidth, int screenHeight, out string failure)
    {
        // Buffer layout picks the X11 visual, so it has to be set before the window exists.
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var window = SDL_CreateWindow(title, windowWidth, windowHeight, BaseWindowFlags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window == null)
        {
            failure = $"no OpenGL window ({SDL_GetError()})";
            return null;
        }

        var errors = new List<string>();
        foreach (var attempt in GlAttempts)
        {
            // These attributes apply to the next context created, so each attempt can change them
            // while keeping the same window.
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, attempt.Profile);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, attempt.Major);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, attempt.Minor);
            var context = SDL_GL_CreateContext(window);
            if (context == null)
            {
                errors.Add($"{attempt.Name}: {SDL_GetError()}");
                continue;
            }

            GRGlInterface? glInterface = null;
            GRContext? grContext = null;
            SKSurface? frame = null;
            // Creating the context also made it current, which glGetString needs. Read before the
            // Skia steps so that a failure message can name the version.
            string version = GlString(GlVersion);
            string error;
            try
            {
                // Each step runs only if the one before gave a result, and error names the first
                // that did not. After full success error still gets a text, but it is not used
                // then.
                glInterface = GRGlInterface.Create(GlLoader);
                grContext = glInterface is null ? null : GRContext.CreateGl(glInterface);
                frame = grContext is null ? null : SKSurface.Create(grContext, true, FrameInfo(screenWidth, screenHeight));
                error = glInterface is null ? "no GL interface" : grContext is null ? "no Skia GL context" : "no GPU surface";
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                error = exception.Message;
            }

            if (frame is not null && glInterface is not null && grContext is not null)
            {
                // The host paces frames itself; waiting for vblank here would halve its rate on a miss.
                SDL_GL_SetSwapInterval(0);
                // Requested sizes are only wishes, so the granted values are read back for the
                // window's render target.
                int samples, stencil;
                SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
                SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
                // OpenGL ES version strings already start with "OpenGL ES", while desktop ones
                // start with the number, so a desktop "3.3.0" becomes "OpenGL 3.3.0".
                string versionText = version.StartsWith("OpenGL", StringComparison.Ordinal) ? version : "OpenGL " + version;
                string description = $"window {windowWidth}x{windowHeight}, GPU ({versionText}; {GlString(GlRenderer)})";
                failure = "";
                return new SdlWindowPresenter(
                    screenWidth, screenHeight, window, frame, description, context, glInterface, grContext, samples, stencil);
            }

            errors.Add($"{attempt.Name} ({version}): {error}");
            // Released from the dependent objects outwards, with the GL context last because Skia
            // frees its objects in it. The window is kept for the next attempt.
            frame?.Dispose();
            grContext?.Dispose();
            glInterface?.Dispose();
            SDL_GL_DestroyContext(context);
        }

        // The CPU path creates its own window without the OpenGL flag, so this one must go.
        SDL_DestroyWindow(window);
        failure = string.Join("; ", errors);
        return null;
    }

    /// <summary>
    /// Throws when the window or frame surface cannot be made. No presenter owns the window until
    /// the last line, so it is destroyed here if the surface fails; the catch in Open then stops
    /// SDL.
    /// </summary>
    private static SdlWindowPresenter OpenCpu(string title, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var window = SDL_CreateWindow(title, windowWidth, windowHeight, BaseWindowFlags);
        if (window == null)
        {
            throw new InvalidOperationException($"Cannot open a window: {SDL_GetError()}");
        }

        var frame = SKSurface.Create(FrameInfo(screenWidth, screenHeight));
        if (frame is null)
        {
            SDL_DestroyWindow(window);
            throw new InvalidOperationException($"Cannot allocate a {screenWidth}x{screenHeight} raster surface.");
        }

        return new SdlWindowPresenter(screenWidth, screenHeight, window, frame, $"window {windowWidth}x{windowHeight}, CPU");
    }

    /// <summary>
    /// Looks the function up through SDL and needs a current GL context. Gives "unknown" when
    /// either the function or the string is missing, so descriptions and messages can be built
    /// regardless.
    /// </summary>
    private static string GlString(uint name)
    {
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        return getString == null ? "unknown" : Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "unknown";
    }

    /// <summary>Skia colour type with the same memory layout as an SDL surface format, if there is one.</summary>
    private static SKColorType? SkiaColorType(SDL_PixelFormat format)
    {
        // The pairs below hold only for little-endian memory, where ARGB8888 lies as B, G, R, A.
        // Null sends PresentCpu through the staging surface, which works for other formats at the
        // cost of a conversion.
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

    /// <summary>
    /// Centres the still hidden window before showing it, so it does not appear in one place and
    /// jump. Returns itself so that Open can end with the call.
    /// </summary>
    private SdlWindowPresenter Show()
    {
        SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
        SDL_ShowWindow(window);
        return this;
    }

    /// <summary>
    /// Mouse positions come in points but the letterbox is computed in pixels, so the translator
    /// needs both sizes.
    /// </summary>
    private void UpdateTranslatorView()
    {
        int width, height, pixelWidth, pixelHeight;
        SDL_GetWindowSize(window, &width, &height);
        SDL_GetWindowSizeInPixels(window, &pixelWidth, &pixelHeight);
        translator.SetView(new Vector2(width, height), new Vector2(pixelWidth, pixelHeight));
    }

    private void DrawLetterboxed(SKCanvas canvas, int targetWidth, int targetHeight)
    {
        // Clears the whole target, not just the bars, so nothing of an earlier size or buffer is
        // left around the picture.
        canvas.Clear(LetterboxColor);
        using var frame = frameSurface.Snapshot();
        canvas.DrawImage(frame, FitRect(targetWidth, targetHeight, screenWidth, screenHeight), PresentSampling, null);
    }

    /// <summary>
    /// Returns true only when the buffers were swapped; on false, EndFrame keeps needsRedraw set
    /// and tries again next frame.
    /// </summary>
    private bool PresentGpu()
    {
        int pixelWidth, pixelHeight;
        if (!SDL_GetWindowSizeInPixels(window, &pixelWidth, &pixelHeight) || pixelWidth <= 0 || pixelHeight <= 0)
        {
            return false;
        }

        // Compares against the real pixel size on each present, so a resize takes effect even if
        // its event has not been polled yet.
        if (windowSurface is null || windowTarget is null || windowTarget.Width != pixelWidth || windowTarget.Height != pixelHeight)
        {
            windowSurface?.Dispose();
            windowTarget?.Dispose();
            windowTarget = new GRBackendRenderTarget(
                pixelWidth, pixelHeight, windowSampleCount, windowStencilBits, new GRGlFramebufferInfo(0, GlRgba8));
            // GL counts framebuffer rows from the bottom, so Skia is told the origin and can flip;
            // without it the picture would be upside down.
            windowSurface = SKSurface.Create(grContext, windowTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
            if (windowSurface is null)
            {
                return false;
            }
        }

        DrawLetterboxed(windowSurface.Canvas, pixelWidth, pixelHeight);
        // Skia queues its drawing, so it must be handed to GL before the swap or the swap would
        // show an unfinished buffer.
        windowSurface.Flush();
        return SDL_GL_SwapWindow(window);
    }

    private bool PresentCpu()
    {
        // Fetched anew on each present because SDL invalidates the old window surface when the
        // window is resized.
        var target = SDL_GetWindowSurface(window);
        if (target == null || target->w <= 0 || target->h <= 0)
        {
            return false;
        }

        if (SkiaColorType(target->format) is { } colorType)
        {
            // SDL requires some surfaces to be locked before their pixels are accessed directly;
            // the finally block unlocks even if drawing throws.
            if (!SDL_LockSurface(target))
            {
                return false;
            }

            try
            {
                DrawInto(target, colorType);
            }
            finally
            {
                SDL_UnlockSurface(target);
            }
        }
        else
        {
            // Unusual window format: draw in RGBA and let SDL convert.
            if (stagingSurface == null || stagingSurface->w != target->w || stagingSurface->h != target->h)
            {
                if (stagingSurface != null)
                {
                    SDL_DestroySurface(stagingSurface);
                }

                // If this fails the field is left null, since the old surface was already
                // destroyed, and the next present tries to create it again.
                stagingSurface = SDL_CreateSurface(target->w, target->h, ByteOrderRgba);
                if (stagingSurface == null)
                {
                    return false;
                }
            }

            DrawInto(stagingSurface, SKColorType.Rgba8888);
            if (!SDL_BlitSurface(stagingSurface, null, target, null))
            {
                return false;
            }
        }

        return SDL_UpdateWindowSurface(window);
    }

    /// <summary>
    /// Skia draws straight into the SDL memory without a copy, so the surface must stay alive, and
    /// locked where needed, until this returns. The pitch is passed because rows may be padded
    /// beyond width times 4 bytes.
    /// </summary>
    private void DrawInto(SDL_Surface* pixels, SKColorType colorType)
    {
        var info = new SKImageInfo(pixels->w, pixels->h, colorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels->pixels, pixels->pitch)
            ?? throw new InvalidOperationException("Cannot wrap the window surface.");
        DrawLetterboxed(surface.Canvas, pixels->w, pixels->h);
        surface.Flush();
    }

    /// <summary>What a window event asks of the presenter besides pointer samples.</summary>
    [Flags]
    internal enum WindowChange
    {
        /// <summary>
        /// Separate bits, so one event can ask for several things: a resize returns Redraw |
        /// Resized, which is 3.
        /// </summary>
        None = 0,
        Redraw = 1,
        Resized = 2,
        Closed = 4,
    }

    /// <summary>
    /// Turns SDL events into pointer events for the current window geometry. Pure bookkeeping, no SDL calls,
    /// so it can be fed hand-made events.
    /// </summary>
    internal sealed class EventTranslator
    {
        private readonly int screenWidth;
        private readonly int screenHeight;

        // Slot i holds the finger shown as pointer 1 + i; freed slots are reused so ids stay small.
        private readonly List<SDL_FingerID?> fingerSlots = [];
        /// <summary>
        /// In points, with pixelSize in pixels. Both are zero until SetView is called, and Emit
        /// drops events in that state.
        /// </summary>
        private Vector2 windowSize;
        private Vector2 pixelSize;

        public EventTranslator(int screenWidth, int screenHeight)
        {
            this.screenWidth = screenWidth;
            this.screenHeight = screenHeight;
        }

        public void SetView(Vector2 windowSize, Vector2 pixelSize)
        {
            this.windowSize = windowSize;
            this.pixelSize = pixelSize;
        }

        /// <summary>
        /// Queues pointer events and returns what the presenter itself must do. Window events
        /// return directly; input events, and kinds not listed, end in None.
        /// </summary>
        public WindowChange Translate(in SDL_Event sdlEvent, PointerEventQueue queue)
        {
            switch (sdlEvent.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    return WindowChange.Closed;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    return WindowChange.Redraw;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    return WindowChange.Redraw | WindowChange.Resized;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    {
                        var button = sdlEvent.button;
                        // SDL also reports touches as imitated mouse events. Those are skipped
                        // because the finger events cover them, and one tap would otherwise press
                        // twice. The mouse is pointer 0, and buttons other than the left are
                        // ignored.
                        if (button.which != SDL_TOUCH_MOUSEID && button.Button == SDLButton.SDL_BUTTON_LEFT)
                        {
                            var kind = button.down ? PointerEventKind.Down : PointerEventKind.Up;
                            Emit(queue, kind, 0, new Vector2(button.x, button.y), Vector2.Zero);
                        }

                        break;
                    }

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (sdlEvent.motion.which != SDL_TOUCH_MOUSEID)
                    {
                        Emit(queue, PointerEventKind.Move, 0, new Vector2(sdlEvent.motion.x, sdlEvent.motion.y), Vector2.Zero);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    {
                        var wheel = sdlEvent.wheel;
                        if (wheel.which != SDL_TOUCH_MOUSEID)
                        {
                            // Flipped ("natural") scrolling reports inverted values; undo it so up is always +y.
                            float sign = wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                            // The sign applies to both axes. The position queued with the wheel is
                            // where the cursor was, so a receiver can tell what is being scrolled.
                            var delta = new Vector2(wheel.x, wheel.y) * sign;
                            Emit(queue, PointerEventKind.Wheel, 0, new Vector2(wheel.mouse_x, wheel.mouse_y), delta);
                        }

                        break;
                    }

                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    TranslateFinger(sdlEvent.Type, sdlEvent.tfinger, queue);
                    break;
            }

            return WindowChange.None;
        }

        private void TranslateFinger(SDL_EventType type, in SDL_TouchFingerEvent finger, PointerEventQueue queue)
        {
            // The reverse of the mouse filter: touches that SDL imitates from the mouse are
            // dropped, as the mouse events already report them.
            if (finger.touchID == SDL_MOUSE_TOUCHID)
            {
                return;
            }

            int slot = fingerSlots.IndexOf(finger.fingerID);
            // A new finger takes the first free slot, or a new one at the end. If fingers A and B
            // are pointers 1 and 2 and A lifts, the next finger becomes pointer 1 while B stays 2.
            // A repeated down of a known finger keeps its slot.
            if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN && slot < 0)
            {
                slot = fingerSlots.IndexOf(null);
                if (slot < 0)
                {
                    slot = fingerSlots.Count;
                    fingerSlots.Add(null);
                }

                fingerSlots[slot] = finger.fingerID;
            }

            // Motion or release of a finger that went down before we were listening has no pointer to belong to.
            if (slot < 0)
            {
                return;
            }

            var kind = type switch
            {
                SDL_EventType.SDL_EVENT_FINGER_DOWN => PointerEventKind.Down,
                SDL_EventType.SDL_EVENT_FINGER_MOTION => PointerEventKind.Move,
                SDL_EventType.SDL_EVENT_FINGER_UP => PointerEventKind.Up,
                _ => PointerEventKind.Cancel,
            };
            // Freed before Emit, which may drop the event for a window without size; the slot must
            // become reusable even then. The local slot still gives the right pointer id below.
            if (kind is PointerEventKind.Up or PointerEventKind.Cancel)
            {
                fingerSlots[slot] = null;
            }

            // Finger positions are normalised to the window.
            Emit(queue, kind, 1 + slot, new Vector2(finger.x, finger.y) * windowSize, Vector2.Zero);
        }

        private void Emit(PointerEventQueue queue, PointerEventKind kind, int pointerId, Vector2 windowPoint, Vector2 wheelDelta)
        {
            // A minimised window has no geometry to map through.
            if (windowSize.X <= 0 || windowSize.Y <= 0 || pixelSize.X <= 0 || pixelSize.Y <= 0)
            {
                return;
            }

            // Points on the bars are queued too, with coordinates outside the screen, so a drag
            // that leaves the picture still gets its moves and its release.
            var screenPoint = WindowToScreen(windowPoint, windowSize, pixelSize, screenWidth, screenHeight);
            queue.Enqueue(new PointerEvent(kind, pointerId, screenPoint, wheelDelta));
        }
    }

    /// <summary>
    /// Name serves only the failure messages; the other three are passed to SDL as context
    /// attributes.
    /// </summary>
    private readonly record struct GlAttempt(string Name, int Profile, int Major, int Minor);
}
