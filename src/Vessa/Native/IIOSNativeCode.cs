using System;

namespace Vessa.Native;

/// <summary>What <see cref="IOSNativeEntry"/> reaches on the iPhone identity: the app's native code.</summary>
public interface IIOSNativeCode
{
    /// <summary>Registers the entry the native code calls back with (eventName, payload); a later one replaces it.</summary>
    void SetEntry(Action<string, string> callback);

    /// <summary>A message from the program to the native code.</summary>
    void Send(string eventName, string payload);
}
