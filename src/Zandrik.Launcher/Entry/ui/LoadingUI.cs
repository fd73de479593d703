/*
 * Builds a black start-up screen of notices and drives its progress bar and message line frame by
 * frame. Create makes the widgets, then takes the bar, the message and the panel used by the
 * notice link off again. ShowProgressUI brings the bar and message back, and InitLoadingUI hides
 * them so the screen can be reused. SetUpdateProgressType chooses whether OnFrame follows the
 * polled download or lets the level creep. Create has to run first, because the other methods work
 * on the widgets it leaves in the fields.
 */
using System;
using System.Globalization;
using System.Numerics;
using entry.assetupdate;
using entry.res;
using entry.utils;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>The app run's loading screen: start-up notices on black, a progress bar and a message line.</summary>
public class LoadingUI : BaseUI
{
    private const string AgeLine = "本网络游戏适合年满16周岁以上的用户使用；\n为了您的健康，请合理控制游戏时间。";
    /// <summary>
    /// Rich-text link that Create appends to the filing record in uiText1, the notice that gets the
    /// click handler.
    /// </summary>
    private const string GuardianshipLink = "<u><link=jiazhang>家长监护工程</link></u>";
    private const string HealthTitle = "《健康游戏忠告》";
    private const string HealthLines = "抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。";
    /// <summary>
    /// {0} and {1} take sizes already formatted by Utils.ConverToSize, {2} a whole percent; the
    /// last % is literal.
    /// </summary>
    private const string DownloadMessage = "更新资源, {0} / {1} {2}%...";

    /// <summary>The screen's fixed texts, for a start-up warm-up of the text code (the notices' values come from their file).</summary>
    public static string FixedTexts => string.Concat(AgeLine, GuardianshipLink, HealthTitle, HealthLines, DownloadMessage);

    protected CommonRoundRect? bgPic;
    protected CommonText? uiText;
    protected CommonText? uiText1;
    protected CommonText? uiText2;
    protected CommonText? uiText3;
    protected CommonText? uiText4;
    protected LoadingProgressUI? loadingProgressUI;
    protected CommonText? launchMessageText;
    /// <summary>
    /// Chooses OnFrame's work: negative stands still, 0 creeps, 1 follows the download. Another
    /// positive value matches no branch and changes nothing.
    /// </summary>
    protected int updateType = -1;
    /// <summary>
    /// Polled once a frame while updateType is 1 and the bar is shown; null leaves the bar and
    /// message as they stand.
    /// </summary>
    public Func<DownloadInfo>? GetDownloadProgress;
    protected float progressLevel;
    protected YinSiDiaUI? yinSiDiaUI;
    // The download message last made, and what it was made from: a stalled download formats nothing.
    private string downloadMessage = "";
    /// <summary>
    /// NaN differs from every number, itself included, so the first comparison in OnFrame must fail
    /// and the first message gets formatted.
    /// </summary>
    private float messageBytes = float.NaN;
    private float messageTotal = float.NaN;
    private int messagePercent = -1;

    /// <summary>The creeping level, 0 to 100.</summary>
    public float ProgressLevel => progressLevel;

    public override void Create()
    {
        base.Create();
        // Cached per Resources; values that could not be read arrive as empty strings, so the
        // texts below need no null checks.
        var notices = LoadingNotices.For(Host.Resources);

        bgPic = WidgetNodes.Make<CommonRoundRect>("BgPic", Node);
        var backdrop = BackdropSize();
        bgPic.Create(backdrop.X, backdrop.Y, 0x000000, 0, -1, -1, -1, 1);
        // Added ahead of the notices so that they are drawn over the backdrop.
        AddChild(bgPic);

        uiText = Notice("UiText", 38, HorizontalTextAlignment.Left, 40, 850, 100, 0, 879, AgeLine);
        uiText1 = Notice("UiText1", 30, HorizontalTextAlignment.Left, null, 850, 50, 0, 758, notices.FilingRecord + "  " + GuardianshipLink);
        // The handler also needs yinSiDiaUI, which is made further down; it must exist before a
        // click can arrive.
        uiText1.AddReturnDataEventListener(UITouchEvent.ON_CLICK, ClickLinkTextEventHandler);
        uiText2 = Notice("UiText2", 81, HorizontalTextAlignment.Center, null, 850, 100, 0, 235, HealthTitle);
        uiText3 = Notice("UiText3", 60, HorizontalTextAlignment.Left, 35, 920, 400, 38, -68, HealthLines);
        uiText4 = Notice("UiText4", 24, HorizontalTextAlignment.Left, 25, 850, 400, 0, -978, PublicationNotice(notices));

        loadingProgressUI = WidgetNodes.Make<LoadingProgressUI>("LoadingProgressUI", Node);
        loadingProgressUI.Create();
        loadingProgressUI.SetX(0);
        loadingProgressUI.SetY(-491);
        // Built now but taken off, so the bar stays hidden until ShowProgressUI; OnFrame also
        // reads this state to decide whether to work.
        RemoveChild(loadingProgressUI);

        launchMessageText = Notice("LaunchMessageText", 35, HorizontalTextAlignment.Center, null, 900, 100, 0, -565, "");
        RemoveChild(launchMessageText);

        yinSiDiaUI = WidgetNodes.Make<YinSiDiaUI>("YinSiDiaUI", Node);
        yinSiDiaUI.Create(1);
        yinSiDiaUI.SetX(0);
        yinSiDiaUI.SetY(0);
        RemoveChild(yinSiDiaUI);
    }

