using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zandrik.DevServer.Scenarios;

/// <summary>
/// The scenario reader and writer, generated at build time. Members and answer kinds are camelCase,
/// matched ignoring case; a misspelt member is refused, since it would otherwise be dropped and the
/// scenario silently do something else.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    WriteIndented = true,
    Converters = [typeof(ScenarioJson.KindNames)])]
[JsonSerializable(typeof(Scenario))]
internal sealed partial class ScenarioJson : JsonSerializerContext
{
    /// <summary>Answer kinds by their camelCase names only: a number is no kind.</summary>
    internal sealed class KindNames : JsonStringEnumConverter<AnswerKind>
    {
        public KindNames()
            : base(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
        {
        }
    }
}
