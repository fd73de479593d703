using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using entry;
using entry.res;
using entry.utils;
using Vessa.Logging;
using Vessa.Tasks;
using WordGame.Screens;
using WordGame.Words;

/// <summary>
/// The game's entry component. The launcher finds it by its bare name in HotUpdate.dll (so it lives
/// outside any namespace), attaches it to the node "Main" under its main canvas, and from then on the
/// host drives it: the screen is built before the first frame, and the game plays itself from taps.
/// </summary>
public class GameEntry : BaseUI
{
    /// <summary>The log line of the hand-over: the game's first screen has been drawn.</summary>
    public const string FirstScreenShownLine = "GameEntry-FirstScreenShown";

    /// <summary>How long the verdict stays before the next round.</summary>
    public const float VerdictSeconds = 1.2f;

    /// <summary>How long a mini-program run shows the launcher's loading screen over a new game being dealt.</summary>
    public const float LoadingScreenSeconds = 0.8f;

    private const float WordFadeSeconds = 0.2f;

    private IReadOnlyList<WordSet>? deck;
    private GameSession? session;
    private RoundBoard? board;
    private ResultPanel? result;
    private bool waitingForTap;
    private FrameTaskHandle? afterAnswer;
    private FrameTaskHandle? launcherBreak;

    /// <summary>
    /// The JSON of the word list (the content's text asset under the label "words") for games started
    /// from now on; null plays the built-in words.
    /// </summary>
    public static string? WordsJson { get; set; }

    /// <summary>Current round, from 1; 0 before the screen is built.</summary>
    public int Round => session == null ? 0 : session.RoundIndex + 1;

    public int RoundCount => session?.RoundCount ?? 0;

    public int Score => session?.Score ?? 0;

    /// <summary>Whether the result panel is up.</summary>
    public bool ShowingResult => result?.Showing ?? false;

    /// <summary>Plays the word sets of <paramref name="json"/>; unusable JSON logs a warning and plays the built-in words. A running game starts over.</summary>
    public void UseWords(string json)
    {
        deck = WordDeck.Parse(json);
        if (session != null)
        {
            session = new GameSession(deck, Host.Random);
            StartOver();
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        LoadSharedAssets();
        deck ??= WordsJson == null ? WordDeck.BuiltIn : WordDeck.Parse(WordsJson);
        BuildScreen();
        session = new GameSession(deck, Host.Random);
        ShowQuestion();
        StartTask(AnnounceFirstScreen());
    }

    /// <summary>
    /// Called once, after the frame that first drew the game. The launcher's screens still cover it;
    /// this is where a game hands over, by closing them with a fade.
    /// </summary>
    protected virtual void OnFirstScreenShown()
    {
        Log.Info(FirstScreenShownLine);
        Launcher?.CloseGameLanucher(true);
    }

    /// <summary>The launcher that started this game, if one did (the tests' stage has none).</summary>
    private GameLauncher? Launcher =>
        GameLauncher.Instance is { IsAttached: true, IsDestroyed: false } launcher && launcher.Host == Host ? launcher : null;

    private void LoadSharedAssets()
    {
        // A mini-program run loads no launcher font; the game's own slot also lets the launcher open its age-rating prompt.
        if (Utils.FONT_STATIC_ASSET == null && Utils.FONT_ASSET == null)
        {
            Utils.FONT_ASSET = Host.Resources.LoadFont(Utils.APP_FONTS_RES_PATH + "Siyuan_Dynmaic_SDF");
        }
        if (GameLauncherUtil.PureColorPic_Meterial == null)
        {
            Utils.LoadPureColorMaterial();
        }
    }

    private void BuildScreen()
    {
        Create();
        // Fill the canvas, whatever size the launcher gave it.
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.SizeDelta = Vector2.Zero;
        // The play lays out in the stored canvas size, which is capped in width; what lies behind it
        // covers all of the canvas, so a tablet or a short wide phone shows no bands at the sides.
        var width = GameLauncherUtil.CANVAS_W;
        var height = GameLauncherUtil.CANVAS_H;
        var cover = CanvasCover.Size(Node, width, height);

        var backdrop = WidgetNodes.Make<CommonRoundRect>("Backdrop", Node);
        backdrop.Create(cover.X, cover.Y, Palette.Backdrop, 0, -1, -1, -1, 1);
        var stars = WidgetNodes.Make<CommonImage>("Stars", Node);
        WordGame.GamePictures.CreateImage(stars, WordGame.GamePictures.Stars, cover.X, cover.Y, CommonImage.Image_Type_Tiled);
        stars.SetColor(Palette.BackdropStars);
        if (stars.image != null)
        {
            stars.image.Material = GameLauncherUtil.PureColorPic_Meterial;
            stars.image.PixelsPerUnitMultiplier = 0.18f;
            stars.image.TakesHits = false;
        }

        board = WidgetNodes.Make<RoundBoard>("Board", Node);
        board.Create(width, height);
        board.WordTapped += OnWordTapped;

        result = WidgetNodes.Make<ResultPanel>("Result", Node);
        result.Create(cover.X, cover.Y);
        result.PlayAgain += OnPlayAgain;
    }

    private void ShowQuestion()
    {
        board!.ShowQuestion(session!);
        board.SetTouchEnable(true);
        waitingForTap = true;
    }

    private void OnWordTapped(int index)
    {
        if (!waitingForTap || session!.Answer(index) == null)
        {
            return;
        }
        waitingForTap = false;
        board!.SetTouchEnable(false);
        board.ShowAnswer(session, index);
        afterAnswer = StartTask(NextRound());
    }

    private IEnumerator NextRound()
    {
        yield return new WaitSeconds(VerdictSeconds);
        if (session!.IsOver)
        {
            board!.FadePlay(0f, WordFadeSeconds);
            result!.Show(session);
            yield break;
        }
        board!.FadeWords(0f, WordFadeSeconds);
        yield return new WaitSeconds(WordFadeSeconds);
        session.Next();
        ShowQuestion();
        board.FadeWords(1f, WordFadeSeconds);
    }

    private void OnPlayAgain()
    {
        if (!ShowingResult)
        {
            return;
        }
        session!.Start();
        StartOver();
        if (Utils.IsXiaoChengXu())
        {
            StopTask(launcherBreak);
            launcherBreak = StartTask(ShowLauncherWhileDealing());
        }
    }

    /// <summary>A mini-program run shows the launcher's loading screen over the new game for a moment, then fades it away again.</summary>
    private IEnumerator ShowLauncherWhileDealing()
    {
        var launcher = Launcher;
        if (launcher == null)
        {
            yield break;
        }
        launcher.ReShowLoadingUI();
        launcher.SetLoadingUITop();
        launcher.ShowProgressUI();
        launcher.UpdateProgress(0, true);
        yield return new WaitSeconds(LoadingScreenSeconds);
        launcher.CloseGameLanucher(true);
    }

    private void StartOver()
    {
        // A verdict still on screen belongs to the game that is gone.
        StopTask(afterAnswer);
        board!.FadeWords(1f, 0f);
        board.FadePlay(1f, WordFadeSeconds);
        result!.Hide();
        ShowQuestion();
    }

    private IEnumerator AnnounceFirstScreen()
    {
        yield return WaitForEndOfFrame.Instance;
        OnFirstScreenShown();
    }
}
