using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Native;
using Vessa.Platform;

namespace Vessa.Desktop.Native;

/// <summary>
/// The desktop stand-in of an app's native code on the Android and iPhone identities. It handles the
/// program's messages on a thread of its own, as native code would, and answers the permission request
/// and the back message as <see cref="NativeSideSettings"/> says; other events are logged and ignored.
/// </summary>
public abstract class SimulatedNativeApp : INativeApp
{
    /// <summary>The log category of the simulated phone side's lines.</summary>
    public const string LogCategory = "Vessa.Native";

    public const string PermissionRequestEvent = "GetReadPhonePermission";
    public const string PermissionResultEvent = "GetReadPhonePermissionResult";
    public const string BackEvent = "backButtonQD";

    private readonly BlockingCollection<Action> work = new();
    private readonly ConcurrentQueue<NativeMessage> received = new();
    private readonly Lock gate = new();
    private Thread? thread;
    private PermissionDialog? dialog;
    private bool stopped;
    private volatile bool permissionHeld;

    private protected SimulatedNativeApp(Host host, NativeSideSettings settings, string threadName)
    {
        Host = host;
        Settings = settings;
        ThreadName = threadName;
    }

    public NativeSideSettings Settings { get; }

    /// <summary>The name of the thread the native side works on.</summary>
    public string ThreadName { get; }

    /// <summary>Every message the program sent to the native side, in order.</summary>
    public IReadOnlyList<NativeMessage> Received => received.ToArray();

    /// <summary>The permission dialog while it is shown (ask mode only).</summary>
    public PermissionDialog? Dialog => dialog;

    private protected Host Host { get; }

    /// <summary>
    /// The factory for <see cref="HostOptions.NativeApp"/> that gives the Android identity the simulated
    /// activity and the iPhone identity the simulated iOS app, answering as <paramref name="settings"/> say.
    /// </summary>
    public static Func<Host, INativeApp?> For(NativeSideSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return host => host.Platform switch
        {
            PlatformKind.Android => new SimulatedActivity(host, settings),
            PlatformKind.IPhone => new SimulatedIOSApp(host, settings),
            _ => null,
        };
    }

    /// <summary>Sends a message from the native side to the program, from the native thread.</summary>
    public void SendToProgram(string eventName, string payload) => Enqueue(() => Deliver(eventName, payload));

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            if (stopped)
            {
                return;
            }
            stopped = true;
            work.CompleteAdding();
            running = thread;
        }
        if (running != null && running != Thread.CurrentThread)
        {
            running.Join(TimeSpan.FromSeconds(2));
        }
        dialog?.Dispose();
        dialog = null;
    }

    /// <summary>Hands a message to the native side's receiver, on the native thread.</summary>
    private protected abstract void Deliver(string eventName, string payload);

    /// <summary>A message from the program: noted at once, handled on the native thread.</summary>
    private protected void Receive(string eventName, string payload)
    {
        received.Enqueue(new NativeMessage(eventName ?? "", payload ?? ""));
        Enqueue(() => Handle(eventName ?? "", payload ?? ""));
    }

    private void Handle(string eventName, string payload)
    {
        switch (eventName)
        {
            case PermissionRequestEvent:
                AnswerPermission();
                break;
            case BackEvent when Settings.Back == NativeBackMode.Quit:
                Host.Log.For(LogCategory).Info($"Native side: {BackEvent} finishes the activity; the program ends.");
                Host.MainContext.Post(() => Host.Quit(0));
                break;
            case BackEvent:
                Host.Log.For(LogCategory).Info($"Native side: {BackEvent} received; the activity stays open.");
                break;
            default:
                Host.Log.For(LogCategory).Info($"Native side: no handler for \"{eventName}\" (payload \"{payload}\"); ignored.");
                break;
        }
    }

    private void AnswerPermission()
    {
        switch (Settings.Permission)
        {
            case NativePermissionMode.Grant:
                Host.Log.For(LogCategory).Info($"Native side: {PermissionRequestEvent} granted.");
                Deliver(PermissionResultEvent, "1");
                break;
            case NativePermissionMode.Deny:
                Host.Log.For(LogCategory).Info($"Native side: {PermissionRequestEvent} denied.");
                Deliver(PermissionResultEvent, "0");
                break;
            case NativePermissionMode.Ask when permissionHeld:
                // As on a phone, a permission once allowed is not asked for again.
                Host.Log.For(LogCategory).Info($"Native side: {PermissionRequestEvent} granted (allowed before).");
                Deliver(PermissionResultEvent, "1");
                break;
            default:
                // The dialog belongs to the screen: it is shown from the main thread; the answer comes back here.
                Host.MainContext.Post(ShowDialog);
                break;
        }
    }

    private void ShowDialog()
    {
        if (dialog != null)
        {
            dialog.Requests++; // one dialog answers every request made while it is shown
            return;
        }
        dialog = new PermissionDialog(Host.Resources.DefaultFont, granted =>
        {
            var requests = dialog!.Requests;
            Host.Overlays.Hide(dialog);
            dialog.Dispose();
            dialog = null;
            permissionHeld = granted;
            Host.Log.For(LogCategory).Info($"Native side: {PermissionRequestEvent} {(granted ? "granted" : "denied")} in the permission dialog.");
            for (var i = 0; i < requests; i++)
            {
                Enqueue(() => Deliver(PermissionResultEvent, granted ? "1" : "0"));
            }
        }, Host.Overlays.Invalidate);
        Host.Log.For(LogCategory).Info($"Native side: {PermissionRequestEvent} asks the user.");
        Host.Overlays.Show(dialog);
    }

    private void Enqueue(Action action)
    {
        lock (gate)
        {
            if (stopped)
            {
                return;
            }
            Host.BackgroundWorkStarted();
            work.Add(action);
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = ThreadName };
                thread.Start();
            }
        }
    }

    private void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Host.Log.For(LogCategory).Error("Native side: handling a message failed.", ex);
            }
            finally
            {
                Host.BackgroundWorkEnded();
            }
        }
    }
}
