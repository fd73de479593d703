/*
 * Checks how JavaBridge finds classes, static fields and methods by name, and how a
 * JavaInterfaceProxy is called back from the Java side. The bridge tests work on a small set of
 * made-up com.example classes, with a plain C# Counter playing the Java object that calls land on.
 * Every failed lookup or call is expected to surface as a NativeBridgeException whose message
 * names what was missing. The last test instead starts a whole TestHost per platform and looks at
 * the bridges the host offers there.
 */
using System;
using System.Collections.Generic;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Native;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// The bridge reaches these public methods by name and argument types, so renaming one breaks
    /// the string calls below without a compile error.
    /// </summary>
    private sealed class Counter
    {
        public int Total { get; private set; }

        /// <summary>
        /// Returning the running total lets one call show that the object keeps its state: Add(2)
        /// and then Add(3) returns 5.
        /// </summary>
        public int Add(int amount) => Total += amount;

        public void Fail(string why) => throw new InvalidOperationException(why);

        public void Keep(JavaInterfaceProxy proxy) => Kept = proxy;

        public JavaInterfaceProxy? Kept { get; private set; }
    }

    /// <summary>
    /// Names an interface that has OnCallback but declares no such method, so invoking it reaches
    /// the bridge's missing-implementation error.
    /// </summary>
    private sealed class Unimplemented : JavaInterfaceProxy
    {
        public Unimplemented()
            : base("com.example.Listener")
        {
        }
    }

    private static JavaBridge BridgeWithCounter(Counter counter)
    {
        var bridge = new JavaBridge();
        var handle = bridge.Wrap("com.example.Counter", counter);
        // Fields are functions that yield a value. "nothing" exists but yields null, which must be
        // reported differently from a name that was never defined.
        bridge.DefineClass("com.example.Registry", new Dictionary<string, Func<object?>> { ["counter"] = () => handle, ["nothing"] = () => null });
        bridge.DefineInterface("com.example.Listener", "OnCallback");
        return bridge;
    }

    [Fact]
    public void ClassStaticFieldAndInstanceMethodAreFoundByName()
    {
        var counter = new Counter();
        var bridge = BridgeWithCounter(counter);

        var obj = bridge.FindClass("com.example.Registry").GetStatic<JavaObjectHandle>("counter");
        obj.Call("Add", 2);

        Assert.Equal(5, obj.Call<int>("Add", 3));
        Assert.Equal(5, counter.Total);
    }

    /// <summary>
    /// Each row holds a label, the failing call and a piece of the expected message. Method errors
    /// list the argument types passed, so Add("one") is reported as Add(String) and a call without
    /// arguments as Add().
    /// </summary>
    public static TheoryData<string, Action<JavaBridge>, string> Missing => new()
    {
        { "class", b => b.FindClass("com.example.Nope"), "Java class \"com.example.Nope\" was not found." },
        { "field", b => b.FindClass("com.example.Registry").GetStatic<JavaObjectHandle>("other"), "Java class \"com.example.Registry\" has no static field \"other\"." },
        { "null field", b => b.FindClass("com.example.Registry").GetStatic<JavaObjectHandle>("nothing"), "Static field com.example.Registry.nothing is null." },
        { "field type", b => b.FindClass("com.example.Registry").GetStatic<string>("counter"), "holds a JavaObjectHandle, not a String" },
        { "method", b => CounterOf(b).Call("Remove", 1), "Java class \"com.example.Counter\" has no method Remove(Int32)." },
        { "arguments", b => CounterOf(b).Call("Add", "one"), "has no method Add(String)" },
        { "arity", b => CounterOf(b).Call("Add"), "has no method Add()" },
        { "result type", b => CounterOf(b).Call<string>("Add", 1), "returned a Int32, not a String" },
        { "interface", b => CounterOf(b).Call("Add", new TestListener("com.example.Unknown")), "Java interface \"com.example.Unknown\" was not found" },
        { "throws", b => CounterOf(b).Call("Fail", "disk full"), "com.example.Counter.Fail threw: disk full" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void WhatTheJavaSideLacksIsTheBridgesOwnError(string what, Action<JavaBridge> call, string message)
    {
        // The bridge and counter are built anew for each row, so a call that does run, such as Add
        // in the "result type" row, leaves nothing behind for another.
        var ex = Assert.Throws<NativeBridgeException>(() => call(BridgeWithCounter(new Counter())));
        // Some rows give only a fragment, hence Contains. The label and the actual message go into
        // the failure text to show which row broke.
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void AProxyAnswersOnlyTheMethodsOfItsInterfaceThatItImplements()
    {
        var counter = new Counter();
        var listener = new TestListener("com.example.Listener");
        var unimplemented = new Unimplemented();
        var obj = CounterOf(BridgeWithCounter(counter));
        // Passing a proxy across binds it to the interface the Java side knows.
        obj.Call("Keep", unimplemented);
        // Overwrites the proxy kept by the previous call, so Kept ends as the listener while the
        // first proxy stays bound to its interface.
        obj.Call("Keep", listener);
        Assert.Same(listener, counter.Kept);

        listener.Invoke("OnCallback", "a", "b");
        Assert.Equal(("a", "b"), (Assert.Single(listener.Calls).Event, Assert.Single(listener.Calls).Payload));
        // ToString exists on every .NET object, yet the interface does not define it, so the proxy
        // must refuse it rather than run it.
        Assert.Contains("has no method ToString", Assert.Throws<NativeBridgeException>(() => listener.Invoke("ToString")).Message, StringComparison.Ordinal);
        Assert.Contains("Unimplemented does not implement com.example.Listener.OnCallback(String, String)",
            Assert.Throws<NativeBridgeException>(() => unimplemented.Invoke("OnCallback", "a", "b")).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer)]
    [InlineData(PlatformKind.WebGLPlayer)]
    [InlineData(PlatformKind.IPhone)]
    public void OnlyTheAndroidIdentityHasAnActivity(PlatformKind platform)
    {
        using var t = new TestHost(platform: platform);

        Assert.Throws<NativeBridgeException>(() => t.Host.Java.FindClass(JavaBridge.PlayerClassName));
        // Of the three platforms only IPhone has the iOS bridge. On the other two, sending must
        // throw rather than drop the message silently.
        Assert.Equal(platform == PlatformKind.IPhone, t.Host.IOS.IsAvailable);
        if (platform != PlatformKind.IPhone)
        {
            Assert.Throws<NativeBridgeException>(() => t.Host.IOS.SendMessageToNative("backButtonQD", "true"));
        }
    }

    private static JavaObjectHandle CounterOf(JavaBridge bridge) => bridge.FindClass("com.example.Registry").GetStatic<JavaObjectHandle>("counter");
}
