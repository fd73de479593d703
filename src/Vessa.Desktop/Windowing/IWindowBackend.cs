using System;
using SkiaSharp;

namespace Vessa.Desktop.Windowing;

/// <summary>How frames reach the window: through OpenGL, or on the CPU into the window's own surface.</summary>
internal interface IWindowBackend : IDisposable
{
    SdlWindow Window { get; }

    /// <summary>For the log: the window's size and how it draws.</summary>
    string Description { get; }

    /// <summary>The surface of the simulated screen's size that frames are drawn into.</summary>
    SKSurface Frame { get; }

    /// <summary>
    /// Letterboxes the frame into the window and shows it; false when it could not (minimised, no surface).
    /// <paramref name="damage"/> (screen pixels, y down) holds every pixel that changed since the last present:
    /// a backend that keeps what it showed may send only those.
    /// </summary>
    bool Present(SKRectI damage);

    /// <summary>The pixels last presented to the window, top row first, RGBA premultiplied.</summary>
    SKBitmap ReadPixels();
}
