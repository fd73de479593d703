/*
 * Covers how DevServerCommandLine.Parse turns an argument array into DevServerOptions. A good line
 * gives options and a null error; a bad one gives null options and one exact message; help is
 * reported through a separate flag. Nothing is started here, so addresses and paths are only text.
 */
using Xunit;

namespace Zandrik.DevServer.Tests;

public sealed class DevServerCommandLineTests
{
    [Fact]
    public void Options_are_read_and_a_standalone_server_does_not_move_off_a_busy_port()
    {
        // The address list is split at semicolons and the space after one is trimmed, which is why
        // the second address comes out without it.
        var options = DevServerCommandLine.Parse(
            ["--urls", "http://127.0.0.1:1; http://[::1]:2", "--content", "/c", "--scenario", "s.json", "--moved-port", "3", "--max-body", "100", "--content-rate", "150"], out var error, out var help);

        Assert.Null(error);
        Assert.False(help);
        Assert.NotNull(options);
        Assert.Equal(["http://127.0.0.1:1", "http://[::1]:2"], options.Urls);
        Assert.Equal("/c", options.ContentRoot);
        Assert.Equal("s.json", options.ScenarioFile);
        Assert.Equal(3, options.MovedPort);
        Assert.Equal(100, options.MaxRequestBodyBytes);
        Assert.Equal(150, options.ContentRateKilobytesPerSecond);
        Assert.False(options.FallBackToFreePort);
    }

    [Fact]
    public void No_options_keep_the_defaults()
    {
        var options = DevServerCommandLine.Parse([], out var error, out _);

        Assert.Null(error);
        // Compared with a fresh DevServerOptions and not with literals, so a changed default needs
        // no change here.
        Assert.Equal(new DevServerOptions().Urls, options!.Urls);
        Assert.Equal(new DevServerOptions().ContentRoot, options.ContentRoot);
        Assert.Null(options.ContentRateKilobytesPerSecond);
    }

    /// <summary>
    /// Each line is split at single spaces into arguments. A following word that starts with two
    /// dashes is not taken as a value, so "--content --max-body 1" lacks one, while "-1" and "-5"
    /// are taken and then refused as numbers. Parsing reports the first fault it meets: with a bad
    /// port and a bad body size, only the port is named. A good value given earlier does not excuse
    /// a bad repeat.
    /// </summary>
    [Theory]
    [InlineData("--port", "unknown option \"--port\".")]
    [InlineData("--urls", "--urls needs a value.")]
    [InlineData("--urls ;", "--urls needs at least one address.")]
    [InlineData("--moved-port x", "--moved-port \"x\" is not a port.")]
    [InlineData("--moved-port 70000", "--moved-port \"70000\" is not a port.")]
    [InlineData("--moved-port -1", "--moved-port \"-1\" is not a port.")]
    [InlineData("--max-body 0", "--max-body \"0\" is not a positive number of bytes.")]
    [InlineData("--content-rate 0", "--content-rate \"0\" is not a whole number of kilobytes a second above 0.")]
    [InlineData("--content-rate -5", "--content-rate \"-5\" is not a whole number of kilobytes a second above 0.")]
    [InlineData("--content-rate 1.5", "--content-rate \"1.5\" is not a whole number of kilobytes a second above 0.")]
    [InlineData("--content-rate", "--content-rate needs a value.")]
    [InlineData("--urls http://127.0.0.1:1 --urls", "--urls needs a value.")]
    [InlineData("--content --max-body 1", "--content needs a value.")]
    [InlineData("--max-body 1 --max-body 0", "--max-body \"0\" is not a positive number of bytes.")]
    [InlineData("--moved-port x --max-body 0", "--moved-port \"x\" is not a port.")]
    [InlineData("--version", "unknown option \"--version\".")]
    [InlineData("--", "unknown option \"--\".")]
    public void Bad_options_say_what_is_wrong(string line, string expected)
    {
        // A fault leaves no partly filled options behind: the result is null and the error carries
        // the reason.
        Assert.Null(DevServerCommandLine.Parse(line.Split(' '), out var error, out _));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Given_again_the_last_value_counts_and_an_at_sign_is_no_file_of_arguments()
    {
        var options = DevServerCommandLine.Parse(["--content", "/a", "--content", "@b", "--max-body", "5", "--max-body", "7"], out var error, out _);

        Assert.Null(error);
        Assert.Equal(("@b", 7L), (options!.ContentRoot, options.MaxRequestBodyBytes));
    }

    [Fact]
    public void Help_lists_every_option_with_its_value()
    {
        Assert.StartsWith("Usage: Zandrik.DevServer [options]", DevServerCommandLine.Usage, System.StringComparison.Ordinal);
        // The space at the end of each entry makes the value's name match as a whole word, so
        // "--moved-port N " would not be satisfied by "--moved-port NUMBER".
        foreach (var entry in new[] { "--urls URLS ", "--content DIR ", "--scenario FILE ", "--moved-port N ", "--max-body BYTES ", "--content-rate KBPS ", "--help " })
        {
            Assert.Contains(entry, DevServerCommandLine.Usage, System.StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Help after other options still gives non-null options, so a caller has to look at the flag
    /// and not at a null result.
    /// </summary>
    [Fact]
    public void Help_is_recognised() => Assert.True(DevServerCommandLine.Parse(["--content", "x", "--help"], out _, out var help) != null && help);
}
