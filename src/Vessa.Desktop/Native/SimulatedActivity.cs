using System;
using System.Collections.Generic;
using System.Threading;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Native;

namespace Vessa.Desktop.Native;

/// <summary>
/// The app's activity on the Android identity, reached through the Java bridge as the player class's
/// current activity. It keeps the listener the program hands it and answers through that listener's
/// "OnCallback" from the native thread.
/// </summary>
public sealed class SimulatedActivity : SimulatedNativeApp
{
    public const string ClassName = "com.varnoteq.zandrik.MainActivity";
    public const string ListenerInterfaceName = "com.varnoteq.zandrik.AndroidSendMessageToVessaListener";
    public const string ListenerMethod = "OnCallback";

    private volatile JavaInterfaceProxy? listener;
    private int handovers;

    internal SimulatedActivity(Host host, NativeSideSettings settings)
        : base(host, settings, "Android main (simulated)")
    {
        var self = host.Java.Wrap(ClassName, this);
        host.Java.DefineInterface(ListenerInterfaceName, ListenerMethod);
        host.Java.DefineClass(JavaBridge.PlayerClassName, new Dictionary<string, Func<object?>>
        {
            [JavaBridge.CurrentActivityField] = () => self,
        });
    }

    /// <summary>The listener the program handed over, if any.</summary>
    public JavaInterfaceProxy? Listener => listener;

    /// <summary>How many times the program handed a listener over.</summary>
    public int ListenerHandovers => Volatile.Read(ref handovers);

    /// <summary>Java: the program hands over the object that receives native messages.</summary>
    public void SetNativeForVessaListener(JavaInterfaceProxy vessaListener)
    {
        ArgumentNullException.ThrowIfNull(vessaListener);
        listener = vessaListener;
        Interlocked.Increment(ref handovers);
    }

    /// <summary>Java: a message from the program; returns at once, the answer comes later from the native thread.</summary>
    public void VessaSendMessageToNative(string eventName, string jsonStr) => Receive(eventName, jsonStr);

    private protected override void Deliver(string eventName, string payload)
    {
        if (listener is not { } target)
        {
            Host.Log.For(SimulatedNativeApp.LogCategory).Warning($"Native side: no listener was handed over; \"{eventName}\" is not delivered.");
            return;
        }
        target.Invoke(ListenerMethod, eventName, payload);
    }
}
