using entry.res;

namespace entry.ui;

/// <summary>The app loading screen's progress bar: a track and a fill that grows rightward.</summary>
public class LoadingProgressUI : BaseUI
{
    public override void Create() => base.Create();

    public void UpdateProgress(float progress)
    {
    }
}
