using System.Collections.Concurrent;
using System.Threading;
using Vessa.Desktop.Native;
using Vessa.Native;

namespace Vessa.Tests.Native;

/// <summary>A listener proxy of the app's interface that records each call with the thread it came on.</summary>
public sealed class TestListener : JavaInterfaceProxy
{
    public TestListener(string interfaceName = SimulatedActivity.ListenerInterfaceName)
        : base(interfaceName)
    {
    }

    public ConcurrentQueue<(string Event, string Payload, string? Thread)> Calls { get; } = new();

    public void OnCallback(string eventName, string jsonStr) => Calls.Enqueue((eventName, jsonStr, Thread.CurrentThread.Name));
}
