using System;
using entry.res;
using Vessa.UI;
using Vessa.UI.Input;

namespace entry.ui;

/// <summary>The mini-program run's error prompt: a fixed message picture and a retry button, with the flag of the step to repeat.</summary>
public class XCXRetryPromptForm : BaseUI
{
    protected TransparentShelterUI? transparentBGPic;
    protected CommonRoundRect? bgPic;
    protected CommonImage? messagePic;
    protected CommonBtn? retryBtn;
    protected string? errorFlg;

    public override void Create()
    {
        base.Create();
        (transparentBGPic, bgPic) = XCXPromptParts.Build(Node, 602, 33);

        messagePic = WidgetNodes.Make<CommonImage>("MessagePic", Node);
        messagePic.Create("launch_RetryMessagePic", 348, 36, CommonImage.Image_Type_Simple);
        messagePic.SetY(50);

        // No size is set: the button takes its picture's native size.
        retryBtn = WidgetNodes.Make<CommonBtn>("RetryBtn", Node);
        retryBtn.CreateSpriteBtn("launch_RetryBtnPic", null, null, 0);
        retryBtn.SetY(-172);
    }

    /// <summary>Only the flag is kept: the run may have no font, so the prompt always shows its fixed message picture.</summary>
    public void SetPromptMessage(string message, string errorFlg)
    {
        _ = message;
        this.errorFlg = errorFlg;
    }

    public string? GetErrorFlg() => errorFlg;

    public void AddRetryBtnBtnEventListener(string eventName, Action<SelectableButton> handler) => retryBtn?.AddBtnEventListener(eventName, handler);
}
