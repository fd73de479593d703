using System;

namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>The launch folders a picture is looked up in, by the kinds of run that show it.</summary>
[Flags]
internal enum RunFolder
{
    App = 1,
    Xcx = 2,

    // The launcher's toolkit pictures that a game may use in either kind of run (the popup frame).
    Both = App | Xcx,
}
