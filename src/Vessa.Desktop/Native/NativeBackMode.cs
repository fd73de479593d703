namespace Vessa.Desktop.Native;

/// <summary>What the simulated native side does when the program sends its back message.</summary>
public enum NativeBackMode
{
    /// <summary>The activity stays open; the message is only logged.</summary>
    Stay,

    /// <summary>The activity finishes: the host ends its frame loop with exit code 0.</summary>
    Quit,
}
