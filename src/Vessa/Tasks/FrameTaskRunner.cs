using System;
using System.Collections;
using System.Collections.Generic;
using Vessa.Logging;

namespace Vessa.Tasks;

/// <summary>
/// Runs frame tasks: C# iterators resumed on the main thread. A task yields null (next frame),
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitSeconds"/>, another task's
/// <see cref="FrameTaskHandle"/> or an <see cref="AsyncOperation"/>; anything else ends it with an error.
/// </summary>
public sealed class FrameTaskRunner
{
    private readonly List<FrameTaskHandle> tasks = new();
    private readonly List<FrameTaskHandle> started = new();
    private readonly Func<double> now;
    private readonly HostLog log;
    private bool walking;

    public FrameTaskRunner(Func<double> now, HostLog log)
    {
        this.now = now;
        this.log = log;
    }

    /// <summary>Tasks that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tasks)
            {
                n += t.IsRunning ? 1 : 0;
            }
            foreach (var t in started)
            {
                n += t.IsRunning ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Starts a task and runs it up to its first yield before returning.</summary>
    public FrameTaskHandle Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new FrameTaskHandle(this, routine, owner, DescribeRoutine(routine));
        (walking ? started : tasks).Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(FrameTaskHandle? handle)
    {
        if (handle is { IsRunning: true })
        {
            End(handle, FrameTaskState.Stopped);
        }
    }

    /// <summary>Stops every task started for <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var t in tasks)
        {
            if (t.Owner == owner)
            {
                Stop(t);
            }
        }
        foreach (var t in started)
        {
            if (t.Owner == owner)
            {
                Stop(t);
            }
        }
    }

    /// <summary>Resumes tasks waiting for the next frame, for seconds, for a task or for an operation.</summary>
    internal void ResumeFrame() => Walk(endOfFrame: false);

    /// <summary>Resumes tasks waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Walk(endOfFrame: true);

    private void Walk(bool endOfFrame)
    {
        if (tasks.Count == 0 && started.Count == 0)
        {
            return;
        }
        walking = true;
        try
        {
            var time = now();
            // Tasks started during this walk wait for the next one: they already ran their first step.
            var count = tasks.Count;
            for (var i = 0; i < count; i++)
            {
                var task = tasks[i];
                if (task.IsRunning && IsReady(task, time, endOfFrame))
                {
                    Step(task);
                }
            }
        }
        finally
        {
            walking = false;
        }
        tasks.RemoveAll(static t => !t.IsRunning);
        if (started.Count > 0)
        {
            foreach (var t in started)
            {
                if (t.IsRunning)
                {
                    tasks.Add(t);
                }
            }
            started.Clear();
        }
    }

    private static bool IsReady(FrameTaskHandle task, double time, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return task.Wait == FrameTaskHandle.WaitKind.EndOfFrame;
        }
        return task.Wait switch
        {
            FrameTaskHandle.WaitKind.NextFrame => true,
            FrameTaskHandle.WaitKind.Seconds => time >= task.ResumeAt,
            FrameTaskHandle.WaitKind.Task => !((FrameTaskHandle)task.WaitTarget!).IsRunning,
            FrameTaskHandle.WaitKind.Operation => ((AsyncOperation)task.WaitTarget!).IsDone,
            _ => false,
        };
    }

    private void Step(FrameTaskHandle task)
    {
        task.WaitTarget = null;
        bool more;
        task.InStep = true;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            task.InStep = false;
            log.Error($"Frame task {task.Name} failed: {ex}");
            End(task, FrameTaskState.Failed);
            return;
        }
        task.InStep = false;
        if (!task.IsRunning)
        {
            // Stopped during its own step: release it now that the iterator is no longer executing.
            DisposeRoutine(task);
            return;
        }
        if (!more)
        {
            End(task, FrameTaskState.Finished);
            return;
        }
        switch (task.Routine.Current)
        {
            case null:
                task.Wait = FrameTaskHandle.WaitKind.NextFrame;
                break;
            case WaitForEndOfFrame:
                task.Wait = FrameTaskHandle.WaitKind.EndOfFrame;
                break;
            case WaitSeconds seconds:
                task.Wait = FrameTaskHandle.WaitKind.Seconds;
                task.ResumeAt = now() + seconds.Seconds;
                break;
            case FrameTaskHandle other when other == task:
                log.Error($"Frame task {task.Name} waited for itself; it was ended.");
                End(task, FrameTaskState.Failed);
                break;
            case FrameTaskHandle other:
                task.Wait = FrameTaskHandle.WaitKind.Task;
                task.WaitTarget = other;
                break;
            case AsyncOperation operation:
                task.Wait = FrameTaskHandle.WaitKind.Operation;
                task.WaitTarget = operation;
                break;
            case var unknown:
                log.Error($"Frame task {task.Name} yielded {unknown.GetType().FullName}, which is not something a frame task can wait for; it was ended.");
                End(task, FrameTaskState.Failed);
                break;
        }
    }

    private static void End(FrameTaskHandle task, FrameTaskState state)
    {
        task.State = state;
        task.WaitTarget = null;
        if (!task.InStep)
        {
            DisposeRoutine(task);
        }
    }

    private static void DisposeRoutine(FrameTaskHandle task)
    {
        if (task.Routine is IDisposable disposable)
        {
            try
            {
                // Runs the iterator's finally blocks, so a stopped task still releases what it holds.
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                task.Runner.log.Error($"Frame task {task.Name} failed while ending: {ex}");
            }
        }
    }

    private static string DescribeRoutine(IEnumerator routine)
    {
        // Compiler-generated iterator types are named "<Method>d__N"; the method name is what a reader wants.
        var name = routine.GetType().Name;
        var open = name.IndexOf('<', StringComparison.Ordinal);
        var close = name.IndexOf('>', StringComparison.Ordinal);
        var owner = routine.GetType().DeclaringType?.Name;
        var method = open >= 0 && close > open ? name.Substring(open + 1, close - open - 1) : name;
        return owner is null ? method : owner + "." + method;
    }
}
