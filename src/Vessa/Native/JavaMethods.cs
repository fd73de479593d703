/*
 * Maps a call given as a method name and an argument array onto a .NET method by reflection.
 * Callers use Find first to pick a public instance method, then pass that method and the same
 * array to Run. Describe only lists argument types for the message when Find returns null.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Linq;
using System.Reflection;

namespace Vessa.Native;

/// <summary>Finds and runs the public method that a call by Java name and arguments means, on either side of the bridge.</summary>
internal static class JavaMethods
{
    /// <summary>
    /// Overloads are not ranked: the first fit in GetMethods order is taken, so a string argument
    /// may land on an object parameter.
    /// </summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, object?[] args) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == name && Fits(m.GetParameters(), args));

    public static object? Run(MethodInfo method, object target, object?[] args, string what)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new NativeBridgeException($"{what} threw: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    public static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            // Null fits a reference type or Nullable; a boxed int fits int or object but not long,
            // as nothing is converted.
            var fits = args[i] == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(args[i]);
            if (!fits)
            {
                return false;
            }
        }
        return true;
    }
}
