using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using entry;
using entry.utils;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>Saves the launcher's process-wide values and puts them back, so each test starts from the built-in settings.</summary>
internal sealed class LauncherStatics : IDisposable
{
    private static readonly Type[] Owners = { typeof(GameLauncherUtil), typeof(Utils), typeof(GameLauncher) };

    // The native bridges keep private state: not started, no listeners.
    private static readonly Type[] Bridges = { typeof(AndroidSendMessageToVessa), typeof(IOSSendMessageToVessa) };

    // Taken once, before any test changed anything: the values the classes start with.
    private static readonly List<(FieldInfo Field, object? Value)> Initial = Capture();

    public LauncherStatics() => Restore();

    public void Dispose() => Restore();

    private static void Restore()
    {
        foreach (var (field, value) in Initial)
        {
            field.SetValue(null, value);
        }
        foreach (var bridge in Bridges)
        {
            bridge.GetField("isInit", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, false);
            ((IDictionary)bridge.GetField("nativeCallBackFuncList", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();
        }
    }

    private static List<(FieldInfo, object?)> Capture()
    {
        var saved = new List<(FieldInfo, object?)>();
        foreach (var owner in Owners)
        {
            foreach (var field in owner.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    saved.Add((field, field.GetValue(null)));
                }
            }
        }
        return saved;
    }
}
