/*
 * Prints how two builds differ: a row for each bundle, the totals, both releases and any warnings.
 * ContentFolders.Find resolves each path, ContentDiffer.Diff does the comparing, and this command
 * formats the outcome. Differences and warnings are information, so they leave the exit code at
 * Ok; a missing folder or unreadable catalog ends the run by exception.
 */
using System;
using System.Threading;
using Spectre.Console;
using Spectre.Console.Cli;
using Zandrik.ContentTool.Cli;
using Zandrik.ContentTool.Diffing;
using Zandrik.ContentTool.Folders;

namespace Zandrik.ContentTool.Commands;

internal sealed class DiffCommand(ToolContext tool) : ToolCommand<DiffSettings>
{
    public override int Execute(CommandContext context, DiffSettings settings, CancellationToken cancellationToken)
    {
        var console = tool.Console;
        var diff = ContentDiffer.Diff(ContentFolders.Find(settings.Old), ContentFolders.Find(settings.New));

        var table = new Table().AddColumns("Bundle", "Change", "Where", "Old bytes", "New bytes", "Old file", "New file");
        foreach (var change in diff.Changes)
        {
            // A bundle that moved shows both places, such as "local → remote". Otherwise the new
            // side is shown, or the old one for a removed bundle; at least one side is present
            // because names come from the two catalogs.
            var where = change.Old is { } o && change.New is { } n && o.Remote != n.Remote
                ? o.Where + " → " + n.Where
                : (change.New ?? change.Old)!.Where;
            table.AddRow(
                new Text(change.Name),
                new Text(change.Kind.ToString().ToLowerInvariant()),
                new Text(where),
                new Text(Sizes.Bytes(change.Old?.Size)),
                new Text(Sizes.Bytes(change.New?.Size)),
                new Text(change.Old?.FileName ?? ""),
                new Text(change.New?.FileName ?? ""));
        }

        console.Write(table);
        console.WriteLine(
            $"Version {diff.OldVersion} → {diff.NewVersion}: {diff.Count(BundleChangeKind.Added)} added, {diff.Count(BundleChangeKind.Removed)} removed, "
            + $"{diff.Count(BundleChangeKind.Changed)} changed, {diff.Count(BundleChangeKind.Unchanged)} unchanged. "
            + $"Players download {Sizes.Bytes(diff.DownloadBytes)} bytes.");
        console.WriteLine($"Old: {diff.OldRelease.Describe()}. New: {diff.NewRelease.Describe()}.");
        // These compare the releases at the current time, so the same two folders can gain an
        // expiry warning later.
        foreach (var warning in diff.ReleaseWarnings(tool.Time.GetUtcNow()))
        {
            console.WriteLine("Warning: " + warning);
        }

        if (diff.LocalChanged)
        {
            console.WriteLine("Local bundles differ: they ship inside the App, so the App must be rebuilt with them, under a new content version.");
        }

        return ExitCodes.Ok;
    }
}
