/*
 * Exercises the launcher's two-way message bridge between the app and the native phone side,
 * against a simulated activity. App-to-native traffic enters through Utils.SendMessageToNative and
 * is checked in the simulator's received list, its quit code or the log. Native-to-app traffic
 * enters through the listener that Utils.InitNativeSendMessageToVessa hands over, waits for a
 * frame, and ends in the callback registered for its event name. Tests that need a native reply
 * therefore initialise and register first, then step the host until BridgeHost has recorded the
 * expected number of deliveries.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Desktop.Native;
using Vessa.Logging;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class NativeBridgeTests
{
    /// <summary>
    /// Only the prefix of the start line; the platform name follows it directly, so Android logs it
    /// with "Android" at the end.
    /// </summary>
    private const string StartLine = "1-初始化Vessa与原生通信-Application.platform:";
    private const string PermissionResult = "GetReadPhonePermissionResult";

    [Fact]
    public async Task StageSetupHandsTheListenerOnceAndASecondStartOnlyLogs()
    {
        using var stage = LauncherStage.OnAppPackage();
        await stage.StartAsync();
        var activity = (SimulatedActivity)stage.T.Host.NativeApp!;

        Assert.Equal(1, activity.ListenerHandovers);
        Assert.Equal(SimulatedActivity.ListenerInterfaceName, activity.Listener!.InterfaceName);
        Utils.InitNativeSendMessageToVessa();

        Assert.Equal(1, activity.ListenerHandovers);
        // One line comes from stage setup and one from the explicit second call, while the
        // handover count above stays at 1.
        Assert.Equal(2, stage.T.Lines.Count(l => l.Message == StartLine + "Android"));
    }

    [Theory]
    [InlineData(PlatformKind.Android, NativePermissionMode.Grant, "1")]
    [InlineData(PlatformKind.Android, NativePermissionMode.Deny, "0")]
    [InlineData(PlatformKind.IPhone, NativePermissionMode.Grant, "1")]
    [InlineData(PlatformKind.IPhone, NativePermissionMode.Deny, "0")]
    public async Task PermissionAnswerComesFromTheNativeThreadAndIsDeliveredInAFrame(PlatformKind platform, NativePermissionMode mode, string expected)
    {
        // The simulated native side answers according to this mode, so Grant must come back as "1"
        // and Deny as "0".
        using var b = new BridgeHost(platform, new NativeSideSettings { Permission = mode });
        Utils.InitNativeSendMessageToVessa();
        b.Listen(PermissionResult);

        Utils.SendMessageToNative("GetReadPhonePermission", "");
        await b.StepUntilDeliveredAsync(1);

        // The third element is true only if the callback ran under the host's main context and on
        // a thread not named as the simulated native one. Assert.Single also rules out a duplicate
        // delivery.
        Assert.Equal((PermissionResult, expected, true), Assert.Single(b.Delivered));
        Assert.Equal(new NativeMessage("GetReadPhonePermission", ""), Assert.Single(b.T.Host.Simulated()!.Received));
        Assert.True(b.Logged(StartLine + platform));
    }

    [Fact]
    public async Task ManyNativeThreadsAtOnceAreDeliveredOnTheMainThreadInEachSendersOrder()
    {
        using var b = new BridgeHost();
        Utils.InitNativeSendMessageToVessa();
        b.Listen("chat");
        const int senders = 8, each = 200;

        // Holds the senders back until the eighth has arrived, so their calls really overlap
        // instead of running one thread after another.
        using var go = new Barrier(senders);
        var threads = Enumerable.Range(0, senders).Select(s => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                // The payload carries sender and sequence number, for example "3:17", so the order
                // can be rebuilt per sender after the threads have interleaved.
                b.NativeCalls("chat", $"{s}:{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames run while the senders are still posting.
        await b.StepUntilDeliveredAsync(senders * each);
        // The 1600 deliveries (8 × 200) are already in, so this waits only for the threads to
        // exit.
        threads.ForEach(t => t.Join());

        Assert.All(b.Delivered, d => Assert.True(d.OnMainContext));
        var bySender = b.Delivered.Select(d => d.Payload.Split(':').Select(int.Parse).ToArray()).GroupBy(p => p[0]);
        Assert.Equal(senders, bySender.Count());
        // GroupBy keeps arrival order within a group, so each sender's numbers must read 0 to 199
        // with no gap, repeat or swap. Order between different senders is left open.
        Assert.All(bySender, g => Assert.Equal(Enumerable.Range(0, each), g.Select(p => p[1])));
    }

    [Fact]
    public async Task LastRegistrationWinsANullOneKeepsItAndALateOneStillGetsTheMessage()
    {
        using var b = new BridgeHost();
        Utils.InitNativeSendMessageToVessa();
        b.Listen(PermissionResult, "first");
        b.Listen(PermissionResult, "second");
        Utils.AddNativeCallBackEventListener(PermissionResult, null);

        b.NativeCalls(PermissionResult, "1");
        // Registered after the native call, before its delivery: the lookup happens at delivery.
        b.Listen("late");
        b.NativeCalls("late", "{\"a\":1}");
        await b.StepUntilDeliveredAsync(2);
        // Extra frames after the two expected deliveries give a surplus one, such as a call to the
        // replaced "first" listener, the chance to show up before the exact comparison.
        HostStepping.StepOnMainContext(b.T, 3);

        Assert.Equal(new[] { ("second", "1"), ("late", "{\"a\":1}") }, b.Delivered.Select(d => (d.Event, d.Payload)));
    }

    [Fact]
    public async Task AnEventWithoutAListenerIsDroppedWithoutACallOrALogLine()
    {
        using var b = new BridgeHost();
        Utils.InitNativeSendMessageToVessa();
        b.Listen(PermissionResult);
        // Counted after initialisation, which logs its own start line, so that only lines caused
        // by the messages would change the number.
        var lines = b.LinesCount;

        b.NativeCalls("NoSuchEvent", "x");
        // Sent after the unknown event as a marker: its delivery shows that the bridge still works
        // once an event without a listener has gone through.
        b.NativeCalls(PermissionResult, "1");
        await b.StepUntilDeliveredAsync(1);
        HostStepping.StepOnMainContext(b.T, 3);

        Assert.Equal((PermissionResult, "1"), b.Delivered.Select(d => (d.Event, d.Payload)).Single());
        Assert.Equal(lines, b.LinesCount);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsEditor)]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.MacOSEditor)]
    [InlineData(PlatformKind.WebGLPlayer)]
    [InlineData(PlatformKind.Linux)]
    public void OffThePhonesTheBridgeIsSilent(PlatformKind platform)
    {
        using var b = new BridgeHost(platform);
        Utils.InitNativeSendMessageToVessa();
        b.Listen(PermissionResult);
        Utils.SendMessageToNative("backButtonQD", "true");
        HostStepping.StepOnMainContext(b.T, 3);

        Assert.Null(b.T.Host.NativeApp);
        // Zero lines means that initialisation skips even its start line on these platforms, and
        // that sending fails without a log entry.
        Assert.Equal(0, b.LinesCount);
        Assert.Empty(b.Delivered);
    }

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.IPhone)]
    public async Task BackMessageQuitsTheHostOrIsOnlyLogged(PlatformKind platform)
    {
        // Scoped to its own block so that this host and the launcher statics it holds are disposed
        // before the second host sets them up again.
        using (var quit = new BridgeHost(platform, new NativeSideSettings { Back = NativeBackMode.Quit }))
        {
            Utils.SendMessageToNative("backButtonQD", "true");
            await quit.T.StepUntilAsync(() => quit.T.Host.QuitCode != null, "the quit");

            Assert.Equal(0, quit.T.Host.QuitCode);
            Assert.True(quit.Logged("backButtonQD finishes the activity"));
            Assert.Equal(new NativeMessage("backButtonQD", "true"), Assert.Single(quit.T.Host.Simulated()!.Received));
        }
        using var stay = new BridgeHost(platform, new NativeSideSettings { Back = NativeBackMode.Stay });
        Utils.SendMessageToNative("backButtonQD", "true");
        // Waiting for this line proves the message was handled; without it, a null quit code could
        // just mean that the native side had not got to it yet.
        await stay.T.StepUntilAsync(() => stay.Logged("backButtonQD received; the activity stays open"), "the stay line");
        HostStepping.StepOnMainContext(stay.T, 3);

        Assert.Null(stay.T.Host.QuitCode);
    }

    [Fact]
    public void IOSEntryCallsTheListenerOnTheCallingThreadAndDropsUnknownNames()
    {
        using var b = new BridgeHost(PlatformKind.IPhone);
        string? got = null;
        Utils.AddNativeCallBackEventListener("evt", p => got = p);

        // Must return without throwing or logging although no listener has this name.
        IOSSendMessageToVessa.PassCallBack("unknown", "x");
        IOSSendMessageToVessa.PassCallBack("evt", "payload");

        // No frame is stepped between the call and this check, so the listener has to have run
        // inside PassCallBack rather than through the queued delivery used on the other route.
        Assert.Equal("payload", got);
        Assert.Equal(0, b.LinesCount);
    }

    [Fact]
    public void AnActivityWithoutTheBridgeMethodsIsLoggedAndTheLaunchGoesOn()
    {
        using var b = new BridgeHost();
        var bare = b.T.Host.Java.Wrap("com.example.BareActivity", new object());
        // Makes the current-activity lookup return an object that defines neither bridge method.
        // This has to be in place before the two bridge calls below, which look the activity up.
        b.T.Host.Java.DefineClass(JavaBridge.PlayerClassName, new Dictionary<string, Func<object?>> { [JavaBridge.CurrentActivityField] = () => bare });

        Utils.InitNativeSendMessageToVessa();
        Utils.SendMessageToNative("backButtonQD", "true");

        var errors = b.T.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        // One error per bridge call, in call order: first the listener handover, then the send. An
        // exception escaping from either would fail the test before this point.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Native bridge: SetNativeForVessaListener failed: Java class \"com.example.BareActivity\" has no method SetNativeForVessaListener(AndroidSendMessageToVessaListener)", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Native bridge: VessaSendMessageToNative failed: Java class \"com.example.BareActivity\" has no method VessaSendMessageToNative(String, String)", errors[1], StringComparison.Ordinal);
    }
}
