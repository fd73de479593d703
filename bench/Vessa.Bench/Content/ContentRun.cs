/*
 * Runs the content benchmarks and prints medians with their ranges to the console. RunAsync picks
 * the parts; CatalogAsync ships a small release, serves a big one, and in each round times a plain
 * JSON parse, the separate pieces of catalog work, and then the real check, update and size calls
 * on a fresh stage. It then hands the same setup and bundle names to Clear, which compares cache
 * clearing with plain file deletes. Results that do not match expectations throw, so a wrong run
 * yields no figures for that part.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;

namespace Vessa.Bench.Content;

/// <summary>
/// The "--content" mode: the content system's download throughput against curl on the same files
/// from the same server, its catalog check, update and size on a 10,000-bundle catalog against
/// parsing that catalog alone, and its cache clearing on 1,000 and 10,000 names against deleting
/// the same files directly. Everything lives in one temp folder that is removed at the end.
/// </summary>
internal static class ContentRun
{
    /// <summary>
    /// Also the larger of the two name counts in Clear, which takes its names from this catalog.
    /// </summary>
    private const int CatalogBundles = 10_000;
    /// <summary>
    /// With an odd count the median is a measured round and not the mean of two.
    /// </summary>
    private const int CatalogRounds = 11;
    private const int ClearRounds = 5;

    /// <summary>All of it, or only "downloads" (optionally of the sets whose name holds a word, and then of the servers whose name holds another) or only "catalog".</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> only)
    {
        // No argument runs both parts. The second and third arguments matter to the downloads
        // alone, where they narrow the sets and the servers.
        var part = only.Count > 0 ? only[0] : null;
        if (part is null or "downloads")
        {
            if (!CurlFetch.Installed)
            {
                Console.WriteLine($"curl is not installed at {CurlFetch.Executable} (apt-get install -y curl): the download rows have no baseline and are skipped.");
            }
            else
            {
                await DownloadRun.RunAsync(only.Count > 1 ? only[1] : null, only.Count > 2 ? only[2] : null).ConfigureAwait(false);
            }
        }

        if (part is null or "catalog")
        {
            await CatalogAsync().ConfigureAwait(false);
        }

        return 0;
    }

    private static async Task CatalogAsync()
    {
        using var setup = new ContentSetup("catalog");
        using var raw = new RawFetch();
        // The fixed seed gives the same asset bytes on every run, so runs stay comparable.
        var random = new Random(2);
        // The app starts on the shipped r0 while the server offers r1. They are built in this
        // order because Build numbers releases as it goes, r0 getting sequence 1 and r1 sequence
        // 2, so that r1 is the newer one.
        setup.Ship(setup.Build("r0", [Bytes(random, 16)]));
        var release = setup.Build("r1", Enumerable.Range(0, CatalogBundles).Select(_ => Bytes(random, 16)).ToList());
        setup.Serve(release);
        // The local "boot" bundle is left out, because it ships with the app and is neither
        // downloaded nor cached.
        var names = release.Bundles.Where(b => b.Remote).Select(b => b.FileName).ToList();
        var servedBytes = release.Bundles.Where(b => b.Remote).Sum(b => (long)b.Bytes.Length);
        var catalogFile = Path.Combine(setup.Served, ContentNames.RemoteCatalogFile(release.Version));

        var parse = new List<double>();
        var check = new List<double>();
        var update = new List<double>();
        var size = new List<double>();
        var fetch = new List<double>();
        var decode = new List<double>();
        var deserialize = new List<double>();
        var rules = new List<double>();
        var map = new List<double>();
        var stat = new List<double>();
        var arriving = new List<double>();
        using var http = new System.Net.Http.HttpClient();
        var fetcher = new ContentFetcher(http, new ContentSettings(), TimeProvider.System);
        var empty = setup.Scratch("empty");
        // Rounds -2 and -1 are warm-ups whose times are dropped; rounds 0 to 10 give the 11 kept
        // values.
        for (var round = -2; round < CatalogRounds; round++)
        {
            // The baseline and the content system each start from a collected heap, so neither pays for the other's garbage.
            GC.Collect();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The watch stops inside the block, so the file read and the parse are timed but the
            // document's disposal is not.
            using (JsonDocument.Parse(File.ReadAllBytes(catalogFile)))
            {
                watch.Stop();
            }

            var step = System.Diagnostics.Stopwatch.StartNew();
            var bytes = await raw.GetAsync(setup.BaseUrl + "/" + Path.GetFileName(catalogFile)).ConfigureAwait(false);
            var fetchMs = step.Elapsed.TotalMilliseconds;
            step.Restart();
            // Times the whole decode. The reader and the rules check are then run again on their
            // own to show their share of it.
            if (!CatalogCodec.TryRead(bytes, out var catalog, out var error))
            {
                throw new InvalidOperationException("The served catalog does not read: " + error);
            }

            var decodeMs = step.Elapsed.TotalMilliseconds;
            step.Restart();
            var index = CatalogReader.Read(bytes);
            var deserializeMs = step.Elapsed.TotalMilliseconds;
            step.Restart();
            CatalogRules.Check(index);
            var rulesMs = step.Elapsed.TotalMilliseconds;
            step.Restart();
            _ = new LocationMap(ContentSystem.MainCatalogId, catalog!);
            var mapMs = step.Elapsed.TotalMilliseconds;
            step.Restart();
            // Asking for Exists makes the file system look up each name. The count is checked
            // further down, so the lookups are known to have been for absent files.
            var absent = names.Count(n => !new FileInfo(Path.Combine(empty, n)).Exists);
            var statMs = step.Elapsed.TotalMilliseconds;
            GC.Collect();
            step.Restart();
            Task<ContentCatalogData>? streamed = null;
            // The callback starts the decoder while the body is still being received. It gets a
            // long-running task so that waiting for bytes does not hold a pool thread. The decoder
            // is awaited inside the using block, so it has finished before the received data is
            // disposed.
            using (var received = await fetcher.ReceiveAsync(new ContentWebRequest(setup.BaseUrl + "/" + Path.GetFileName(catalogFile)), CatalogCodec.MaxCatalogBytes, b => streamed = Task.Factory.StartNew(() => CatalogCodec.Read(b), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default), CancellationToken.None).ConfigureAwait(false))
            {
                _ = await streamed!.ConfigureAwait(false);
            }

            var arrivingMs = step.Elapsed.TotalMilliseconds;
            if (absent != names.Count)
            {
                throw new InvalidOperationException("The empty folder holds bundles.");
            }

            // Run deletes the persistent folder, so the update applied in the previous round is
            // forgotten and there is one to find again. Initialising stays outside the timed
            // calls.
            using var stage = setup.Run();
            stage.Wait(stage.Content.InitializeAsync());
            GC.Collect();
            // The three timed calls feed one another: the check yields catalog ids, the update
            // yields locators, and their keys go into the size query. Each time may include one
            // empty frame, as Wait steps whole frames.
            var checkMs = stage.Time(c => c.CheckForCatalogUpdates(), out var checkDone);
            var ids = checkDone.Result!;
            var updateMs = stage.Time(c => c.UpdateCatalogs(ids), out var updateDone);
            var keys = updateDone.Result!.SelectMany(l => l.Keys).ToList();
            var sizeMs = stage.Time(c => c.GetDownloadSizeAsync(keys), out var sizeDone);
            // Nothing has been downloaded in this fresh run, so the size must equal the sum of all
            // remote bundles. This guards against timing a query that covered less.
            if (sizeDone.Result != servedBytes)
            {
                throw new InvalidOperationException($"The download size is {sizeDone.Result}, not the served bundles' size.");
            }
            if (round >= 0)
            {
                parse.Add(watch.Elapsed.TotalMilliseconds);
                check.Add(checkMs);
                update.Add(updateMs);
                size.Add(sizeMs);
                fetch.Add(fetchMs);
                decode.Add(decodeMs);
                deserialize.Add(deserializeMs);
                rules.Add(rulesMs);
                map.Add(mapMs);
                stat.Add(statMs);
                arriving.Add(arrivingMs);
            }
        }

        var parseMs = Median(parse);
        // Adds the three times round by round before taking a median, since a sum of medians need
        // not be the median of the sums.
        var all = check.Zip(update, size).Select(t => t.First + t.Second + t.Third).ToList();
        Console.WriteLine(Invariant($"catalog of {CatalogBundles} bundles ({new FileInfo(catalogFile).Length / 1e6:F2} MB), median of {CatalogRounds} after 2 warm-ups, ms:"));
        Console.WriteLine(Invariant($"  JsonDocument.Parse of the catalog file (read included; baseline): {parseMs:F2} [{parse.Min():F2} .. {parse.Max():F2}]"));
        Row("check", check, parseMs);
        Row("update", update, parseMs);
        Row("download size", size, parseMs);
        Row("check + update + size", all, parseMs);

        // The machine's load moves both sides within a round far less than it moves either across rounds.
        var ratios = all.Zip(parse, (ours, baseline) => ours / baseline).ToList();
        Console.WriteLine(Invariant($"  check + update + size over the same round's parse: {Median(ratios):F2}x [{ratios.Min():F2} .. {ratios.Max():F2}]"));
        Console.WriteLine("  pieces done alone (same rounds):");
        Row("HttpClient fetch of the catalog", fetch, parseMs);
        Row("CatalogCodec.TryRead of the fetched bytes", decode, parseMs);
        Row("  of it: CatalogReader.Read (one pass into the compact index)", deserialize, parseMs);
        Row("  of it: CatalogRules.Check", rules, parseMs);
        Row("LocationMap built from the catalog", map, parseMs);
        Row("fetch with CatalogCodec.Read while the bytes arrive (hashed as they come)", arriving, parseMs);
        // Compares decoding during the download with doing one after the other. A fetch of 4 ms, a
        // decode of 6 ms and an overlapped 7 ms give 0.70x.
        var overlapped = arriving.Zip(fetch.Zip(decode, (f, d) => f + d), (a, s) => a / s).ToList();
        Console.WriteLine(Invariant($"    over the same round's fetch then TryRead: {Median(overlapped):F2}x [{overlapped.Min():F2} .. {overlapped.Max():F2}]"));
        Row($"FileInfo of {names.Count} absent cache files", stat, parseMs);

        Clear(setup, names);
    }

    private static void Clear(ContentSetup setup, List<string> names)
    {
        // A new run starts on the shipped catalog, so the update is applied first to bring in the
        // catalog that the names come from.
        using var stage = setup.Run();
        stage.Wait(stage.Content.InitializeAsync());
        var ids = stage.Wait(stage.Content.CheckForCatalogUpdates()).Result!;
        stage.Wait(stage.Content.UpdateCatalogs(ids));
        var folder = stage.Content.Paths.BuildPath;
        // No bundle has been downloaded in this run, so the folder may not exist yet, and Fill
        // needs it.
        Directory.CreateDirectory(folder);
        Console.WriteLine(Invariant($"cache clearing, every name a cached bundle, median of {ClearRounds} after 1 warm-up:"));
        foreach (var count in new[] { 1_000, CatalogBundles })
        {
            var chosen = names.Take(count).ToList();
            var host = new List<double>();
            var raw = new List<double>();
            // Round 0 is the warm-up, so the loop makes six passes and keeps five.
            for (var round = 0; round <= ClearRounds; round++)
            {
                // Both sides start from the same freshly written files, and Empty confirms after
                // each that they are gone; otherwise leftovers from one would change the work of
                // the other.
                Fill(folder, chosen);
                var hostMs = stage.Time(c => c.ClearDependencyCacheAsync(chosen.Cast<object>().ToList()), out ContentOperation<bool> _);
                Empty(folder);
                Fill(folder, chosen);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                foreach (var name in chosen)
                {
                    var file = Path.Combine(folder, name);
                    File.Delete(file);
                    // Fill writes no .part files, and File.Delete accepts a missing file. The
                    // baseline still makes the call, so 1,000 names cost 2,000 deletes.
                    File.Delete(file + ".part");
                }

                var rawMs = watch.Elapsed.TotalMilliseconds;
                Empty(folder);
                if (round > 0)
                {
                    host.Add(hostMs);
                    raw.Add(rawMs);
                }
            }

            // Milliseconds times 1000 over the count gives microseconds per name: 50 ms for 1,000
            // names is 50 us.
            Console.WriteLine(Invariant($"  {count,6} names: ClearDependencyCacheAsync {Median(host),8:F2} ms ({Median(host) * 1000 / count:F2} us/name), File.Delete of the file and its .part {Median(raw),8:F2} ms ({Median(raw) * 1000 / count:F2} us/name), {Median(host) / Median(raw):F2}x"));
        }
    }

    private static void Fill(string folder, List<string> names)
    {
        foreach (var name in names)
        {
            // One byte is enough, as clearing is measured by the number of files and not by their
            // size.
            File.WriteAllBytes(Path.Combine(folder, name), [1]);
        }
    }

    /// <summary>Checks that the clearing left nothing behind.</summary>
    private static void Empty(string folder)
    {
        if (Directory.EnumerateFileSystemEntries(folder).Any())
        {
            throw new InvalidOperationException($"{folder} still holds files after clearing.");
        }
    }

    /// <summary>
    /// The factor divides two medians, so 12 ms against a baseline of 8 ms prints 1.50x. It can
    /// differ from the ratios taken within the same round.
    /// </summary>
    private static void Row(string what, List<double> times, double baseline) =>
        Console.WriteLine(Invariant($"  {what}: {Median(times):F2} [{times.Min():F2} .. {times.Max():F2}], {Median(times) / baseline:F2}x the parse"));

    /// <summary>
    /// Advances the shared generator, so the order of calls decides which bytes an asset gets.
    /// </summary>
    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Sorts a copy, because callers pair these lists by round and need their order kept. Eleven
    /// values give the one at index 5; 1, 2, 3 and 10 give 2.5. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so numbers print with a decimal point
    /// whatever the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
