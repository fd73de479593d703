using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Linq;

namespace Vessa.Native;

/// <summary>
/// The host's stand-in of the Android Java bridge: the Java classes and interfaces the app's native
/// code defines, looked up by their full Java names. Any thread may look up and call.
/// Supports: classes by name, their static fields, instance methods called by name with their
/// arguments, and C# proxies of Java interfaces passed as arguments. Not supported: constructors,
/// static methods, arrays and Java's own exception types (a failure is a <see cref="NativeBridgeException"/>).
/// </summary>
public sealed class JavaBridge
{
    /// <summary>The host's player class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "dev.vessa.player.VessaPlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, Func<object?>>> classes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string[]> interfaces = new(StringComparer.Ordinal);

    /// <summary>Defines a class with static fields whose values are read at each access.</summary>
    public void DefineClass(string className, IReadOnlyDictionary<string, Func<object?>> staticFields)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(staticFields);
        classes[className] = staticFields;
    }

    /// <summary>Defines an interface that Vessa code may implement with a <see cref="JavaInterfaceProxy"/>.</summary>
    public void DefineInterface(string interfaceName, params string[] methods)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        interfaces[interfaceName] = methods.ToArray();
    }

    /// <summary>A new handle on a class; an unknown name throws <see cref="NativeBridgeException"/>.</summary>
    public JavaClassHandle FindClass(string className)
    {
        if (className == null || !classes.TryGetValue(className, out var statics))
        {
            throw new NativeBridgeException($"Java class \"{className}\" was not found.");
        }
        return new JavaClassHandle(className, statics);
    }

    /// <summary>
    /// Wraps a native-side object so that Vessa code can call the public methods of <typeparamref name="T"/>
    /// by name (a trimmed program keeps them).
    /// </summary>
    public JavaObjectHandle Wrap<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(string className, T target)
        where T : class => new(this, className, target, typeof(T));

    /// <summary>Checks that a proxy passed to the Java side implements an interface the Java side knows.</summary>
    internal void Bind(JavaInterfaceProxy proxy)
    {
        if (!interfaces.TryGetValue(proxy.InterfaceName, out var methods))
        {
            throw new NativeBridgeException($"Java interface \"{proxy.InterfaceName}\" was not found; the proxy {proxy.GetType().Name} cannot be passed to the Java side.");
        }
        proxy.Bind(methods);
    }
}
