/*
 * Tests the App's command line from outside, as a user meets it: each test starts the program
 * through AppProcess and judges the exit code, the two output streams and the files it leaves.
 * Refused options and help must end before the launcher starts. The remaining tests make short
 * headless runs and check the screen, the picture, the ways a run can end and the handling of a
 * settings file. Relative paths given to the App are looked up afterwards with PathOf, in the
 * folder that belongs to that AppProcess.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using SkiaSharp;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

public sealed class ProgramTests
{
    /// <summary>
    /// The launcher's first sign of life in these tests: its absence shows that nothing was
    /// started, and the stage line has to come after it.
    /// </summary>
    private const string AwakeLine = "GameLanucher-Awake";
    /// <summary>
    /// The stage line for a 1080x2400 screen with the built-in or packaged settings; the canvas
    /// width is 2341 * 1080 / 2400 = 1053.45.
    /// </summary>
    private const string StageLine = "设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1";

    /// <summary>
    /// Each row pairs a command line with a piece of its message. Together they cover unknown
    /// words, missing values, values out of range or too large for the number type, options that
    /// exclude each other and files that do not exist. Option names are case-sensitive, as
    /// --Headless shows.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    [InlineData("headless", "Unknown option \"headless\"")]
    [InlineData("--Headless", "Unknown option \"--Headless\"")]
    [InlineData("--screen 10x10", "--screen needs WIDTHxHEIGHT")]
    [InlineData("--screen 1080x", "not \"1080x\"")]
    [InlineData("--screen 1080*2400", "not \"1080*2400\"")]
    [InlineData("--screen 99999x2400", "between 16 and 16384")]
    [InlineData("--screen", "--screen needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not \"0\"")]
    [InlineData("--frames -3", "not \"-3\"")]
    [InlineData("--frames three", "not \"three\"")]
    [InlineData("--frames 99999999999999999999", "not \"99999999999999999999\"")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--platform xbox", "Unknown platform \"xbox\"; use one of: android, iphone")]
    [InlineData("--window-scale abc", "--window-scale needs a number, not \"abc\"")]
    [InlineData("--window-scale 0", "--window-scale must be above 0")]
    [InlineData("--window-scale NaN", "--window-scale needs a number")]
    [InlineData("--exit-on-log", "--exit-on-log needs a value")]
    [InlineData("--config /no/such/GameConfig.json", "--config: no file at /no/such/GameConfig.json")]
    [InlineData("--headless --frames 3 --nope", "Unknown option \"--nope\"")]
    [InlineData("--tap 10,20", "--tap needs X,Y@SECONDS, such as 0,-172@2.5, not \"10,20\"")]
    [InlineData("--tap 10@2", "not \"10@2\"")]
    [InlineData("--tap 1,2@-1", "not \"1,2@-1\"")]
    [InlineData("--tap a,b@1", "not \"a,b@1\"")]
    [InlineData("--content-rate 0", "--content-rate needs a whole number of kilobytes a second, at least 1, not \"0\"")]
    [InlineData("--content-rate fast", "not \"fast\"")]
    [InlineData("--content-rate 99999999999", "not \"99999999999\"")]
    [InlineData("--content-rate 150 --no-dev-server", "--content-rate slows the App's own dev server; it cannot be combined with --server or --no-dev-server")]
    [InlineData("--server http://127.0.0.1:1 --content-rate 150", "cannot be combined with --server")]
    [InlineData("--scenario /no/such/scenario.json", "--scenario: no file at /no/such/scenario.json")]
    [InlineData("--log-level verbose", "--log-level needs one of debug, info, warning, error, not \"verbose\"")]
    public async Task BadCommandLineIsAClearMessageAndExitCode2(string args, string message)
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("Zandrik.App: ", run.Stderr, StringComparison.Ordinal);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Contains("--help", run.Stderr, StringComparison.Ordinal);
        // A refusal must read as a message to the user: neither an exception's name nor a stack
        // trace line may show through.
        Assert.DoesNotContain("Exception", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout);
        // Nothing was started: no log of a launch.
        Assert.DoesNotContain(AwakeLine, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EmptyExitOnLogTextIsRefused()
    {
        using var app = new AppProcess();
        // Here the option does have a value, though an empty one, so the message differs from the
        // one for a missing value.
        var run = await app.RunAsync(new[] { "--exit-on-log", "" });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--exit-on-log needs a text to watch for", run.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public async Task HelpListsEveryOptionAndStartsNothing(string args)
    {
        using var app = new AppProcess();
        // The row with --headless shows that --help wins over an option that would otherwise start
        // a run.
        var run = await app.RunAsync(args.Split(' '));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        Assert.StartsWith("Usage: Zandrik.App [options]", run.Stdout, StringComparison.Ordinal);
        foreach (var option in new[] { "--screen", "--window-scale", "--headless", "--frames", "--exit-on-log", "--screenshot", "--platform", "--config", "--data-dir", "--log", "--content-rate", "--help" })
        {
            // The trailing space matters: without it --log would be found inside --log-level, and
            // --screen inside --screenshot.
            Assert.Contains(option + " ", run.Stdout, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(AwakeLine, run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task HeadlessRunOfThreeFramesReachesTheStageAndWritesThePicture()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[]
        {
            "--headless", "--settle", "--frames", "3", "--screen", "1080x2400", "--watch-node", "LoadingUI",
            "--screenshot", "shots/stage.png", "--log", "run.log", "--data-dir", "data",
        });

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        var awake = Array.FindIndex(log, l => l.EndsWith(" " + AwakeLine, StringComparison.Ordinal));
        var stage = Array.FindIndex(log, l => l.EndsWith(" " + StageLine, StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is missing. The two conditions therefore demand that
        // both lines exist and that the stage is set up after the launcher awoke.
        Assert.True(awake >= 0 && stage > awake, "Log:\n" + string.Join('\n', log));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" Node LoadingUI first drawn in frame 2.", StringComparison.Ordinal));

        using var picture = SKBitmap.Decode(app.PathOf("shots/stage.png"));
        Assert.Equal((1080, 2400), (picture.Width, picture.Height));
        // The loading screen's black begins its fade-in at 0.2 over the camera colour (15, 18, 26), so the
        // frame is not the black of the host's splash screen. Settled, the settings' read lands before the
        // first frame and the screen is built in the second; the third has moved the fade on by at most one
        // capped frame (0.1 s of the second: 0.08 more alpha).
        var pixel = picture.GetPixel(540, 60);
        // Black at this alpha over the camera's blue of 26 leaves 26 * (1 - alpha), so the alpha
        // can be worked back from the pixel: a blue of 20 gives 1 - 20 / 26 = 0.23.
        var alpha = 1 - (pixel.Blue / 26.0);
        // The bounds are a little wider than the expected 0.2 to 0.28, because a colour step in
        // blue moves the result by almost 0.04. In effect, blues from 18 to 22 pass.
        Assert.True(alpha is > 0.15 and < 0.32, $"pixel {pixel}: black at {alpha:F2}");
        // Red and green must have faded by the same share as blue. At a blue of 20 that means
        // about 11.5 and 13.8, and one step either way is allowed for rounding.
        Assert.True(Math.Abs(pixel.Red - (15 * (1 - alpha))) <= 1 && Math.Abs(pixel.Green - (18 * (1 - alpha))) <= 1, $"pixel {pixel}: not black over the camera colour");
    }

    [Fact]
    public async Task SimulatedScreenAndIdentityReachTheHost()
    {
        using var app = new AppProcess();
        // No --log is given here, so the launcher's lines are looked for on standard output.
        var run = await app.RunAsync(new[] { "--headless", "--settle", "--frames", "3", "--screen", "720x1280", "--platform", "iphone", "--screenshot", "s.png", "--data-dir", "data" });

        Assert.Equal(0, run.ExitCode);
        // This screen is wider for its height: 2341 * 720 / 1280 would be about 1317, but the
        // canvas comes out at 1180. The stage scale is that width over 1080, 1180 / 1080 =
        // 1.0925926.
        Assert.Contains("设置Screen.width:720 screenHeight:1280 CANVAS_W:1180 CANVAS_H:2341 SCALE_STAGE:1.0925926", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("platform IPhone", run.Stdout, StringComparison.Ordinal);
        using var picture = SKBitmap.Decode(app.PathOf("s.png"));
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
        // The persistent-data folder given on the command line holds the host's own log.
        Assert.True(File.Exists(Path.Combine(app.PathOf("data"), "logs", "vessa.log")));
    }

    [Fact]
    public async Task ExitOnLogEndsTheRunAfterTheFrameThatWroteTheLine()
    {
        using var app = new AppProcess();
        // No frame limit is set, so the watched text has to end the run. It is a part of the stage
        // line, which shows that a match anywhere in a line is enough.
        var run = await app.RunAsync(new[] { "--headless", "--exit-on-log", "CANVAS_W:", "--log", "run.log", "--data-dir", "data" }, timeoutSeconds: 30);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        // The line that triggered the exit must itself have reached the file before the process
        // ended.
        Assert.Contains(log, l => l.EndsWith(" " + StageLine, StringComparison.Ordinal));
    }

    [Fact]
    public async Task FrameLimitEndsARunWhoseWatchedLineNeverComes()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[] { "--headless", "--frames", "5", "--exit-on-log", "no such line", "--data-dir", "data" });

        // Running out of frames counts as a normal end even though the watched line never came, so
        // a caller who needs that line must look for it in the log.
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// A file that cannot be read as settings costs one logged error, and the stage is still set up
    /// with its usual sizes. The last row is valid JSON without the canvas settings: it is accepted
    /// as it stands, logs no error and gives a canvas of 0 by 0.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON", "GameConfig.json cannot be read as settings", StageLine)]
    [InlineData("", "GameConfig.json cannot be read as settings (the file is empty)", StageLine)]
    [InlineData("{\"GAME_NAME\": \"MivraMobileH5_Wechat\"}", null, "设置Screen.width:1080 screenHeight:2400 CANVAS_W:0 CANVAS_H:0 SCALE_STAGE:1")]
    public async Task ConfigFileReplacesThePackagedOneAndStageSetupIsReached(string config, string? error, string stageLine)
    {
        using var app = new AppProcess();
        File.WriteAllText(app.PathOf("my-config.json"), config);
        // The bare file name works because the file was written to the folder that the App
        // resolves relative paths against.
        var run = await app.RunAsync(new[] { "--headless", "--settle", "--frames", "3", "--config", "my-config.json", "--log", "run.log", "--data-dir", "data" });

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        Assert.Contains(log, l => l.EndsWith(" " + stageLine, StringComparison.Ordinal));
        var errors = log.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Assert.Single returns the sole error, so a second error fails the test even when the
            // expected one is there.
            Assert.Contains(error, Assert.Single(errors), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows differ in whether --server is given, which changes the end of the App's warning and
    /// nothing else that is checked.
    /// </summary>
    [Theory]
    [InlineData("--server http://127.0.0.1:9", "it is not copied, and the launcher is not pointed at http://127.0.0.1:9.")]
    [InlineData("", "it is not read for the server address.")]
    public async Task ConfigFileOverTheSizeCapIsNeitherCopiedNorReadAndTheLogNamesIt(string server, string serverLine)
    {
        using var app = new AppProcess();
        var config = app.PathOf("big-config.json");
        // Working settings padded past the cap, and past the web request's own cap, under which the file once read as empty.
        const int Size = 20 * 1024 * 1024;
        var json = File.ReadAllText(Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Package", "assets", "GameConfig.json"));
        // Spaces after the closing brace are legal JSON, so size is the file's sole fault. They
        // take one byte each in UTF-8, and with plain ASCII settings the file is exactly 20971520
        // bytes, the number the warning must quote.
        File.WriteAllText(config, json + new string(' ', Size - json.Length));
        var args = new[] { "--headless", "--settle", "--frames", "3", "--config", "big-config.json", "--log", "run.log", "--data-dir", "data" }
            .Concat(server.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var run = await app.RunAsync(args);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        Assert.Contains(log, l => l.EndsWith(" " + StageLine, StringComparison.Ordinal));
        // Two messages are expected: this single error, which names the cap of 1048576 bytes and
        // says the built-in settings stay, and the warning below, which gives the actual size and
        // what becomes of the server address.
        Assert.EndsWith($" {config} is too large for a settings file (more than 1048576 bytes); it is not read, and the built-in settings stay in force.",
            Assert.Single(log, l => l.Contains(" ERROR ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains(" WARN ", StringComparison.Ordinal) && l.EndsWith($" {config} is too large for a settings file ({Size} bytes); {serverLine}", StringComparison.Ordinal));
        // Searches the whole data folder, at any depth, because a copy left there under the
        // settings file's name would show that the oversized file was taken over after all.
        Assert.Empty(Directory.GetFiles(app.PathOf("data"), "GameConfig*", SearchOption.AllDirectories));
    }
}
