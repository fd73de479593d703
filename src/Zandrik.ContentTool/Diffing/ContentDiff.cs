using System.Collections.Generic;
using System.Linq;

namespace Zandrik.ContentTool.Diffing;

public sealed record ContentDiff(string OldVersion, string NewVersion, IReadOnlyList<BundleChange> Changes)
{
    /// <summary>What a player holding the old content downloads: the remote bundles that are new or changed.</summary>
    public long DownloadBytes => Changes
        .Where(c => c.Kind is BundleChangeKind.Added or BundleChangeKind.Changed && c.New is { Remote: true })
        .Sum(c => c.New!.Size);

    /// <summary>True when a local bundle differs: those ship with the App, which must then be rebuilt.</summary>
    public bool LocalChanged => Changes.Any(c => c.Kind != BundleChangeKind.Unchanged && (c.Old is { Remote: false } || c.New is { Remote: false }));

    public int Count(BundleChangeKind kind) => Changes.Count(c => c.Kind == kind);
}
