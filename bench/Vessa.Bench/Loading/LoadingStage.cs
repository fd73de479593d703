using System;
using System.Numerics;
using entry;
using entry.assetupdate;
using entry.ui;
using entry.utils;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Testing;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;

namespace Vessa.Bench.Loading;

/// <summary>
/// The app loading screen on the stage the launcher sets up (camera, event system, the scaled main
/// canvas, the launcher font, the view facade), in a headless 1080 x 2400 host on a manual clock with the
/// packaged resources, shown through the facade and faded in, with the bar and message hidden.
/// </summary>
internal sealed class LoadingStage : IDisposable
{
    /// <summary>The size of the download <see cref="Download"/> reports, 50 MB.</summary>
    public const float DownloadBytes = 50f * 1024 * 1024;

    private readonly TestHost testHost;
    private long polled;

    public LoadingStage()
    {
        testHost = new TestHost(BenchStage.ScreenWidth, BenchStage.ScreenHeight, dataPath: BenchPackage.Folder);
        var host = Host;
        new Node("Main Camera", host).AddComponent<Camera>().Background = BenchStage.Background;
        var events = new Node("EventSystem", host);
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();

        var canvasNode = new Node("MainCanvas", host);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = host.Scene.FindFirst<Camera>();
        canvas.OverrideSorting = true;
        canvasNode.AddComponent<GraphicHitTester>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var metrics = GameLauncher.ComputeCanvasMetrics(BenchStage.ScreenWidth, BenchStage.ScreenHeight, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.SCALE_STAGE);
        scaler.MatchWidthOrHeight = metrics.Match;
        GameLauncherUtil.CANVAS_W = metrics.CanvasW;
        GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        Utils.LoadFontStaticAsset();

        var viewNode = new Node("MainLauncerView", host);
        View = viewNode.AddComponent<MainLauncerView>();
        viewNode.SetParent(canvasNode);
        View.Create();
        View.LoadingUIComeIn(null);
        Screen = View.Node.Find("LoadingUI")!.GetComponent<LoadingUI>()!;
        using var surface = BenchStage.NewSurface();
        // The one-second fade and a few frames beyond it.
        for (var i = 0; i < 70; i++)
        {
            Frame(surface);
        }
        if (AlphaGroup.EffectiveAlpha(Screen.Node) < 1f)
        {
            throw new InvalidOperationException("The loading screen did not finish fading in.");
        }
    }

    public Host Host => testHost.Host;

    public MainLauncerView View { get; }

    public LoadingUI Screen { get; }

    /// <summary>Whether the download that <see cref="Download"/> reports moves on each poll; a stalled one reports the same bytes.</summary>
    public bool DownloadMoving { get; set; } = true;

    /// <summary>Log lines at warning level or above.</summary>
    public int Problems => testHost.Lines.FindAll(l => l.Level >= Logging.LogLevel.Warning).Count;

    /// <summary>The still screen: bar and message hidden.</summary>
    public void Still()
    {
        Opaque();
        View.ResetLoadingUI();
    }

    /// <summary>The screen fading in again from 0.2, as at start-up; a block of 50 frames stays inside the one-second fade.</summary>
    public void FadeIn() => View.LoadingUIComeIn(null);

    /// <summary>The bar creeping towards full on its own, as during the handshake, under a fixed message.</summary>
    public void Creep()
    {
        Opaque();
        View.ResetLoadingUI();
        View.ShowProgressUI();
        View.SetUpdateProgressType(0);
        View.ResetProgressUI();
        View.SetMessage("正在检查更新...");
    }

    /// <summary>The bar and message following a download, polled once a frame, as during the hot update.</summary>
    public void Downloading()
    {
        Opaque();
        View.ResetLoadingUI();
        View.ShowProgressUI();
        View.SetUpdateProgressType(1);
        View.ResetProgressUI();
        View.SetDownloadProgressFunc(Download);
    }

    /// <summary>
    /// Restarts the creep before it settles: it closes a hundredth of the remaining distance a frame, so
    /// after some hundreds of frames the bar stops moving and frames stop drawing.
    /// </summary>
    public void RestartCreep() => View.ResetProgressUI();

    /// <summary>One frame at 60 frames a second; returns whether it drew.</summary>
    public bool Frame(SKSurface surface)
    {
        testHost.Clock.Advance(1.0 / 60);
        Host.Update();
        var drawn = Host.DrawIfChanged(surface);
        Host.EndFrame();
        return drawn;
    }

    /// <summary>The privacy summary opened over the creeping bar, as on a first start.</summary>
    public void ConsentOverCreep()
    {
        Creep();
        View.ShowYinSiGaiYaoUI();
    }

    /// <summary>Closes the privacy summary.</summary>
    public void CloseConsent() => View.RemoveYinSiGaiYaoUI();

    /// <summary>
    /// The mini-program loading screen over a hidden app loading screen, its bar creeping: its background
    /// covers the stage, so the screen under it would only add its own cost.
    /// </summary>
    public void MiniProgramCreep()
    {
        var name = GameLauncherUtil.GAME_NAME;
        GameLauncherUtil.GAME_NAME = "MivraMobileH5_Wechat";
        try
        {
            View.ShowXCXLoadingUI();
        }
        finally
        {
            GameLauncherUtil.GAME_NAME = name;
        }
        Screen.Node.SetActive(false);
        View.ShowXCXProgressUI();
        View.SetXCXUpdateProgressType(0);
        View.ResetXCXProgressUI();
    }

    /// <summary>Hides the mini-program loading screen and shows the app loading screen again.</summary>
    public void CloseMiniProgram()
    {
        View.Node.Find("XcxLoadingUI")?.SetActive(false);
        Screen.Node.SetActive(true);
    }

    public void Dispose() => testHost.Dispose();

    /// <summary>Ends a fade-in that a block before left running.</summary>
    private void Opaque()
    {
        Screen.canvasGroup.KillFades();
        Screen.SetAlpha(1f);
    }

    /// <summary>A 50 MB download at 5 MB/s seen at 60 frames a second, from 10 % up and round again.</summary>
    private DownloadInfo Download()
    {
        const long frames = 540;
        if (DownloadMoving)
        {
            polled++;
        }
        var progress = 0.1f + (polled % frames / (float)frames * 0.9f);
        return new DownloadInfo(progress, progress * DownloadBytes, DownloadBytes);
    }
}
