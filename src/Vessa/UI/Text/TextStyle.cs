using Vessa.UI.Graphics;

namespace Vessa.UI.Text;

/// <summary>What markup sets on a stretch of text. <see cref="Link"/> is an index into the parsed links, or −1.</summary>
internal readonly record struct TextStyle(bool Bold, bool Underline, bool HasColor, Color Color, int Link)
{
    public static readonly TextStyle Plain = new(false, false, false, default, -1);
}
