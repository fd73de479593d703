using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>One group of the manifest: it becomes one bundle, local (shipped with the App) or remote (served).</summary>
public sealed class ManifestGroup
{
    public required string Name { get; init; }

    public bool Remote { get; init; }

    /// <summary>Labels every asset of the group carries.</summary>
    // Settable rather than init-only: the generated reader would set an init-only member that the file leaves out to null.
    public IReadOnlyList<string> Labels { get; set; } = [];

    public required IReadOnlyList<ManifestAsset> Assets { get; init; }
}
