using System;
using System.Collections.Generic;
using System.Linq;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Diffing;

public sealed record ContentDiff(string OldVersion, string NewVersion, IReadOnlyList<BundleChange> Changes, ReleaseSide OldRelease, ReleaseSide NewRelease)
{
    /// <summary>What a player holding the old content downloads: the remote bundles that are new or changed.</summary>
    public long DownloadBytes => Changes
        .Where(c => c.Kind is BundleChangeKind.Added or BundleChangeKind.Changed && c.New is { Remote: true })
        .Sum(c => c.New!.Size);

    /// <summary>True when a local bundle differs: those ship with the App, which must then be rebuilt.</summary>
    public bool LocalChanged => Changes.Any(c => c.Kind != BundleChangeKind.Unchanged && (c.Old is { Remote: false } || c.New is { Remote: false }));

    public int Count(BundleChangeKind kind) => Changes.Count(c => c.Kind == kind);

    /// <summary>Why clients would not take the new side as an update of the old one (empty when they would).</summary>
    public IReadOnlyList<string> ReleaseWarnings(DateTimeOffset now)
    {
        var warnings = new List<string>();
        if (NewRelease.Statement is not { } after)
        {
            warnings.Add($"the new side has {NewRelease.Describe()}: clients refuse its catalog.");
            return warnings;
        }

        if (OldRelease.Statement is { } before)
        {
            var next = before.Sequence == long.MaxValue ? "" : $" Build it with --sequence {before.Sequence + 1} or higher.";
            if (after.Sequence < before.Sequence)
            {
                warnings.Add($"the new release {after.Sequence} is lower than the old release {before.Sequence}: clients that took the old one refuse it.{next}");
            }
            else if (after.Sequence == before.Sequence && !string.Equals(after.CatalogSha256, before.CatalogSha256, StringComparison.Ordinal))
            {
                warnings.Add($"both sides are release {after.Sequence}, for different catalogs: clients that took the old one refuse the new.{next}");
            }
            else if (after.Sequence == before.Sequence)
            {
                warnings.Add($"both sides are release {after.Sequence} of the same catalog: clients that took the old one find nothing new.");
            }
        }

        if (now >= after.Expires)
        {
            warnings.Add($"the new release expired at {ReleaseOptions.Format(after.Expires)}: clients refuse it.");
        }

        return warnings;
    }
}
