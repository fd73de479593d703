using System;
using entry.assetupdate;
using entry.res;
using entry.utils;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Input;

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

    private void InitLoadingUI() => Show(ref loadingUI, "LoadingUI", s => s.Create(), s => s.InitLoadingUI());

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

    public void ShowYinSiGaiYaoUI() =>
        Show(ref yinSiGaiYaoUI, "YinSiGaiYaoUI", s => s.Create(0), s => s.SetYinSiGaiYaoText(Utils.YINSIGONGGAO_BRIEF_INFO));

    public void RemoveYinSiGaiYaoUI() => Hide(yinSiGaiYaoUI);

    public void AddDisagreeBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        yinSiGaiYaoUI?.AddDisagreeBtnBtnEventListener(eventName, eventFunc);

    public void AddAgreeBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        yinSiGaiYaoUI?.AddAgreeBtnBtnEventListener(eventName, eventFunc);

    // ---- App retry prompt ----

    public void ShowRetryPromptForm(string message, string errorFlg) =>
        ShowPrompt(ref retryPromptForm, s => s.SetPromptMessage(message, errorFlg));

    public void RemoveRetryPromptForm() => Hide(retryPromptForm);

    public void AddRetryBtnBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        retryPromptForm?.AddRetryBtnBtnEventListener(eventName, eventFunc);

    public string GetErrorFlg() => retryPromptForm?.GetErrorFlg() ?? "";

    // ---- Mini-program screens ----

    public void ShowXCXLoadingUI() => Show(ref xcxLoadingUI, "XcxLoadingUI", s => s.Create(), s => s.InitLoadingUI());

    public void AddCadpaBtnEventListener(string eventName, Action<SelectableButton> eventFunc) =>
        xcxLoadingUI?.AddCadpaBtnEventListener(eventName, eventFunc);

    public void ResetXCXLoadingUI() => xcxLoadingUI?.InitLoadingUI();

    public void ShowXCXProgressUI() => xcxLoadingUI?.ShowProgressUI();

    public void SetXCXUpdateProgressType(int updateType) => xcxLoadingUI?.SetUpdateProgressType(updateType);

    public void ResetXCXProgressUI() => xcxLoadingUI?.ResetProgressUI();

    public void SetXCXMessage(string message) => xcxLoadingUI?.SetMessage(message);

    public void ShowXCXRetryPromptForm(string message, string errorFlg) =>
        ShowPrompt(ref xcxRetryPromptForm, s => s.SetPromptMessage(message, errorFlg));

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

    /// <summary>
    /// Makes the screen under this node on first use and keeps it; every call refreshes it and
    /// shows it in front of the other screens.
    /// </summary>
    private void Show<T>(ref T? screen, string nodeName, Action<T> create, Action<T> refresh)
        where T : BaseUI, new()
    {
        if (screen == null)
        {
            screen = WidgetNodes.Make<T>(nodeName, Node);
            create(screen);
        }
        refresh(screen);
        AddChild(screen);
    }

    /// <summary>Both retry prompts share one node name and open at the centre with the new message.</summary>
    private void ShowPrompt<T>(ref T? prompt, Action<T> setMessage)
        where T : BaseUI, new() =>
        Show(ref prompt, "RetryPromptForm", s => s.Create(), s =>
        {
            s.SetX(0);
            s.SetY(0);
            setMessage(s);
        });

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
