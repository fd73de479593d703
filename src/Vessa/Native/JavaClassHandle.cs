using System;
using System.Collections.Generic;

namespace Vessa.Native;

/// <summary>A handle on one Java class, for reading its static fields.</summary>
public sealed class JavaClassHandle
{
    private readonly IReadOnlyDictionary<string, Func<object?>> statics;

    internal JavaClassHandle(string className, IReadOnlyDictionary<string, Func<object?>> statics)
    {
        this.statics = statics;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The value of a static field; a missing field, or one of another type, throws <see cref="NativeBridgeException"/>.</summary>
    public T GetStatic<T>(string fieldName)
    {
        if (fieldName == null || !statics.TryGetValue(fieldName, out var read))
        {
            throw new NativeBridgeException($"Java class \"{ClassName}\" has no static field \"{fieldName}\".");
        }
        var value = read();
        if (value is T typed)
        {
            return typed;
        }
        if (value == null)
        {
            throw new NativeBridgeException($"Static field {ClassName}.{fieldName} is null.");
        }
        throw new NativeBridgeException($"Static field {ClassName}.{fieldName} holds a {value.GetType().Name}, not a {typeof(T).Name}.");
    }
}
