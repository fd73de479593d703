using System;
using System.Diagnostics.CodeAnalysis;

namespace Vessa.Native;

/// <summary>
/// A C# object that the Java side sees as an implementation of a Java interface. The Java side calls
/// <see cref="Invoke"/> with a method name; it reaches the public method of that name in the subclass.
/// Calls come on whatever thread the Java side uses.
/// </summary>
// The Java side reaches a subclass's public methods by name, so a trimmed program keeps them.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class JavaInterfaceProxy
{
    private volatile string[]? methods;

    protected JavaInterfaceProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>What the Java side does to call an interface method on this object.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= new object?[] { null };
        if (methods is { } known && Array.IndexOf(known, methodName) < 0)
        {
            throw new NativeBridgeException($"Java interface \"{InterfaceName}\" has no method {methodName}.");
        }
        var method = JavaMethods.Find(GetType(), methodName, args)
            ?? throw new NativeBridgeException($"{GetType().Name} does not implement {InterfaceName}.{methodName}({JavaMethods.Describe(args)}).");
        return JavaMethods.Run(method, this, args, $"{InterfaceName}.{methodName}");
    }

    internal void Bind(string[] interfaceMethods) => methods = interfaceMethods;
}
