using SkiaSharp;
using Vessa.Core;
using Vessa.Input;

namespace Vessa.Rendering;

/// <summary>
/// Something the host itself draws above every canvas, outside the node tree, such as a system dialog.
/// While one is shown it takes every pointer sample; the nodes get none.
/// </summary>
public interface IHostOverlay
{
    /// <summary>Draws into the screen's surface: pixels, origin top-left, y down.</summary>
    void Draw(SKCanvas canvas, ScreenInfo screen);

    /// <summary>One raw pointer sample, in screen pixels with the origin bottom-left and y up.</summary>
    void HandlePointer(in PointerEvent pointerEvent, ScreenInfo screen);
}
