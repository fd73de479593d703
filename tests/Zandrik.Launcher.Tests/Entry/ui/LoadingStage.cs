/*
 * Builds the scene that the loading screen tests run in and gives them short ways to read the
 * screen. The constructor creates the camera, event system and scaled canvas, writes the canvas
 * size into the static GameLauncherUtil, loads the font, and only then creates the view. Tests
 * call LoadingUIComeIn on View before using Screen, Part, FillWidth or Message, since these look
 * up nodes under the loading screen. Dispose is required because the launcher's state is static
 * and would otherwise reach the next test.
 */
using System;
using System.Numerics;
using entry;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using Vessa.UI.Layout;
using Vessa.Web;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

/// <summary>
/// A headless screen set up the way the launcher's stage setup does it (camera, event system, the
/// scaled main canvas, the launcher font and the view facade), without starting the launch flow.
/// </summary>
internal sealed class LoadingStage : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so it exists before CANVAS_W
    /// and CANVAS_H are overwritten.
    /// </summary>
    private readonly LauncherStatics statics = new();

    public LoadingStage(int width = 1080, int height = 2400, string? dataPath = null)
    {
        T = new TestHost(width, height, dataPath: dataPath ?? LauncherStage.AppPackage,
            webView: new WebViewSettings { Engine = WebViewEngineKind.Reader, LoadTimeout = TimeSpan.FromSeconds(3) });
        var camera = T.Node("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.06f, 0.07f, 0.1f);
        var events = T.Node("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();

        var canvasNode = T.Node("MainCanvas");
        Canvas = canvasNode.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        Canvas.OverrideSorting = true;
        canvasNode.AddComponent<GraphicHitTester>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // The match value goes to the scaler and the canvas size to the statics, both from one
        // calculation, so they agree. The statics must be set before the screen is made, because
        // its backdrop is sized as CANVAS_W + 200 by CANVAS_H + 500.
        var metrics = GameLauncher.ComputeCanvasMetrics(width, height, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.SCALE_STAGE);
        scaler.MatchWidthOrHeight = metrics.Match;
        GameLauncherUtil.CANVAS_W = metrics.CanvasW;
        GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        Utils.LoadFontStaticAsset();

        var viewNode = T.Node("MainLauncerView");
        View = viewNode.AddComponent<MainLauncerView>();
        viewNode.SetParent(canvasNode);
        View.Create();
        Pointer = new PointerDriver(T, Canvas);
        T.Step();
    }

    public TestHost T { get; }

    public Canvas Canvas { get; }

    public MainLauncerView View { get; }

    public PointerDriver Pointer { get; }

    /// <summary>The loading screen, once the facade has made it.</summary>
    public LoadingUI Screen => View.Node.Find("LoadingUI")!.GetComponent<LoadingUI>()!;

    /// <summary>
    /// The path is relative to the loading screen's node, with a slash between levels, as in
    /// LoadingProgressUI/ProgressPic. A wrong path fails with a null reference rather than an
    /// assertion message. The type parameter T hides the property T here.
    /// </summary>
    public T Part<T>(string path)
        where T : Component => Screen.Node.Find(path)!.GetComponent<T>()!;

    /// <summary>The width of the bar's fill.</summary>
    public float FillWidth => Part<LayoutRect>("LoadingProgressUI/ProgressPic").Size.X;

    public string Message => Part<entry.res.CommonText>("LaunchMessageText").text.Text;

    public void Dispose()
    {
        // The host ends first, so the launcher's nodes are not running when the statics are put
        // back.
        T.Dispose();
        statics.Dispose();
    }
}
