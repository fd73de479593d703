namespace Vessa.UI.Text;

/// <summary>
/// One laid-out line: characters [Start, End), of which [Start, ContentEnd) are not trailing
/// spaces, and [Start, VisibleEnd) are drawn. X and Baseline place it in the rectangle, y downward
/// from the top.
/// </summary>
internal struct TextLine
{
    public int Start;
    public int End;
    public int ContentEnd;
    public int VisibleEnd;
    public float Width;
    public float X;
    public float Baseline;
    public bool Visible;
    public int RunStart;
    public int RunCount;
    public bool RunsBuilt;
}
