using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>The source folder's content.json: the content version and the groups, each one bundle.</summary>
public sealed class ContentManifest
{
    /// <summary>The content version; --version overrides it; "1" when neither gives one.</summary>
    public string? Version { get; init; }

    public required IReadOnlyList<ManifestGroup> Groups { get; init; }
}
