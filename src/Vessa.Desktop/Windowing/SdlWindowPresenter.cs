using System;
using SDL;
using SkiaSharp;
using Vessa.Input;
using Vessa.Rendering;
using static SDL.SDL3;

namespace Vessa.Desktop.Windowing;

/// <summary>
/// Shows the simulated screen in a resizable desktop window, scaled to fit with letterbox bars, and turns mouse and
/// touch input into pointer events in screen pixels. Draws through OpenGL when a context can be made, otherwise on
/// the CPU. Main thread only: the GL context and the window belong to the thread that opened them.
/// </summary>
public sealed unsafe class SdlWindowPresenter : IPresenter
{
    private readonly IWindowBackend backend;
    private readonly SdlEventTranslator translator;
    private readonly SKRectI wholeScreen;
    private bool needsRedraw = true;
    private bool closed;
    private bool disposed;

    private SdlWindowPresenter(IWindowBackend backend, int screenWidth, int screenHeight)
    {
        this.backend = backend;
        translator = new SdlEventTranslator(screenWidth, screenHeight);
        wholeScreen = new SKRectI(0, 0, screenWidth, screenHeight);
    }

    public string Description => backend.Description;

    /// <summary>True when frames go through OpenGL, false on the CPU fallback.</summary>
    internal bool UsesGpu => backend is GpuWindowPresenter;

    /// <summary>
    /// Opens the window. <paramref name="windowScale"/> is window points per screen pixel; null picks the largest
    /// scale up to 1 that fits the desktop. Throws <see cref="InvalidOperationException"/> when no window can be opened.
    /// </summary>
    public static SdlWindowPresenter Open(string title, int screenWidth, int screenHeight, float? windowScale, Action<string> logWarning)
        => Open(title, screenWidth, screenHeight, windowScale, logWarning, allowGpu: true, allowSoftwareGl: false);

    /// <param name="allowSoftwareGl">
    /// Whether an OpenGL that rasterises on the CPU (llvmpipe and the like) may be used. A frame that changed
    /// little draws a few pixels, but such a GL still scales and sends the whole window for every frame (about a
    /// core under Xvfb for a creeping bar, against 5% for the CPU window sending only the changed rectangle).
    /// </param>
    internal static SdlWindowPresenter Open(
        string title, int screenWidth, int screenHeight, float? windowScale, Action<string> logWarning, bool allowGpu, bool allowSoftwareGl = true)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(logWarning);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenHeight);
        if (windowScale is { } requested && !(requested > 0 && float.IsFinite(requested)))
        {
            throw new ArgumentOutOfRangeException(nameof(windowScale), requested, "Window scale must be a positive number.");
        }

        RasterPresenter.EnsureFontCacheLimit();
        SdlPlatform.Init();
        try
        {
            float scale = windowScale ?? SdlPlatform.ChooseWindowScale(screenWidth, screenHeight, SdlPlatform.UsableDesktopSize());
            int windowWidth = Math.Max(1, (int)MathF.Round(screenWidth * scale));
            int windowHeight = Math.Max(1, (int)MathF.Round(screenHeight * scale));

            IWindowBackend? backend = null;
            string gpuFailure = "disabled";
            if (allowGpu && !allowSoftwareGl && GpuDevices.WhyNoHardwareGl(OperatingSystem.IsLinux(), GpuDevices.List()) is { } noGpu)
            {
                gpuFailure = noGpu;
            }
            else if (allowGpu)
            {
                backend = GpuWindowPresenter.TryOpen(title, windowWidth, windowHeight, screenWidth, screenHeight, allowSoftwareGl, out gpuFailure);
            }

            if (backend is null)
            {
                logWarning($"OpenGL is not used, the window draws on the CPU: {gpuFailure}");
                backend = CpuWindowPresenter.Open(title, windowWidth, windowHeight, screenWidth, screenHeight);
            }

            backend.Window.Show();
            return new SdlWindowPresenter(backend, screenWidth, screenHeight);
        }
        catch
        {
            SdlPlatform.Quit();
            throw;
        }
    }

    public SKSurface BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return backend.Frame;
    }

    public void EndFrame(bool drawn) => EndFrame(drawn, wholeScreen);

    public void EndFrame(bool drawn, SKRectI damage)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!drawn && !needsRedraw)
        {
            return;
        }

        // A present that could not happen (minimised, no surface) is retried on the next frame; then, or
        // after the window asked for it, all of it is sent.
        var sent = needsRedraw ? wholeScreen : damage;
        needsRedraw = !backend.Present(sent);
    }

    /// <summary>A key went down (not a repeat): its key code, which for letters and digits is the lower-case character.</summary>
    public event Action<uint>? KeyPressed;

    public bool PumpEvents(PointerEventQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ObjectDisposedException.ThrowIf(disposed, this);
        UpdateTranslatorView();
        SDL_Event sdlEvent;
        while (SDL_PollEvent(&sdlEvent))
        {
            if (sdlEvent.Type == SDL_EventType.SDL_EVENT_KEY_DOWN && !sdlEvent.key.repeat)
            {
                KeyPressed?.Invoke((uint)sdlEvent.key.key);
            }
            var change = translator.Translate(sdlEvent, queue);
            if ((change & WindowChange.Resized) != 0)
            {
                UpdateTranslatorView();
            }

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

        disposed = true;
        backend.Dispose();
        SdlPlatform.Quit();
    }

    /// <summary>Test hook: resizes the window as a user drag would.</summary>
    internal void ResizeWindow(int width, int height) => backend.Window.Resize(width, height);

    /// <summary>Test hook: the pixels last presented to the window, top row first, RGBA premultiplied.</summary>
    internal SKBitmap ReadWindowPixels()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return backend.ReadPixels();
    }

    private void UpdateTranslatorView()
    {
        var (points, pixels) = backend.Window.Sizes();
        translator.SetView(points, pixels);
    }
}
