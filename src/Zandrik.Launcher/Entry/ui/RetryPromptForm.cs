/*
 * Shows a failure message with a retry button and remembers which step failed. The launch flow
 * sets message and flag together through SetPromptMessage, then reads the flag back with
 * GetErrorFlg when the button is pressed.
 */
using System;
using entry.res;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Input;

namespace entry.ui;

/// <summary>The app run's error prompt: "提示", a message and "重新连接", with the flag of the step to repeat.</summary>
public class RetryPromptForm : BaseUI
{
    protected TransparentShelterUI? transparentBGPic;
    protected CommonPopBGUI? bgPic;
    protected CommonText? uiText;
    protected CommonBtn? retryBtn;
    protected string? errorFlg;

    public override void Create()
    {
        base.Create();
        (transparentBGPic, bgPic, uiText) = PromptParts.Build(Node);
        retryBtn = WidgetNodes.Make<CommonBtn>("RetryBtn", Node);
        retryBtn.CreateSpriteBtn("launch_SliceShadeBGPic", null, null, 0);
        retryBtn.SetBtnSize(329, 104, 1);
        retryBtn.SetBtnColor(0x718FFF);
        retryBtn.CreateBtnText("重新连接", 42, 0xFFFFFF, 1, -1, -1, 1, 0, 0);
        retryBtn.SetY(-172);
    }

    public void SetPromptMessage(string message, string errorFlg)
    {
        // Stored outside the try, so the flag is updated even if showing the message throws.
        this.errorFlg = errorFlg;
        try
        {
            RemoveMessage();
            PromptParts.ShowMessage(uiText!, message);
        }
        catch (Exception ex)
        {
            // A message that cannot be measured leaves the prompt as it was.
            Log.Warning($"Prompt message cannot be shown: {ex.Message}");
        }
    }

    /// <summary>
    /// Null until the first SetPromptMessage; MainLauncerView turns that into an empty string.
    /// </summary>
    public string? GetErrorFlg() => errorFlg;

    /// <summary>
    /// The button exists only after Create; a handler given earlier is dropped silently.
    /// </summary>
    public void AddRetryBtnBtnEventListener(string eventName, Action<SelectableButton> handler) => retryBtn?.AddBtnEventListener(eventName, handler);

    private void RemoveMessage()
    {
        // Switches the prompt's node off while its text changes and does not switch it on again;
        // MainLauncerView adds the prompt after SetPromptMessage returns.
        if (Node.ActiveSelf)
        {
            Node.SetActive(false);
        }
    }
}