    /// <summary>Back to the still state with the bar and message hidden; the creeping level is kept.</summary>
    public void InitLoadingUI()
    {
        updateType = -1;
        // Empties the bar only. With progressLevel kept at 40, the next creeping frame shows 40.6
        // percent, unless ResetProgressUI has run in between.
        loadingProgressUI?.UpdateProgress(0);
        if (IsAddChild(loadingProgressUI))
        {
            RemoveChild(loadingProgressUI);
        }
        if (launchMessageText != null)
        {
            launchMessageText.text.Text = "";
        }
        if (IsAddChild(launchMessageText))
        {
            RemoveChild(launchMessageText);
        }
    }

    public void ShowProgressUI()
    {
        // Showing the bar does not start it: after InitLoadingUI the type is -1, so
        // SetUpdateProgressType must also be called.
        AddChild(loadingProgressUI);
        AddChild(launchMessageText);
    }

    public void SetUpdateProgressType(int updateType) => this.updateType = updateType;

    /// <summary>
    /// Resets the level without touching the bar, which changes at the next creeping frame.
    /// </summary>
    public void ResetProgressUI() => progressLevel = 0;

    public void SetMessage(string message)
    {
        if (launchMessageText != null)
        {
            launchMessageText.text.Text = message;
        }
    }

    protected override void OnFrame()
    {
        // A hidden bar costs no polling, and its creeping level does not advance.
        if (!IsAddChild(loadingProgressUI) || updateType < 0)
        {
            return;
        }
        if (updateType == 1)
        {
            if (GetDownloadProgress == null)
            {
                return;
            }
            var d = GetDownloadProgress();
            // Without a known total there is no meaningful fraction, so the previous bar and
            // message stay.
            if (d.TotalBytes <= 0)
            {
                return;
            }
            loadingProgressUI!.UpdateProgress(d.Progress);
            // The percent agrees with the bar, which clamps what it is given.
            var percent = (int)MathF.Floor(loadingProgressUI.Progress * 100f);
            // Reformat only when a displayed input has changed. A fraction of 0.456 gives percent
            // 45, since the value is rounded down; 100 appears only when the bar is full.
            if (d.DownloadedBytes != messageBytes || d.TotalBytes != messageTotal || percent != messagePercent)
            {
                downloadMessage = string.Format(CultureInfo.CurrentCulture, DownloadMessage, Utils.ConverToSize(d.DownloadedBytes), Utils.ConverToSize(d.TotalBytes), percent);
                (messageBytes, messageTotal, messagePercent) = (d.DownloadedBytes, d.TotalBytes, percent);
            }
            // Set even when the text is unchanged, so a line cleared by InitLoadingUI or replaced
            // through SetMessage returns while the download is followed.
            SetMessage(downloadMessage);
        }
        else if (updateType == 0)
        {
            // From 0 the level goes to 1, then 1.99, in ever smaller steps; the bar takes a
            // fraction, hence the division by 100.
            progressLevel = ProgressBarUI.CreepStep(progressLevel);
            loadingProgressUI!.UpdateProgress(progressLevel / 100);
        }
    }

    /// <summary>The canvas size with a margin, and never less than the canvas this screen is drawn on.</summary>
    private Vector2 BackdropSize() => CanvasCover.Size(Node, GameLauncherUtil.CANVAS_W + 200, GameLauncherUtil.CANVAS_H + 500);

    /// <summary>
    /// Each label keeps its line when its value is empty; the "ISBN " prefix is added only when
    /// there is a number to follow it.
    /// </summary>
    private static string PublicationNotice(LoadingNotices notices) => string.Concat(
        "著作权人：", notices.CopyrightOwner,
        "\n出版单位：", notices.Publisher,
        "\n批准文号：", notices.ApprovalNumber,
        "\n出版物号：", notices.Isbn.Length > 0 ? "ISBN " + notices.Isbn : "",
        "\nApp备案号：", notices.AppFilingNumber);

    /// <summary>A white bold notice text, left or centred at the top of its box; the line spacing, if given, is the renderer's own value.</summary>
    private CommonText Notice(string name, float size, HorizontalTextAlignment alignment, float? lineSpacing, float width, float height, float x, float y, string value)
    {
        var notice = WidgetNodes.Make<CommonText>(name, Node);
        notice.Create();
        var text = notice.text;
        text.Color = new Color(1, 1, 1, 1);
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.HorizontalAlignment = alignment;
        text.VerticalAlignment = VerticalTextAlignment.Top;
        // Null leaves the text's default line spacing untouched.
        if (lineSpacing is { } spacing)
        {
            text.LineSpacing = spacing;
        }
        text.Text = value;
        notice.SetWidth(width);
        notice.SetHeight(height);
        notice.SetX(x);
        notice.SetY(y);
        AddChild(notice);
        return notice;
    }

    private void ClickLinkTextEventHandler(PointerEventRecord e) => DocumentLinks.Open(this, uiText1!, yinSiDiaUI!, e);

    private void RemoveYinSiDiaUI() => DocumentLinks.Hide(this, yinSiDiaUI);
}
