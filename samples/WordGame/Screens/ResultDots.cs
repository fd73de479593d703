using System.Collections.Generic;
using entry.res;

namespace WordGame.Screens;

/// <summary>A row of one dot per round: green for right, red for wrong, tinted for the round in play.</summary>
internal sealed class ResultDots : BaseUI
{
    private const float Size = 44f;
    private const float Step = 72f;

    private readonly List<CommonRoundRect> dots = new();

    /// <summary>Colours the dots for <paramref name="count"/> rounds; <paramref name="current"/> is the round in play, or -1.</summary>
    public void Show(int count, IReadOnlyList<bool> results, int current)
    {
        while (dots.Count < count)
        {
            var dot = WidgetNodes.Make<CommonRoundRect>("Dot" + dots.Count, Node);
            dot.Create(Size, Size, Palette.DotPending, Size / 2, -1, -1, -1, 1);
            dots.Add(dot);
        }
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            dot.Node.SetActive(i < count);
            dot.SetX((i - ((count - 1) / 2f)) * Step);
            dot.SetColor(i < results.Count ? (results[i] ? Palette.Right : Palette.Wrong)
                : i == current ? Palette.DotCurrent
                : Palette.DotPending);
            var scale = i == current && i >= results.Count ? 1.25f : 1f;
            dot.SetScaleX(scale);
            dot.SetScaleY(scale);
        }
    }
}
