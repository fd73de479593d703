using System;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Hosting;
using Vessa.Native;

namespace Vessa.Testing;

/// <summary>The phone side the App gives its host, for tests and benchmarks that start a host of their own.</summary>
internal static class SimulatedPhone
{
    /// <summary>The simulated native app of the host's platform identity, answering as <paramref name="settings"/> say (the defaults when none).</summary>
    public static Func<Host, INativeApp?> NativeApp(NativeSideSettings? settings = null) => SimulatedNativeApp.For(settings ?? new NativeSideSettings());

    /// <summary>The host's simulated native side, to read what the program sent it; none off the phone identities.</summary>
    public static SimulatedNativeApp? Simulated(this Host host) => host.NativeApp as SimulatedNativeApp;
}
