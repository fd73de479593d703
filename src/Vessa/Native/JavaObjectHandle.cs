using System;
using System.Diagnostics.CodeAnalysis;

namespace Vessa.Native;

/// <summary>
/// A handle on one Java object. Methods are called by their Java name with the arguments in order;
/// a <see cref="JavaInterfaceProxy"/> argument reaches the Java side as an object implementing its interface.
/// </summary>
public sealed class JavaObjectHandle
{
    private readonly JavaBridge bridge;
    private readonly object target;

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    private readonly Type targetType;

    internal JavaObjectHandle(JavaBridge bridge, string className, object target, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type targetType)
    {
        this.bridge = bridge;
        this.target = target;
        this.targetType = targetType;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a method with no result.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method and returns its result, which must be a <typeparamref name="T"/>.</summary>
    public T? Call<T>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, args);
        return result switch
        {
            null => default,
            T typed => typed,
            _ => throw new NativeBridgeException($"Java method {ClassName}.{methodName} returned a {result.GetType().Name}, not a {typeof(T).Name}."),
        };
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        args ??= new object?[] { null };
        foreach (var arg in args)
        {
            if (arg is JavaInterfaceProxy proxy)
            {
                bridge.Bind(proxy);
            }
        }
        var method = JavaMethods.Find(targetType, methodName, args)
            ?? throw new NativeBridgeException($"Java class \"{ClassName}\" has no method {methodName}({JavaMethods.Describe(args)}).");
        return JavaMethods.Run(method, target, args, $"{ClassName}.{methodName}");
    }
}
