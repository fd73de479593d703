using System;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Native;

namespace Vessa.Desktop.Native;

/// <summary>
/// The app's native code on the iPhone identity. It handles messages on its own thread; its answers
/// call the program's registered entry on the main thread, where iOS runs the engine and its callbacks.
/// </summary>
public sealed class SimulatedIOSApp : SimulatedNativeApp, IIOSNativeCode
{
    private volatile Action<string, string>? entry;

    internal SimulatedIOSApp(Host host, NativeSideSettings settings)
        : base(host, settings, "iOS main (simulated)")
    {
    }

    /// <summary>Whether the program has registered its entry.</summary>
    public bool HasEntry => entry != null;

    void IIOSNativeCode.SetEntry(Action<string, string> callback) => entry = callback;

    void IIOSNativeCode.Send(string eventName, string payload) => Receive(eventName, payload);

    private protected override void Deliver(string eventName, string payload)
    {
        if (entry is not { } target)
        {
            Host.Log.For(SimulatedNativeApp.LogCategory).Warning($"Native side: no callback entry was registered; \"{eventName}\" is not delivered.");
            return;
        }
        Host.MainContext.Post(() => target(eventName, payload));
    }
}
