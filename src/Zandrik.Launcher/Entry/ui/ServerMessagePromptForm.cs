using System;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>The dialog frame with a message and no button; a tap anywhere on it sends the native back message.</summary>
public class ServerMessagePromptForm : BaseUI
{
    protected TransparentShelterUI? transparentBGPic;
    protected CommonPopBGUI? bgPic;
    protected CommonText? uiText;

    public override void Create()
    {
        base.Create();
        (transparentBGPic, bgPic, uiText) = PromptParts.Build(Node);
        AddEventListener(UITouchEvent.ON_CLICK, CloseCommonPromptFormEventHandler);
    }

    public void SetPromptMessage(string message)
    {
        try
        {
            PromptParts.ShowMessage(uiText!, message);
        }
        catch (Exception ex)
        {
            // A message that cannot be measured leaves the prompt as it was.
            Vessa.Logging.Log.Warning($"Prompt message cannot be shown: {ex.Message}");
        }
    }

    private void CloseCommonPromptFormEventHandler(Node node) => Utils.SendMessageToNative("backButtonQD", "true");
}
