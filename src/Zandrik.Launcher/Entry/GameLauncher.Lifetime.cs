using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Logging;
using Vessa.Tasks;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Input;

namespace entry;

/// <summary>
/// What the game drives after the hand-over: closing the launcher's screens, bringing the mini-program
/// loading screen back and raising it, and the age-rating prompt. The game may call these in any
/// order and any number of times.
/// </summary>
public sealed partial class GameLauncher
{
    // The running fade-out of CloseGameLanucher(true); a second close lets it run on.
    private Tween? closeFade;

    /// <summary>Ends the launcher's screens; with <paramref name="fadeFlg"/> the view fades out over a second first.</summary>
    public void CloseGameLanucher(bool fadeFlg)
    {
        Log.Info("移除启动界面-1");
        canDisposeFlg = true;
        StopAllCoroutine();
        var view = LiveView();
        if (!fadeFlg)
        {
            view?.canvasGroup.KillFades();
            closeFade = null;
            DisposeGameLanucher();
            return;
        }
        if (view == null || closeFade is { IsRunning: true })
        {
            return;
        }
        var group = view.canvasGroup;
        group.KillFades();
        view.SetAlpha(1f);
        closeFade = group.Fade(0f, 1f, () =>
        {
            group.KillFades();
            closeFade = null;
            DisposeGameLanucher();
        });
    }

    /// <summary>Brings the mini-program loading screen back behind the game, and stops a fade-out of the view before it tears down.</summary>
    public void ReShowLoadingUI()
    {
        Log.Info("小程序重新显示启动UI");
        canDisposeFlg = false;
        StopAllCoroutine();
        var view = LiveView();
        if (view == null)
        {
            return;
        }
        view.canvasGroup.KillFades();
        closeFade = null;
        view.SetAlpha(1f);
        // An app run has no mini-program screen to bring back: its own screens stay as the interrupted fade left them, in front.
        if (!Utils.IsXiaoChengXu())
        {
            return;
        }
        view.ShowXCXLoadingUI();
        view.AddCadpaBtnEventListener(CommonBtn.ON_CLICK, ClickXCXCadpaBtnEventHandler);
        view.Node.SetActive(true);
        view.Node.SetAsFirstSibling();
    }

    /// <summary>Mini-program runs: raises the launcher's view in front of the game.</summary>
    public void SetLoadingUITop()
    {
        var view = LiveView();
        if (view == null || !Utils.IsXiaoChengXu())
        {
            return;
        }
        view.Node.SetAsLastSibling();
        // A prompt the player opened stays above the screen it was opened from.
        if (LivePrompt() is { } prompt && IsAddChild(prompt))
        {
            prompt.Node.SetAsLastSibling();
        }
    }

    /// <summary>Shows the age-rating prompt on top of everything under the main canvas, once some font is loaded.</summary>
    public void ShowXCXCadpaPromptUI()
    {
        if (Utils.FONT_ASSET == null && Utils.FONT_STATIC_ASSET == null)
        {
            return;
        }
        if (mainCanvas == null || mainCanvas.IsDestroyed)
        {
            return;
        }
        var prompt = LivePrompt();
        if (prompt == null)
        {
            prompt = WidgetNodes.Make<XCXCadpaPromptUI>("XCXCadpaPromptUI", mainCanvas.Node);
            xcxCadpaPromptUI = prompt;
            prompt.Create();
            prompt.SetX(0);
            prompt.SetY(0);
            prompt.SetScaleX(1);
            prompt.SetScaleY(1);
            prompt.AddCloseBtnEventListener(CommonBtn.ON_CLICK, CloseCadpaPromptUI);
        }
        else
        {
            RemoveCadpaPromptUI();
        }
        AddChild(prompt);
    }

    /// <summary>Hides the age-rating prompt if it is shown.</summary>
    public void RemoveCadpaPromptUI()
    {
        if (LivePrompt() is { } prompt && IsAddChild(prompt))
        {
            RemoveChild(prompt);
        }
    }

    private void ClickXCXCadpaBtnEventHandler(SelectableButton eventBtn) => ShowXCXCadpaPromptUI();

    private void CloseCadpaPromptUI(SelectableButton button) => RemoveCadpaPromptUI();

    /// <summary>Stops the launch tasks whose handles are kept; web requests and the settings read run on.</summary>
    private void StopAllCoroutine()
    {
        Stop(ref launchCoroutine);
        Stop(ref hotUpdateCoroutine);
        Stop(ref initContentSystemCoroutine);
        Stop(ref overTimeCoroutine);
    }

    private static void Stop(ref FrameTaskHandle? handle)
    {
        // The handle stops through its own runner, so a launcher whose node is gone can still stop its tasks.
        handle?.Stop();
        handle = null;
    }

    /// <summary>The teardown, once per close: app runs destroy the view, mini-program runs empty it and keep it for ReShowLoadingUI.</summary>
    private void DisposeGameLanucher()
    {
        if (!canDisposeFlg)
        {
            return;
        }
        var view = LiveView();
        // Nothing left to tear down: the view is gone, or a mini-program view holds no screen.
        if (view == null || (Utils.IsXiaoChengXu() && view.Node.ChildCount == 0))
        {
            return;
        }
        Log.Info("销毁启动界面");
        if (Utils.IsXiaoChengXu())
        {
            view.DisposeXCXAll();
            return;
        }
        view.DisposeAll();
        if (IsAddChild(view))
        {
            RemoveChild(view);
        }
        view.Node.Destroy();
        mainLauncerView = null;
    }

    /// <summary>The view, or none once its node has been destroyed (by teardown or by anyone else).</summary>
    private MainLauncerView? LiveView()
    {
        if (mainLauncerView is { IsDestroyed: true })
        {
            mainLauncerView = null;
        }
        return mainLauncerView;
    }

    private XCXCadpaPromptUI? LivePrompt()
    {
        if (xcxCadpaPromptUI is { IsDestroyed: true })
        {
            xcxCadpaPromptUI = null;
        }
        return xcxCadpaPromptUI;
    }
}
