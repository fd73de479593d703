using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Zandrik.App.Matrix;

/// <summary>
/// The baseline: findings accepted on purpose, each with its reason. It lives in the App's sources
/// (src/Zandrik.App/Matrix/accepted.json) and is copied beside the built App.
/// </summary>
public sealed class AcceptedFindings
{
    private readonly List<AcceptedFinding> entries;

    private AcceptedFindings(List<AcceptedFinding> entries) => this.entries = entries;

    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "Matrix", "accepted.json");

    public IReadOnlyList<AcceptedFinding> Entries => entries;

    /// <summary>Reads the baseline; a missing file accepts nothing, a broken one or an entry without a reason throws <see cref="InvalidDataException"/>.</summary>
    public static AcceptedFindings Load(string file)
    {
        if (!File.Exists(file))
        {
            return new AcceptedFindings([]);
        }
        var read = MatrixFiles.Read(file, MatrixJson.Default.AcceptedFile, "accepted findings");
        var entries = read?.Accepted ?? [];
        foreach (var e in entries)
        {
            if (e.Kind != "*" && !FindingKind.All.Contains(e.Kind))
            {
                throw new InvalidDataException($"The accepted finding on \"{e.Node}\" in {file} has the unknown kind \"{e.Kind}\"; kinds are {string.Join(", ", FindingKind.All)}.");
            }
            if (string.IsNullOrWhiteSpace(e.Reason) || string.IsNullOrWhiteSpace(e.Node))
            {
                throw new InvalidDataException($"The accepted {e.Kind} finding on \"{e.Node}\" in {file} needs a node and a reason.");
            }
        }
        return new AcceptedFindings(entries);
    }

    /// <summary>The entry that accepts <paramref name="finding"/>, or none.</summary>
    public AcceptedFinding? Match(Finding finding) => entries.FirstOrDefault(e =>
        (e.Kind == "*" || e.Kind == finding.Kind)
        && Glob(e.Screen, finding.Screen)
        && Glob(e.Node, finding.Node)
        && (e.Devices == null || e.Devices.Contains(finding.Device)));

    /// <summary>Whether a name matches a pattern in which "*" stands for any run of characters.</summary>
    public static bool Glob(string pattern, string name) =>
        Regex.IsMatch(name, "^" + Regex.Escape(pattern).Replace(@"\*", ".*", StringComparison.Ordinal) + "$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
}
