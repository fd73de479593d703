using entry;
using Vessa.Core;
using Vessa.UI;

namespace Zandrik.App;

/// <summary>The first scene: a camera and the launcher node.</summary>
internal static class FirstScene
{
    public static GameLauncher Build(Host host)
    {
        var cameraNode = new Node("Main Camera", host);
        cameraNode.AddComponent<Camera>().Background = new Color(0.06f, 0.07f, 0.1f);
        var launcherNode = new Node("GameLauncher", host);
        return launcherNode.AddComponent<GameLauncher>(l =>
        {
            l.enterStatement = "HotUpdate_GameEntry_Start";
            l.enableHotlink = true;
        });
    }
}
