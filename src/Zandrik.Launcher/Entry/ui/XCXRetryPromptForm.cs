using System;
using entry.res;
using Vessa.UI;

namespace entry.ui;

/// <summary>The mini-program run's error prompt: a fixed message picture and a retry button, with the flag of the step to repeat.</summary>
public class XCXRetryPromptForm : BaseUI
{
    private string? errorFlg;

    public override void Create() => base.Create();

    public void SetPromptMessage(string message, string errorFlg) => this.errorFlg = errorFlg;

    public string? GetErrorFlg() => errorFlg;

    public void AddRetryBtnBtnEventListener(string eventName, Action<SelectableButton> handler)
    {
    }
}
