namespace Vessa.Web;

/// <summary>
/// Where a page is scrolled to, per axis: the offset of the part shown, its size and the whole page's size,
/// all in one unit (the engine's own); the scroll bars need only their ratios.
/// </summary>
internal readonly record struct WebViewScrollExtent(float X, float Width, float ContentWidth, float Y, float Height, float ContentHeight);
