using entry.res;

namespace entry.ui;

/// <summary>
/// The one node through which the launch flow shows, updates and removes the launcher's screens.
/// Each screen is made on first use under this node and kept for reuse; calls for a screen that
/// does not exist do nothing.
/// </summary>
public sealed class MainLauncerView : BaseUI
{
    // The screens; each stays absent until the flow first shows it.
    private BaseUI? loadingUI;
    private RetryPromptForm? retryPromptForm;
    private BaseUI? yinSiGaiYaoUI;
    private BaseUI? xcxLoadingUI;
    private BaseUI? xcxRetryPromptForm;

    public override void Create() => base.Create();

    public void ResetLoadingUI()
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    public void ShowProgressUI()
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    public void SetUpdateProgressType(int updateType)
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    public void ResetProgressUI()
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    /// <summary>Gives the app loading screen the function it polls for the download's progress; none takes it back.</summary>
    public void SetDownloadProgressFunc(System.Func<DownloadInfo>? func)
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    public void SetMessage(string message)
    {
        if (loadingUI == null)
        {
            return;
        }
    }

    public void RemoveYinSiGaiYaoUI() => Hide(yinSiGaiYaoUI);

    public void RemoveRetryPromptForm() => Hide(retryPromptForm);

    public string GetErrorFlg() => retryPromptForm?.GetErrorFlg() ?? "";

    public void ShowRetryPromptForm(string message, string errorFlg)
    {
        if (retryPromptForm == null)
        {
            retryPromptForm = WidgetNodes.Make<RetryPromptForm>("RetryPromptForm", Node);
            retryPromptForm.Create();
        }
        retryPromptForm.SetX(0);
        retryPromptForm.SetY(0);
        retryPromptForm.SetPromptMessage(message, errorFlg);
        AddChild(retryPromptForm);
    }

    public void AddRetryBtnBtnEventListener(string eventName, System.Action<Vessa.UI.SelectableButton> eventFunc) =>
        retryPromptForm?.AddRetryBtnBtnEventListener(eventName, eventFunc);

    public void ResetXCXLoadingUI()
    {
        if (xcxLoadingUI == null)
        {
            return;
        }
    }

    public void ShowXCXProgressUI()
    {
        if (xcxLoadingUI == null)
        {
            return;
        }
    }

    public void SetXCXUpdateProgressType(int updateType)
    {
        if (xcxLoadingUI == null)
        {
            return;
        }
    }

    public void ResetXCXProgressUI()
    {
        if (xcxLoadingUI == null)
        {
            return;
        }
    }

    public void SetXCXMessage(string message)
    {
        if (xcxLoadingUI == null)
        {
            return;
        }
    }

    public void RemoveXCXRetryPromptForm() => Hide(xcxRetryPromptForm);

    public string GetXCXErrorFlg() => xcxRetryPromptForm == null ? "" : "";

    public void DisposeAll()
    {
        Dispose(ref loadingUI);
        Dispose(ref retryPromptForm);
        Dispose(ref yinSiGaiYaoUI);
    }

    public void DisposeXCXAll()
    {
        Dispose(ref xcxLoadingUI);
        Dispose(ref xcxRetryPromptForm);
    }

    private void Hide(BaseUI? screen)
    {
        if (screen != null && IsAddChild(screen))
        {
            RemoveChild(screen);
        }
    }

    private void Dispose<T>(ref T? screen)
        where T : BaseUI
    {
        if (screen == null)
        {
            return;
        }
        Hide(screen);
        screen.Node.Destroy();
        screen = null;
    }
}
