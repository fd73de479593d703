/*
 * Pins down how arguments become options or a single error message. Most tests give Parse a list
 * and check the options, the message or both. The last ones set ParseCommon, a quick reading that
 * returns null for what it will not judge, against ParseAll, the full parser. Many cases are one
 * string split at spaces, so values that contain a space come as arrays or with a placeholder. One
 * test reads the README from the source tree, and two create temporary files and delete them in a
 * finally block.
 */
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vessa.Platform;
using Xunit;

namespace Zandrik.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void NoOptionsGiveThePhoneSizedAndroidRun()
    {
        var o = CommandLine.Parse([], out var error);

        Assert.Null(error);
        Assert.Equal((1080, 2400, PlatformKind.Android), (o.ScreenWidth, o.ScreenHeight, o.Platform));
        Assert.Equal((false, false), (o.Headless, o.ShowHelp));
        // Null means the option was not given, which keeps it apart from any value a user could
        // type.
        Assert.Null(o.Frames);
        Assert.Null(o.WindowScale);
        Assert.Null(o.ConfigFile);
        Assert.Null(o.ContentRate);
    }

    [Fact]
    public void AContentRateSlowsTheAppsOwnDevServer()
    {
        var o = CommandLine.Parse(["--content-rate", "150"], out var error);

        Assert.Null(error);
        Assert.Equal(150, o.ContentRate);
    }

    /// <summary>
    /// Both limits, 16 and 16384, are themselves allowed, the x may be a capital, and of two sizes
    /// the later one wins.
    /// </summary>
    [Theory]
    [InlineData("--screen 720x1280", 720, 1280)]
    [InlineData("--screen 16X16384", 16, 16384)]
    [InlineData("--screen 720x1280 --screen 1080x1920", 1080, 1920)]
    public void ScreenSizes(string args, int width, int height)
    {
        var o = CommandLine.Parse(args.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal((width, height), (o.ScreenWidth, o.ScreenHeight));
    }

    [Theory]
    [InlineData("android", PlatformKind.Android)]
    [InlineData("iphone", PlatformKind.IPhone)]
    [InlineData("windows-editor", PlatformKind.WindowsEditor)]
    [InlineData("windows", PlatformKind.WindowsPlayer)]
    [InlineData("macos-editor", PlatformKind.MacOSEditor)]
    [InlineData("macos", PlatformKind.MacOSPlayer)]
    [InlineData("webgl", PlatformKind.WebGLPlayer)]
    [InlineData("linux", PlatformKind.Linux)]
    public void EveryPlatformIdentityHasAWord(string word, PlatformKind kind)
    {
        var o = CommandLine.Parse(["--platform", word], out var error);

        Assert.Null(error);
        Assert.Equal(kind, o.Platform);
    }

    [Fact]
    public void ValuesAreTakenAsGivenEvenWhenTheyLookLikeText()
    {
        // The arguments come as an array because "a b.log" holds a space and must stay one value.
        var o = CommandLine.Parse(
            ["--headless", "--frames", "3", "--exit-on-log", "设置Screen.width", "--screenshot", "out/x.png", "--log", "a b.log", "--data-dir", "d", "--window-scale", "0.5"],
            out var error);

        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(3, o.Frames);
        Assert.Equal(("设置Screen.width", "out/x.png", "a b.log", "d"), (o.ExitOnLog, o.Screenshot, o.LogFile, o.DataDir));
        Assert.Equal(0.5f, o.WindowScale);
    }

    [Fact]
    public void TapsAreKeptInStageUnitsAndSeconds()
    {
        // A tap is x,y@seconds. The second one starts with a minus sign and must still be read as
        // a value, not as an option.
        var o = CommandLine.Parse(["--tap", "0,-172@2.5", "--tap", "-300.5,40@0", "--gallery"], out var error);

        Assert.Null(error);
        Assert.True(o.Gallery);
        // Repeated taps add up in the order given, unlike a repeated --screen, where the last one
        // replaces the first.
        Assert.Equal(new[] { new ScriptedTap(new(0, -172), 2.5), new ScriptedTap(new(-300.5f, 40), 0) }, o.Taps);
    }

    [Fact]
    public void SettlingAndDebugLinesAreAskedForApart()
    {
        // Headless alone must leave settling off and the log level at Info; each has to be asked
        // for by its own option.
        var plain = CommandLine.Parse(["--headless"], out _);
        var asked = CommandLine.Parse(["--headless", "--settle", "--log-level", "debug"], out var error);

        Assert.Null(error);
        Assert.Equal((true, false, Vessa.Logging.LogLevel.Info), (plain.Headless, plain.Settle, plain.LogLevel));
        Assert.Equal((true, true, Vessa.Logging.LogLevel.Debug), (asked.Headless, asked.Settle, asked.LogLevel));
    }

    /// <summary>
    /// A null value marks an option that takes none, so nothing is added after it.
    /// </summary>
    [Theory]
    [InlineData("--server", "http://127.0.0.1:9")]
    [InlineData("--no-dev-server", null)]
    public void AScenarioIsForTheAppsOwnDevServer(string option, string? value)
    {
        // The scenario names a file that exists, so a missing file cannot be what causes the
        // error.
        var file = System.IO.Path.GetTempFileName();
        try
        {
            string[] args = value == null ? ["--scenario", file, option] : ["--scenario", file, option, value];
            CommandLine.Parse(args, out var error);

            Assert.Equal("--scenario sets the App's own dev server; it cannot be combined with --server or --no-dev-server.", error);
            // The same file without the second option is accepted, which shows that the
            // combination was refused and not the scenario.
            Assert.Equal(file, CommandLine.Parse(["--scenario", file], out error).ScenarioFile);
            Assert.Null(error);
        }
        finally
        {
            System.IO.File.Delete(file);
        }
    }

    /// <summary>
    /// Arguments are judged from left to right and the first problem wins: "--frames 0 --nope"
    /// blames the 0, and the swapped order blames --nope. A bad value is reported even if a later
    /// one would replace it, as with the two --screen sizes. An option name where a value belongs
    /// counts as a missing value, and --help does not stop the checks.
    /// </summary>
    [Theory]
    [InlineData("--screen 10x10 --screen 720x1280", "--screen needs WIDTHxHEIGHT in pixels between 16 and 16384, such as 1080x2400, not \"10x10\".")]
    [InlineData("--frames 3 --frames", "--frames needs a value.")]
    [InlineData("--tap 0,0@1 --tap", "--tap needs a value.")]
    [InlineData("--log --frames 3", "--log needs a value.")]
    [InlineData("--exit-on-log --nope", "--exit-on-log needs a value.")]
    [InlineData("--", "Unknown option \"--\".")]
    [InlineData("--headless true", "Unknown option \"true\".")]
    [InlineData("--tap 0,0@1 1,1@2", "Unknown option \"1,1@2\".")]
    [InlineData("--version", "Unknown option \"--version\".")]
    [InlineData("-?", "Unknown option \"-?\".")]
    [InlineData("--frames 0 --nope", "--frames needs a whole number of at least 1, not \"0\".")]
    [InlineData("--nope --frames 0", "Unknown option \"--nope\".")]
    [InlineData("--screen 10x10 --frames 0", "--screen needs WIDTHxHEIGHT in pixels between 16 and 16384, such as 1080x2400, not \"10x10\".")]
    [InlineData("--frames 0 --screen 10x10", "--frames needs a whole number of at least 1, not \"0\".")]
    [InlineData("--help --nope", "Unknown option \"--nope\".")]
    public void TheFirstProblemFromTheLeftIsTheOneReported(string args, string message)
    {
        CommandLine.Parse(args.Split(' '), out var error);

        Assert.Equal(message, error);
    }

    /// <summary>
    /// Device names match in any case. Turning the notched phone swaps its width and height, and
    /// its top inset becomes 0.
    /// </summary>
    [Theory]
    [InlineData("phone-notch", 1125, 2436, 132)]
    [InlineData("phone-notch-turned", 2436, 1125, 0)]
    [InlineData("TABLET-4X3", 1536, 2048, 40)]
    public void ADeviceGivesTheScreenItsPixelsAndInsets(string name, int width, int height, int top)
    {
        var o = CommandLine.Parse(["--device", name], out var error);

        Assert.Null(error);
        Assert.Equal((width, height, top), (o.ScreenWidth, o.ScreenHeight, o.Device!.Insets.Top));
    }

    [Theory]
    [InlineData("--matrix", new string[0])]
    [InlineData("--matrix phone-20x9,tablet-4x3", new[] { "phone-20x9", "tablet-4x3" })]
    [InlineData("--matrix phone-20x9 --out reports/m", new[] { "phone-20x9" })]
    public void TheMatrixTakesItsDevicesAndAFolder(string args, string[] devices)
    {
        var o = CommandLine.Parse(args.Split(' '), out var error);

        Assert.Null(error);
        // --matrix without names gives an empty list rather than null, so it can be told from a
        // run without --matrix.
        Assert.Equal(devices, o.Matrix);
        // Without --out the folder is "matrix".
        Assert.Equal(args.Contains("--out", System.StringComparison.Ordinal) ? "reports/m" : "matrix", o.MatrixOut);
    }

    [Theory]
    [InlineData("--device phone-9x9", "Unknown device \"phone-9x9\"; use one of: ")]
    [InlineData("--matrix phone-20x9,phone-9x9", "Unknown device \"phone-9x9\"; use one of: ")]
    [InlineData("--device phone-20x9 --screen 720x1280", "--device sets the screen's pixels; it cannot be combined with --screen.")]
    [InlineData("--matrix --frames 3", "--matrix takes its own screenshots on its own devices; give only --out with it.")]
    [InlineData("--matrix --gallery-open loading", "--matrix takes its own screenshots on its own devices; give only --out with it.")]
    public void DevicesAndTheMatrixSayWhatIsWrong(string args, string start)
    {
        CommandLine.Parse(args.Split(' '), out var error);

        // Only the start is compared, because the unknown-device message goes on with the list of
        // known names.
        Assert.StartsWith(start, error, System.StringComparison.Ordinal);
    }

    [Fact]
    public void AnAtSignStartsAValueNotAFileOfArguments()
    {
        var o = CommandLine.Parse(["--log", "@run.log", "--exit-on-log", "@x", "-h"], out var error);

        Assert.Null(error);
        Assert.Equal(("@run.log", "@x", true), (o.LogFile, o.ExitOnLog, o.ShowHelp));
    }

    [Fact]
    public void TheHelpAndTheReadmeNameTheSameOptions()
    {
        // The README is found from this source file's own folder, two levels up, so the test needs
        // the source tree at the path it was built from.
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "README.md"));
        // Takes the options from the first column of the README's table. A pipe inside a table
        // cell is written as \| there and is turned back, or it would not equal the help text.
        var documented = Regex.Matches(readme, @"^\| `(--[^`]+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value.Replace("\\|", "|"));
        // A help line is two spaces, perhaps a short form such as "-h, ", then the option and at
        // most one word after a single space, its value. A description set off by two or more
        // spaces is therefore left out.
        var listed = Regex.Matches(CommandLine.Usage, @"^  (?:-\w, )?(--\S+(?: \S+)?)", RegexOptions.Multiline).Select(m => m.Groups[1].Value);

        // Both lists are sorted, so the order may differ, but an option missing from or repeated
        // in one of them fails.
        Assert.Equal(documented.Order(), listed.Order());
    }

    // The start-up runs, the screenshot runs and the App's own tests give these; each must read as the full parser reads it.
    [Theory]
    [InlineData("")]
    [InlineData("--headless")]
    [InlineData("--watch-node LoadingUI --exit-on-log Node_LoadingUI_first_drawn --config CONFIG --data-dir /tmp/d --log /tmp/d/run.log")]
    [InlineData("--headless --settle --frames 90 --screenshot /tmp/shot.png --screen 720x1280 --no-dev-server")]
    [InlineData("--gallery --log @run.log --exit-on-log @x")]
    public void TheCommonOptionsReadAsTheFullParserReadsThem(string line)
    {
        // A real file takes the place of CONFIG, because the quick reading gives up on a --config
        // file that does not exist.
        var config = Path.GetTempFileName();
        try
        {
            // An underscore stands for a space inside a value: "Node_LoadingUI_first_drawn"
            // becomes the one argument "Node LoadingUI first drawn". Dropping empty entries turns
            // the empty line into no arguments at all, where a plain split would give one empty
            // argument.
            var args = line.Split(' ', System.StringSplitOptions.RemoveEmptyEntries).Select(a => a == "CONFIG" ? config : a.Replace('_', ' ')).ToArray();

            var quick = CommandLine.ParseCommon(args);
            var full = CommandLine.ParseAll(args, out var error);

            Assert.Null(error);
            // Null would mean that the quick reading had passed the line on, and then there would
            // be nothing to compare.
            Assert.NotNull(quick);
            Assert.Equal(Described(full), Described(quick));
        }
        finally
        {
            File.Delete(config);
        }
    }

    // Anything the quick reading does not know, or a value it would have to judge, is left to the full parser and its messages.
    [Theory]
    [InlineData("--platform iphone")]
    [InlineData("--headless --headless")]
    [InlineData("--log a --log b")]
    [InlineData("--log")]
    [InlineData("--log --headless")]
    [InlineData("--exit-on-log=x")]
    [InlineData("--frames 0")]
    [InlineData("--screen 10x10")]
    [InlineData("--config /no/such/file.json")]
    [InlineData("--watch-node")]
    [InlineData("-h")]
    [InlineData("stray")]
    public void TheQuickReadingLeavesTheRestToTheFullParser(string line)
    {
        Assert.Null(CommandLine.ParseCommon(line.Split(' ')));
    }

    [Fact]
    public void AnEmptyValueIsLeftToTheFullParser()
    {
        Assert.Null(CommandLine.ParseCommon(["--exit-on-log", ""]));
        CommandLine.Parse(["--exit-on-log", ""], out var error);
        // An empty value is present, so its message differs from "needs a value", which is for an
        // option with nothing after it.
        Assert.Equal("--exit-on-log needs a text to watch for.", error);
    }

    /// <summary>Every property of the options, lists by their items, so that one added later is compared too.</summary>
    private static string Described(AppOptions o) =>
        string.Join("\n", typeof(AppOptions).GetProperties().Select(p => p.Name + "=" + (p.GetValue(o) is System.Collections.IEnumerable items and not string
            ? string.Join(",", items.Cast<object>())
            : p.GetValue(o))));

    /// <summary>
    /// Callers must leave the argument out: the compiler then fills in the path of the calling
    /// source file.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
