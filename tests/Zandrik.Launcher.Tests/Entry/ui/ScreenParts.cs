using System.Numerics;
using entry.res;

namespace Zandrik.Launcher.Tests.Entry.ui;

/// <summary>Reads a screen's parts by node path, and where they sit.</summary>
internal static class ScreenParts
{
    public static T Part<T>(BaseUI owner, string path)
        where T : BaseUI => owner.Node.Find(path)!.GetComponent<T>()!;

    /// <summary>Size and position (offset from the parent's centre, y up) in stage units.</summary>
    public static (Vector2 Size, Vector2 Position) Placement(BaseUI part) => (part.rectTransform.Size, new Vector2(part.GetX(), part.GetY()));
}
