using System;
using System.Collections.Generic;

namespace entry.utils;

/// <summary>The listener table both native bridges keep: one listener per event name.</summary>
internal static class NativeListeners
{
    /// <summary>The last registration wins; null keeps the old listener.</summary>
    public static void Add(Dictionary<string, Action<string>> listeners, string eventName, Action<string>? eventFunc)
    {
        if (eventFunc != null)
        {
            listeners[eventName] = eventFunc;
        }
    }

    /// <summary>Runs the listener of <paramref name="eventName"/>, if there is one; an unknown name is dropped.</summary>
    public static void Deliver(Dictionary<string, Action<string>> listeners, string eventName, string jsonStr)
    {
        if (listeners.TryGetValue(eventName, out var eventFunc))
        {
            eventFunc(jsonStr);
        }
    }
}
