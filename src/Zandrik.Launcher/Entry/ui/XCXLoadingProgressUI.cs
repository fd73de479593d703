namespace entry.ui;

/// <summary>The mini-program loading screen's progress bar: a light track and a yellow fill.</summary>
public class XCXLoadingProgressUI : ProgressBarUI
{
    public XCXLoadingProgressUI()
        : base(910, 0xE9E9E9, 0xF8D56D)
    {
    }
}
