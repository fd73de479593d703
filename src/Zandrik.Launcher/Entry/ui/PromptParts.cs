/*
 * Builds the common body of a message prompt and later fills in its text. RetryPromptForm and
 * ServerMessagePromptForm call Build from their Create, keep the three returned widgets, and pass
 * the message back to ShowMessage for each new text.
 */
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Layout;
using Vessa.UI.Text;

namespace entry.ui;

/// <summary>The shelter, frame and message that the prompts share.</summary>
internal static class PromptParts
{
    public static (TransparentShelterUI Shelter, CommonPopBGUI Frame, CommonText Message) Build(Node prompt)
    {
        var shelter = WidgetNodes.Make<TransparentShelterUI>("TransparentBGPic", prompt);
        shelter.Create();
        // Replaces the 0.8 set by the shelter's own Create; called before Create it would have no
        // shape to act on.
        shelter.SetAlpha(0.5f);

        var frame = WidgetNodes.Make<CommonPopBGUI>("BgPic", prompt);
        frame.Create(920, 602, 0);
        frame.SetY(33);
        frame.SetTitleText("提示");

        var message = WidgetNodes.Make<CommonText>("UiText", prompt);
        message.Create();
        var text = message.text;
        text.FontSize = 38;
        text.Color = Utils.HexToColor(0x54565C);
        text.FontStyle = FontStyle.Regular;
        text.HorizontalAlignment = HorizontalTextAlignment.Center;
        text.VerticalAlignment = VerticalTextAlignment.Middle;
        text.Text = "";
        // The height follows the wrapped text at the fixed width of 800, so a long message grows
        // instead of needing a set height.
        message.contentSizeFitter.VerticalFit = FitMode.PreferredSize;
        message.SetWidth(800);
        message.SetY(30);
        return (shelter, frame, message);
    }

    /// <summary>Shows the message, left-aligned when it takes more than one line, centred otherwise.</summary>
    public static void ShowMessage(CommonText message, string value)
    {
        message.text.Text = value;
        // The line count depends on the text just assigned, so the assignment must come first.
        message.text.HorizontalAlignment = message.GetNumLines() > 1 ? HorizontalTextAlignment.Left : HorizontalTextAlignment.Center;
        message.text.VerticalAlignment = VerticalTextAlignment.Middle;
    }
}
