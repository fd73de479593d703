using System;
using entry.res;
using entry.ui;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Input;
using WordGame.Words;

namespace WordGame.Screens;

/// <summary>The end of a game over a dimmed board: the score, a word of praise, the rounds as dots and "再玩一次".</summary>
internal sealed class ResultPanel : BaseUI
{
    private const float FadeSeconds = 0.3f;

    private CommonText? score;
    private CommonText? comment;
    private ResultDots? dots;
    private CommonBtn? playAgain;

    /// <summary>"再玩一次" was tapped.</summary>
    public event Action? PlayAgain;

    /// <summary>The shade takes the size given: the whole canvas, so the board behind it dims to the edges.</summary>
    public void Create(float shadeWidth, float shadeHeight)
    {
        base.Create();

        var shade = WidgetNodes.Make<CommonRoundRect>("Shade", Node);
        shade.Create(shadeWidth, shadeHeight, Palette.Shade, 0, -1, -1, -1, 0.35f);

        var frame = WidgetNodes.Make<CommonPopBGUI>("Frame", Node);
        frame.Create(900, 1060, 3);
        frame.SetTitleText("挑战完成");
        // Low enough that the frame's badge clears the counters above it.
        frame.SetY(-70);

        var body = -70 - 45.5f;
        var label = WidgetText.Make("ScoreLabel", Node, 44, Palette.ResultLabel, true, 800, 70);
        label.text.Text = "本局得分";
        label.SetY(body + 340);

        score = WidgetText.Make("Score", Node, 170, Palette.ResultScore, true, 800, 210);
        score.SetOutline(0xFFFFFF, 8);
        score.SetY(body + 190);

        comment = WidgetText.Make("Comment", Node, 48, Palette.ResultComment, true, 800, 80);
        comment.SetY(body + 20);

        dots = WidgetNodes.Make<ResultDots>("Dots", Node);
        dots.Create();
        dots.SetY(body - 100);

        playAgain = GamePictures.MakeButton("PlayAgain", Node, GamePictures.WordButton);
        playAgain.SetBtnSize(460, 130, 1);
        playAgain.SetBtnColor(Palette.PlayAgain);
        playAgain.CreateBtnText("再玩一次", 52, 0xFFFFFF, 1, -1, -1, 1, 0, 6);
        playAgain.SetY(body - 300);
        playAgain.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => PlayAgain?.Invoke());

        Node.SetActive(false);
    }

    public bool Showing => Node.ActiveSelf;

    /// <summary>Shows the finished game's score, fading in.</summary>
    public void Show(GameSession session)
    {
        score!.text.Text = $"{session.Score} / {session.RoundCount}";
        comment!.text.Text = Praise(session.Score, session.RoundCount);
        dots!.Show(session.RoundCount, session.Results, -1);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        canvasGroup.KillFades();
        canvasGroup.Alpha = 0f;
        canvasGroup.Fade(1f, FadeSeconds);
    }

    public void Hide()
    {
        canvasGroup.KillFades();
        Node.SetActive(false);
    }

    private static string Praise(int right, int count) =>
        right == count ? "太厉害了，全部答对！"
        : right * 10 >= count * 8 ? "真棒，眼力很准！"
        : right * 2 >= count ? "不错，再接再厉！"
        : "多练练，下次会更好！";
}
