using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>An asset ready to be bundled: its name, every label it carries, and the file that holds its bytes.</summary>
public sealed record SourceAsset(string Name, IReadOnlyList<string> Labels, string File);
