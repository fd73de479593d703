namespace Zandrik.App.Matrix;

/// <summary>A rectangle of a screenshot in pixels, from its top-left corner, as a picture viewer counts.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
