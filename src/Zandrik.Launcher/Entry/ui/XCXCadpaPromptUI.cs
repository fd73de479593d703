using System;
using entry.res;
using Vessa.UI;

namespace entry.ui;

/// <summary>The mini-program run's age-rating prompt: a title, the age-rating text in a scroll area and a close button.</summary>
public class XCXCadpaPromptUI : BaseUI
{
    public override void Create() => base.Create();

    public void AddCloseBtnEventListener(string eventName, Action<SelectableButton> handler)
    {
    }
}
