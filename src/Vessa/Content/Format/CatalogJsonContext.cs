using System.Text.Json.Serialization;

namespace Vessa.Content.Format;

// Strict on reading (no unknown or repeated members, no missing or null required ones) and one fixed
// layout on writing, so the same catalog always gives the same bytes.
[JsonSourceGenerationOptions(
    WriteIndented = true,
    IndentSize = 2,
    NewLine = "\n",
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ContentCatalogData))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext
{
}
