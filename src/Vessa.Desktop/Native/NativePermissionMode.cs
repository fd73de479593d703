namespace Vessa.Desktop.Native;

/// <summary>How the simulated native side answers a request for the phone-state permission.</summary>
public enum NativePermissionMode
{
    Grant,
    Deny,

    /// <summary>Shows a permission dialog above the screen and answers as the user taps.</summary>
    Ask,
}
