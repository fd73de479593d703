/*
 * Runs a launcher without a display and checks what it builds: canvas metrics for various screens,
 * the scene after start-up, the order of its first log lines and its behaviour when stage setup
 * has not happened. The metric tests call ComputeCanvasMetrics directly with a 1080 x 2341 stage.
 * The others go through LauncherStage, where Create only attaches the launcher and StartAsync also
 * brings it through setup. Results are read back from the host's log and node tree and from static
 * members of the launcher classes.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using entry;
using entry.ui;
using entry.utils;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Input;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

public sealed class GameLauncherTests
{
    /// <summary>
    /// Match 1 fixes the canvas height at 2341, and match 0 fixes its width at 1080; the other side
    /// follows the screen's shape. On 1080 x 2400 the fit width is 2341 * 1080 / 2400 = 1053.45,
    /// under 35 units short of the stage, so height is matched. On 1080 x 2520 it is 1003.29, about
    /// 77 short, so width is matched and the height becomes 2520. The free side is capped at 1180
    /// wide or 2541 high, as the 1920 and 2800 rows show.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> StageScreens => new()
    {
        // screen W, H; match; CANVAS_W; CANVAS_H; SCALE_STAGE
        { 1080, 2400, 1, 1053.45f, 2341, 1 },
        { 1080, 2520, 0, 1080, 2520, 2520f / 2341 },
        { 1080, 2800, 0, 1080, 2541, 2541f / 2341 },
        { 1080, 1920, 1, 1180, 2341, 1180f / 1080 },
        { 1080, 2340, 1, 1080.46f, 2341, 1.0004f },
        // The fit width 1045 lies exactly 35 units below the stage: the test is strictly greater, so height.
        { 1045, 2341, 1, 1045, 2341, 1 },
        { 2090, 4682, 1, 1045, 2341, 1 },
        // One unit further and the width is matched.
        { 1044, 2341, 0, 1080, 1080f / 1044 * 2341, 1080f / 1044 * 2341 / 2341 },
    };

    [Theory]
    [MemberData(nameof(StageScreens))]
    public void CanvasMetricsOfTheDefaultStage(int w, int h, float match, float canvasW, float canvasH, float scale)
    {
        // The last argument is the scale already in force. Rows that expect 1 are those where it
        // comes back untouched.
        var m = GameLauncher.ComputeCanvasMetrics(w, h, 1080, 2341, 1);

        Assert.Equal(match, m.Match);
        Assert.Equal(canvasW, m.CanvasW, 0.01f);
        Assert.Equal(canvasH, m.CanvasH, 0.01f);
        // An overflowing side gives the scale as its capped size over the stage's: 1180 / 1080 for
        // the 1920 row, 2541 / 2341 for the 2800 row.
        Assert.Equal(scale, m.ScaleStage, 0.0001f);
    }

    /// <summary>
    /// The fit widths are 1053.45, 1045 and exactly 1080, so the last row pins that a canvas equal
    /// to the stage does not count as overflowing.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400)]
    [InlineData(1045, 2341)]
    [InlineData(1080, 2341)]
    public void ScaleStageKeepsItsValueWhenTheCanvasIsNotLargerThanTheStage(int w, int h)
    {
        // Only written when the unmatched axis overflows; a value in force (even below 1) stays.
        Assert.Equal(0.75f, GameLauncher.ComputeCanvasMetrics(w, h, 1080, 2341, 0.75f).ScaleStage);
    }

    [Fact]
    public async Task HeadlessStartSetsUpTheStage()
    {
        using var stage = LauncherStage.OnAppPackage(1080, 2400);
        var launcher = await stage.StartAsync();
        var lines = stage.T.Lines.Select(l => l.Message).ToList();

        Assert.Equal("GameLanucher-Awake", lines[0]);
        Assert.Contains("设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1", lines);
        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Same(launcher, GameLauncher.Instance);
        // Work finished on other threads has to come back to the launcher's thread, so the stored
        // context must be the host's main one.
        Assert.Same(stage.T.Host.MainContext, GameLauncher._context);
        Assert.Equal(60, stage.T.Host.TargetFrameRate);

        var events = stage.Root("EventSystem");
        Assert.NotNull(events.GetComponent<EventSystem>());
        Assert.NotNull(events.GetComponent<PointerInputModule>());

        var canvasNode = stage.Root("MainCanvas");
        var canvas = canvasNode.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(stage.Camera, canvas.WorldCamera);
        Assert.True(canvas.OverrideSorting);
        Assert.NotNull(canvasNode.GetComponent<GraphicHitTester>());
        var scaler = canvasNode.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.ScaleMode);
        Assert.Equal(new Vector2(1080, 2341), scaler.ReferenceResolution);
        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, scaler.ScreenMatchMode);
        // Height is matched because 1080 x 2400 gives match 1 in the table above.
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        // Single also proves that nothing besides the view has been put on the canvas by the end
        // of setup.
        var viewNode = Assert.Single(canvasNode.Children);
        Assert.Equal("MainLauncerView", viewNode.Name);
        var view = viewNode.GetComponent<MainLauncerView>()!;
        Assert.True(viewNode.ActiveSelf);
        Assert.Equal((0f, 0f, 1f, 1f), (view.GetX(), view.GetY(), view.GetScaleX(), view.GetScaleY()));
        Assert.True(view.GetVisable());

        // An app run loads both packaged resources.
        Assert.NotNull(GameLauncherUtil.PureColorPic_Meterial);
        Assert.NotNull(Utils.FONT_STATIC_ASSET);
    }

    [Fact]
    public async Task StageLineKeepsDotDecimalsWhateverTheCulture()
    {
        // German formatting writes a decimal comma, so a line built with the current culture would
        // end in 1,0925926. The culture has to be in place before the launcher logs.
        using var culture = new CultureScope(System.Globalization.CultureInfo.GetCultureInfo("de-DE"));
        using var stage = LauncherStage.OnAppPackage(1080, 1920);
        await stage.StartAsync();

        Assert.Contains(stage.T.Lines, l => l.Message == "设置Screen.width:1080 screenHeight:1920 CANVAS_W:1180 CANVAS_H:2341 SCALE_STAGE:1.0925926");
    }

    [Fact]
    public async Task NothingOfTheLauncherRunsBeforeTheSettingsAreRead()
    {
        using var stage = LauncherStage.OnAppPackage();
        stage.Create();

        // The file is read off the main thread: in the attach frame only the first line exists.
        Assert.Equal(new[] { "GameLanucher-Awake" }, stage.T.Lines.Select(l => l.Message));
        Assert.DoesNotContain(stage.T.Host.Scene.Roots, n => n.Name == "MainCanvas");
        // Setup does arrive once frames are stepped, which shows that the canvas was only late and
        // not missing for some other reason.
        await stage.T.StepUntilAsync(() => stage.StageSetUp, "stage setup");
    }

    [Fact]
    public async Task LauncherDestroyedBeforeTheSettingsArriveSetsUpNoStage()
    {
        using var stage = LauncherStage.OnAppPackage();
        var launcher = stage.Create();
        launcher.Node.Destroy();

        // Long enough for the file to have been read and applied many times over.
        var frames = 0;
        // The counter goes up at each check of the condition, so the wait needs more than 60
        // checks and no background work left.
        await stage.T.StepUntilAsync(() => ++frames > 60 && stage.T.Host.BackgroundWorkInFlight == 0, "the settings read to settle");
        // A read that has just ended may still have its continuation queued on the main context;
        // these steps give it the chance to run before the checks.
        HostStepping.StepOnMainContext(stage.T, 2);

        Assert.False(stage.StageSetUp);
        Assert.DoesNotContain(stage.T.Host.Scene.Roots, n => n.Name is "MainCanvas" or "EventSystem");
        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The 1920 and 2800 rows exceed the caps: layout gives 1316.81 and 2800, where the stored
    /// metrics stop at 1180 and 2541.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1053.45f, 2341)]
    [InlineData(1080, 1920, 1316.81f, 2341)]
    [InlineData(1080, 2800, 1080, 2800)]
    public async Task TheScalerItselfIsNotLimited(int w, int h, float layoutW, float layoutH)
    {
        using var stage = LauncherStage.OnAppPackage(w, h);
        await stage.StartAsync();
        stage.T.Host.Layout();

        // The canvas lays out at the full fit size; only the stored metrics are limited.
        var size = stage.Root("MainCanvas").LayoutRect!.Size;
        Assert.Equal(layoutW, size.X, 0.05f);
        Assert.Equal(layoutH, size.Y, 0.05f);
        Assert.True(GameLauncherUtil.CANVAS_W <= 1180 && GameLauncherUtil.CANVAS_H <= 2541);
    }

    [Fact]
    public async Task MiniProgramRunLoadsTheMaterialButNoFont()
    {
        // The value is inserted as raw JSON, so it carries its own quotes.
        using var stage = LauncherStage.OnPackageWithConfig(ConfigJson.With("GAME_NAME", "\"MivraMobileH5_QQ\""));
        await stage.StartAsync();

        Assert.True(Utils.IsXiaoChengXu());
        Assert.NotNull(GameLauncherUtil.PureColorPic_Meterial);
        Assert.Null(Utils.FONT_STATIC_ASSET);
    }

    /// <summary>
    /// Create attaches the launcher without stepping to stage setup, so the calls find no view to
    /// act on. Passing means that none throws and none logs an error.
    /// </summary>
    [Fact]
    public void LoadingScreenOperationsDoNothingWithoutTheFacade()
    {
        using var stage = LauncherStage.OnAppPackage();
        var launcher = stage.Create();

        launcher.ShowProgressUI();
        launcher.ResetLoadingUI();
        launcher.UpdateProgress(1, true);
        launcher.SetLoadingMessage("x");
        // The game name selects the mini-program branch, so the two calls that follow are repeated
        // to cover that path too.
        GameLauncherUtil.GAME_NAME = "MivraMobileH5_Wechat";
        launcher.UpdateProgress(0, true);
        launcher.SetLoadingMessage("x");

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
    }
}
