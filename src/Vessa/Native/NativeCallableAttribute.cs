using System;

namespace Vessa.Native;

/// <summary>Marks a static method that native code calls back into; it must not be trimmed or inlined away.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class NativeCallableAttribute : Attribute
{
}
