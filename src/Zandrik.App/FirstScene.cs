/*
 * Creates the "Main Camera" node and then the "GameLauncher" node on the same host, and returns
 * only the launcher component, configured by the callback given to AddComponent.
 */
using entry;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.UI;
using Vessa.UI.Graphics;

namespace Zandrik.App;

/// <summary>The first scene: a camera and the launcher node.</summary>
internal static class FirstScene
{
    public static GameLauncher Build(Host host)
    {
        BuildCamera(host);
        var launcherNode = new Node("GameLauncher", host);
        return launcherNode.AddComponent<GameLauncher>(l =>
        {
            l.enterStatement = "HotUpdate_GameEntry_Start";
            l.enableHotlink = true;
        });
    }

    /// <summary>
    /// Also usable alone, for a host that needs a camera but no launcher; each call adds another
    /// camera node.
    /// </summary>
    public static Camera BuildCamera(Host host)
    {
        var cameraNode = new Node("Main Camera", host);
        var camera = cameraNode.AddComponent<Camera>();
        camera.Background = new Color(0.06f, 0.07f, 0.1f);
        return camera;
    }
}
