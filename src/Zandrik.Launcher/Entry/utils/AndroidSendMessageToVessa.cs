using System;
using System.Collections.Generic;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Native;

namespace entry.utils;

/// <summary>
/// The Android side of the native message bridge. Messages go to the current activity through the Java
/// bridge; messages from it arrive on a native thread and are handed to their listener on the main thread.
/// </summary>
public sealed class AndroidSendMessageToVessa
{
    private const string ListenerInterface = "com.varnoteq.zandrik.AndroidSendMessageToVessaListener";

    private static bool isInit;
    private static readonly Dictionary<string, Action<string>> nativeCallBackFuncList = new();

    /// <summary>Back to a new process's bridge: not handed to the native side, no listeners.</summary>
    internal static void ResetForNewRun()
    {
        isInit = false;
        nativeCallBackFuncList.Clear();
    }

    /// <summary>Hands the listener proxy to the activity, once per process.</summary>
    public static void InitAndroidSendMessageToVessa()
    {
        if (isInit)
        {
            return;
        }
        isInit = true;
        var listener = new AndroidSendMessageToVessaListener(AndroidNativeCallBack);
        CallActivity("SetNativeForVessaListener", listener);
    }

    public static void SendMessageToNative(string eventName, string jsonStr)
    {
        if (Host.Current is not { IsMobilePlatform: true })
        {
            return;
        }
        CallActivity("VessaSendMessageToNative", eventName, jsonStr);
    }

    /// <summary>Sets the one listener of <paramref name="eventName"/>; the last registration wins, and null keeps the old one.</summary>
    public static void AddNativeCallBackEventListener(string eventName, Action<string>? eventFunc) =>
        NativeListeners.Add(nativeCallBackFuncList, eventName, eventFunc);

    /// <summary>
    /// Calls the current activity, through a fresh class handle: the activity may have been re-created
    /// since the last call. An activity without the method, or a failing one, is logged; the launch goes on
    /// without native messages rather than stopping at the bridge.
    /// </summary>
    private static void CallActivity(string methodName, params object?[] args)
    {
        try
        {
            (Host.Current ?? throw new NativeBridgeException("No host is running."))
                .Java.FindClass(JavaBridge.PlayerClassName)
                .GetStatic<JavaObjectHandle>(JavaBridge.CurrentActivityField)
                .Call(methodName, args);
        }
        catch (NativeBridgeException ex)
        {
            Log.Error("Native bridge: " + methodName + " failed: " + ex.Message);
        }
    }

    /// <summary>On the native caller's thread: only captures the texts and posts them to the main thread.</summary>
    private static void AndroidNativeCallBack(string eventName, string jsonStr)
    {
        var context = GameLauncher._context;
        if (context == null)
        {
            Log.Error("Native message " + eventName + " arrived before the main-thread context was captured; it is dropped.");
            return;
        }
        context.Post(_ => Deliver(eventName, jsonStr), null);
    }

    // Looked up at delivery: a listener registered after the native call still receives it.
    private static void Deliver(string eventName, string jsonStr) =>
        NativeListeners.Deliver(nativeCallBackFuncList, eventName, jsonStr);

    /// <summary>What the Java side holds as its "com.varnoteq.zandrik.AndroidSendMessageToVessaListener".</summary>
    public sealed class AndroidSendMessageToVessaListener : JavaInterfaceProxy
    {
        private readonly Action<string, string>? callback;

        public AndroidSendMessageToVessaListener(Action<string, string>? callback)
            : base(ListenerInterface)
        {
            this.callback = callback;
        }

        /// <summary>Called by the Java side, on any thread.</summary>
        public void OnCallback(string eventName, string jsonStr) => callback?.Invoke(eventName, jsonStr);
    }
}
