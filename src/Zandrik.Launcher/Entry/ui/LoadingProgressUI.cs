using System;
using System.Numerics;
using entry.res;

namespace entry.ui;

/// <summary>The app loading screen's progress bar: a track and a fill that grows rightward.</summary>
public class LoadingProgressUI : BaseUI
{
    private const float BarHeight = 12;
    private const float Radius = 6;

    protected CommonRoundRect? progressBGPic;
    protected CommonRoundRect? progressPic;
    protected float totalWidth = 782;
    protected float progress;

    /// <summary>The fraction shown, 0 to 1.</summary>
    public float Progress => progress;

    public override void Create()
    {
        base.Create();
        SetWidth(totalWidth);
        SetHeight(BarHeight);

        progressBGPic = WidgetNodes.Make<CommonRoundRect>("ProgressBGPic", Node);
        progressBGPic.Create(totalWidth, BarHeight, 0x2E2E2E, Radius, -1, -1, -1, 1);

        progressPic = WidgetNodes.Make<CommonRoundRect>("ProgressPic", Node);
        progressPic.Create(progress * totalWidth, BarHeight, 0xFFFFFF, Radius, -1, -1, -1, 1);
        // Pinned to the bar's left end, so the fill grows rightward.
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
