/*
 * Turns JSON text or a file into a checked scenario and turns a scenario back into JSON. ReadFile
 * loads the text and hands it to Parse, which deserializes it and then runs Check, so a scenario
 * comes back only when both accept it. Check can also be called alone for a scenario that was
 * built in code. Success shows as a null error.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zandrik.DevServer.Scenarios;

/// <summary>Reads, checks and writes scenarios as JSON. Bad input gives an error text, never an exception.</summary>
public static class ScenarioReader
{
    /// <summary>Delays above this are a typing error rather than a test of the launcher's time-out.</summary>
    public const int MaxDelayMs = 120_000;

    public const int MaxAnswers = 100;

    /// <summary>Parses and checks <paramref name="json"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static Scenario? Parse(string json, out string? error)
    {
        Scenario? scenario;
        try
        {
            scenario = JsonSerializer.Deserialize(json, ScenarioJson.Default.Scenario);
        }
        catch (JsonException ex)
        {
            error = "The scenario is not valid: " + ex.Message + " Answer kinds: " + KindNames + ".";
            return null;
        }
        if (scenario == null)
        {
            // The JSON literal null deserializes to a null reference without throwing, so it needs
            // its own message.
            error = "The scenario is not valid: it must be a JSON object.";
            return null;
        }
        error = Check(scenario);
        return error == null ? scenario : null;
    }

    /// <summary>Reads the scenario file at <paramref name="path"/>.</summary>
    public static Scenario? ReadFile(string path, out string? error)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The scenario file {path} cannot be read: {ex.Message}";
            return null;
        }
        var scenario = Parse(json, out error);
        if (error != null)
        {
            // Parse does not know where its text came from, so the path is put in front of its
            // message here.
            error = $"{path}: {error}";
        }
        return scenario;
    }

    /// <summary>Null when <paramref name="scenario"/> can be played; otherwise what is wrong with it.</summary>
    public static string? Check(Scenario scenario)
    {
        if (scenario.Answers == null || scenario.Answers.Count == 0)
        {
            return "The scenario is not valid: \"answers\" must list at least one answer.";
        }
        if (scenario.Answers.Count > MaxAnswers)
        {
            return $"The scenario is not valid: \"answers\" may list at most {MaxAnswers} answers.";
        }
        for (var i = 0; i < scenario.Answers.Count; i++)
        {
            var answer = scenario.Answers[i];
            // The reader's null checks cover members but not list elements, so "answers": [null]
            // parses and is caught only here.
            if (answer == null)
            {
                return $"The scenario is not valid: answers[{i}] is null.";
            }
            // JSON accepts kinds by name only, but a scenario built in code can hold any number
            // cast to the enum.
            if (!Enum.IsDefined(answer.Kind))
            {
                return $"The scenario is not valid: answers[{i}] has an unknown kind.";
            }
            // A null delay matches neither pattern and passes; 0 and 120000 are both accepted.
            if (answer.DelayMs is < 0 or > MaxDelayMs)
            {
                return $"The scenario is not valid: answers[{i}].delayMs must lie between 0 and {MaxDelayMs}.";
            }
        }
        return null;
    }

    /// <summary>
    /// Built from the enum with the naming policy the converter uses, so the error text lists the
    /// spellings that parse, such as "normal" and "http500".
    /// </summary>
    private static readonly string KindNames = string.Join(", ", Enum.GetNames<AnswerKind>().Select(JsonNamingPolicy.CamelCase.ConvertName));

    /// <summary>
    /// The generated options cannot be changed once in use, so a copy is made that keeps the
    /// converters and null handling and differs only in indentation.
    /// </summary>
    private static readonly JsonTypeInfo<Scenario> OneLine =
        (JsonTypeInfo<Scenario>)new JsonSerializerOptions(ScenarioJson.Default.Options) { WriteIndented = false }.GetTypeInfo(typeof(Scenario));

    public static string Write(Scenario scenario, bool indented = true) => JsonSerializer.Serialize(scenario, indented ? ScenarioJson.Default.Scenario : OneLine);
}
