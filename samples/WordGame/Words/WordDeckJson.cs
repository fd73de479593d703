using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace WordGame.Words;

/// <summary>
/// The word list's reader, generated at build time: a trimmed App runs without reflection-based JSON,
/// and a game's module runs in it as it is. Keys in any letter case; comments and trailing commas allowed.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(List<WordDeck.WordSetJson?>))]
internal sealed partial class WordDeckJson : JsonSerializerContext
{
}
