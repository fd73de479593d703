/*
 * Checks the release sequence and the expiry that a build writes into its statements, and which
 * --sequence and --expires values it takes. The fixture's clock is set to a fixed time, because
 * the expected expiries and messages are worked out from it. For the sequence, a test first
 * prepares the output folder with an earlier build, builds into it again, and then reads both the
 * remote and the local statement. Refused values must leave no output folder, or leave the earlier
 * build as it was.
 */
using System;
using System.IO;
using Vessa.Content.Format;
using Xunit;

namespace Zandrik.ContentTool.Tests.Building;

public sealed class ReleaseOptionTests : IDisposable
{
    /// <summary>
    /// The expected times below are counted from this noon in UTC: 36 hours later is
    /// 2026-12-27T00:00Z and 90 days later is 2027-03-25T12:00Z. Changing it means recalculating
    /// those rows.
    /// </summary>
    private static readonly DateTimeOffset Christmas = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    private readonly ToolFixture tool = new() { Now = Christmas };

    public void Dispose() => tool.Dispose();

    /// <summary>
    /// What is in OUT before the build ("" nothing, "4" a build of release 4, "4+remote 6" that build with
    /// its remote statement rewritten to 6), the build's own options, the sequence it must take and
    /// text its output must hold.
    /// </summary>
    public static TheoryData<string, string[], long, string> Sequences => new()
    {
        { "", [], 1, "Release 1 (the first: no earlier build in --out)" },
        { "", ["--clean"], 1, "Release 1 (the first" },
        { "4", ["--clean"], 5, "Release 5 (one more than 4 in " },
        { "4+remote 6", ["--clean"], 7, Path.Combine("out", "remote", "catalog_3.release.json") + "), expires" },
        { "4", ["--clean", "--sequence", "9"], 9, "Release 9 (--sequence)" },
        { "", ["--sequence", "12"], 12, "Release 12 (--sequence)" },
        { "4", ["--clean", "--sequence", "2"], 2, "Warning: clients that took the previous build's release 4 refuse this one: its release sequence 2 is lower than the accepted 4" },
        { "4 changed", ["--clean", "--sequence", "4"], 4, "refuse this one: its release sequence 4 is the accepted one, but for another catalog" },
    };

