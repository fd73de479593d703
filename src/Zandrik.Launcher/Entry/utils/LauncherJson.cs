using System.Collections.Generic;
using System.Text.Json.Serialization;
using entry.assetupdate;
using entry.ui;

namespace entry.utils;

/// <summary>
/// The launcher's JSON readers and writers, generated at build time: keys matched ignoring case,
/// fields included, a module's kind as its number or its name. Reflection would cost the start-up
/// tens of milliseconds in a fresh process, and a trimmed App has none.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, Converters = [typeof(JsonStringEnumConverter<AssmblyType>)])]
[JsonSerializable(typeof(List<AssemblyInfo>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(AssetsUpdate.DownloadContent))]
[JsonSerializable(typeof(LoadingNotices.Values))]
internal sealed partial class LauncherJson : JsonSerializerContext
{
}
