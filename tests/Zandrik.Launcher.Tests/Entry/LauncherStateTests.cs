using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using entry;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry;

public sealed class LauncherStateTests
{
    // Read-only tables the launcher only reads; every other read-only list or map counts as state.
    private static readonly string[] FixedTables = ["YinSiDiaUI.Documents"];

    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // A static added to the launcher later is found here too: the reset must cover it or this fails.
    [Fact]
    public void ResetPutsEveryStaticBackToWhatANewProcessStartsWith()
    {
        var fields = StateFields().ToList();
        Assert.Contains(fields, f => f.Name == "DOC_SITE_URL");

        var unchanged = new List<string>();
        foreach (var field in fields)
        {
            var before = Describe(field.GetValue(null));
            Change(field);
            if (Describe(field.GetValue(null)) == before)
            {
                unchanged.Add(Name(field));
            }
        }
        Assert.Empty(unchanged);

        LauncherState.ResetForTests();

        // The start values come from a second copy of the launcher whose statics nothing touched yet.
        var fresh = new AssemblyLoadContext("fresh-launcher", isCollectible: true);
        try
        {
            var launcher = fresh.LoadFromAssemblyPath(typeof(LauncherState).Assembly.Location);
            var differing = new List<string>();
            foreach (var field in fields)
            {
                var start = launcher.GetType(field.DeclaringType!.FullName!, throwOnError: true)!.GetField(field.Name, Statics)!;
                var expected = Describe(start.GetValue(null));
                var actual = Describe(field.GetValue(null));
                if (expected != actual)
                {
                    differing.Add($"{Name(field)}: {actual}, a new process has {expected}");
                }
            }
            Assert.Empty(differing);
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>Every static field a run can change: settable ones, and read-only lists and maps that fill up.</summary>
    private static IEnumerable<FieldInfo> StateFields() =>
        typeof(LauncherState).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null && !t.Name.Contains('<', StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || (IsFillable(f.FieldType) && !FixedTables.Contains(Name(f)))));

    private static bool IsFillable(Type type) => !type.IsArray && (typeof(IDictionary).IsAssignableFrom(type) || typeof(IList).IsAssignableFrom(type));

    private static string Name(FieldInfo field) => field.DeclaringType!.Name + "." + field.Name;

    private static void Change(FieldInfo field)
    {
        var type = field.FieldType;
        var value = field.GetValue(null);
        if (field.IsInitOnly)
        {
            Fill(value!, type);
            return;
        }

        field.SetValue(null, Changed(type, value));
    }

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="value"/>; an object gets each of its fields changed.</summary>
    private static object Changed(Type type, object? value, bool inner = false) => value switch
    {
        string s => s + "-changed",
        bool b => !b,
        int i => i + 7,
        long l => l + 7,
        float f => f + 7,
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        IList or IDictionary => Fill(New(type), type),
        null => New(type),
        _ when inner => New(type),
        _ => ChangeFields(New(type), value),
    };

    private static object ChangeFields(object target, object model)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            field.SetValue(target, Changed(field.FieldType, field.GetValue(model), inner: true));
        }
        return target;
    }

    private static object Fill(object collection, Type type)
    {
        var arguments = type.IsGenericType ? type.GetGenericArguments() : [typeof(object), typeof(object)];
        if (collection is IDictionary map)
        {
            map.Add(Sample(arguments[0]), Sample(arguments[1]));
        }
        else
        {
            ((IList)collection).Add(Sample(arguments[0]));
        }
        return collection;
    }

    private static object Sample(Type type) => type == typeof(string) ? "changed" : type == typeof(object) ? new object() : New(type);

    /// <summary>A new value of <paramref name="type"/>: a do-nothing delegate, a built object, or a blank one where no constructor fits.</summary>
    private static object New(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var parameters = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Empty(), parameters).Compile();
        }
        if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null && !type.IsAbstract)
        {
            try
            {
                return Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException)
            {
                // Some objects need a running host to be built; a blank one still counts as a change.
            }
        }
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>A value as text, comparable across the two copies of the launcher: objects by their fields, one level deep.</summary>
    private static string Describe(object? value, int depth = 0)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + s + "\"";
            case Delegate:
                return "delegate";
            case IEnumerable items:
                return "[" + string.Join(", ", items.Cast<object?>().Select(v => Describe(v, depth + 1))) + "]";
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture)!;
        }
        if (depth > 0)
        {
            return type.FullName!;
        }
        var members = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), depth + 1));
        return type.FullName + "{" + string.Join(", ", members) + "}";
    }
}
