using System.Collections;

namespace Vessa.Tasks;

/// <summary>A running frame task. Yield it from another task to wait until it ends.</summary>
public sealed class FrameTaskHandle
{
    internal FrameTaskHandle(FrameTaskRunner runner, IEnumerator routine, object? owner, string name)
    {
        Runner = runner;
        Routine = routine;
        Owner = owner;
        Name = name;
    }

    public string Name { get; }

    /// <summary>What the task was started for (a script component); it stops with its owner.</summary>
    public object? Owner { get; }

    public FrameTaskState State { get; internal set; }

    public bool IsRunning => State == FrameTaskState.Running;

    internal FrameTaskRunner Runner { get; }

    internal IEnumerator Routine { get; }

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal object? WaitTarget { get; set; }

    internal bool InStep { get; set; }

    /// <summary>Ends the task where it stands; it never resumes. Stopping an ended task does nothing.</summary>
    public void Stop() => Runner.Stop(this);

    public override string ToString() => $"{Name} ({State})";

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        Seconds,
        Task,
        Operation,
    }
}
