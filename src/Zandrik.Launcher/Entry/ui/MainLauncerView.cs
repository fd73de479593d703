using System;
using entry.assetupdate;
using entry.res;
using entry.utils;
using Vessa.Tweening;
using Vessa.UI;

namespace entry.ui;

/// <summary>
/// The one node through which the launch flow shows, updates and removes the launcher's screens.
/// Each screen is made on first use under this node and kept for reuse; calls for a screen that
/// does not exist do nothing.
/// </summary>
public sealed class MainLauncerView : BaseUI
{
    // The screens; each stays absent until the flow first shows it.
    private LoadingUI? loadingUI;
    private RetryPromptForm? retryPromptForm;
    private YinSiGaiYaoUI? yinSiGaiYaoUI;
    private XCXLoadingUI? xcxLoadingUI;
    private XCXRetryPromptForm? xcxRetryPromptForm;

    public override void Create() => base.Create();

    // ---- App loading screen ----

    private void InitLoadingUI()
    {
        if (loadingUI == null)
        {
            loadingUI = WidgetNodes.Make<LoadingUI>("LoadingUI", Node);
            loadingUI.Create();
        }
        loadingUI.InitLoadingUI();
        AddChild(loadingUI);
    }

    /// <summary>Shows the loading screen and fades it in from 0.2 over a second; a second call replaces the first fade and its callback.</summary>
    public void LoadingUIComeIn(Action? completeFunc)
    {
        InitLoadingUI();
        var screen = loadingUI!;
        screen.SetAlpha(0.2f);
        var group = screen.canvasGroup;
        group.KillFades();
        group.Fade(1f, 1f, () =>
        {
            group.KillFades();
            completeFunc?.Invoke();
        });
    }

    public void ResetLoadingUI() => loadingUI?.InitLoadingUI();

    public void ShowProgressUI() => loadingUI?.ShowProgressUI();

    public void SetUpdateProgressType(int updateType) => loadingUI?.SetUpdateProgressType(updateType);

    public void ResetProgressUI() => loadingUI?.ResetProgressUI();

    public void SetMessage(string message) => loadingUI?.SetMessage(message);

    /// <summary>Gives the app loading screen the function it polls for the download's progress; none takes it back.</summary>
    public void SetDownloadProgressFunc(Func<DownloadInfo>? func)
    {
        if (loadingUI != null)
        {
            loadingUI.GetDownloadProgress = func;
        }
    }

    // ---- Privacy summary ----

    public void ShowYinSiGaiYaoUI()
    {
        if (yinSiGaiYaoUI == null)
        {
            yinSiGaiYaoUI = WidgetNodes.Make<YinSiGaiYaoUI>("YinSiGaiYaoUI", Node);
            yinSiGaiYaoUI.Create(0);
        }
        yinSiGaiYaoUI.SetYinSiGaiYaoText(Utils.YINSIGONGGAO_BRIEF_INFO);
        AddChild(yinSiGaiYaoUI);
    }

    public void RemoveYinSiGaiYaoUI() => Hide(yinSiGaiYaoUI);

    public void AddDisagreeBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        yinSiGaiYaoUI?.AddDisagreeBtnBtnEventListener(eventName, eventFunc);

    public void AddAgreeBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        yinSiGaiYaoUI?.AddAgreeBtnBtnEventListener(eventName, eventFunc);

    // ---- App retry prompt ----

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

    public void RemoveRetryPromptForm() => Hide(retryPromptForm);

    public void AddRetryBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        retryPromptForm?.AddRetryBtnBtnEventListener(eventName, eventFunc);

    public string GetErrorFlg() => retryPromptForm?.GetErrorFlg() ?? "";

    // ---- Mini-program screens ----

    public void ShowXCXLoadingUI()
    {
        if (xcxLoadingUI == null)
        {
            xcxLoadingUI = WidgetNodes.Make<XCXLoadingUI>("XcxLoadingUI", Node);
            xcxLoadingUI.Create();
        }
        xcxLoadingUI.InitLoadingUI();
        AddChild(xcxLoadingUI);
    }

    public void AddCadpaBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        xcxLoadingUI?.AddCadpaBtnEventListener(eventName, eventFunc);

    public void ResetXCXLoadingUI() => xcxLoadingUI?.InitLoadingUI();

    public void ShowXCXProgressUI() => xcxLoadingUI?.ShowProgressUI();

    public void SetXCXUpdateProgressType(int updateType) => xcxLoadingUI?.SetUpdateProgressType(updateType);

    public void ResetXCXProgressUI() => xcxLoadingUI?.ResetProgressUI();

    public void SetXCXMessage(string message) => xcxLoadingUI?.SetMessage(message);

    public void ShowXCXRetryPromptForm(string message, string errorFlg)
    {
        if (xcxRetryPromptForm == null)
        {
            xcxRetryPromptForm = WidgetNodes.Make<XCXRetryPromptForm>("RetryPromptForm", Node);
            xcxRetryPromptForm.Create();
        }
        xcxRetryPromptForm.SetX(0);
        xcxRetryPromptForm.SetY(0);
        xcxRetryPromptForm.SetPromptMessage(message, errorFlg);
        AddChild(xcxRetryPromptForm);
    }

    public void RemoveXCXRetryPromptForm() => Hide(xcxRetryPromptForm);

    public void AddXCXRetryBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        xcxRetryPromptForm?.AddRetryBtnBtnEventListener(eventName, eventFunc);

    public string GetXCXErrorFlg() => xcxRetryPromptForm?.GetErrorFlg() ?? "";

    // ---- Teardown ----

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
