using System;
using System.Threading.Tasks;

namespace Vessa.Tasks;

/// <summary>Runs one-off actions on worker threads; a failure is logged, never lost.</summary>
public sealed class WorkerPool
{
    private readonly Action<Exception> onError;
    private readonly Action? started;
    private readonly Action? ended;

    /// <param name="started">Called before an action is queued; <paramref name="ended"/> after it has run.</param>
    public WorkerPool(Action<Exception> onError, Action? started = null, Action? ended = null)
    {
        this.onError = onError;
        this.started = started;
        this.ended = ended;
    }

    public Task Run(Action action)
    {
        started?.Invoke();
        return Task.Run(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
            finally
            {
                ended?.Invoke();
            }
        });
    }
}
