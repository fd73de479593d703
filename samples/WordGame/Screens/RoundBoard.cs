/*
 * Builds the playing screen once and then repaints it for each state of a round. Create must run
 * first, since the other methods use the widgets it stores. A tap travels out through WordTapped
 * to GameEntry, which has the session judge it and then calls ShowAnswer; after the verdict it
 * calls ShowQuestion for the next round. No game state is kept here: words, score and results are
 * read from the session passed in. Opacity is layered: single buttons, the word group and the
 * whole play area fade separately.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using entry.res;
using entry.ui;
using entry.utils;
using Vessa.Tweening;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Input;
using WordGame.Words;

namespace WordGame.Screens;

/// <summary>
/// The playing screen: title, round and score, a dialog frame holding the four word buttons, the
/// verdict after a tap and one dot per round. It reports taps; the game decides what they mean.
/// </summary>
internal sealed class RoundBoard : BaseUI
{
    public const int WordCount = 4;
    private const float FadeSeconds = 0.25f;
    private const float DimmedAlpha = 0.35f;
    private const float FrameY = -40f;
    private const float WordWidth = 400f;
    private const float WordHeight = 230f;

    private readonly CommonBtn[] words = new CommonBtn[WordCount];
    private CommonText? roundText;
    private CommonText? scoreText;
    private CommonText? footer;
    private BaseUI? play;
    private BaseUI? wordGroup;
    private CommonText? verdict;
    private CommonText? detail;
    private ResultDots? dots;

    /// <summary>A word button was tapped; the index is its place, 0 to 3, left to right and top to bottom.</summary>
    public event Action<int>? WordTapped;

    public void Create(float stageWidth, float stageHeight)
    {
        base.Create();
        // Heights are measured from the centre of the stage, so half its height is the upper edge
        // and -top the lower one; the title and counters hang from the first, the footer stands on
        // the second.
        var top = stageHeight / 2;

        var title = WidgetText.Make("Title", Node, 92, 0xFFFFFF, true, stageWidth - 80, 130);
        title.text.Text = "找出不同类的词";
        title.SetOutline(Palette.TitleOutline, 9);
        title.SetY(top - 300);

        var subtitle = WidgetText.Make("Subtitle", Node, 40, Palette.Subtitle, false, stageWidth - 120, 60);
        subtitle.text.Text = "四个词里有一个和另外三个不是一类，点出它！";
        subtitle.SetY(top - 410);

        roundText = Pill("RoundPill", -225, top - 550);
        scoreText = Pill("ScorePill", 225, top - 550);

        footer = WidgetText.Make("Footer", Node, 34, Palette.Subtitle, false, stageWidth - 120, 60);
        footer.SetY(-top + 240);

        // What the result panel hides: everything of the round below the counters.
        play = WidgetNodes.Make<BaseUI>("Play", Node);
        play.Create();

        var frame = WidgetNodes.Make<CommonPopBGUI>("Frame", play.Node);
        frame.Create(960, 1000, 0);
        frame.SetY(FrameY);
        frame.SetTitleText("哪个不是一类？");

        // The frame's white body starts below its 91-unit title band.
        var body = FrameY - 45.5f;
        wordGroup = WidgetNodes.Make<BaseUI>("Words", play.Node);
        wordGroup.Create();
        wordGroup.SetY(body + 60);
        for (var i = 0; i < WordCount; i++)
        {
            // A copy for each pass: the handler below runs long after the loop, when i itself
            // would be 4 for all the buttons.
            var index = i;
            var button = GamePictures.MakeButton("Word" + i, wordGroup.Node, GamePictures.WordButton);
            button.SetBtnSize(WordWidth, WordHeight, 1);
            button.SetBtnColor(Palette.Word);
            button.CreateBtnText("", 76, 0xFFFFFF, 1, -1, -1, 1, 0, 8);
            // Even places go left and odd ones right, the first two above the others. With 400 x
            // 230 buttons, centres at 215 and 140 leave gaps of 30 across and 50 down.
            button.SetX(i % 2 == 0 ? -215 : 215);
            button.SetY(i < 2 ? 140 : -140);
            button.AddBtnEventListener(CommonBtn.ON_CLICK, (SelectableButton _) => WordTapped?.Invoke(index));
            words[i] = button;
        }

        verdict = WidgetText.Make("Verdict", play.Node, 60, Palette.Right, true, 880, 80);
        verdict.SetY(body - 255);
        detail = WidgetText.Make("Detail", play.Node, 38, Palette.Detail, false, 880, 60);
        detail.SetY(body - 340);

        dots = WidgetNodes.Make<ResultDots>("Dots", play.Node);
        dots.Create();
        // Half the frame's height of 1000 reaches its lower edge, and 130 more puts the dots
        // beneath it.
        dots.SetY(FrameY - 500 - 130);
    }

    /// <summary>The current round, waiting for a tap.</summary>
    public void ShowQuestion(GameSession session)
    {
        var round = session.Current;
        for (var i = 0; i < WordCount; i++)
        {
            var button = words[i];
            // A round with fewer than four words leaves the spare buttons blank instead of reading
            // past the list.
            button.SetBtnTextValue(i < round.Words.Count ? round.Words[i] : "");
            button.SetBtnColor(Palette.Word);
            // A dimming fade from the last answer may still be running if the game restarts early,
            // and would overwrite the alpha set next. This resets the buttons alone; FadeWords and
            // FadePlay have to be undone by their caller.
            button.canvasGroup.KillFades();
            button.canvasGroup.Alpha = 1f;
        }
        ShowCounters(session, session.RoundIndex);
        HideVerdict();
    }

    /// <summary>The answer: the tapped word and the odd one coloured, the rest dimmed, and the verdict.</summary>
    public void ShowAnswer(GameSession session, int picked)
    {
        var round = session.Current;
        var right = picked == round.OddIndex;
        for (var i = 0; i < WordCount; i++)
        {
            // The odd word is tested first, so a correct tap turns green and dims three words,
            // while a wrong one shows green and red and dims two.
            if (i == round.OddIndex)
            {
                words[i].SetBtnColor(Palette.Right);
            }
            else if (i == picked)
            {
                words[i].SetBtnColor(Palette.Wrong);
            }
            else
            {
                words[i].canvasGroup.Fade(DimmedAlpha, FadeSeconds);
            }
        }
        // Taken from the set, not from the buttons, so the list names the group's members without
        // the odd word.
        var members = string.Join("、", round.Set.Words);
        verdict!.text.Text = right ? "答对了！" : "差一点！";
        verdict.text.Color = Utils.HexToColor(right ? Palette.Right : Palette.Wrong);
        detail!.text.Text = right
            ? $"{members}都是{round.Set.Group}"
            : $"答案是「{round.Set.Odd}」，{members}都是{round.Set.Group}";
        verdict.canvasGroup.Fade(1f, FadeSeconds);
        detail.canvasGroup.Fade(1f, FadeSeconds);
        // The session has already judged the tap, so the score is up to date here; -1 leaves no
        // dot tinted as the round in play.
        ShowCounters(session, -1);
    }

    /// <summary>Fades the round's frame, words, verdict and dots, for the result panel.</summary>
    public void FadePlay(float to, float seconds) => play!.canvasGroup.Fade(to, seconds);

    /// <summary>Fades the four words, between rounds.</summary>
    public void FadeWords(float to, float seconds) => wordGroup!.canvasGroup.Fade(to, seconds);

    private void ShowCounters(GameSession session, int current)
    {
        // RoundIndex counts from 0, so the first of ten rounds reads 1 / 10.
        roundText!.text.Text = $"第 {session.RoundIndex + 1} / {session.RoundCount} 题";
        scoreText!.text.Text = $"得分 {session.Score}";
        footer!.text.Text = $"每局 {session.RoundCount} 题，答对一题得 1 分";
        dots!.Show(session.RoundCount, session.Results, current);
    }

    private void HideVerdict()
    {
        // Fades are stopped before the alpha is cleared, so a verdict still appearing can't come
        // back over the new question. Starting from 0 also lets ShowAnswer fade it in.
        foreach (var label in new[] { verdict!, detail! })
        {
            label.canvasGroup.KillFades();
            label.canvasGroup.Alpha = 0f;
        }
    }

    /// <summary>
    /// Returns the label, not its background, because the text is what changes later; as a child of
    /// the pill it moves with it. A radius of 50 on a height of 100 makes the ends fully round.
    /// </summary>
    private CommonText Pill(string name, float x, float y)
    {
        var pill = WidgetNodes.Make<CommonRoundRect>(name, Node);
        pill.Create(380, 100, Palette.Pill, 50, -1, -1, -1, 1);
        var shadow = pill.Node.AddComponent<Shadow>();
        shadow.Color = Utils.HexToColor(Palette.PillShadow).WithAlpha(0.6f);
        shadow.Distance = new Vector2(0, -6);
        pill.SetX(x);
        pill.SetY(y);
        var label = WidgetText.Make("Text", pill.Node, 44, Palette.PillText, true, 360, 100);
        return label;
    }
}
