using System.Text.Json.Serialization;

namespace Vessa.Content.Format;

// One fixed layout on writing, so the same catalog always gives the same bytes. Catalogs are read by
// CatalogReader, which is as strict as these options would be (no unknown or repeated members, no
// missing or null required ones) and makes far fewer objects.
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
