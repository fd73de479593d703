using System.Numerics;
using entry.res;

namespace entry.ui;

/// <summary>The mini-program loading screen's progress bar: a light track and a yellow fill that grows rightward.</summary>
public class XCXLoadingProgressUI : BaseUI
{
    protected CommonRoundRect? progressBGPic;
    protected CommonRoundRect? progressPic;
    protected float totalWidth = 910;
    protected float progress;

    /// <summary>The fraction shown, 0 to 1.</summary>
    public float Progress => progress;

    public override void Create()
    {
        base.Create();
        SetWidth(totalWidth);
        SetHeight(12);

        progressBGPic = WidgetNodes.Make<CommonRoundRect>("ProgressBGPic", Node);
        progressBGPic.Create(totalWidth, 12, 0xE9E9E9, 6, -1, -1, -1, 1);

        progressPic = WidgetNodes.Make<CommonRoundRect>("ProgressPic", Node);
        progressPic.Create(progress * totalWidth, 12, 0xF8D56D, 6, -1, -1, -1, 1);
        // Hung from the bar's left middle, so a wider fill grows rightward only.
        var leftMiddle = new Vector2(0f, 0.5f);
        progressPic.rectTransform.AnchorMin = leftMiddle;
        progressPic.rectTransform.AnchorMax = leftMiddle;
        progressPic.rectTransform.Pivot = leftMiddle;
        progressPic.SetX(0);
        progressPic.SetY(0);
    }

    public void UpdateProgress(float progress)
    {
        // NaN compares false both ways; it shows as an empty bar rather than a broken width.
        this.progress = progress > 0f ? (progress < 1f ? progress : 1f) : 0f;
        progressPic?.SetWidth(this.progress * totalWidth);
    }
}
