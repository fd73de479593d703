namespace Zandrik.Tools.ArtworkGenerator;

/// <summary>Nine-slice borders in picture pixels, in the sidecar's order: left, bottom, right, top.</summary>
internal readonly record struct SliceBorder(int Left, int Bottom, int Right, int Top);
