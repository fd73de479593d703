namespace Vessa.Desktop.Native;

/// <summary>How the simulated native side of the Android and iPhone identities behaves.</summary>
public sealed class NativeSideSettings
{
    public NativePermissionMode Permission { get; init; } = NativePermissionMode.Grant;

    public NativeBackMode Back { get; init; } = NativeBackMode.Stay;
}
