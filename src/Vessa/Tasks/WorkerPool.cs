using System;
using System.Threading.Tasks;

namespace Vessa.Tasks;

/// <summary>Runs one-off actions on worker threads; a failure is logged, never lost.</summary>
public sealed class WorkerPool
{
    private readonly Action<Exception> onError;

    public WorkerPool(Action<Exception> onError) => this.onError = onError;

    public Task Run(Action action) => Task.Run(() =>
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            onError(ex);
        }
    });
}
