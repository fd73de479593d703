using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// The manifest reader, generated at build time: keys in any letter case, comments and trailing
/// commas allowed, unknown, repeated and missing required members refused.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(ContentManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext
{
}
