/*
 * Checks when a host calls the hooks of script components: their order, the effect of inactive
 * parents, fixed steps, changes to the tree during a frame, and hooks that throw. Recorder writes
 * each call as "tag:hook" to one static list, and the tests step the host and compare that list.
 * Because the list is shared by all recorders, the constructor clears it before each test, and
 * some tests clear it again to look at a later stretch alone.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Core;

public sealed class ScriptHookTests
{
    private sealed class Recorder : ScriptComponent
    {
        /// <summary>
        /// Static, so calls from several recorders land in one list in the order they happened.
        /// </summary>
        public static List<string> Calls { get; } = new();

        public string Tag { get; set; } = "";

        /// <summary>
        /// Runs inside the frame hook, after the call is recorded, and lets a test change the tree
        /// in the middle of the walk.
        /// </summary>
        public Action? OnFrameAction { get; set; }

        protected internal override void OnAttached() => Calls.Add(Tag + ":attached");

        protected internal override void OnFirstFrame() => Calls.Add(Tag + ":first");

        protected internal override void OnFrame()
        {
            Calls.Add(Tag + ":frame");
            OnFrameAction?.Invoke();
        }

        protected internal override void OnFixedStep() => Calls.Add(Tag + ":fixed");

        protected internal override void OnDestroyed() => Calls.Add(Tag + ":destroyed");
    }

    private sealed class Thrower : ScriptComponent
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom in a hook");
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the calls of the one before.
    /// </summary>
    public ScriptHookTests() => Recorder.Calls.Clear();

    [Fact]
    public void HooksRunInOrderAndOnlyWhileActiveInTree()
    {
        using var t = new TestHost();
        var parent = t.Node("parent");
        var node = t.Node("n");
        node.SetParent(parent);
        parent.SetActive(false);
        // The callback sets the tag before OnAttached runs; otherwise the entry would be
        // ":attached".
        node.AddComponent<Recorder>(r => r.Tag = "a");
        Assert.Equal(new[] { "a:attached" }, Recorder.Calls);

        t.Step(3);
        Assert.Equal(new[] { "a:attached" }, Recorder.Calls); // inactive: no frame hooks, no first frame

        parent.SetActive(true);
        t.Step(2);
        // Fixed steps are left out because their number depends on elapsed time, not on the frame
        // count. The first active frame runs both the first-frame hook and the frame hook, hence
        // one "first" and two "frame".
        Assert.Equal(new[] { "a:attached", "a:first", "a:frame", "a:frame" }, Recorder.Calls.Where(c => !c.EndsWith(":fixed", StringComparison.Ordinal)));

        Recorder.Calls.Clear();
        parent.Destroy();
        Assert.Equal(new[] { "a:destroyed" }, Recorder.Calls);
    }

    [Fact]
    public void FixedStepsFollowTheClock()
    {
        using var t = new TestHost();
        t.Host.Time.FixedDeltaTime = 0.02;
        t.Node("n").AddComponent<Recorder>(r => r.Tag = "a");
        t.Step(1); // first frame: delta 0
        Recorder.Calls.Clear();
        // 0.05 / 0.02 gives two whole steps and leaves 0.01, which is carried into the next frame.
        t.Step(1, 0.05); // 0.05 s: two whole fixed steps
        Assert.Equal(2, Recorder.Calls.Count(c => c == "a:fixed"));
        t.Step(1, 0.01); // carries 0.01 + 0.01 = 0.02: one more
        Assert.Equal(3, Recorder.Calls.Count(c => c == "a:fixed"));
    }

    [Fact]
    public void NodesAddedOrRemovedDuringTheWalkAreSafe()
    {
        using var t = new TestHost();
        var victim = t.Node("victim");
        victim.AddComponent<Recorder>(r => r.Tag = "victim");
        var spawner = t.Node("spawner");
        // Lets the action do its work once; without it every later frame would add another "late"
        // node.
        var spawned = false;
        spawner.AddComponent<Recorder>(r =>
        {
            r.Tag = "spawner";
            r.OnFrameAction = () =>
            {
                if (spawned)
                {
                    return;
                }
                spawned = true;
                victim.Destroy(); // walked after the spawner: must be skipped, not run
                t.Node("late").AddComponent<Recorder>(x => x.Tag = "late");
            };
        });
        // The victim was made first, so the spawner is moved ahead of it among the roots. Only
        // then does the victim's turn come after its destruction.
        spawner.SiblingIndex = 0;

        t.Step(1);
        Assert.DoesNotContain("victim:first", Recorder.Calls);
        Assert.DoesNotContain("late:frame", Recorder.Calls); // added mid-walk: starts next frame
        t.Step(1);
        Assert.Contains("late:first", Recorder.Calls);
        // Destroying the victim in mid-walk still runs its destroy hook, exactly once.
        Assert.Equal(1, Recorder.Calls.Count(c => c == "victim:destroyed"));
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestHost();
        t.Node("bad").AddComponent<Thrower>();
        t.Node("good").AddComponent<Recorder>(r => r.Tag = "good");
        // Two frames give two errors and two good frames, so a component that throws is neither
        // removed nor switched off, and the node after it still gets its turn.
        t.Step(2);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good:frame"));
        var errors = t.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom in a hook", errors[0].Message);
        Assert.Contains("at ", errors[0].Message); // with its stack
    }
}
