using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using entry.res;
using entry.utils;
using Vessa.Content;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Input;

namespace WordGame.Tests;

/// <summary>
/// A headless 1080-unit stage (540 × 1200 pixels at half scale) with an event system and a main canvas,
/// where the game is attached to a node "Main" the way the launcher does it, and touched at its buttons.
/// </summary>
internal sealed class GameStage : IDisposable
{
    private GameStage(int seed, Func<Node, GameEntry> attach, TestHost? host = null, bool launcherCanvas = false)
    {
        // Each host loads its own font and material; the ones of an earlier host are not reused.
        Utils.FONT_STATIC_ASSET = null;
        GameLauncherUtil.PureColorPic_Meterial = null;
        T = host ?? NewHost();
        T.Host.Random.Seed(seed);
        var events = T.Node("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        var canvasNode = T.Node("MainCanvas");
        Canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<GraphicHitTester>();
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        if (launcherCanvas)
        {
            // As the launcher's stage setup scales its canvas and stores its (capped) metrics.
            var stage = new Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H);
            var metrics = entry.GameLauncher.ComputeCanvasMetrics(T.Host.Screen.Width, T.Host.Screen.Height, stage.X, stage.Y, 1);
            scaler.ReferenceResolution = stage;
            scaler.MatchWidthOrHeight = metrics.Match;
            GameLauncherUtil.CANVAS_W = metrics.CanvasW;
            GameLauncherUtil.CANVAS_H = metrics.CanvasH;
        }
        else
        {
            scaler.ReferenceResolution = new Vector2(1080, 2400);
            scaler.MatchWidthOrHeight = 0f;
            T.Host.Layout();
            GameLauncherUtil.CANVAS_W = canvasNode.LayoutRect!.Size.X;
            GameLauncherUtil.CANVAS_H = canvasNode.LayoutRect.Size.Y;
        }

        // The launcher's order: a node "Main", the component on it, then the node under the canvas.
        var main = T.Node("Main");
        Game = attach(main);
        main.SetParent(canvasNode);
        main.LayoutRect?.LocalScale = Vector3.One;
        Pointer = new PointerDriver(T, Canvas);
    }

    public TestHost T { get; }

    public Canvas Canvas { get; }

    public GameEntry Game { get; }

    public PointerDriver Pointer { get; }

    /// <summary>The game on its stage, one frame run so its screen is built.</summary>
    public static GameStage Start(int seed = 1, Action<GameEntry>? beforeFirstFrame = null) =>
        Start<GameEntry>(seed, beforeFirstFrame);

    public static GameStage Start<TGame>(int seed = 1, Action<TGame>? beforeFirstFrame = null)
        where TGame : GameEntry, new() =>
        Start(main =>
        {
            var game = main.AddComponent<TGame>();
            beforeFirstFrame?.Invoke(game);
            return game;
        }, seed);

    /// <summary>The game as <paramref name="attach"/> puts it on "Main".</summary>
    public static GameStage Start(Func<Node, Component> attach, int seed = 1)
    {
        var stage = new GameStage(seed, main => (GameEntry)attach(main));
        stage.T.Step();
        return stage;
    }

    /// <summary>The game on a screen of the given pixels, under a canvas scaled as the launcher scales its main canvas.</summary>
    public static GameStage StartOnLauncherCanvas(int width, int height, int seed = 1)
    {
        var (canvasW, canvasH) = (GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H);
        try
        {
            var host = new TestHost(width, height, dataPath: Path.Combine(AppContext.BaseDirectory, "Package"));
            var stage = new GameStage(seed, main => main.AddComponent<GameEntry>(), host, launcherCanvas: true);
            stage.T.Step();
            return stage;
        }
        finally
        {
            (GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H) = (canvasW, canvasH);
        }
    }

    /// <summary>
    /// The game over the content shipped in <paramref name="streamingAssets"/>: the content system is
    /// started first, as the launcher starts it before the hand-over, then one frame runs.
    /// </summary>
    public static async Task<GameStage> StartOverContentAsync(string streamingAssets, int seed = 1)
    {
        var host = NewHost(streamingAssets);
        var started = host.Host.Content.InitializeAsync();
        var watch = Stopwatch.StartNew();
        while (!started.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            await RealWork.LandAsync(host.Host, 2);
            host.Step();
        }
        if (started.Status != OperationStatus.Succeeded)
        {
            host.Dispose();
            throw new InvalidOperationException("The content system did not start: " + started.OperationException);
        }
        var stage = new GameStage(seed, main => main.AddComponent<GameEntry>(), host);
        stage.T.Step();
        return stage;
    }

    public Node Find(string path) => Game.Node.Find(path) ?? throw new InvalidOperationException($"No node {path} under Main");

    /// <summary>The four words as the buttons show them, in button order.</summary>
    public IReadOnlyList<string> ShownWords() =>
        Enumerable.Range(0, 4).Select(i => Find($"Board/Play/Words/Word{i}").GetComponent<CommonBtn>()!.BtnText!.text.Text).ToList();

    public string TextOf(string path) => Find(path).GetComponent<CommonText>()!.text.Text;

    public void TapWord(int index) => Tap(Find($"Board/Play/Words/Word{index}"));

    public void Tap(Node node) => Pointer.Tap(Pointer.CentreOf(node));

    /// <summary>Steps frames until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            T.Step();
        }
        if (!done())
        {
            throw new InvalidOperationException($"Still waiting after {maxFrames} frames.");
        }
    }

    private static TestHost NewHost(string? streamingAssets = null) =>
        new(540, 1200, dataPath: Path.Combine(AppContext.BaseDirectory, "Package"), streamingAssetsPath: streamingAssets);

    public void Dispose()
    {
        GameEntry.WordsJson = null;
        // The game fills this slot from its host's resources; the next host loads its own.
        Utils.FONT_ASSET = null;
        T.Dispose();
    }
}
