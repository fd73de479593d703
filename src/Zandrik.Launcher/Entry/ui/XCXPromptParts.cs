using entry.res;
using Vessa.Core;

namespace entry.ui;

/// <summary>The dimmed shelter and the white rounded box that the mini-program prompts share.</summary>
internal static class XCXPromptParts
{
    public static (TransparentShelterUI Shelter, CommonRoundRect Box) Build(Node prompt, float boxHeight, float boxY)
    {
        var shelter = WidgetNodes.Make<TransparentShelterUI>("TransparentBGPic", prompt);
        shelter.Create();
        shelter.SetAlpha(0.5f);

        var box = WidgetNodes.Make<CommonRoundRect>("BgPic", prompt);
        box.Create(920, boxHeight, 0xFFFFFF, 20, -1, -1, -1, 1);
        box.SetY(boxY);
        return (shelter, box);
    }
}
