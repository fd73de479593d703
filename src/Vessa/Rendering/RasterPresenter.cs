using System;
using System.Threading;
using SkiaSharp;
using Vessa.Input;
using Vessa.UI.Graphics;

namespace Vessa.Rendering;

/// <summary>
/// No display at all: frames are drawn on the CPU into a surface of the screen's size and go nowhere.
/// Used for headless runs and tests.
/// </summary>
public sealed class RasterPresenter : IPresenter
{
    private const long FontCacheBytes = 64L * 1024 * 1024;
    private static int fontCacheLimitApplied;

    private readonly SKSurface surface;
    private bool disposed;

    public RasterPresenter(int screenWidth, int screenHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screenHeight);
        EnsureFontCacheLimit();
        surface = SKSurface.Create(RasterFormat.Info(screenWidth, screenHeight))
            ?? throw new InvalidOperationException($"Cannot allocate a {screenWidth}x{screenHeight} raster surface.");
    }

    public string Description => "headless, CPU";

    public SKSurface BeginFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return surface;
    }

    public void EndFrame(bool drawn) => ObjectDisposedException.ThrowIf(disposed, this);

    public bool PumpEvents(PointerEventQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        surface.Dispose();
    }

    /// <summary>
    /// Raises the glyph cache once per process: the default is too small for CJK text and makes glyphs re-rasterise every frame.
    /// </summary>
    internal static void EnsureFontCacheLimit()
    {
        if (Interlocked.Exchange(ref fontCacheLimitApplied, 1) == 0)
        {
            SKGraphics.SetFontCacheLimit(FontCacheBytes);
        }
    }
}
