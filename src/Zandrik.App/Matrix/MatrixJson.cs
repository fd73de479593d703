using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Zandrik.App.Matrix;

/// <summary>The matrix's JSON files: device profiles, a shot's findings, the baseline and the report.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(DeviceProfileFile))]
[JsonSerializable(typeof(List<Finding>))]
[JsonSerializable(typeof(AcceptedFile))]
[JsonSerializable(typeof(MatrixReportFile))]
internal sealed partial class MatrixJson : JsonSerializerContext;
