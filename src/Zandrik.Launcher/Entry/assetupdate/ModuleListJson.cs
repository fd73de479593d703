using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace entry.assetupdate;

/// <summary>
/// The module list's reader, generated at build time: keys matched ignoring case, the kind as its
/// number or its name. Reflection would cost the start-up tens of milliseconds in a fresh process.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, Converters = [typeof(JsonStringEnumConverter<AssmblyType>)])]
[JsonSerializable(typeof(List<AssemblyInfo>))]
internal sealed partial class ModuleListJson : JsonSerializerContext
{
}
