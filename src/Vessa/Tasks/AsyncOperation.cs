using System;

namespace Vessa.Tasks;

/// <summary>
/// Work that runs off the main thread and completes on it. A frame task that yields one resumes
/// in the first frame after <see cref="IsDone"/> became true.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; operations that cannot tell report 0 until done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs on the main thread when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs its completion handlers. Main thread only.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
