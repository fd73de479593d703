/*
 * Checks that two hosts in one process do not leak into each other, in two arrangements. In the
 * first, each Side makes and steps its own host on its own thread, with a barrier that lets
 * neither start a frame before both have ended the last; Side.Run only collects results, and the
 * test asserts on them after joining the threads. In the second, both hosts share one thread and
 * the later one is current, while a script of the first awaits and must resume in its own host.
 * The scripts go through the static log, the plain node constructor and the current
 * synchronization context, where a mix-up would show.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using SkiaSharp;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Net;
using Vessa.Tests.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Xunit;

namespace Vessa.Tests.Hosting;

/// <summary>Two hosts in one process keep their nodes, logs, requests and pictures to themselves.</summary>
public sealed class TwoHostsTests
{
    private const int Frames = 90;

    [Fact]
    public void Two_hosts_stepped_at_once_on_their_own_threads_each_keep_their_own_tree_log_request_and_picture()
    {
        // Names, sizes and colours all differ, so whatever crosses from one side to the other
        // fails an assertion. Neither name is part of the other, which the search through the log
        // lines relies on.
        var sides = new[] { new Side("left", 160, 120, new Color(1, 0, 0)), new Side("right", 120, 200, new Color(0, 0, 1)) };
        using var lockstep = new Barrier(sides.Length);
        // Background threads cannot keep the test process alive if a host hangs and the join below
        // times out.
        var threads = sides.Select(side => new Thread(() => side.Run(lockstep)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        // Joining both threads first is what makes the plain properties of Side readable here
        // without a lock.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(1)), "a host's thread did not finish"));

        foreach (var side in sides)
        {
            Assert.Null(side.Failure);
            Assert.All(side.Nodes, n => Assert.Same(side.Host, n));
            // Integer division counts the frames divisible by Every: for 91 frames, 91 / 10 = 9,
            // the nodes made in frames 10, 20 and so on to 90.
            Assert.Equal(side.FramesStepped / Churn.Every, side.MadeByFacade);
            // The requested file holds the side's own name, so the other name here would mean a
            // crossed answer.
            Assert.Equal(side.Name, side.RequestText);
            var own = side.Lines.Where(l => l.Contains("frame of", StringComparison.Ordinal)).ToList();
            Assert.Equal(side.FramesStepped, own.Count);
            Assert.All(side.Lines, l => Assert.DoesNotContain(sides.Single(s => s != side).Name, l));
            Assert.Equal((side.Width, side.Height), (side.Picture!.Width, side.Picture.Height));
            // The block covers the whole picture, so the centre pixel must have the side's colour.
            Assert.True(ImageScene.Near(side.Picture.GetPixel(side.Width / 2, side.Height / 2), side.Color.ToSKColor()), side.Name + " drew another colour");
        }
    }

    [Fact]
    public void What_a_hook_awaits_resumes_in_a_frame_of_its_own_host_when_another_host_was_made_on_the_thread_later()
    {
        // The test replaces the thread's context, so the old one is kept and put back in the
        // finally block, even after a failed assertion.
        var previous = SynchronizationContext.Current;
        try
        {
            using var first = new ImageScene(100, 80);
            using var later = new ImageScene(60, 60);
            // A host made on a thread leaves its main context there, as the window's loop has it.
            SynchronizationContext.SetSynchronizationContext(later.Test.Host.MainContext);
            // A precondition: if the first host were the current one, resuming in it would prove
            // nothing.
            Assert.Same(later.Test.Host, Host.Current);
            first.AddImage("red", 0, 0, 100, 80, new Color(1, 0, 0));
            later.AddImage("blue", 0, 0, 60, 60, new Color(0, 0, 1));
            var script = first.Add("awaits", 0, 0, 10, 10).AddComponent<AwaitingScript>();

            // Layout and drawing of the host that is not the current one use its own tree and screen.
            using (var picture = first.Render())
            {
                Assert.Equal((100, 80), (picture.Width, picture.Height));
                Assert.True(ImageScene.Near(ImageScene.At(picture, 0, 0), SKColors.Red));
            }
            // Several frames, since the first one only starts the await in OnFirstFrame and the
            // rest of the method is posted to a context that runs in frames.
            first.Test.Step(3);

            Assert.Same(first.Test.Host.MainContext, script.ResumedOn);
            Assert.Same(first.Test.Host, script.Made?.Host);
            Assert.NotNull(first.Test.Host.Scene.Find("made after the await"));
            // The other host is stepped as well, so that a continuation posted to it by mistake
            // would have run and made its node before the search.
            later.Test.Step(3);
            Assert.Null(later.Test.Host.Scene.Find("made after the await"));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Walks depth first and puts each node before its children; an empty sequence gives an empty
    /// result and ends the recursion.
    /// </summary>
    private static IEnumerable<Node> Walk(IEnumerable<Node> nodes) => nodes.SelectMany(n => Walk(n.Children).Prepend(n));

    private sealed class AwaitingScript : ScriptComponent
    {
        public SynchronizationContext? ResumedOn { get; private set; }

        public Node? Made { get; private set; }

        /// <summary>
        /// The task is dropped, so an exception in ResumeAsync would show only through ResumedOn or
        /// Made staying null.
        /// </summary>
        protected internal override void OnFirstFrame() => _ = ResumeAsync();

        private async Task ResumeAsync()
        {
            // Task.Yield never completes at once: it posts the rest of the method to the context
            // that is current here, so the host must have set its own before calling the script.
            await Task.Yield();
            ResumedOn = SynchronizationContext.Current;
            // The constructor is given no host, so the node's owner depends on what is current
            // when this line runs.
            Made = new Node("made after the await");
        }
    }

    /// <summary>Logs every frame through the static log, makes a node through the plain constructor now and then, and sends a request once.</summary>
    private sealed class Churn : ScriptComponent
    {
        public const int Every = 10;

        public string Name { get; set; } = "";

        public string File { get; set; } = "";

        public WebRequest? Request { get; private set; }

        protected internal override void OnFirstFrame()
        {
            Request = WebRequest.Get("file://" + File);
            Request.Send();
        }

        protected internal override void OnFrame()
        {
            Vessa.Logging.Log.Info($"{Name}: frame of {Name}");
            if (Host.Time.FrameCount % Every == 0)
            {
                // Hung under the script's own node, where Side counts them by name among the
                // children.
                new Node(Name + " made").SetParent(Node);
            }
        }
    }

    private sealed class Side(string name, int width, int height, Color color)
    {
        public string Name => name;

        public int Width => width;

        public int Height => height;

        public Color Color => color;

        public Host? Host { get; private set; }

        /// <summary>
        /// Holds the host of each node in the tree, not the nodes, since ownership is all that the
        /// test compares.
        /// </summary>
        public List<Host> Nodes { get; } = new();

        public List<string> Lines { get; } = new();

        public int MadeByFacade { get; private set; }

        public long FramesStepped { get; private set; }

        public string? RequestText { get; private set; }

        public SKBitmap? Picture { get; private set; }

        public Exception? Failure { get; private set; }

        public void Run(Barrier lockstep)
        {
            try
            {
                // The scene is made, stepped and disposed on this one thread. It is gone when the
                // try block ends, so lines, counts and the picture are taken out before that.
                using var scene = new ImageScene(width, height);
                Host = scene.Test.Host;
                var file = Path.Combine(scene.Test.Folder, "answer.txt");
                System.IO.File.WriteAllText(file, name);
                scene.AddImage(name + " block", 0, 0, width, height, color);
                var churn = scene.Add(name + " churn", 0, 0, 10, 10);
                // The callback sets both properties before the first frame, in which OnFirstFrame
                // already reads File.
                churn.AddComponent<Churn>(c =>
                {
                    c.Name = name;
                    c.File = file;
                });
                churn.AddComponent<VerticalLayoutGroup>();
                for (var i = 0; i < Frames; i++)
                {
                    scene.Test.Step();
                    // Each thread waits here until the other has stepped too, which keeps the
                    // hosts running side by side for the whole loop instead of one after the
                    // other.
                    lockstep.SignalAndWait();
                }
                var request = churn.GetComponent<Churn>()!.Request!;
                // Zero work in flight means the outcome waits in the main-thread queue: the next frame completes it.
                SpinWait.SpinUntil(() => Host.BackgroundWorkInFlight == 0, TimeSpan.FromSeconds(20));
                scene.Test.Step();
                RequestText = request.Text;
                FramesStepped = Host.Time.FrameCount;
                Nodes.AddRange(Walk(Host.Scene.Roots).Select(n => n.Host));
                MadeByFacade = churn.Children.Count(c => c.Name == name + " made");
                Lines.AddRange(scene.Test.Lines.Select(l => l.Message));
                Picture = scene.Render();
            }
            catch (Exception ex)
            {
                // Kept for the test's thread to assert on, because an exception that escapes a
                // thread would end the whole process.
                Failure = ex;
                // Without this the other side would wait at the barrier for a signal that no
                // longer comes.
                lockstep.RemoveParticipant();
            }
        }
    }
}
