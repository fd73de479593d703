using System;
using entry.res;
using Vessa.UI;

namespace entry.ui;

/// <summary>The mini-program run's loading screen: a background picture, a progress bar and message pictures.</summary>
public class XCXLoadingUI : BaseUI
{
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

    public void AddCadpaBtnEventListener(string eventName, Action<SelectableButton> handler)
    {
    }
}
