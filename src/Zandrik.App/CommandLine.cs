/*
 * Turns the command line into an AppOptions, and tests whether a data folder can be written to.
 * Parse first tries ParseCommon, a hand-written loop over a few frequent options; whenever that
 * returns null, ParseAll reads the same arguments again through the full parser and produces the
 * error text. Both paths share the small Read functions, which return a checked value or throw a
 * FormatException whose message is meant for the user. Definition holds the option objects that
 * ParseAll and the help text work from. Nothing is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using Vessa.Desktop.Native;
using Vessa.Native;
using Vessa.Platform;
using Zandrik.DevServer;

namespace Zandrik.App;

/// <summary>Parses the App's options; a bad one is reported as a message, never as an exception.</summary>
internal static class CommandLine
{
    /// <summary>
    /// A new Definition is made on each read, so the help lists the same options, in the same
    /// order, as those ParseAll accepts.
    /// </summary>
    public static string Usage => CommandLineSyntax.Help("Usage: Zandrik.App [options]", new Definition().All);

    /// <summary>
    /// A non-null error means the returned options must not be run with: they are then either bare
    /// defaults or a set of options that conflict. A null error goes with usable options.
    /// </summary>
    public static AppOptions Parse(string[] args, out string? error)
    {
        // Set here because ParseAll, which also assigns it, is not called when ParseCommon
        // succeeds.
        error = null;
        return ParseCommon(args) ?? ParseAll(args, out error);
    }

    /// <summary>
    /// The plain run's options read without the full parser, whose first parse costs tens of milliseconds
    /// of start-up (most of it compiling it): only flags and texts each given once, with a value that does
    /// not look like an option; anything else, a bad value included, is none, and the full parse reads it.
    /// </summary>
    internal static AppOptions? ParseCommon(string[] args)
    {
        // With no arguments the loop below does nothing and this object comes back with its
        // defaults, so an empty command line never reaches the full parser.
        var o = new AppOptions { Arguments = args };
        // Holds option names only, since the loop steps over their values. "--frames 5 --frames 6"
        // therefore stops at the second "--frames", while "--log a --data-dir a" passes although
        // the value "a" occurs twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            // A flag moves on by one argument and an option with a value by two, through the extra
            // i++ below. For "--settle --frames 10", i is 0 at the flag, 1 at "--frames", 2 after
            // its value is taken, and 3 ends the loop.
            for (var i = 0; i < args.Length; i++)
            {
                var name = args[i];
                if (!seen.Add(name))
                {
                    // Whatever was read so far is dropped with o; ParseAll starts again from the
                    // whole of args, so leaving at any point is harmless.
                    return null;
                }
                // The flags come first and use continue, so that the value check below is not
                // applied to them: "--headless" may be the last argument.
                switch (name)
                {
                    case "--headless":
                        o.Headless = true;
                        continue;
                    case "--settle":
                        o.Settle = true;
                        continue;
                    case "--gallery":
                        o.Gallery = true;
                        continue;
                    case "--no-dev-server":
                        o.NoDevServer = true;
                        continue;
                }
                // The length test must come before args[i + 1] is read, and the emptiness test
                // before value[0]. Refusing an empty value also keeps this path in line with the
                // NonEmpty rule that ParseAll applies to --watch-node and --exit-on-log.
                if (i + 1 >= args.Length || args[i + 1] is not { Length: > 0 } value || value[0] == '-')
                {
                    return null;
                }
                // Steps onto the value, so that the next round starts at the following option
                // rather than taking the value for a name.
                i++;
                switch (name)
                {
                    case "--watch-node":
                        o.WatchNode = value;
                        break;
                    case "--exit-on-log":
                        o.ExitOnLog = value;
                        break;
                    case "--config":
                        // ExistingFile returns a check, which is run at once on the value. A
                        // missing file throws here, is turned into null below, and is reported
                        // when ParseAll makes the same check.
                        o.ConfigFile = ExistingFile("--config")(value);
                        break;
                    case "--data-dir":
                        o.DataDir = value;
                        break;
                    case "--log":
                        o.LogFile = value;
                        break;
                    case "--screenshot":
                        o.Screenshot = value;
                        break;
                    case "--frames":
                        // Uses the same reader as the full parser, so a number is accepted or
                        // refused alike on both paths.
                        o.Frames = ReadFrames(value);
                        break;
                    case "--screen":
                        (o.ScreenWidth, o.ScreenHeight) = ReadSize(value);
                        break;
                    default:
                        // Reached by unknown names, by known options this loop does not handle,
                        // such as --tap or --device, and by joined forms such as "--frames=10",
                        // whose whole text is taken as the name.
                        return null;
                }
            }
        }
        catch (FormatException)
        {
            // The message is dropped on purpose: this method has no way to report it, and ParseAll
            // meets the same bad value and words the error.
            return null;
        }
        return o;
    }

    /// <summary>Every option, through the full parser (kept out of <see cref="Parse"/>'s body, so the plain run never loads it).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static AppOptions ParseAll(string[] args, out string? error)
    {
        var o = new AppOptions { Arguments = args };
        // One Definition has to serve the parse and the lookups below, because results are found
        // by the option objects that were parsed. A second Definition would hold different
        // objects.
        var d = new Definition();
        var result = CommandLineSyntax.Parse(args, d.All);
        error = CommandLineSyntax.FirstError(result, word => $"Unknown option \"{word}\".");
        if (error != null)
        {
            // Returned before any value is copied, so o holds the defaults and Arguments, nothing
            // else.
            return o;
        }
        // IfGiven leaves the property alone when the option is absent, which is how the defaults
        // set in AppOptions survive.
        result.IfGiven(d.Screen, size => (o.ScreenWidth, o.ScreenHeight) = size);
        // Writes the same width and height as --screen, and would win over it by coming later; the
        // check further down refuses the pair instead.
        result.IfGiven(d.Device, device => (o.Device, o.ScreenWidth, o.ScreenHeight) = (device, device.Width, device.Height));
        result.IfGiven(d.Matrix, profiles => o.Matrix = profiles);
        result.IfGiven(d.Out, folder => o.MatrixOut = folder);
        result.IfGiven(d.Inspect, file => o.InspectFile = file);
        result.IfGiven(d.WindowScale, scale => o.WindowScale = scale);
        // Flags are assigned without a test, since an absent flag reads as false, which is also
        // the default.
        o.Headless = result.GetValue(d.Headless);
        o.Settle = result.GetValue(d.Settle);
        result.IfGiven(d.Frames, frames => o.Frames = frames);
        result.IfGiven(d.ExitOnLog, text => o.ExitOnLog = text);
        result.IfGiven(d.WatchNode, name => o.WatchNode = name);
        result.IfGiven(d.Screenshot, file => o.Screenshot = file);
        result.IfGiven(d.Platform, kind => o.Platform = kind);
        result.IfGiven(d.Config, file => o.ConfigFile = file);
        result.IfGiven(d.DataDir, folder => o.DataDir = folder);
        result.IfGiven(d.Log, file => o.LogFile = file);
        result.IfGiven(d.LogLevel, level => o.LogLevel = level);
        // Taps has no setter, so the parsed taps are added to the list AppOptions already made.
        result.IfGiven(d.Taps, o.Taps.AddRange);
        o.Gallery = result.GetValue(d.Gallery);
        // Must stay after the --gallery line, which assigns Gallery even when that flag is absent.
        // In the other order, --gallery-open on its own would have Gallery set back to false.
        result.IfGiven(d.GalleryOpen, screen => (o.Gallery, o.GalleryScreen) = (true, screen));
        result.IfGiven(d.Server, url => o.ServerUrl = url);
        o.NoDevServer = result.GetValue(d.NoDevServer);
        result.IfGiven(d.ContentRate, rate => o.ContentRate = rate);
        result.IfGiven(d.Scenario, file => o.ScenarioFile = file);
        result.IfGiven(d.NativePermission, mode => o.NativePermission = mode);
        result.IfGiven(d.NativeBack, mode => o.NativeBack = mode);
        o.ShowHelp = result.GetValue(d.Help);
        // The checks on combinations come last because they need all the values in place. They
        // form one chain, so a command line with two conflicts reports the first. ContentRate is
        // tested for null, which is how "not given" is told from a rate.
        if (o.ContentRate != null && (o.ServerUrl != null || o.NoDevServer))
        {
            error = "--content-rate slows the App's own dev server; it cannot be combined with --server or --no-dev-server.";
        }
        else if (o.Device != null && result.GetResult(d.Screen) != null)
        {
            // The test asks the parse result about --screen because the width and height cannot
            // tell: they hold 1080 and 2400 when nothing was given, and the device's own size by
            // now.
            error = "--device sets the screen's pixels; it cannot be combined with --screen.";
        }
        else if (o.Matrix != null && (o.Gallery || o.Screenshot != null || o.Frames != null || o.InspectFile != null || o.Device != null))
        {
            // Matrix is non-null even for a bare --matrix, where it is an empty list, so the test
            // holds with or without profile names.
            error = "--matrix takes its own screenshots on its own devices; give only --out with it.";
        }
        else if (o.ScenarioFile != null && (o.ServerUrl != null || o.NoDevServer))
        {
            error = "--scenario sets the App's own dev server; it cannot be combined with --server or --no-dev-server.";
        }
        // After a conflict o still comes back filled in; error alone tells the caller that it was
        // refused.
        return o;
    }

    /// <summary>
    /// Why the persistent-data folder cannot serve, or none: it must be a folder (made if missing) that
    /// takes a file, found by writing one, as the store and the log will.
    /// </summary>
    public static string? CheckDataDir(string folder, bool given)
    {
        // The start of both messages: it names the option if the user chose the folder, and
        // describes the folder if it is the default one.
        var name = given ? $"--data-dir {folder}" : $"The persistent-data folder {folder}";
        // Tested first because CreateDirectory also fails on an existing file, but with a less
        // direct message.
        if (File.Exists(folder))
        {
            return $"{name} is a file, not a folder.";
        }
        try
        {
            // Makes missing parent folders too and does nothing if the folder exists. A folder
            // made here stays, whatever the probe finds.
            Directory.CreateDirectory(folder);
            // The process id keeps two Apps starting on the same folder from opening the same
            // probe, which FileShare.None would refuse.
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            // Opening the file is the whole test, so the body is empty. DeleteOnClose removes the
            // probe when the using block ends, and FileMode.Create replaces one that was left
            // behind under this name.
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // These exceptions cover a folder that cannot be made or written and a path that is
            // malformed; others pass through to the caller.
            return $"{name} cannot be written ({ex.Message}).";
        }
    }

    private static (int Width, int Height) ReadSize(string text)
    {
        // Either case of the letter splits, so "1080x2400" and "1080X2400" both give 1080 and
        // 2400. "1080x2400x3" gives three parts and is refused.
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. Both limits are included: 16 passes and 15 does not.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }
        throw new FormatException($"--screen needs WIDTHxHEIGHT in pixels between 16 and 16384, such as 1080x2400, not \"{text}\".");
    }

    private static Matrix.DeviceProfile ReadDevice(string name)
    {
        // The profile file is loaded on each call, so a --matrix list of three names reads it
        // three times.
        IReadOnlyList<Matrix.DeviceProfile> profiles;
        try
        {
            profiles = Matrix.DeviceProfiles.Load(Matrix.DeviceProfiles.DefaultFile);
        }
        catch (InvalidDataException ex)
        {
            // Becomes a FormatException because that is the type the --matrix parser catches and
            // turns into an error message.
            throw new FormatException(ex.Message);
        }
        return Matrix.DeviceProfiles.Find(profiles, name)
            ?? throw new FormatException($"Unknown device \"{name}\"; use one of: {string.Join(", ", profiles.Select(p => p.Name))} (each also with \"{Matrix.DeviceProfile.TurnedSuffix}\").");
    }

    /// <summary>A list of device profile names, each checked; an empty value is every profile.</summary>
    private static List<string> ReadMatrix(string text)
    {
        // Entries are trimmed before empty ones are removed, so "a, ,b" gives "a" and "b". A text
        // of nothing but commas gives an empty list, which stands for all profiles.
        var names = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        foreach (var name in names)
        {
            // Called for its exception on an unknown name; the profile it finds is not kept, as
            // AppOptions.Matrix holds names.
            ReadDevice(name);
        }
        return names;
    }

    private static float ReadWindowScale(string text)
    {
        // The finite test is needed because float parsing accepts "NaN", and turns "1e99" into
        // infinity rather than failing.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale))
        {
            throw new FormatException($"--window-scale needs a number, not \"{text}\".");
        }
        // Zero and negative numbers do parse, so they are refused here: 0.5 and 8 pass, 0 and 8.1
        // do not.
        return scale is > 0 and <= 8 ? scale : throw new FormatException("--window-scale must be above 0 and at most 8.");
    }

    /// <summary>
    /// Digits only, so "-5" and "1.5" fail to parse, as does a number beyond the range of long; "0"
    /// parses and is refused by the lower limit.
    /// </summary>
    private static long ReadFrames(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1
            ? frames
            : throw new FormatException($"--frames needs a whole number of at least 1, not \"{text}\".");

    private static PlatformKind ReadPlatform(string word) =>
        PlatformNames.TryParse(word, out var kind)
            ? kind
            : throw new FormatException($"Unknown platform \"{word}\"; use one of: {string.Join(", ", PlatformNames.Words)}.");

    /// <summary>
    /// Enum.TryParse also accepts numbers, even ones that no member has, so IsDefined is needed to
    /// keep an undefined screen out.
    /// </summary>
    private static Gallery.GalleryScreen ReadGalleryScreen(string name) =>
        Enum.TryParse<Gallery.GalleryScreen>(name, ignoreCase: true, out var screen) && Enum.IsDefined(screen)
            ? screen
            : throw new FormatException($"Unknown gallery screen \"{name}\"; use one of: {GalleryScreenNames}.");

    private static string GalleryScreenNames => string.Join(", ", Enum.GetNames<Gallery.GalleryScreen>()).ToLowerInvariant();

    /// <summary>
    /// An address without a path has "/" as its AbsolutePath, so it passes with or without a final
    /// slash. TrimEnd then makes both forms the same text, ready for a path to be appended.
    /// </summary>
    private static string ReadServer(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.AbsolutePath == "/"
            ? url.TrimEnd('/')
            : throw new FormatException($"--server needs an http or https address without a path, such as http://192.168.1.20:18600, not \"{url}\".");

    private static int ReadContentRate(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes) && kilobytes >= 1
            ? kilobytes
            : throw new FormatException($"--content-rate needs a whole number of kilobytes a second, at least 1, not \"{text}\".");

    private static ScriptedTap ReadTap(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        // The lengths are tested before at[1] and xy[1] are read. Coordinates may be negative,
        // since the origin is the canvas centre, but the time may not. The invariant culture keeps
        // the dot as decimal sign on any machine, leaving the comma free to separate X from Y.
        if (at.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y)
            && double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return new ScriptedTap(new System.Numerics.Vector2(x, y), seconds);
        }
        throw new FormatException($"--tap needs X,Y@SECONDS, such as 0,-172@2.5, not \"{text}\".");
    }

    /// <summary>A file that must be there when the run starts.</summary>
    private static Func<string, string> ExistingFile(string option) =>
        file => File.Exists(file) ? file : throw new FormatException($"{option}: no file at {file}.");

    /// <summary>A text that may not be empty.</summary>
    private static Func<string, string> NonEmpty(string what) =>
        text => text.Length > 0 ? text : throw new FormatException(what);

    /// <summary>One of an enumeration's names, in lower case on the command line.</summary>
    private static Func<string, T> Word<T>(string option)
        where T : struct, Enum =>
        text =>
        {
            foreach (var value in Enum.GetValues<T>())
            {
                // Compares names instead of using Enum.TryParse, which would also let numbers
                // through.
                if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
                {
                    return value;
                }
            }
            throw new FormatException($"{option} needs one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}, not \"{text}\".");
        };

    /// <summary>The options, made for each parse; listed in the help in this order.</summary>
    private sealed class Definition
    {
        /// <summary>
        /// The reader passed last, here ReadSize, checks the value and converts it to the option's
        /// type.
        /// </summary>
        public Option<(int Width, int Height)> Screen { get; } = CommandLineSyntax.Value(
            "--screen", "WxH", "simulated device screen in pixels (default 1080x2400)", ReadSize);

        public Option<Matrix.DeviceProfile> Device { get; } = CommandLineSyntax.Value(
            "--device", "NAME", "a device profile of src/Zandrik.App/Matrix/devices.json: its screen pixels and safe-area insets (NAME-turned: held the other way); in a window, D goes to the next profile and R turns the device", ReadDevice);

        /// <summary>
        /// Built directly, not through CommandLineSyntax.Value, because its value may be left out.
        /// </summary>
        public Option<List<string>> Matrix { get; } = new("--matrix")
        {
            HelpName = "[PROFILE,...]",
            Description = "headless: every launcher screen on each device profile (default all), a report in --out with findings; exits 1 on a finding the baseline does not accept",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                try
                {
                    // No token means a bare --matrix. The empty list keeps that apart from an
                    // absent option, for which AppOptions.Matrix stays null.
                    return result.Tokens.Count == 0 ? [] : ReadMatrix(result.Tokens[0].Value);
                }
                catch (FormatException ex)
                {
                    result.AddError(ex.Message);
                    // The parser must return something; the error just added is what counts, and
                    // the list is not a request for all profiles.
                    return [];
                }
            },
        };

        public Option<string> Out { get; } = CommandLineSyntax.Value(
            "--out", "DIR", "the folder the --matrix report goes to (default matrix)", NonEmpty("--out needs a folder."));

        public Option<string> Inspect { get; } = CommandLineSyntax.Value(
            "--inspect", "FILE", "after the last frame, write the findings of the matrix's checks on this screen to FILE (JSON; the matrix runs the App so)", NonEmpty("--inspect needs a file."));

        public Option<float> WindowScale { get; } = CommandLineSyntax.Value(
            "--window-scale", "S", "window size relative to the screen (default: fits the desktop)", ReadWindowScale);

        public Option<bool> Headless { get; } = CommandLineSyntax.Flag(
            "--headless", "no window; the same real-time frame loop, drawn off-screen");

        public Option<bool> Settle { get; } = CommandLineSyntax.Flag(
            "--settle",
            "before each frame, let started file reads, requests and worker actions land (up to 5 s each), so that a run of N frames repeats (for scripted screenshots; time-outs and --content-rate then lag)");

        public Option<long> Frames { get; } = CommandLineSyntax.Value(
            "--frames", "N", "run N frames, then exit 0", ReadFrames);

        public Option<string> ExitOnLog { get; } = CommandLineSyntax.Value(
            "--exit-on-log", "TEXT", "exit 0 after the frame in which a log line containing TEXT was written", NonEmpty("--exit-on-log needs a text to watch for."));

        public Option<string> WatchNode { get; } = CommandLineSyntax.Value(
            "--watch-node", "NAME",
            "log the first frame that drew the node NAME (\"Node NAME first drawn\") and the first that drew it fully opaque (\"Node NAME drawn opaque\")",
            NonEmpty("--watch-node needs a node name."));

        /// <summary>
        /// Has no reader, so the path is not checked here. A file that cannot be written shows up
        /// at the end of the run, when AppRunner logs an error.
        /// </summary>
        public Option<string> Screenshot { get; } = CommandLineSyntax.Value(
            "--screenshot", "FILE", "write the last frame as a PNG of the screen's size");

        public Option<PlatformKind> Platform { get; } = CommandLineSyntax.Value(
            "--platform", "NAME", $"the platform identity, one of {string.Join(", ", PlatformNames.Words)} (default android)", ReadPlatform);

        /// <summary>
        /// The file is checked while parsing, so a wrong path ends in a message before the run
        /// starts.
        /// </summary>
        public Option<string> Config { get; } = CommandLineSyntax.Value(
            "--config", "FILE", "use this GameConfig.json instead of the packaged one", ExistingFile("--config"));

        public Option<string> DataDir { get; } = CommandLineSyntax.Value(
            "--data-dir", "DIR", "the persistent-data folder (default: the user's data folder)");

        public Option<string> Log { get; } = CommandLineSyntax.Value(
            "--log", "FILE", "also write the log to FILE");

        public Option<Vessa.Logging.LogLevel> LogLevel { get; } = CommandLineSyntax.Value(
            "--log-level", "LEVEL", "debug, info (default), warning or error; debug adds the stacks of ordinary failures", Word<Vessa.Logging.LogLevel>("--log-level"));

        /// <summary>
        /// Each use adds one tap to a list, whereas ParseCommon gives up on any repeated option;
        /// this is one reason --tap is left to the full parser.
        /// </summary>
        public Option<List<ScriptedTap>> Taps { get; } = CommandLineSyntax.Values(
            "--tap", "X,Y@SECONDS", "press and release at stage point X,Y (origin at the canvas centre, y up) SECONDS after start; may be given many times", ReadTap);

        public Option<bool> Gallery { get; } = CommandLineSyntax.Flag(
            "--gallery", "show every widget in its states instead of the launcher");

        public Option<Gallery.GalleryScreen> GalleryOpen { get; } = CommandLineSyntax.Value(
            "--gallery-open", "NAME", $"the gallery with one launcher screen open: {GalleryScreenNames}", ReadGalleryScreen);

        public Option<string> Server { get; } = CommandLineSyntax.Value(
            "--server", "URL", "talk to this server (server info, privacy text, legal pages, content); no dev server is started", ReadServer);

        public Option<bool> NoDevServer { get; } = CommandLineSyntax.Flag(
            "--no-dev-server", "start no dev server; use the addresses GameConfig.json names");

        public Option<int> ContentRate { get; } = CommandLineSyntax.Value(
            "--content-rate", "KBPS", "the dev server sends content at KBPS kilobytes a second, so that a download can be watched (default: full speed)", ReadContentRate);

        public Option<string> Scenario { get; } = CommandLineSyntax.Value(
            "--scenario", "FILE", "the dev server starts with this server-info scenario (JSON; see src/Zandrik.DevServer/README.md)", ExistingFile("--scenario"));

        public Option<NativePermissionMode> NativePermission { get; } = CommandLineSyntax.Value(
            "--native-permission", "grant|deny|ask",
            "how the simulated phone answers the phone-state permission request (android and iphone; default ask: a permission dialog)",
            Word<NativePermissionMode>("--native-permission"));

        public Option<NativeBackMode> NativeBack { get; } = CommandLineSyntax.Value(
            "--native-back", "quit|stay",
            "what the simulated phone does on the back message that declining the privacy policy sends (default quit: the App exits 0)",
            Word<NativeBackMode>("--native-back"));

        public Option<bool> Help { get; } = CommandLineSyntax.Flag("--help", "show this text", "-h");

        /// <summary>
        /// ParseAll and Usage both work from this list. A new option needs an entry here, or it is
        /// neither recognised nor shown in the help, and a line in ParseAll that copies its value.
        /// ParseCommon can stay as it is, since a name it does not know goes to ParseAll.
        /// </summary>
        public IReadOnlyList<Option> All =>
        [
            Screen, Device, Matrix, Out, Inspect, WindowScale, Headless, Settle, Frames, ExitOnLog, WatchNode, Screenshot, Platform, Config, DataDir, Log, LogLevel, Taps,
            Gallery, GalleryOpen, Server, NoDevServer, ContentRate, Scenario, NativePermission, NativeBack, Help,
        ];
    }
}
