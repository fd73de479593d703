using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>A manifest group with its assets found, checked and ordered by name.</summary>
public sealed record SourceGroup(string Name, bool Remote, IReadOnlyList<SourceAsset> Assets);
