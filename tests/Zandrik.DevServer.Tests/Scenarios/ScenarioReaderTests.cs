/*
 * Covers reading and writing scenarios as JSON. ScenarioReader.Parse and ReadFile return either a
 * scenario with a null error, or null with a reason, and do not throw for bad input; the tests
 * check both sides of that contract. The later tests read the sample files shipped in the bundled
 * scenarios folder, so an edit there can fail here.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.Tests.Scenarios;

public sealed class ScenarioReaderTests
{
    [Fact]
    public void Every_member_is_read_case_insensitively_with_comments_and_trailing_commas()
    {
        // The input mixes upper and lower case names, a comment and trailing commas, which strict
        // JSON forbids, since scenarios are written by hand.
        var scenario = ScenarioReader.Parse(
            """
            {
              // a comment
              "Answers": [
                { "KIND": "Maintenance", "serverMessage": "维护", "delayMs": 10, "message": "m", "serveUrl": "s",
                  "requestUrl": "r", "cdnUrl": "c", "checkingFlg": "1", "swfCdnUrl": "w", },
                { "kind": "http500" },
                {},
              ],
              "privacyTextMissing": true
            }
            """, out var error);

        Assert.Null(error);
        Assert.NotNull(scenario);
        Assert.Equal(new ScenarioAnswer { Kind = AnswerKind.Maintenance, ServerMessage = "维护", DelayMs = 10, Message = "m", ServeUrl = "s", RequestUrl = "r", CdnUrl = "c", CheckingFlg = "1", SwfCdnUrl = "w" }, scenario.Answers[0]);
        Assert.Equal(AnswerKind.Http500, scenario.Answers[1].Kind);
        // An empty object is a valid answer and equals one with the default members.
        Assert.Equal(new ScenarioAnswer(), scenario.Answers[2]);
        Assert.True(scenario.PrivacyTextMissing);
    }

    [Fact]
    public void A_written_scenario_reads_back_the_same()
    {
        var scenario = new Scenario { Answers = [new ScenarioAnswer { Kind = AnswerKind.Moved, DelayMs = 5 }, new ScenarioAnswer { Kind = AnswerKind.Html }], PrivacyTextMissing = true };

        var again = ScenarioReader.Parse(ScenarioReader.Write(scenario), out var error);

        Assert.Null(error);
        // Answers are compared one by one, so their order counts as well.
        Assert.Equal(scenario.Answers, again!.Answers);
        Assert.Equal(scenario.PrivacyTextMissing, again.PrivacyTextMissing);
        // The kind is written as a lower case word, the spelling that scenario files use, and not
        // as a number.
        Assert.Contains("\"kind\": \"moved\"", ScenarioReader.Write(scenario), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reasons are matched in part. The text "null" is valid JSON but no object, so it gets its own
    /// message. A misspelt kind lists the allowed ones, an unknown member is named instead of
    /// ignored, and a number for a kind or a quoted number for a delay is refused. Faults inside an
    /// answer carry its index from 0: in the case with 120001, one above the limit, the second
    /// answer is answers[1].
    /// </summary>
    [Theory]
    [InlineData("", "not valid")]
    [InlineData("not json", "not valid")]
    [InlineData("null", "must be a JSON object")]
    [InlineData("[]", "not valid")]
    [InlineData("{\"answers\": []}", "at least one answer")]
    [InlineData("{\"answers\": null}", "not valid")]
    [InlineData("{\"answers\": [null]}", "answers[0] is null")]
    [InlineData("{\"answers\": [{\"kind\": \"maintenanc\"}]}", "Answer kinds: normal, moved, maintenance, message, http500, delay, reset, empty, malformed, html, huge, dtd, repeated.")]
    [InlineData("{\"answers\": [{\"kind\": 2}]}", "not valid")]
    [InlineData("{\"answer\": [{\"kind\": \"normal\"}]}", "answer")]
    [InlineData("{\"answers\": [{\"kind\": \"normal\", \"delay\": 5}]}", "delay")]
    [InlineData("{\"answers\": [{\"kind\": \"delay\", \"delayMs\": -1}]}", "answers[0].delayMs must lie between 0 and 120000")]
    [InlineData("{\"answers\": [{}, {\"delayMs\": 120001}]}", "answers[1].delayMs")]
    [InlineData("{\"answers\": [{\"delayMs\": \"6000\"}]}", "not valid")]
    public void Bad_scenarios_are_refused_with_a_reason(string json, string reason)
    {
        var scenario = ScenarioReader.Parse(json, out var error);

        Assert.Null(scenario);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_many_answers_are_refused()
    {
        // Each "{}" is valid by itself, so only the count of 101 can be at fault. The message
        // check also ties MaxAnswers to 100.
        var json = "{\"answers\": [" + string.Join(",", Enumerable.Repeat("{}", ScenarioReader.MaxAnswers + 1)) + "]}";

        Assert.Null(ScenarioReader.Parse(json, out var error));
        Assert.Contains("at most 100", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // The random part of the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "no-such-scenario-" + Guid.NewGuid().ToString("N") + ".json");

        Assert.Null(ScenarioReader.ReadFile(path, out var error));
        Assert.Contains(path, error, StringComparison.Ordinal);
    }

    private static readonly string SampleFolder = Path.Combine(DevServerOptions.BundledRoot, "scenarios");

    public static TheoryData<string> SampleFiles => new(SampleNames());

    /// <summary>
    /// Each file becomes its own test case, so a failure names the broken sample, and a new sample
    /// is covered as soon as it is in the folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleFiles))]
    public void The_shipped_sample_scenarios_are_valid(string file)
    {
        var scenario = ScenarioReader.ReadFile(Path.Combine(SampleFolder, file), out var error);

        Assert.Null(error);
        Assert.NotNull(scenario);
    }

    [Fact]
    public void The_samples_cover_every_answer_kind_and_the_delay_sample_outlasts_the_launchers_time_out()
    {
        var answers = SampleNames().Select(name => ScenarioReader.ReadFile(Path.Combine(SampleFolder, name), out _)!)
            .SelectMany(s => s.Answers).ToList();

        // Both sides are sorted and the kinds made distinct, so this compares sets. A new
        // AnswerKind fails here until a sample uses it.
        Assert.Equal(Enum.GetValues<AnswerKind>().Order(), answers.Select(a => a.Kind).Distinct().Order());
        // The launcher gives up after 5000 ms; a shorter delay would only be a slow answer and
        // would not show the time-out.
        Assert.All(answers.Where(a => a.Kind == AnswerKind.Delay), a => Assert.True(a.DelayMs > 5000));
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted by ordinal value to keep the
    /// test cases in the same order on each machine.
    /// </summary>
    private static string[] SampleNames() =>
        Directory.GetFiles(SampleFolder, "*.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
}
