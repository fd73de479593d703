using System;
using System.Numerics;
using entry.res;

namespace entry.ui;

/// <summary>
/// A loading screen's progress bar: a rounded track and a fill hung from its left middle, so that the
/// fill grows rightward. The two loading screens differ only in width and colours.
/// </summary>
public abstract class ProgressBarUI : BaseUI
{
    private const float BarHeight = 12;
    private const float Radius = 6;

    private readonly int trackColor;
    private readonly int fillColor;

    protected CommonRoundRect? progressBGPic;
    protected CommonRoundRect? progressPic;
    protected float totalWidth;
    protected float progress;

    protected ProgressBarUI(float totalWidth, int trackColor, int fillColor)
    {
        this.totalWidth = totalWidth;
        this.trackColor = trackColor;
        this.fillColor = fillColor;
    }

    /// <summary>The fraction shown, 0 to 1.</summary>
    public float Progress => progress;

    /// <summary>
    /// One frame of the creeping level (0 to 100): each frame closes a hundredth of the distance to 100, so
    /// the bar slows down and never quite arrives while a server is awaited.
    /// </summary>
    public static float CreepStep(float level) => MathF.Min(level + ((100f - (level % 100f)) / 100f), 100f);

    public override void Create()
    {
        base.Create();
        SetWidth(totalWidth);
        SetHeight(BarHeight);

        progressBGPic = WidgetNodes.Make<CommonRoundRect>("ProgressBGPic", Node);
        progressBGPic.Create(totalWidth, BarHeight, trackColor, Radius, -1, -1, -1, 1);

        progressPic = WidgetNodes.Make<CommonRoundRect>("ProgressPic", Node);
        progressPic.Create(progress * totalWidth, BarHeight, fillColor, Radius, -1, -1, -1, 1);
        var leftMiddle = new Vector2(0f, 0.5f);
        var rect = progressPic.rectTransform;
        rect.AnchorMin = leftMiddle;
        rect.AnchorMax = leftMiddle;
        rect.Pivot = leftMiddle;
        rect.AnchoredPosition = Vector2.Zero;

        AddChild(progressBGPic);
        AddChild(progressPic);
    }

    public void UpdateProgress(float progress)
    {
        // A broken source (NaN) shows an empty bar rather than a fill of no size at all.
        this.progress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        progressPic?.SetWidth(this.progress * totalWidth);
    }
}
