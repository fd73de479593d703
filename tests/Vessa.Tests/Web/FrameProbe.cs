using System;
using Vessa.Core;

namespace Vessa.Tests.Web;

/// <summary>Notes which thread ran the current frame's hooks, and which frame that was.</summary>
internal sealed class FrameProbe : ScriptComponent
{
    public int Thread { get; private set; }

    public long Frame { get; private set; }

    /// <summary>Whether the caller runs on the thread of the frame in progress.</summary>
    public bool InThisFrame() => Thread == Environment.CurrentManagedThreadId && Frame == Host.Time.FrameCount;

    protected internal override void OnFrame()
    {
        Thread = Environment.CurrentManagedThreadId;
        Frame = Host.Time.FrameCount;
    }
}
