using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Vessa.Content;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

/// <summary>
/// The bundles a stage serves, byte for byte, and what a run of the app may leave of them in its
/// download cache: complete bundles identical to the served ones, and partial files that are a
/// prefix of them (whole, when a run was killed before it verified the file), under the bundle's
/// name with ".part" after it. Failure messages start
/// with <see cref="Because"/> (the test's seed).
/// </summary>
internal sealed class ServedBundles
{
    private const string PartSuffix = ".part";

    private readonly Dictionary<string, byte[]> bytes;

    public ServedBundles(ContentStage stage, string because)
    {
        Because = because;
        bytes = Directory.GetFiles(stage.ServedFolder, "*.bundle").ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);
        Cache = Path.Combine(stage.Persistent, new ContentSettings().CacheFolderName, "bundles");
    }

    public string Because { get; }

    /// <summary>The download cache of the stage's runs.</summary>
    public string Cache { get; }

    public long TotalBytes => bytes.Values.Sum(b => (long)b.Length);

    public int Size(string name) => bytes[name].Length;

    /// <summary>Bytes of the bundles that are complete in the cache (a run does not count them in its download).</summary>
    public long CompleteBytes() => bytes.Keys.Where(n => File.Exists(Path.Combine(Cache, n))).Sum(n => (long)bytes[n].Length);

    /// <summary>
    /// Checks that <paramref name="run"/> was killed, that what it left is sound and that the kill
    /// landed mid-file; returns the length of each partial file.
    /// </summary>
    public Dictionary<string, long> CheckKilledMidFile(ProbeRun run)
    {
        Assert.True(run.KilledAt != null, $"{Because}: the run to be killed ended first (exit {run.ExitCode}):{Environment.NewLine}{run.Transcript()}");
        var parts = CheckLeftovers();
        Assert.True(parts.Values.Any(n => n > 0), $"{Because}: the kill at byte {run.KilledAt} of {TotalBytes} left no partial bundle in [{string.Join(", ", Files().Select(Path.GetFileName))}]:{Environment.NewLine}{run.Transcript()}");
        return parts;
    }

    /// <summary>Checks that the cache holds every served bundle, byte-identical, and nothing else.</summary>
    public void CheckComplete()
    {
        var names = Files().Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList();
        Assert.True(names.SequenceEqual(bytes.Keys.Order(StringComparer.Ordinal)), $"{Because}: the cache holds [{string.Join(", ", names)}], not the served [{string.Join(", ", bytes.Keys)}].");
        Assert.True(CheckLeftovers().Count == 0, $"{Because}: partial files are left.");
    }

    /// <summary>Checks every file in the cache and returns the length of each partial file.</summary>
    private Dictionary<string, long> CheckLeftovers()
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var file in Files())
        {
            var name = Path.GetFileName(file);
            var kept = File.ReadAllBytes(file);
            if (name.EndsWith(PartSuffix, StringComparison.Ordinal) && bytes.TryGetValue(name[..^PartSuffix.Length], out var whole))
            {
                Assert.True(kept.Length <= whole.Length && kept.AsSpan().SequenceEqual(whole.AsSpan(0, kept.Length)), $"{Because}: the partial {name} ({kept.Length} of {whole.Length} bytes) is not a prefix of the served bundle.");
                parts[name[..^PartSuffix.Length]] = kept.Length;
            }
            else
            {
                Assert.True(bytes.TryGetValue(name, out var served), $"{Because}: a stray file {name} in the cache.");
                Assert.True(kept.AsSpan().SequenceEqual(served), $"{Because}: {name} under its final name holds {kept.Length} bytes that are not the served {served!.Length}.");
            }
        }

        return parts;
    }

    public string[] Files() => Directory.Exists(Cache) ? Directory.GetFiles(Cache) : [];

    /// <summary>
    /// Checks that each bundle with a partial file of N bytes (short of its size) was fetched again as a range: one 206
    /// answer of exactly its size minus N bytes among the requests from <paramref name="from"/> on,
    /// and no whole answer.
    /// </summary>
    public void CheckResumedWithRanges(ServedRequests requests, int from, Dictionary<string, long> parts)
    {
        foreach (var (name, have) in parts.Where(p => p.Value > 0 && p.Value < Size(p.Key)))
        {
            var asked = requests.For(name, from);
            var seen = string.Join(", ", asked.Select(r => $"{r.Status} {r.Bytes} B"));
            Assert.True(asked.Any(r => r.Status == "206" && r.Bytes == Size(name) - have), $"{Because}: {name} had {have} of {Size(name)} bytes but was answered [{seen}].");
            Assert.True(asked.All(r => r.Status != "200"), $"{Because}: {name} was fetched whole again: [{seen}].");
        }
    }
}
