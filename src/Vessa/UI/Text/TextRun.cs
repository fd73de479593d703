using SkiaSharp;

namespace Vessa.UI.Text;

/// <summary>Characters of one style on one line: their blob (origin at the line's start and baseline) and their extent for underlines.</summary>
internal readonly record struct TextRun(SKTextBlob? Blob, int Style, float Left, float Right);
