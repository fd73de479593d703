using System;
using System.Threading;

namespace Vessa.Tasks;

/// <summary>Makes a synchronization context the calling thread's until disposed, then puts the previous one back.</summary>
internal readonly struct ContextScope : IDisposable
{
    private readonly SynchronizationContext? previous;

    public ContextScope(SynchronizationContext context)
    {
        previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
}
