using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using entry;
using entry.ui;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Input;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;
using Xunit;
using Zandrik.Launcher.Tests.Entry.assetupdate;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>One run of the app, stepped frame by frame on its own clock while real requests complete.</summary>
internal sealed class LaunchRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <param name="enterStatement">The scene's entry setting of the launcher node; none keeps the default.</param>
    public LaunchRun(ContentStage.Run run, string? enterStatement = null)
    {
        Run = run;
        var camera = new Node("Main Camera", run.Host).AddComponent<Camera>();
        camera.Background = new Color(0.06f, 0.07f, 0.1f);
        Launcher = new Node("GameLauncher", run.Host).AddComponent<GameLauncher>(l => l.enterStatement = enterStatement ?? l.enterStatement);
    }

    public ContentStage.Run Run { get; }

    public Host Host => Run.Host;

    public GameLauncher Launcher { get; }

    public Node View => Launcher.View!.Node;

    public int LineCount => Run.Lines.Count;

    public bool InGame => Run.Messages().Contains(LaunchStage.FirstScreen);

    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        // The App's frame loop runs with the host's context current; stage setup captures it for the native bridge.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.MainContext);
        try
        {
            for (var i = 0; i < frames; i++)
            {
                ((ManualClock)Host.Clock).Advance(seconds);
                Host.StepFrame();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each until <paramref name="done"/> holds, letting real work land between them.</summary>
    public async Task StepUntilAsync(Func<bool> done, string what, double seconds = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Limit, $"Timed out waiting for {what}. Log:\n{string.Join("\n", Run.Messages())}");
            await RealWork.LandAsync(Host, 1);
            Step(1, seconds);
        }
    }

    /// <summary>
    /// Like <see cref="StepUntilAsync"/>, but before each frame waits until no request or file read is in
    /// flight, so the same launch takes the same frames and its pictures repeat.
    /// </summary>
    public async Task StepSettledUntilAsync(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            while (Host.BackgroundWorkInFlight > 0)
            {
                Assert.True(watch.Elapsed < Limit, $"Timed out waiting for {what} (work in flight).");
                await Task.Delay(1);
            }
            Assert.True(watch.Elapsed < Limit, $"Timed out waiting for {what}. Log:\n{string.Join("\n", Run.Messages())}");
            Step();
        }
    }

    /// <summary>What the content failure's prompt and the loading screen say.</summary>
    public const string UpdateFailed = "资源更新异常， 请检查网络！";

    /// <summary>
    /// With the consent stored, steps settled frames to the retry prompt and checks that it and the loading
    /// screen report the content failure.
    /// </summary>
    public async Task<RetryPromptForm> StepToUpdateFailureAsync()
    {
        Host.Prefs.Set("AgreeYinSiFlag", "1");
        await StepSettledUntilAsync(() => RetryPrompt() != null, "the retry prompt");
        var prompt = RetryPrompt()!;
        Assert.Equal("GetZipError", prompt.GetErrorFlg());
        Assert.Contains(UpdateFailed, Texts(prompt.Node));
        Assert.Equal(UpdateFailed, LoadingTexts().Last());
        return prompt;
    }

    /// <summary>Steps until no request or file read is in flight and a few frames more, so late outcomes have landed.</summary>
    public async Task SettleAsync(double seconds = 1.0 / 60)
    {
        await StepUntilAsync(() => Host.BackgroundWorkInFlight == 0, "background work to finish", seconds);
        Step(3, seconds);
    }

    /// <summary>The launcher's screen of that node name, when it is shown.</summary>
    public Node? Shown(string name) => Launcher.View?.Node.Children.FirstOrDefault(n => n.Name == name && n.ActiveSelf);

    public bool IsShown(string name) => Shown(name) != null;

    /// <summary>The texts drawn in a node's subtree, in tree order.</summary>
    public static List<string> Texts(Node node)
    {
        var texts = new List<string>();
        Collect(node, texts);
        return texts;
    }

    /// <summary>The app run's retry prompt, when it is shown.</summary>
    public RetryPromptForm? RetryPrompt() => Shown("RetryPromptForm")?.GetComponent<RetryPromptForm>();

    /// <summary>The texts of the app loading screen; none while it is not shown.</summary>
    public List<string> LoadingTexts() => Shown("LoadingUI") is { } screen ? Texts(screen) : new List<string>();

    /// <summary>Presses and releases at the centre of a node through the pointer queue.</summary>
    public void Tap(Node node)
    {
        Host.Layout();
        var rect = node.LayoutRect!;
        var at = rect.LocalToScreen(rect.Rect.Center);
        Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Down, 1, at, Vector2.Zero));
        Step();
        Host.PointerEvents.Enqueue(new PointerEvent(PointerEventKind.Up, 1, at, Vector2.Zero));
        Step();
    }

    public List<string> Messages(int from = 0) => Run.Messages(from);

    public List<string> Errors() => Run.Errors();

    public List<string> Warnings()
    {
        lock (Run.Lines)
        {
            return Run.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        }
    }

    public void Dispose() => Run.Dispose();

    private static void Collect(Node node, List<string> texts)
    {
        if (!node.ActiveSelf)
        {
            return;
        }
        if (node.GetComponent<TextComponent>() is { } text && !string.IsNullOrEmpty(text.Text))
        {
            texts.Add(text.Text);
        }
        foreach (var child in node.Children)
        {
            Collect(child, texts);
        }
    }
}
