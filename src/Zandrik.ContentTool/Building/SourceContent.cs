using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>What a source folder's manifest describes, every name checked.</summary>
public sealed record SourceContent(string Version, IReadOnlyList<SourceGroup> Groups);
