using entry.res;

namespace Zandrik.Launcher.Tests.Entry.res;

/// <summary>A widget that counts its per-frame hooks.</summary>
public sealed class FrameCounter : BaseUI
{
    public int Frames { get; private set; }

    protected override void OnFrame() => Frames++;
}
