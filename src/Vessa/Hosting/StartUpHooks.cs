using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Vessa.Platform;

namespace Vessa.Hosting;

/// <summary>
/// Finds the static methods marked <see cref="RunBeforeSplashScreenAttribute"/> in an assembly. The
/// assembly's metadata is read for the marked methods, so that only their types are loaded; walking
/// every type through reflection loaded all of them, which cost milliseconds at every start.
/// </summary>
internal static class StartUpHooks
{
    /// <param name="fromMetadata">False walks every type instead, as a program whose metadata cannot be read is searched.</param>
    [RequiresUnreferencedCode("Resolves marked methods by token: a trimmed program must keep them.")]
    public static List<MethodInfo> Find(Assembly assembly, bool fromMetadata = true)
    {
        var found = new List<MethodInfo>();
        foreach (var method in fromMetadata ? Marked(assembly) : Walked(assembly))
        {
            // A method of a generic type, or an instance one, has nothing to be called on.
            if (method is MethodInfo { IsStatic: true, ContainsGenericParameters: false } info && info.GetParameters().Length == 0)
            {
                found.Add(info);
            }
        }
        return found;
    }

    [RequiresUnreferencedCode("Resolves marked methods by token: a trimmed program must keep them.")]
    private static unsafe IEnumerable<MethodBase> Marked(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            return Walked(assembly);
        }
        var reader = new MetadataReader(blob, length);
        var module = assembly.ManifestModule;
        var marked = new List<MethodBase>();
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || !IsHookAttribute(reader, attribute.Constructor))
            {
                continue;
            }
            // The name matched; the resolved method's own attributes say whether it is the host's type.
            if (module.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)) is { } method && method.IsDefined(typeof(RunBeforeSplashScreenAttribute), false))
            {
                marked.Add(method);
            }
        }
        return marked;
    }

    [RequiresUnreferencedCode("Walks every type of the assembly.")]
    private static IEnumerable<MethodBase> Walked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(RunBeforeSplashScreenAttribute), false))
                {
                    yield return method;
                }
            }
        }
    }

    private static bool IsHookAttribute(MetadataReader reader, EntityHandle constructor)
    {
        var type = constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
            _ => default(EntityHandle),
        };
        var (ns, name) = type.Kind switch
        {
            HandleKind.TypeReference => (reader.GetTypeReference((TypeReferenceHandle)type).Namespace, reader.GetTypeReference((TypeReferenceHandle)type).Name),
            HandleKind.TypeDefinition => (reader.GetTypeDefinition((TypeDefinitionHandle)type).Namespace, reader.GetTypeDefinition((TypeDefinitionHandle)type).Name),
            _ => (default(StringHandle), default(StringHandle)),
        };
        return !name.IsNil
            && reader.StringComparer.Equals(name, nameof(RunBeforeSplashScreenAttribute))
            && reader.StringComparer.Equals(ns, typeof(RunBeforeSplashScreenAttribute).Namespace!);
    }
}
