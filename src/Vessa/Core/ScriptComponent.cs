using System.Collections;
using Vessa.Tasks;

namespace Vessa.Core;

/// <summary>
/// A component with behaviour. The host calls its hooks: at attach, before its first frame, once a
/// frame, once per fixed step and at destruction; the frame hooks only while its node is active in the tree.
/// </summary>
public abstract class ScriptComponent : Component
{
    internal bool FirstFrameDone { get; set; }

    /// <summary>Starts a frame task owned by this component; it stops when the component is destroyed.</summary>
    public FrameTaskHandle StartTask(IEnumerator routine) => Host.Tasks.Start(routine, this);

    public void StopTask(FrameTaskHandle? handle) => Host.Tasks.Stop(handle);

    /// <summary>Stops every task this component started.</summary>
    public void StopAllTasks() => Host.Tasks.StopAll(this);

    protected internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
