using System;

namespace Vessa.Platform;

/// <summary>
/// Marks a public static method without parameters that the host runs once when it loads the
/// program's code, before its splash screen shows.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunBeforeSplashScreenAttribute : Attribute
{
}
