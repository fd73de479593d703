/*
 * Holds the colours that the board, the dots, the result panel and the backdrop share, each packed
 * as 0xRRGGBB with no alpha. Opacity is given separately where a colour is drawn, so a value here
 * changes hue and brightness alone.
 */
namespace WordGame.Screens;

/// <summary>The game's colours, picked to sit with the launcher's blue and orange dialog frames.</summary>
internal static class Palette
{
    public const int Backdrop = 0xE6EDFF;
    public const int BackdropStars = 0xD6E1FD;
    public const int TitleOutline = 0x2E64D9;
    public const int Subtitle = 0x56608A;
    public const int Pill = 0xFFFFFF;
    public const int PillShadow = 0x9DB0E8;
    public const int PillText = 0x3D63D8;
    public const int Word = 0x718FFF;
    public const int Right = 0x34BF78;
    public const int Wrong = 0xF25C5C;
    public const int Detail = 0x54565C;
    public const int DotPending = 0xD3DBF3;
    public const int DotCurrent = 0x8EA6F5;
    /// <summary>
    /// Plain black; the dimming comes from the 0.35 opacity ResultPanel draws it with.
    /// </summary>
    public const int Shade = 0x000000;
    public const int ResultLabel = 0x9A7B52;
    public const int ResultScore = 0xF08A24;
    public const int ResultComment = 0x5A4A3A;
    public const int PlayAgain = 0xF59A3C;
}
