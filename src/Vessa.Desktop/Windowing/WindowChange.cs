using System;

namespace Vessa.Desktop.Windowing;

/// <summary>What a window event asks of the presenter besides pointer samples.</summary>
[Flags]
internal enum WindowChange
{
    None = 0,
    Redraw = 1,
    Resized = 2,
    Closed = 4,
}
