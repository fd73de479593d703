using System;
using SkiaSharp;
using Vessa.Input;

namespace Vessa.Rendering;

/// <summary>
/// Where frames go: a window or nothing at all. The host draws the simulated screen into the surface
/// that <see cref="BeginFrame"/> hands out, then calls <see cref="EndFrame"/>.
/// </summary>
public interface IPresenter : IDisposable
{
    /// <summary>Short description for the log, e.g. "window, GPU (OpenGL)".</summary>
    string Description { get; }

    /// <summary>A surface of exactly the simulated screen's size; the same one every frame.</summary>
    SKSurface BeginFrame();

    /// <summary>Shows the frame. <paramref name="drawn"/> is false when nothing changed since the last frame.</summary>
    void EndFrame(bool drawn);

    /// <summary>
    /// Shows the frame, whose changed pixels lie in <paramref name="damage"/> (screen pixels, y down): a
    /// presenter that keeps what it showed may send only those.
    /// </summary>
    void EndFrame(bool drawn, SKRectI damage) => EndFrame(drawn);

    /// <summary>Moves pending window events into <paramref name="queue"/>. Returns false once the user closed the window.</summary>
    bool PumpEvents(PointerEventQueue queue);
}
