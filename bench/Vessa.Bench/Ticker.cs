using System.Collections;
using Vessa.Core;

namespace Vessa.Bench;

/// <summary>A script that works every frame without changing what is drawn, as the launcher's screens do while they wait.</summary>
internal sealed class Ticker : ScriptComponent
{
    public long Frames { get; private set; }

    public long TaskSteps { get; private set; }

    protected internal override void OnFirstFrame() => StartTask(Poll());

    protected internal override void OnFrame() => Frames++;

    private IEnumerator Poll()
    {
        while (true)
        {
            TaskSteps++;
            yield return null;
        }
    }
}
