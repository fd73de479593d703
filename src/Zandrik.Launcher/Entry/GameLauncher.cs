/*
 * Builds the launcher's stage once the settings are read, then hands control to the launch steps.
 * Attaching starts the settings read, whose callback, InitLauncher, creates the event system,
 * canvas and main view, and either fades the loading screen in before StartLaunch or calls
 * StartLaunchXCX at once. The handshake, consent and teardown steps report back through the
 * progress and message methods here, which pick the app or mini-program variant of the view by
 * Utils.IsXiaoChengXu(). They share mainLauncerView, which is null before the stage exists and
 * after an app teardown, so these methods then do nothing.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Threading;
using entry.assetupdate;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Tasks;
using Vessa.UI;
using Vessa.UI.Input;

namespace entry;

/// <summary>
/// Drives the start-up: reads the settings, sets up the stage, and starts the launch on the app
/// or the mini-program path. The first scene's launcher node carries it; the process has one.
/// </summary>
public sealed partial class GameLauncher : ScriptComponent
{
    private const string dllLabelKey = "assembly";
    private const string assemblyConfigKey = "AssemblyConfig";

    private Canvas? mainCanvas;
    private CanvasScaler? canvasScaler;
    private MainLauncerView? mainLauncerView;
    // The launch steps after stage setup (handshake, consent, hot update, teardown) use these.
    private XCXCadpaPromptUI? xcxCadpaPromptUI;
    /// <summary>
    /// Task handles are kept so that StopAllCoroutine can stop them on a close or a re-show; null
    /// means there is nothing to stop.
    /// </summary>
    private FrameTaskHandle? launchCoroutine;
    private FrameTaskHandle? initContentSystemCoroutine;
    private FrameTaskHandle? hotUpdateCoroutine;
    /// <summary>
    /// Set afresh by the first handshake answer; any non-empty value holds the launch at the retry
    /// prompt.
    /// </summary>
    private string serverMessage = "";
    /// <summary>
    /// True once the five-second wait has reported failure; a first answer or error arriving later
    /// is then dropped. GetServerInfo clears it for each new attempt.
    /// </summary>
    private bool overTimeFlg;
    private FrameTaskHandle? overTimeCoroutine;
    /// <summary>
    /// Permits teardown: closing sets it and ReShowLoadingUI clears it, so DisposeGameLanucher
    /// returns early after a re-show.
    /// </summary>
    private bool canDisposeFlg;
    private Assembly? hotUpdateAssembly;
    private readonly Dictionary<string, byte[]> dllBytesCache = new();
    private List<AssemblyInfo>? assemblyConfig;
    public string enterStatement = "HotUpdate_GameEntry_Start";
    public bool enableHotlink = true;

    public static GameLauncher? Instance;
    /// <summary>
    /// Stays null until InitLauncher captures the context of the thread it runs on.
    /// </summary>
    public static SynchronizationContext? _context;

    /// <summary>Back to a new process's state: no launcher yet, no main-thread context captured.</summary>
    internal static void ResetForNewRun()
    {
        Instance = null;
        _context = null;
    }

    internal Canvas? MainCanvas => mainCanvas;

    internal CanvasScaler? Scaler => canvasScaler;

    internal MainLauncerView? View => mainLauncerView;

    protected override void OnAttached()
    {
        Log.Info("GameLanucher-Awake");
        // Set before the settings are read, so a non-null Instance does not mean that the canvas
        // or the view exists yet.
        Instance = this;
        // Owned by this component: a launcher destroyed before the file arrives sets up no stage.
        StartTask(GameConfig.InitializationSync(InitLauncher));
    }

    /// <summary>The canvas metrics for a screen of <paramref name="w"/> × <paramref name="h"/> pixels on the configured stage.</summary>
    public static (float Match, float CanvasW, float CanvasH, float ScaleStage) ComputeCanvasMetrics(float w, float h, float stageW, float stageH, float scaleStage)
    {
        // The screen's width in stage units when its height is scaled to stageH.
        var fitWidth = stageH / h * w;
        float match, canvasW, canvasH;
        // A screen up to 35 units too narrow still fits by height: on a 1280 × 720 stage a fitted
        // width of 1250 gives match 1, canvas 1250 × 720 and the scale passed in.
        if (stageW - fitWidth > 35)
        {
            match = 0;
            canvasW = stageW;
            canvasH = stageW / w * h;
        }
        else
        {
            match = 1;
            canvasW = stageH / h * w;
            canvasH = stageH;
        }
        // Only the height fit can reach this cap: a 2400 × 1080 screen on a 1280 × 720 stage gives
        // 1600, cut to 1380.
        if (canvasW > stageW + 100)
        {
            canvasW = stageW + 100;
        }
        // Only the width fit can reach this cap: a 1024 × 768 screen on the same stage gives 960,
        // cut to 920.
        if (canvasH > stageH + 200)
        {
            canvasH = stageH + 200;
        }
        // The scale comes from the capped size, so the caps must run first: 920 / 720 is about
        // 1.28 here, and 1380 / 1280 about 1.08 in the wide case.
        if (match == 0 && canvasH > stageH)
        {
            scaleStage = canvasH / stageH;
        }
        else if (match == 1 && canvasW > stageW)
        {
            scaleStage = canvasW / stageW;
        }
        return (match, canvasW, canvasH, scaleStage);
    }

    private void InitLauncher()
    {
        Host.TargetFrameRate = GameLauncherUtil.GAME_FRAME;

        var eventSystem = new Node("EventSystem");
        eventSystem.AddComponent<EventSystem>();
        eventSystem.AddComponent<PointerInputModule>();

        var camera = Host.Scene.FindFirst<Camera>();

        var canvasNode = new Node("MainCanvas");
        mainCanvas = canvasNode.AddComponent<Canvas>();
        mainCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        mainCanvas.WorldCamera = camera;
        canvasNode.LayoutRect!.AnchoredPosition = Vector2.Zero;
        mainCanvas.OverrideSorting = true;
        canvasNode.AddComponent<GraphicHitTester>();
        canvasScaler = canvasNode.AddComponent<CanvasScaler>();
        canvasScaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = new Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
        canvasScaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

        float w = Host.Screen.Width;
        float h = Host.Screen.Height;
        var metrics = ComputeCanvasMetrics(w, h, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.SCALE_STAGE);
        canvasScaler.MatchWidthOrHeight = metrics.Match;
        GameLauncherUtil.CANVAS_W = metrics.CanvasW;
        GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        // SCALE_STAGE is both an input to the metrics and overwritten by them, so a second pass
        // would start from the adjusted value.
        GameLauncherUtil.SCALE_STAGE = metrics.ScaleStage;
        Log.Info(string.Concat(
            "设置Screen.width:", Text(w), " screenHeight:", Text(h),
            " CANVAS_W:", Text(GameLauncherUtil.CANVAS_W), " CANVAS_H:", Text(GameLauncherUtil.CANVAS_H),
            " SCALE_STAGE:", Text(GameLauncherUtil.SCALE_STAGE)));

        _context = SynchronizationContext.Current;
        Utils.InitNativeSendMessageToVessa();

        var viewNode = new Node("MainLauncerView");
        mainLauncerView = viewNode.AddComponent<MainLauncerView>();
        viewNode.SetParent(canvasNode);
        mainLauncerView.Create();
        mainLauncerView.SetX(0);
        mainLauncerView.SetY(0);
        mainLauncerView.SetScaleX(1);
        mainLauncerView.SetScaleY(1);
        AddChild(mainLauncerView);

        Utils.LoadPureColorMaterial();

        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.ShowXCXLoadingUI();
            mainLauncerView.AddCadpaBtnEventListener(CommonBtn.ON_CLICK, ClickXCXCadpaBtnEventHandler);
            StartLaunchXCX();
        }
        else
        {
            // Only app runs load the static font here, before the loading screen comes in.
            Utils.LoadFontStaticAsset();
            // StartLaunch is passed as a callback, so the handshake waits for the fade-in.
            mainLauncerView.LoadingUIComeIn(StartLaunch);
        }
    }

    public void ShowProgressUI()
    {
        if (mainLauncerView == null)
        {
            return;
        }
        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.ShowXCXProgressUI();
        }
        else
        {
            mainLauncerView.ShowProgressUI();
        }
    }

    public void ResetLoadingUI()
    {
        if (mainLauncerView == null)
        {
            return;
        }
        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.ResetXCXLoadingUI();
        }
        else
        {
            mainLauncerView.ResetLoadingUI();
        }
    }

    /// <summary>
    /// The handshake passes 0 with a reset when it starts, and failures pass -1 without one, which
    /// skips the progress reset.
    /// </summary>
    public void UpdateProgress(int playType, bool resetFlg)
    {
        if (mainLauncerView == null)
        {
            return;
        }
        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.SetXCXUpdateProgressType(playType);
            if (resetFlg)
            {
                mainLauncerView.ResetXCXProgressUI();
            }
        }
        else
        {
            mainLauncerView.SetUpdateProgressType(playType);
            if (resetFlg)
            {
                mainLauncerView.ResetProgressUI();
            }
        }
    }

    public void SetLoadingMessage(string message)
    {
        if (mainLauncerView == null)
        {
            return;
        }
        if (Utils.IsXiaoChengXu())
        {
            mainLauncerView.SetXCXMessage(message);
        }
        else
        {
            mainLauncerView.SetMessage(message);
        }
    }

    /// <summary>Activates the child's node and moves it in front of its siblings.</summary>
    public void AddChild(Component? child)
    {
        var node = BaseUI.Alive(child);
        if (node == null)
        {
            return;
        }
        node.SetActive(true);
        node.SetAsLastSibling();
    }

    /// <summary>
    /// Only deactivates the node, which keeps its parent and can be shown again by AddChild;
    /// destroying it is a separate step.
    /// </summary>
    public void RemoveChild(Component? child) => BaseUI.Alive(child)?.SetActive(false);

    /// <summary>
    /// A child without a live node counts as not shown.
    /// </summary>
    public bool IsAddChild(Component? child) => BaseUI.Alive(child)?.ActiveSelf ?? false;

    /// <summary>
    /// The invariant culture keeps a point as the decimal separator in the log whatever the
    /// device's language.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
