using System;
using System.Collections.Generic;
using Vessa.Logging;

namespace Vessa.UI.Input;

/// <summary>
/// An ordered list of callbacks that holds each callback once: adding one that is there (same
/// receiver and method) moves it to the end. A callback that throws is logged and the rest still run.
/// </summary>
public sealed class ListenerList<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the callbacks held when the call begins, in order.</summary>
    public void Invoke(T value, HostLog log)
    {
        if (listeners.Count == 0)
        {
            return;
        }
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                log.Error($"A listener {listener.Method.Name} failed", ex);
            }
        }
    }
}
