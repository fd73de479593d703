using System;
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Native;

namespace entry.utils;

/// <summary>
/// The iOS side of the native message bridge: <see cref="PassCallBack"/> is the entry native code calls.
/// The host's iOS side calls it on the main thread, as iOS runs the engine there, so listeners run on
/// the main thread like the Android ones.
/// </summary>
public sealed class IOSSendMessageToVessa
{
    /// <summary>The shape of the entry native code calls.</summary>
    public delegate void CallBack(string eventName, string jsonStr);

    private static bool isInit;
    private static readonly Dictionary<string, Action<string>> nativeCallBackFuncList = new();
    private static readonly CallBack entry = PassCallBack;

    /// <summary>Back to a new process's bridge: not handed to the native side, no listeners.</summary>
    internal static void ResetForNewRun()
    {
        isInit = false;
        nativeCallBackFuncList.Clear();
    }

    /// <summary>Hands <see cref="PassCallBack"/> to the native code, once per process.</summary>
    public static void InitIOSSendMessageToVessa()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        CallNative("SetCallback", native => native.SetCallback(entry.Invoke));
    }

    public static void SendMessageToNative(string eventName, string jsonStr)
    {
        if (Host.Current is not { IsMobilePlatform: true })
        {
            return;
        }
        CallNative("SendMessageToNative", native => native.SendMessageToNative(eventName, jsonStr));
    }

    /// <summary>Sets the one listener of <paramref name="eventName"/>; the last registration wins, and null keeps the old one.</summary>
    public static void AddNativeCallBackEventListener(string eventName, Action<string>? eventFunc) =>
        NativeListeners.Add(nativeCallBackFuncList, eventName, eventFunc);

    /// <summary>Called from native code; runs the listener on the calling thread. An unknown name is dropped.</summary>
    [NativeCallable]
    public static void PassCallBack(string eventName, string jsonStr) =>
        NativeListeners.Deliver(nativeCallBackFuncList, eventName, jsonStr);

    // As on Android: a missing native side is logged and the launch goes on without native messages.
    private static void CallNative(string what, Action<IOSNativeEntry> call)
    {
        try
        {
            call((Host.Current ?? throw new NativeBridgeException("No host is running.")).IOS);
        }
        catch (NativeBridgeException ex)
        {
            Log.Error("Native bridge: " + what + " failed: " + ex.Message);
        }
    }
}
