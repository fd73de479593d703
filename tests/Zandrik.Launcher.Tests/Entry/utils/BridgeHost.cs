using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using entry;
using entry.utils;
using Vessa.Desktop.Native;
using Vessa.Platform;
using Vessa.Testing;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

/// <summary>
/// A test host whose main-thread context is captured as stage setup captures it, with the launcher's
/// statics reset, and listeners that record where each payload arrived.
/// </summary>
internal sealed class BridgeHost : IDisposable
{
    private readonly LauncherStatics statics = new();

    public BridgeHost(PlatformKind platform = PlatformKind.Android, NativeSideSettings? nativeSide = null)
    {
        T = new TestHost(platform: platform, nativeSide: nativeSide);
        GameLauncher._context = T.Host.MainContext;
    }

    public TestHost T { get; }

    public SimulatedActivity Activity => (SimulatedActivity)T.Host.NativeApp!;

    /// <summary>Payloads in arrival order, with whether each ran inside a frame, on the main-thread context and off the native thread.</summary>
    public ConcurrentQueue<(string Event, string Payload, bool OnMainContext)> Delivered { get; } = new();

    public int LinesCount
    {
        get
        {
            lock (T.Lines)
            {
                return T.Lines.Count;
            }
        }
    }

    /// <summary>A listener registered through <see cref="Utils"/> that records its calls under <paramref name="eventName"/>.</summary>
    public void Listen(string eventName, string? tag = null) =>
        Utils.AddNativeCallBackEventListener(eventName, payload =>
            Delivered.Enqueue((tag ?? eventName, payload, SynchronizationContext.Current == T.Host.MainContext && Thread.CurrentThread.Name != T.Host.Simulated()?.ThreadName)));

    /// <summary>The native side calling the listener the launcher handed it, as from one of its own threads.</summary>
    public void NativeCalls(string eventName, string payload) => Activity.Listener!.Invoke(SimulatedActivity.ListenerMethod, eventName, payload);

    public Task StepUntilDeliveredAsync(int count) => T.StepUntilAsync(() => Delivered.Count >= count, $"{count} native messages");

    public bool Logged(string text)
    {
        lock (T.Lines)
        {
            return T.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        T.Dispose();
        statics.Dispose();
    }
}
