/*
 * Bundles a source folder into a content build under --out and reports the result. Options, the
 * previous build's release, the manifest and the signing key are all read and checked first, so
 * bad input ends the run before WriteTo touches the output folder. ContentBuilder.Build then makes
 * the content under a progress bar, WriteTo puts it on disk, and the rest prints the bundle table,
 * the release and the key used. Usage errors are thrown as UsageException, which ContentTool.Run
 * turns into a message and an exit code.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Spectre.Console;
using Spectre.Console.Cli;
using Vessa.Content.Format;
using Zandrik.ContentTool.Building;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Commands;

internal sealed class BuildCommand(ToolContext tool) : ToolCommand<BuildSettings>
{
    public override int Execute(CommandContext context, BuildSettings settings, CancellationToken cancellationToken)
    {
        var console = tool.Console;
        var outFolder = settings.Out ?? throw new UsageException("build: --out DIR is required.");
        // One reading of the clock serves both the expiry and the later check against the previous
        // release, so the two cannot disagree.
        var now = tool.Time.GetUtcNow();
        var expires = ReleaseOptions.Expires(settings.Expires, now);
        // Null means the option was not given, which is what makes the number follow from the
        // previous build below.
        var givenSequence = settings.Sequence is { } sequenceText ? ReleaseOptions.Sequence(sequenceText) : (long?)null;

        // Read before --clean deletes it; with --sequence it only serves a warning, so an unreadable one is passed over.
        (ReleaseStatement Statement, string File)? previous;
        // Without --sequence the filter lets the exception through and the build stops, because
        // the next number could not be derived.
        try
        {
            previous = PreviousRelease.Find(outFolder);
        }
        catch (UsageException) when (givenSequence is not null)
        {
            previous = null;
        }

        // One more than long.MaxValue does not fit in a long, so no next number can be derived and
        // the user has to choose.
        if (givenSequence is null && previous?.Statement.Sequence == long.MaxValue)
        {
            throw new UsageException($"build: the previous build's {previous.Value.File} has the highest sequence there is; give --sequence N.");
        }

        // With a previous release 41 this gives 42, with no previous build 1, and with --sequence
        // 7 it gives 7 whatever came before.
        var sequence = givenSequence ?? (previous is { } before ? before.Statement.Sequence + 1 : 1);
        var includes = Includes(settings.Include);
        var source = ManifestReader.Read(settings.Source, includes, settings.Version, settings.Manifest ?? ManifestReader.ManifestFile);

        // Disposed when the method ends, since the fingerprint is still needed after the build is
        // written.
        using var key = KeySource.PrivateKey(settings.Key, tool.Environment);
        if (key is null && !settings.Unsigned)
        {
            throw new UsageException(
                $"build: no signing key. Give --key FILE or set {KeySource.PrivateKeyVariable} (a PEM path or the PEM text); "
                + "--unsigned builds unsigned content, for tests only: clients refuse it.");
        }

        // The key can also come from the environment variable, so --unsigned is refused while that
        // is set, even without --key.
        if (key is not null && settings.Unsigned)
        {
            throw new UsageException("build: --unsigned and a signing key exclude each other.");
        }

        // Start runs its callback to the end before it returns, so this is assigned by the time it
        // is used; a failing build throws instead.
        BuiltContent built = null!;
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(context =>
            {
                var task = context.AddTask("Bundling", maxValue: source.Groups.Count);
                built = ContentBuilder.Build(source, key, _ => task.Increment(1), sequence, expires);
            });
        // Comes after the build has succeeded, so a failed one leaves the earlier output in place
        // even with --clean.
        built.WriteTo(outFolder, settings.Clean);

        var table = new Table().AddColumns("Bundle", "Where", "File", "Assets", "Bytes", "SHA-256");
        foreach (var bundle in built.Bundles)
        {
            // Cells are Text objects because plain strings would be parsed as markup, and a square
            // bracket in a group name would be misread.
            table.AddRow(
                new Text(bundle.Group),
                new Text(bundle.Remote ? "remote" : "local"),
                new Text(bundle.FileName),
                new Text(bundle.AssetCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new Text(Sizes.Bytes(bundle.Options.m_BundleSize)),
                new Text(bundle.Options.m_Hash[..16] + "…"));
        }

        console.Write(table);
        console.WriteLine($"Content version {built.Version}, catalog {Sizes.Bytes(built.Catalog.Length)} bytes, SHA-256 {System.Text.Encoding.ASCII.GetString(built.HashFile)}");
        console.WriteLine($"Release {sequence} ({SequenceSource(givenSequence, previous)}), expires {ReleaseOptions.Format(expires)}.");
        // Tests the new release as a client holding the previous one would. The content is already
        // written, so a refusal only warns and the exit code stays Ok.
        if (previous is { } earlier && built.Release.WhyNotAcceptable(built.Release.CatalogSha256, earlier.Statement.Sequence, earlier.Statement.CatalogSha256, now) is { } refusal)
        {
            console.WriteLine($"Warning: clients that took the previous build's release {earlier.Statement.Sequence} refuse this one: {refusal}.");
        }

        console.WriteLine(key is null ? "UNSIGNED (--unsigned): clients refuse this content." : $"Signed with the key {KeySource.Fingerprint(key)}.");
        console.WriteLine($"Wrote {Path.Combine(outFolder, BuiltContent.LocalFolder)}" + (built.HasRemote ? $" and {Path.Combine(outFolder, BuiltContent.RemoteFolder)}" : " (no remote groups)"));
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Follows the same precedence as the sequence calculation in Execute: the option, then the
    /// previous build, then the first release. The two must be changed together or the printed
    /// reason will be wrong.
    /// </summary>
    private static string SequenceSource(long? given, (ReleaseStatement Statement, string File)? previous) =>
        given is not null ? "--sequence"
        : previous is { } before ? $"one more than {before.Statement.Sequence} in {before.File}"
        : "the first: no earlier build in --out";

    /// <summary>
    /// Turns NAME=PATH values into a map for the manifest reader. Names are compared by ordinal, so
    /// "Art" and "art" are two entries.
    /// </summary>
    private static Dictionary<string, string> Includes(IReadOnlyList<string> values)
    {
        var includes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var value in values)
        {
            var eq = value.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first "=", so "a=b=c" is the name "a" with the path "b=c". A missing
            // "=" (-1), an empty name (0) and an empty path ("a=") are refused.
            if (eq <= 0 || eq == value.Length - 1)
            {
                throw new UsageException($"build: --include takes NAME=PATH, not \"{value}\".");
            }

            if (!includes.TryAdd(value[..eq], value[(eq + 1)..]))
            {
                throw new UsageException($"build: --include {value[..eq]} is given twice.");
            }
        }

        return includes;
    }
}
