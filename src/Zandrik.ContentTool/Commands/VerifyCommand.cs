/*
 * Checks a content folder against its catalog and signature and prints each check's result.
 * ContentFolders.Find resolves the path, KeySource supplies the public key, and
 * ContentVerifier.Verify does the checking under a progress bar. Mismatches come back in the
 * report, not as exceptions: they are listed again below the table and give the exit code Failed.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Spectre.Console;
using Spectre.Console.Cli;
using Zandrik.ContentTool.Cli;
using Zandrik.ContentTool.Folders;
using Zandrik.ContentTool.Verifying;

namespace Zandrik.ContentTool.Commands;

internal sealed class VerifyCommand(ToolContext tool) : ToolCommand<VerifySettings>
{
    public override int Execute(CommandContext context, VerifySettings settings, CancellationToken cancellationToken)
    {
        var console = tool.Console;
        var folders = ContentFolders.Find(settings.Folder);
        using var key = KeySource.PublicKey(settings.Key, tool.Environment);
        // Without a key the signature cannot be checked, so going on takes an explicit --unsigned.
        if (key is null && !settings.Unsigned)
        {
            throw new UsageException(
                $"verify: no key to check the signature with. Give --key FILE (the public key) or set {KeySource.PublicKeyVariable}; "
                + "--unsigned accepts content built with --unsigned.");
        }

        VerifyReport report = null!;
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(context =>
            {
                var files = folders.Sum(f => Directory.EnumerateFiles(f.Path, "*", SearchOption.AllDirectories).Count());
                // Folders without files would give a maximum of zero, so the bar gets at least one
                // step.
                var task = context.AddTask("Checking", maxValue: Math.Max(1, files));
                report = ContentVerifier.Verify(folders, key, settings.Unsigned, tool.Time.GetUtcNow(), () => task.Increment(1));
                // The file count is only an estimate of how often Verify reports progress, so the
                // bar is set to its end once Verify returns.
                task.Value = task.MaxValue;
            });

        var table = new Table().AddColumns("Folder", "File", "Bytes", "Result");
        foreach (var check in report.Checks)
        {
            // A check that is not Ok must carry a Problem, which is printed in place of the note.
            table.AddRow(
                new Text(check.Folder),
                new Text(check.File),
                new Text(Sizes.Bytes(check.Size)),
                check.Ok ? new Text("ok" + (check.Note.Length > 0 ? " (" + check.Note + ")" : ""), new Style(Color.Green)) : new Text(check.Problem!, new Style(Color.Red)));
        }

        console.Write(table);
        if (report.Ok)
        {
            console.WriteLine($"Verified: {report.Checks.Count} checks passed.");
            return ExitCodes.Ok;
        }

        // Copied to a list because the problems are both counted and walked.
        var problems = report.Problems.ToList();
        console.WriteLine($"VERIFICATION FAILED: {problems.Count} problem(s).");
        foreach (var problem in problems)
        {
            // Joins only the parts that are filled: "remote" and "a.bundle" give
            // "remote/a.bundle", a folder alone gives "remote", and two empty parts leave out the
            // prefix and its colon.
            var where = string.Join("/", new[] { problem.Folder, problem.File }.Where(s => s.Length > 0));
            console.WriteLine($"  {(where.Length > 0 ? where + ": " : "")}{problem.Problem}");
        }

        return ExitCodes.Failed;
    }
}
