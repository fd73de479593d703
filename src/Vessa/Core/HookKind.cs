/*
 * Selects the script hook that Host.RunHook calls.
 */
namespace Vessa.Core;

internal enum HookKind
{
    Attached,
    /// <summary>
    /// Runs once, before any FixedStep or Frame.
    /// </summary>
    FirstFrame,
    Frame,
    FixedStep,
    Destroyed,
}
