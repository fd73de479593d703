namespace entry.ui;

/// <summary>The app loading screen's progress bar: a dark track and a white fill.</summary>
public class LoadingProgressUI : ProgressBarUI
{
    public LoadingProgressUI()
        : base(782, 0x2E2E2E, 0xFFFFFF)
    {
    }
}
