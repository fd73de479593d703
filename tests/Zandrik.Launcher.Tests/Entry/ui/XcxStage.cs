using System;
using entry;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

/// <summary>
/// A mini-program run's screen on a headless 1080 × 2400 host with the App's package: a camera, an
/// event system and the main canvas scaled from the design stage as stage setup scales it, with the
/// view facade under it. No launch runs, so the screens stay as a test leaves them.
/// </summary>
internal sealed class XcxStage : IDisposable
{
    public const string Wechat = "MivraMobileH5_Wechat";
    public const string TouTiao = "MivraMobileH5_TouTiao";

    private readonly LauncherStatics statics = new();

    public XcxStage(string gameName = Wechat, int width = 1080, int height = 2400)
    {
        GameLauncherUtil.GAME_NAME = gameName;
        T = new TestHost(width, height, dataPath: LauncherStage.AppPackage);
        var camera = T.Node("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0f, 0f, 0f);
        var events = T.Node("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();

        var canvasNode = T.Node("MainCanvas");
        Canvas = canvasNode.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        canvasNode.AddComponent<GraphicHitTester>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var metrics = GameLauncher.ComputeCanvasMetrics(width, height, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.SCALE_STAGE);
        scaler.MatchWidthOrHeight = metrics.Match;
        GameLauncherUtil.CANVAS_W = metrics.CanvasW;
        GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        GameLauncherUtil.SCALE_STAGE = metrics.ScaleStage;
        CanvasNode = canvasNode;

        View = WidgetNodes.Make<MainLauncerView>("MainLauncerView", canvasNode);
        View.Create();
        Pointer = new PointerDriver(T, Canvas);
        T.Step();
    }

    public TestHost T { get; }

    public Canvas Canvas { get; }

    public Node CanvasNode { get; }

    public MainLauncerView View { get; }

    public PointerDriver Pointer { get; }

    /// <summary>The loading screen as the facade shows it at the start of a run.</summary>
    public XCXLoadingUI ShowLoading()
    {
        View.ShowXCXLoadingUI();
        return View.Node.Find("XcxLoadingUI")!.GetComponent<XCXLoadingUI>()!;
    }

    /// <summary>The font a game hands the launcher once its own content is in.</summary>
    public void GameSetsFont() => Utils.FONT_ASSET = T.Host.Resources.LoadFont("APP/fonts/Siyuan_Dynmaic_SDF");

    /// <summary>The age-rating prompt under the main canvas, centred at scale 1, as the launcher opens it.</summary>
    public XCXCadpaPromptUI OpenCadpaPrompt()
    {
        var prompt = WidgetNodes.Make<XCXCadpaPromptUI>("XCXCadpaPromptUI", CanvasNode);
        prompt.Create();
        prompt.SetX(0);
        prompt.SetY(0);
        prompt.SetScaleX(1);
        prompt.SetScaleY(1);
        return prompt;
    }

    public void Dispose()
    {
        T.Dispose();
        statics.Dispose();
    }
}