    /// <summary>
    /// The next number comes from the remote statement. With remote at 6 and local still at 4 the
    /// build takes 7, and its output names the remote file. An explicit --sequence wins even when
    /// it is lower, but then the output must carry a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheSequenceIsOneMoreThanTheBuildAlreadyInOutUnlessGiven(string before, string[] options, long expected, string said)
    {
        var output = Path.Combine(tool.Folder, "out");
        if (before.Length > 0)
        {
            tool.Build("out", "--sequence", "4");
            if (before.EndsWith("remote 6", StringComparison.Ordinal))
            {
                var remote = Path.Combine(output, "remote", "catalog_3.release.json");
                var statement = ReleaseStatement.Read(File.ReadAllBytes(remote), publicKey: null);
                // Only the remote copy is rewritten, so the two statements disagree. It is written
                // without a signing key, so the build has to read the earlier sequence from a
                // statement that is not signed.
                File.WriteAllBytes(remote, (statement with { Sequence = 6 }).Write(signingKey: null));
            }

            if (before.EndsWith("changed", StringComparison.Ordinal))
            {
                // Another word list gives another catalog, so using sequence 4 again means one
                // number for two different catalogs, which is the case this row warns about.
                tool.Write("words/a.json", """{"words":["新"]}""");
            }
        }

        tool.Build("out", options);

        Assert.True(tool.Output.Contains(said, StringComparison.Ordinal), tool.Output);
        Assert.Equal(expected, ToolFixture.Release(output).Sequence);
        // The local statement must carry the same sequence as the remote one.
        Assert.Equal(expected, ReleaseStatement.Read(File.ReadAllBytes(Path.Combine(output, "local", "aa", ContentNames.LocalStatementFile)), publicKey: null).Sequence);
        // A warning must appear exactly in the rows that expect one. The second condition is
        // needed because the last row's text starts in the middle of the message, with "refuse".
        Assert.Equal(said.StartsWith("Warning", StringComparison.Ordinal) || said.Contains("refuse", StringComparison.Ordinal), tool.Output.Contains("Warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadablePreviousStatementAsksForTheSequenceAndBuildsNothing()
    {
        var output = tool.Build();
        var statement = Path.Combine(output, "remote", "catalog_3.release.json");
        // The kind is right and only the sequence is unusable, so the statement fails on the very
        // value that the build needs.
        File.WriteAllText(statement, "{\"kind\":\"vessa-release-statement\",\"sequence\":\"many\"}");
        var catalog = File.ReadAllBytes(Path.Combine(output, "remote", "catalog_3.json"));

        // The command includes --clean, yet the earlier catalog must survive: the sequence has to
        // be settled before anything is deleted.
        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module, "--clean"));
        Assert.Contains(statement, tool.Output, StringComparison.Ordinal);
        Assert.Contains("give --sequence N", tool.Output, StringComparison.Ordinal);
        Assert.Equal(catalog, File.ReadAllBytes(Path.Combine(output, "remote", "catalog_3.json")));

        // With the sequence given, the same unreadable statement no longer stops the build.
        tool.Build("out", "--clean", "--sequence", "3");
        Assert.Equal(3, ToolFixture.Release(output).Sequence);
    }

    /// <summary>
    /// Null means that the option is left out, which gives the same 90 days as "90d". A date alone
    /// means midnight UTC, and seconds may be omitted. The last row is one second after the clock,
    /// the closest partner to the refused row that equals it.
    /// </summary>
    public static TheoryData<string?, string> Expiries => new()
    {
        { null, "2027-03-25T12:00:00Z" },
        { "90d", "2027-03-25T12:00:00Z" },
        { "1d", "2026-12-26T12:00:00Z" },
        { "36h", "2026-12-27T00:00:00Z" },
        { "2027-03-25T18:00:00Z", "2027-03-25T18:00:00Z" },
        { "2027-03-25T18:30Z", "2027-03-25T18:30:00Z" },
        { "2027-03-25", "2027-03-25T00:00:00Z" },
        { "2026-12-25T12:00:01Z", "2026-12-25T12:00:01Z" },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void ExpiresTakesAUtcTimeADateOrALifetime(string? expires, string expected)
    {
        var output = tool.Build("out", expires is null ? [] : ["--expires", expires]);

        // DateTimeOffset equality compares the moment in time, so the printed form is checked
        // separately below.
        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), ToolFixture.Release(output).Expires);
        Assert.Contains($", expires {expected}.", tool.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows sit on or past the limits: an expiry equal to now, zero days, one day over the
    /// maximum, and numbers too large for the time arithmetic or for a long, which must end in the
    /// normal message and not in an overflow. "-5d" and "-1" also show that a value starting with a
    /// dash is still read as the option's value. A time with an offset is refused, even though it
    /// names an exact moment.
    /// </summary>
    [Theory]
    [InlineData("--expires", "2026-12-01", "is 2026-12-01T00:00:00Z, which is not after now (2026-12-25T12:00:00Z)")]
    [InlineData("--expires", "2026-12-25T12:00:00Z", "not after now")]
    [InlineData("--expires", "0d", "a lifetime is 1h to 36500d")]
    [InlineData("--expires", "36501d", "a lifetime is 1h to 36500d")]
    [InlineData("--expires", "99999999999999999d", "a lifetime is 1h to 36500d")]
    [InlineData("--expires", "tomorrow", "not \"tomorrow\"")]
    [InlineData("--expires", "2027-03-25T18:00:00+02:00", "a UTC time such as")]
    [InlineData("--expires", "-5d", "a UTC time such as")]
    [InlineData("--sequence", "0", "a whole number of 1 or more, not \"0\"")]
    [InlineData("--sequence", "-1", "a whole number of 1 or more")]
    [InlineData("--sequence", "1.5", "a whole number of 1 or more")]
    [InlineData("--sequence", " 2", "a whole number of 1 or more")]
    [InlineData("--sequence", "99999999999999999999", "a whole number of 1 or more")]
    public void AReleaseOptionNoClientCouldUseIsBadUsageAndBuildsNothing(string option, string value, string said)
    {
        var output = Path.Combine(tool.Folder, "out");

        Assert.Equal(ExitCodes.BadUsage, tool.Run("build", tool.Source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module, option, value));
        Assert.Contains(said, tool.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(output));
    }
}
