using System;

namespace Vessa.Native;

/// <summary>
/// The iOS side of the native bridge as the program sees it: register the static entry that native code
/// calls back, and send messages to native code. Off the iPhone identity there is no native code to reach.
/// </summary>
public sealed class IOSNativeEntry
{
    private readonly IIOSNativeCode? app;

    internal IOSNativeEntry(IIOSNativeCode? app) => this.app = app;

    public bool IsAvailable => app != null;

    /// <summary>Registers the entry native code calls with (eventName, payload); a later one replaces it.</summary>
    public void SetCallback(Action<string, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Native().SetEntry(callback);
    }

    public void SendMessageToNative(string eventName, string payload) => Native().Send(eventName, payload);

    private IIOSNativeCode Native() => app ?? throw new NativeBridgeException("There is no iOS native code on this platform.");
}
