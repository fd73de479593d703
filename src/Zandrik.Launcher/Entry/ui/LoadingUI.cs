using System;
using entry.assetupdate;
using entry.res;

namespace entry.ui;

/// <summary>The app run's loading screen: start-up notices on black, a progress bar and a message line.</summary>
public class LoadingUI : BaseUI
{
    public Func<DownloadInfo>? GetDownloadProgress;

    public override void Create() => base.Create();

    public void InitLoadingUI()
    {
    }

    public void ShowProgressUI()
    {
    }

    public void SetUpdateProgressType(int updateType)
    {
    }

    public void ResetProgressUI()
    {
    }

    public void SetMessage(string message)
    {
    }
}
