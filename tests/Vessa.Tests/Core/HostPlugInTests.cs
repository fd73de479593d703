/*
 * Builds real hosts with different options and checks who makes, serves and disposes what is
 * plugged in. Probe stands for a service and FakeIOSCode for the app's native code; both only
 * record what is done to them. Tests that check disposal dispose the host by hand and assert
 * afterwards, while the others leave it to a using. NewHost fills in whatever a test does not set.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Native;
using Vessa.Platform;
using Xunit;

namespace Vessa.Tests.Core;

/// <summary>What the App plugs into a host through its options: per-host services and the app's native code.</summary>
public sealed class HostPlugInTests : IDisposable
{
    /// <summary>
    /// Serves as all three host paths and is deleted after each test.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vessa-plugins-");

    [Fact]
    public void A_given_service_is_made_with_the_host_served_in_place_of_the_default_and_disposed_with_it()
    {
        Host? madeFor = null;
        var given = new Probe();
        var host = NewHost(services: [h => { madeFor = h; return given; }]);

        Assert.Same(host, madeFor);
        // The fallback factory would return another Probe, so getting the given one back shows
        // that the factory's result was not used.
        Assert.Same(given, host.Service(_ => new Probe()));
        host.Dispose();
        Assert.True(given.Disposed);
    }

    [Fact]
    public void A_service_not_given_is_made_once_at_first_use_and_disposed_with_the_host()
    {
        var makes = 0;
        var host = NewHost();
        // Both factories raise the same counter, so a count of 1 shows that the second never ran.
        var first = host.Service(_ => { makes++; return new Probe(); });
        var second = host.Service(_ => { makes++; return new Probe(); });

        Assert.Same(first, second);
        Assert.Equal(1, makes);
        host.Dispose();
        Assert.True(first.Disposed);
    }

    [Fact]
    public void Without_a_native_app_factory_a_phone_identity_has_no_native_code_to_reach()
    {
        using var host = NewHost(PlatformKind.IPhone);

        Assert.Null(host.NativeApp);
        Assert.False(host.IOS.IsAvailable);
        // Sending without native code throws rather than being ignored, so callers can check
        // IsAvailable first.
        Assert.Throws<NativeBridgeException>(() => host.IOS.SendMessageToNative("e", "p"));
    }

    [Fact]
    public void The_native_app_the_factory_makes_is_what_the_ios_entry_reaches_and_is_disposed_with_the_host()
    {
        var native = new FakeIOSCode();
        var host = NewHost(PlatformKind.IPhone, nativeApp: h => native);
        Action<string, string> callback = (_, _) => { };

        // Arrives at the fake as SetEntry, which stores the delegate so that the test can compare
        // it by reference.
        host.IOS.SetCallback(callback);
        host.IOS.SendMessageToNative("GetReadPhonePermission", "");

        Assert.Same(native, host.NativeApp);
        Assert.True(host.IOS.IsAvailable);
        Assert.Same(callback, native.Entry);
        Assert.Equal([("GetReadPhonePermission", "")], native.Sent);
        host.Dispose();
        Assert.True(native.Disposed);
    }

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Defaults to Android, no services and no native factory; the iOS tests must pass
    /// PlatformKind.IPhone. Both logs are off, so a test writes nothing to the console or a log
    /// file.
    /// </summary>
    private Host NewHost(PlatformKind platform = PlatformKind.Android, IReadOnlyList<Func<Host, IDisposable>>? services = null, Func<Host, INativeApp?>? nativeApp = null) =>
        new(new HostOptions
        {
            Platform = platform,
            Paths = new HostPaths(folder.FullName, folder.FullName, folder.FullName),
            LogToConsole = false,
            LogToPersistentFile = false,
            Services = services ?? [],
            NativeApp = nativeApp,
        });

    private sealed class Probe : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Implements both interfaces, so one object is the host's NativeApp and also the target of its
    /// iOS entry.
    /// </summary>
    private sealed class FakeIOSCode : INativeApp, IIOSNativeCode
    {
        public List<(string, string)> Sent { get; } = new();

        public Action<string, string>? Entry { get; private set; }

        public bool Disposed { get; private set; }

        public void SetEntry(Action<string, string> callback) => Entry = callback;

        public void Send(string eventName, string payload) => Sent.Add((eventName, payload));

        public void Dispose() => Disposed = true;
    }
}
