namespace Zandrik.App.Matrix;

/// <summary>The kinds of fault the matrix looks for, as named in its report and baseline.</summary>
public static class FindingKind
{
    /// <summary>Laid-out text needs more room than its rectangle and is drawn past it.</summary>
    public const string TextOverflow = "text-overflow";

    /// <summary>Text cut by truncation or by a mask above it.</summary>
    public const string TextClipped = "text-clipped";

    /// <summary>Text or a button partly outside the screen.</summary>
    public const string Offscreen = "offscreen";

    /// <summary>Text or a button under the status bar, a cut-out or the home indicator.</summary>
    public const string SafeArea = "safe-area";

    /// <summary>Edge rows or columns where nothing was drawn over the clear colour.</summary>
    public const string Band = "band";

    /// <summary>A button smaller than a finger on that device.</summary>
    public const string TapSize = "tap-size";

    /// <summary>Two buttons whose tap areas overlap.</summary>
    public const string TapOverlap = "tap-overlap";

    /// <summary>Text too faint against what lies under it.</summary>
    public const string Contrast = "contrast";

    /// <summary>Characters the font has no glyph for.</summary>
    public const string MissingGlyph = "missing-glyph";

    public static readonly string[] All = [TextOverflow, TextClipped, Offscreen, SafeArea, Band, TapSize, TapOverlap, Contrast, MissingGlyph];
}
