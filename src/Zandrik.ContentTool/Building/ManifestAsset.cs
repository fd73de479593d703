using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// One entry of a group's assets, exactly one of: <see cref="Path"/> (a file inside the source folder,
/// named <see cref="Name"/> or its file name), <see cref="Glob"/> (files inside the source folder,
/// each named by its file name), <see cref="Include"/> (an asset of that name whose file comes
/// from --include NAME=PATH, such as a module produced by a build), or <see cref="Atlas"/> (a folder
/// of PNGs packed into a sprite atlas named <see cref="Name"/> or the folder's name).
/// </summary>
public sealed class ManifestAsset
{
    public string? Path { get; init; }

    public string? Name { get; init; }

    public string? Glob { get; init; }

    public string? Include { get; init; }

    public string? Atlas { get; init; }

    /// <summary>Labels added to those of the group.</summary>
    // Settable rather than init-only: the generated reader would set an init-only member that the file leaves out to null.
    public IReadOnlyList<string> Labels { get; set; } = [];
}
