using System.Numerics;
using entry.res;
using entry.utils;
using Vessa.Logging;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>
/// A game entry that only fills the canvas and leaves the launcher alone, so a test drives the
/// launcher's lifetime itself. The launcher finds it by name in this test module (no hot link).
/// </summary>
public sealed class LifetimeTestGame : BaseUI
{
    public const string EnterStatement = "Zandrik.Launcher.Tests_LifetimeTestGame_Start";

    public const string StartedLine = "LifetimeTestGame-Started";

    protected override void OnFirstFrame()
    {
        Create();
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.One;
        rectTransform.SizeDelta = Vector2.Zero;
        var backdrop = WidgetNodes.Make<CommonRoundRect>("Backdrop", Node);
        backdrop.Create(GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H, 0x3A7D5C, 0, -1, -1, -1, 1);
        Log.Info(StartedLine);
    }
}
