/*
 * Checks what --watch-node logs about a node: its first drawn frame and the frame in which it is
 * drawn opaque. The process tests run the App without a dev server and read times and frame
 * numbers back out of run.log through TimeOf and FrameOf, or look at a pixel of a screenshot. The
 * argument cases call CommandLine.Parse directly.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using SkiaSharp;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

public sealed class WatchNodeTests
{
    /// <summary>
    /// Marks the point in the log that must come before the loading screen's first drawn frame.
    /// </summary>
    private const string StageLine = "设置Screen.width:1080";

    [Fact]
    public async Task TheLoadingScreensFirstFrameAndTheEndOfItsFadeInAreLoggedInOrder()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[]
        {
            "--headless", "--no-dev-server", "--watch-node", "LoadingUI", "--exit-on-log", "Node LoadingUI drawn opaque",
            "--log", "run.log", "--data-dir", "data",
        }, timeoutSeconds: 30);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        var stage = Array.FindIndex(log, l => l.Contains(StageLine, StringComparison.Ordinal));
        var first = Array.FindIndex(log, l => l.Contains(" Node LoadingUI first drawn in frame ", StringComparison.Ordinal));
        var opaque = Array.FindIndex(log, l => l.Contains(" Node LoadingUI drawn opaque in frame ", StringComparison.Ordinal));
        // A missing line has index -1, so checking the first index and then strict order also
        // proves that the other two exist.
        Assert.True(stage >= 0 && first > stage && opaque > first, "Log:\n" + string.Join('\n', log));
        Assert.Single(log, l => l.Contains("first drawn", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("drawn opaque", StringComparison.Ordinal));
        // The one-second fade starts in the frame that builds the screen; however long that build takes, the
        // next frame counts at most a tenth of a second of it, so the fade shows for nearly all its second.
        var fade = TimeOf(log[opaque]) - TimeOf(log[first]);
        // With at most 0.1 s counted in the first step, about 0.9 s of the fade remains; 0.85
        // leaves a little room below that, and 3 allows for slow frames.
        Assert.InRange(fade.TotalSeconds, 0.85, 3);
        // Guards against a fade that takes the time but shows few steps: if first drawn in frame
        // 5, the node may be opaque in frame 16 at the earliest.
        Assert.True(FrameOf(log[opaque]) > FrameOf(log[first]) + 10);
    }

    [Fact]
    public async Task TheFirstDrawnFrameShowsTheScreenFadingInOverTheCamera()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[]
        {
            "--headless", "--no-dev-server", "--watch-node", "LoadingUI", "--exit-on-log", "Node LoadingUI first drawn",
            "--screenshot", "first.png", "--data-dir", "data",
        }, timeoutSeconds: 30);

        Assert.Equal(0, run.ExitCode);
        using var picture = SKBitmap.Decode(app.PathOf("first.png"));
        // The black backdrop at the fade's starting alpha of 0.2 over the camera's (15, 18, 26).
        var pixel = picture.GetPixel(540, 60);
        // Black at alpha 0.2 leaves 0.8 of the camera's colour: red 15 × 0.8 = 12 and blue 26 ×
        // 0.8 = 20.8. The ranges exclude both the bare camera (15 and 26) and an opaque black
        // backdrop (0).
        Assert.InRange(pixel.Red, 10, 13);
        Assert.InRange(pixel.Blue, 19, 22);
    }

    [Theory]
    [InlineData("YinSiDiaUI")] // made with the loading screen but kept out of the tree
    [InlineData("NoSuchNode")]
    public async Task ANodeNeverDrawnIsNeverLogged(string name)
    {
        using var app = new AppProcess();
        // There is no line to wait for, so the frame limit ends the run.
        var run = await app.RunAsync(new[] { "--headless", "--no-dev-server", "--frames", "20", "--watch-node", name, "--log", "run.log", "--data-dir", "data" }, timeoutSeconds: 30);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(File.ReadAllLines(app.PathOf("run.log")), l => l.Contains("Node " + name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--watch-node" }, "--watch-node needs a value.")]
    [InlineData(new[] { "--watch-node", "" }, "--watch-node needs a node name.")]
    [InlineData(new[] { "--watch-node", "--headless" }, "--watch-node needs a value.")]
    public void AMissingNodeNameIsRefused(string[] args, string message)
    {
        // In the last case "--headless" is not taken as the node's name, so an option cannot be
        // swallowed as a value; an empty name gets a message of its own.
        CommandLine.Parse(args, out var error);

        Assert.Equal(message, error);
    }

    /// <summary>
    /// The time is the second field when the line is split at spaces.
    /// </summary>
    private static TimeSpan TimeOf(string line) =>
        TimeSpan.ParseExact(line.Split(' ')[1], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes what follows " in frame " and drops the closing full stop, so "... in frame 42." gives
    /// 42.
    /// </summary>
    private static int FrameOf(string line) =>
        int.Parse(line.Split(" in frame ")[1].TrimEnd('.'), CultureInfo.InvariantCulture);
}
