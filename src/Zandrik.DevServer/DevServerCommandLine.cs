/*
 * Turns the server's arguments into DevServerOptions or one error message. Parse makes a
 * Definition, has CommandLineSyntax read the arguments against it, and copies each given value
 * over the defaults. The Read methods check single values and signal a bad one with
 * FormatException, the exception CommandLineSyntax turns into a parse error. Usage prints the same
 * Definition, so a new option needs a property, a place in All and an IfGiven line in Parse.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Globalization;
using System.Linq;

namespace Zandrik.DevServer;

/// <summary>The standalone server's command line.</summary>
internal static class DevServerCommandLine
{
    public static string Usage => CommandLineSyntax.Help("Usage: Zandrik.DevServer [options]", new Definition().All);

    /// <summary>The options, or null with <paramref name="error"/> set; <paramref name="help"/> when --help was given.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // Results are looked up by option instance, so parsing and every later lookup must share
        // this one Definition.
        var d = new Definition();
        var result = CommandLineSyntax.Parse(args, d.All);
        // Standing alone, a busy port is the user's to sort out: it fails rather than moving silently.
        var options = new DevServerOptions { FallBackToFreePort = false };
        help = result.GetValue(d.Help);
        // Help wins over mistakes: "--help --bogus" gives the default options, a null error and
        // help set to true.
        error = help ? null : CommandLineSyntax.FirstError(result, word => $"unknown option \"{word}\".");
        if (help)
        {
            return options;
        }
        if (error != null)
        {
            return null;
        }
        // Each step replaces the local with a changed copy, so options that were not given keep
        // their defaults. This runs only after the error check, when every value has been read
        // successfully.
        result.IfGiven(d.Urls, urls => options = options with { Urls = urls });
        result.IfGiven(d.Content, root => options = options with { ContentRoot = root });
        result.IfGiven(d.Scenario, file => options = options with { ScenarioFile = file });
        result.IfGiven(d.MovedPort, port => options = options with { MovedPort = port });
        result.IfGiven(d.MaxBody, bytes => options = options with { MaxRequestBodyBytes = bytes });
        result.IfGiven(d.ContentRate, rate => options = options with { ContentRateKilobytesPerSecond = rate });
        return options;
    }

    private static List<string> ReadUrls(string text)
    {
        // Blank entries drop out after trimming, so "a; ;b" gives two addresses and " ; " gives
        // none and fails. The form of an address is not checked here.
        var urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return urls.Count > 0 ? urls : throw new FormatException("--urls needs at least one address.");
    }

    /// <summary>
    /// NumberStyles.None allows digits only, with no sign, space or separator. "-1" therefore fails
    /// in TryParse and only the upper bound needs a test: 0 and 65535 pass, 65536 does not.
    /// </summary>
    private static int ReadPort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new FormatException($"--moved-port \"{text}\" is not a port.");

    /// <summary>
    /// Zero fails the range test, and a number too large for a long fails in TryParse; both get the
    /// same message.
    /// </summary>
    private static long ReadBodySize(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes > 0
            ? bytes
            : throw new FormatException($"--max-body \"{text}\" is not a positive number of bytes.");

    /// <summary>
    /// "0", "1.5" and "+5" are all refused.
    /// </summary>
    private static int ReadRate(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate > 0
            ? rate
            : throw new FormatException($"--content-rate \"{text}\" is not a whole number of kilobytes a second above 0.");

    /// <summary>The options, made for each parse.</summary>
    private sealed class Definition
    {
        public Option<List<string>> Urls { get; } = CommandLineSyntax.Value(
            "--urls", "URLS", "addresses to listen on, separated by ';' (default http://127.0.0.1:18600)", ReadUrls);

        public Option<string> Content { get; } = CommandLineSyntax.Value(
            "--content", "DIR", "the content root served at / (default: the bundled sample content)");

        public Option<string> Scenario { get; } = CommandLineSyntax.Value(
            "--scenario", "FILE", "the server-info scenario to start with (JSON; see README.md)");

        public Option<int> MovedPort { get; } = CommandLineSyntax.Value(
            "--moved-port", "N", "port of the second address that the \"moved\" answer points to (default: a free one)", ReadPort);

        public Option<long> MaxBody { get; } = CommandLineSyntax.Value(
            "--max-body", "BYTES", "largest request body accepted (default 65536)", ReadBodySize);

        public Option<int> ContentRate { get; } = CommandLineSyntax.Value(
            "--content-rate", "KBPS", "send the content root's files at KBPS kilobytes a second in all (default: full speed)", ReadRate);

        public Option<bool> Help { get; } = CommandLineSyntax.Flag("--help", "show this text", "-h");

        /// <summary>
        /// The order here is the order of the help text. Each call builds a new list but holds the
        /// same option instances, which the lookups in Parse depend on.
        /// </summary>
        public IReadOnlyList<Option> All => [Urls, Content, Scenario, MovedPort, MaxBody, ContentRate, Help];
    }
}
