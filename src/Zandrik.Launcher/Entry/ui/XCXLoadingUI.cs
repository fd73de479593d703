/*
 * Builds the mini-program loading screen once in Create; afterwards the widgets kept in fields are
 * only attached, detached and updated. The bar moves by itself once two separate calls have been
 * made: ShowProgressUI puts it on the screen, and SetUpdateProgressType(0) lets OnFrame advance
 * progressLevel. SetMessage switches the message line between nothing, text and a picture. Create
 * has to come first, because the listener and the bar work on widgets it makes. InitLoadingUI
 * clears the screen for another use.
 */
using System;
using entry.res;
using entry.utils;
using Vessa.UI;
using Vessa.UI.Input;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>
/// The mini-program run's loading screen: a full-stage picture, an invisible touch area over its
/// age-rating mark, a progress bar that creeps on its own, and a message line that is text once a
/// font is loaded and a fixed message picture before.
/// </summary>
public class XCXLoadingUI : BaseUI
{
    public const string TOUTIAO_GAME_NAME = "MivraMobileH5_TouTiao";

    protected CommonImage? bgPic;
    protected CommonBtn? xcxCadpaBtn;
    protected string? tipMessage;
    protected CommonImage? tipPic;
    protected CommonText? tipText;
    protected XCXLoadingProgressUI? loadingProgressUI;
    /// <summary>
    /// Only 0 lets OnFrame move the bar; the initial -1, or another value, holds it still even
    /// while it is shown.
    /// </summary>
    protected int updateType = -1;
    protected float progressLevel;

    /// <summary>The last message given to <see cref="SetMessage"/>.</summary>
    public string? TipMessage => tipMessage;

    /// <summary>The creeping level, 0 to 100.</summary>
    public float ProgressLevel => progressLevel;

    public override void Create()
    {
        base.Create();
        bgPic = WidgetNodes.Make<CommonImage>("BgPic", Node);
        var background = GameLauncherUtil.GAME_NAME == TOUTIAO_GAME_NAME ? "launch_background2" : "launch_background";
        bgPic.Create(background, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, CommonImage.Image_Type_Simple);
        bgPic.SetScale(GameLauncherUtil.SCALE_STAGE);
        var scale = GameLauncherUtil.SCALE_STAGE;
        // The picture is already scaled by SCALE_STAGE, so the cover size is divided by that scale
        // to express it in the picture's own units. With a scale of 2, a cover 2400 wide is passed
        // as 1200.
        PictureEdges.Extend(bgPic, CanvasCover.Size(Node, GameLauncherUtil.STAGE_W * scale, GameLauncherUtil.STAGE_H * scale) / scale);

        // Invisible: the background draws the age-rating mark under it.
        xcxCadpaBtn = WidgetNodes.Make<CommonBtn>("XcxCadpaBtn", Node);
        xcxCadpaBtn.CreateCornerBtn(125, 162, 0x000000, 0, 0);
        xcxCadpaBtn.SetBtnAlpha(0);
        xcxCadpaBtn.SetX(418);
        xcxCadpaBtn.SetY(-944);

        loadingProgressUI = WidgetNodes.Make<XCXLoadingProgressUI>("LoadingProgressUI", Node);
        loadingProgressUI.Create();
        loadingProgressUI.SetY(-602);
        // Detached but kept in the field, so ShowProgressUI can attach the same bar later without
        // building it again.
        RemoveChild(loadingProgressUI);
    }

    /// <summary>
    /// Clears the message, the creep mode and the drawn fill, but leaves progressLevel as it was;
    /// ResetProgressUI is the call that sets the level back to 0.
    /// </summary>
    public void InitLoadingUI()
    {
        tipMessage = null;
        updateType = -1;
        loadingProgressUI?.UpdateProgress(0);
        if (IsAddChild(loadingProgressUI))
        {
            RemoveChild(loadingProgressUI);
        }
        RemoveTipMessage();
    }

    public void ShowProgressUI() => AddChild(loadingProgressUI);

    public void SetUpdateProgressType(int updateType) => this.updateType = updateType;

    public void ResetProgressUI() => progressLevel = 0;

    public void SetMessage(string message)
    {
        // Both forms of the message come off first, so text and picture cannot overlap when a font
        // becomes available between two calls, and an empty message leaves the line blank.
        RemoveTipMessage();
        tipMessage = message;
        if (string.IsNullOrEmpty(message))
        {
            return;
        }
        if (Utils.FONT_STATIC_ASSET != null || Utils.FONT_ASSET != null)
        {
            tipText ??= MakeTipText();
            tipText.text.Text = message;
            AddChild(tipText);
        }
        else
        {
            // No font to draw the words with: the picture carries a fixed wording instead.
            tipPic ??= MakeTipPic();
            AddChild(tipPic);
        }
    }

    public void AddCadpaBtnEventListener(string eventName, Action<SelectableButton> handler) => xcxCadpaBtn?.AddBtnEventListener(eventName, handler);

    protected override void OnFrame()
    {
        if (loadingProgressUI == null || !IsAddChild(loadingProgressUI) || updateType != 0)
        {
            return;
        }
        progressLevel = ProgressBarUI.CreepStep(progressLevel);
        // The level runs to 100 but the bar takes a fraction, so a level of 45 is drawn as 0.45.
        loadingProgressUI.UpdateProgress(progressLevel / 100f);
    }

    private void RemoveTipMessage()
    {
        if (IsAddChild(tipPic))
        {
            RemoveChild(tipPic);
        }
        if (IsAddChild(tipText))
        {
            RemoveChild(tipText);
        }
    }

    private CommonText MakeTipText()
    {
        var tip = WidgetNodes.Make<CommonText>("TipText", Node);
        tip.Create();
        var text = tip.text;
        text.Color = Utils.HexToColor(0x2B292A);
        text.FontSize = 30;
        text.FontStyle = FontStyle.Bold;
        text.HorizontalAlignment = HorizontalTextAlignment.Center;
        text.VerticalAlignment = VerticalTextAlignment.Middle;
        text.Text = "";
        tip.SetWidth(900);
        tip.SetHeight(100);
        tip.SetY(-568);
        return tip;
    }

    private CommonImage MakeTipPic()
    {
        var tip = WidgetNodes.Make<CommonImage>("TipPic", Node);
        tip.Create("launch_LoadingMessagePic", 271, 30, CommonImage.Image_Type_Simple);
        tip.SetY(-568);
        return tip;
    }
}
