/*
 * Blocks the store's file in several ways and checks that values stay readable and that the store
 * recovers. Two outcomes are expected: a lock or a full disk is waited out with the file left in
 * place, while a folder in the way or missing permissions gets the obstacle moved aside and a
 * fresh file used. Locks are held by a separate process started through StoreProbe, and the full
 * disk is a small tmpfs. Background retries run on a fake clock, so a test must remove the
 * obstacle before it advances the time. FileValue reads through its own connection, which tells
 * what is in the file from what the store only holds in memory.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.Versioning;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Vessa.Logging;
using Vessa.Storage;
using Xunit;

namespace Vessa.Tests.Storage;

/// <summary>The store against a file it cannot have: locked by another process, a folder in its place, no permission, a full disk.</summary>
public sealed class StoreFaultTests
{
    private const string CatalogJson = "{\"catalogs\":[\"remoteCatlog/catalog_1.hash\"]}";

    /// <summary>A frame is the aim; the margin is for a machine loaded by other runs (275 ms seen). SQLite's own 30 s busy wait fails it by far.</summary>
    private static readonly TimeSpan CallBudget = TimeSpan.FromSeconds(1);

    public static TheoryData<string> LockedFiles => new() { "write-ahead log", "rollback journal" };

    [Theory]
    [MemberData(nameof(LockedFiles))]
    public async Task EveryCallOnAFileAnotherProcessHoldsReturnsAtOnceAndTheChangesLandWhenItLetsGo(string journal)
    {
        using var folder = new StoreFolder();
        var wal = journal == "write-ahead log";
        if (wal)
        {
            // Disposed at the end of this block, so this store is closed before the other process
            // takes its lock.
            using var first = folder.Open();
            first.Set("AgreeYinSiFlag", "1");
            first.Set("shared", "from the file");
            Assert.True(first.Save());
        }
        WarmUp();
        var time = new FakeTimeProvider();

        // The rollback-journal holder makes the file itself, with the same two values, before it locks it.
        await using var holder = await StoreProbe.StartAsync("locked", "lock", folder.File, wal ? "wal" : "rollback");
        // Opened while the lock is held, so opening has to keep within the budget too.
        var store = Timed("open", () => folder.Open(time));
        try
        {
            // Readers get past a writer's lock in a write-ahead log; in a rollback journal the store starts from memory.
            Assert.Equal(wal ? "1" : "0", Timed("get", () => store.Get("AgreeYinSiFlag", "0")));
            Timed("set", () => store.Set("shared", "set meanwhile"));
            Timed("set", () => store.Set("DownloadCatalogsKey", CatalogJson));
            // False means the changes are still pending, not dropped; the store stays persistent
            // and keeps serving them.
            Assert.False(Timed("save", store.Save));
            Assert.False(Timed("save again", store.Save));
            Assert.True(store.IsPersistent);
            Assert.Equal("set meanwhile", store.Get("shared"));
            // Repeated failures against the same lock give one warning, not one for each attempt.
            Assert.Single(folder.Messages(LogLevel.Warning));

            await holder.ReleaseAsync();
            // The fake clock runs due timers inside Advance, so the assertions can follow without
            // a real wait. Advancing before the release would spend the retry on a locked file.
            time.Advance(TimeSpan.FromMinutes(1)); // the background retry's turn

            // In the rollback case this read gave the fallback "0" before; now the file's value
            // has come in. A key set meanwhile wins over the file: "shared" keeps "set meanwhile",
            // not "from the file".
            Assert.Equal("1", store.Get("AgreeYinSiFlag", "0"));
            Assert.Equal("set meanwhile", store.Get("shared"));
            Assert.Equal("1", folder.FileValue("AgreeYinSiFlag"));
            Assert.Equal("set meanwhile", folder.FileValue("shared"));
            Assert.Equal(CatalogJson, folder.FileValue("DownloadCatalogsKey"));
            Assert.True(store.Save());
        }
        finally
        {
            store.Dispose();
        }
        // Counted again after the disposal, so that neither catching up nor closing adds a warning
        // or an error.
        Assert.Single(folder.Messages(LogLevel.Warning));
        Assert.Empty(folder.Errors());
        Assert.Null(store.MovedAsidePath);
    }

    [Fact]
    public async Task AStoreClosedWhileAnotherProcessHoldsItSaysWhatIsLost()
    {
        using var folder = new StoreFolder();
        using (var first = folder.Open())
        {
            first.Set("AgreeYinSiFlag", "1");
        }
        await using var holder = await StoreProbe.StartAsync("locked", "lock", folder.File, "wal");
        // This clock is never advanced, so no timed retry runs and "late" is still pending when
        // the store closes.
        var store = folder.Open(new FakeTimeProvider());
        store.Set("late", "x");
        Assert.False(store.Save());
        var clock = Stopwatch.StartNew();
        store.Dispose();
        // Closing may take longer than CallBudget, but must give up well before a 30 s busy wait
        // would.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"closing took {clock.Elapsed}");
        // The count is 1 because only "late" is pending; the flag was written when the first store
        // closed.
        Assert.Contains(folder.Errors(), e => e.Contains("1 change(s) could not be saved before closing", StringComparison.Ordinal));
        await holder.ReleaseAsync();
        // Read after the release, to show that the change reported as lost did not reach the file.
        Assert.Null(folder.FileValue("late"));
        Assert.Equal("1", folder.FileValue("AgreeYinSiFlag"));
    }

    public static TheoryData<string> UnopenablePaths => new() { "an empty folder", "a folder with files" };

    [Theory]
    [MemberData(nameof(UnopenablePaths))]
    public void AFolderWhereTheFileShouldBeIsMovedAsideAndTheNextStartHeals(string fixture)
    {
        using var folder = new StoreFolder();
        // A folder takes the very name of the store file, so SQLite cannot open it.
        Directory.CreateDirectory(folder.File);
        if (fixture == "a folder with files")
        {
            File.WriteAllText(Path.Combine(folder.File, "note.txt"), "someone's");
        }
        AssertHeals(folder, "unusable");
        if (fixture == "a folder with files")
        {
            // The folder has to be moved whole: exactly one moved folder may exist with the note
            // still inside.
            Assert.Single(Directory.GetDirectories(folder.Folder, "prefs.db.unusable-*"), d => File.Exists(Path.Combine(d, "note.txt")));
        }
    }

    public static TheoryData<string> UnusableFiles => new() { "no read permission", "no write permission" };

    [NotRootTheory]
    [MemberData(nameof(UnusableFiles))]
    [UnsupportedOSPlatform("windows")]
    public void AFileThePermissionsKeepFromTheStoreIsMovedAsideAndTheNextStartHeals(string fixture)
    {
        using var folder = new StoreFolder();
        using (var first = folder.Open())
        {
            first.Set("kept", "from before");
        }
        var readable = fixture == "no write permission";
        // Only the file's own mode changes. Renaming needs rights on the folder around it, so the
        // store can still move the file aside.
        File.SetUnixFileMode(folder.File, readable ? UnixFileMode.UserRead : UnixFileMode.None);
        AssertHeals(folder, readable ? "readonly" : "unusable");
        // AssertHeals has already replaced the file, so this reads the fresh one. With no read
        // permission nothing could be copied, and Get returns its default, an empty string.
        using var reopened = folder.Open();
        // A file that can still be read gives its values to the fresh one.
        Assert.Equal(readable ? "from before" : "", reopened.Get("kept"));
    }

    [SmallFileSystemFact]
    public void OnAFullDiskTheLogAndTheStoreLoseNothingTheyHoldAndCatchUpWhenSpaceReturns()
    {
        using var disk = new SmallFileSystem();
        var time = new FakeTimeProvider();
        var logFile = Path.Combine(disk.Folder, "logs", "vessa.log");
        var storeFile = Path.Combine(disk.Folder, KeyValueStore.FileName);
        var errors = new StringWriter();
        var warnings = 0;
        using (var log = new HostLog(toConsole: false, time) { ErrorOutput = TextWriter.Synchronized(errors) })
        {
            // Counts warnings from any source on this log, so the check for exactly 1 below also
            // fails if the log announces its own trouble here.
            log.LineWritten += l => warnings += l.Level == LogLevel.Warning ? 1 : 0;
            log.AddFile(logFile);
            using (var store = new KeyValueStore(storeFile, log, time))
            {
                store.Set("first", "1");
                Assert.True(store.Save());
                log.Info("before the disk filled");
                // Waits for the line to be written, so that it is in the file before the space
                // runs out.
                Assert.True(log.Flush(TimeSpan.FromSeconds(30)));

                disk.Fill();
                // Over 60,000 characters in all, far more than the free end of a 4096-byte page
                // already given to the log file could absorb.
                for (var i = 0; i < 300; i++)
                {
                    log.Info($"while full {i} " + new string('x', 200));
                }
                Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
                store.Set("AgreeYinSiFlag", "1");
                // The 20,000 spaces need several new pages, so the save cannot slip into space its
                // files already have.
                store.Set("DownloadCatalogsKey", CatalogJson + new string(' ', 20_000));
                Assert.False(store.Save());
                Assert.False(store.Save());
                Assert.Equal("1", store.Get("AgreeYinSiFlag", "0"));
                Assert.Equal(1, warnings);
                time.Advance(LogFileSink.RetryAfter); // a retry of the log file on a disk still full stays quiet
                log.Info("still full");
                Assert.True(log.Flush(TimeSpan.FromSeconds(30)));

                disk.Free();
                // An explicit save tries the file at once; the clock has not moved since the space
                // was freed.
                Assert.True(store.Save());
                time.Advance(TimeSpan.FromMinutes(1)); // the log file's rest is over
                log.Info("after the disk had room again");
                Assert.True(log.Flush(TimeSpan.FromSeconds(30)));
            }
        }
        var said = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The cut at " (" drops the reason, whose wording varies. Exactly two lines may remain,
        // one for the failure and one for the recovery, so the retry while still full added none.
        Assert.Equal([$"Log file {logFile} cannot be written", $"Log file {logFile} can be written again."], said.Select(l => l.Split(" (")[0]));
        var text = File.ReadAllText(logFile);
        Assert.Contains(" INFO  before the disk filled", text);
        // The gap is marked in the file itself, so a reader can tell that lines were dropped.
        Assert.Contains(" WARN  Log lines are missing here", text);
        Assert.Contains(" INFO  after the disk had room again", text);
        // Opened on a full disk (the write-ahead files went with the last close): the values are read all the same,
        // the file is opened once there is room, and nothing is moved aside.
        var lines = new List<LogLine>();
        using var quiet = new HostLog(toConsole: false);
        quiet.LineWritten += lines.Add;
        disk.Fill();
        using var reopened = new KeyValueStore(storeFile, quiet, time);
        Assert.Equal("1", reopened.Get("AgreeYinSiFlag", "0"));
        reopened.Set("second", "2");
        Assert.False(reopened.Save());
        disk.Free();
        // Gives the background retry its turn to open the file, after the space is free.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal("1", reopened.Get("AgreeYinSiFlag", "0"));
        // Only the start is compared, because the value was stored with its 20,000 spaces of
        // padding.
        Assert.StartsWith(CatalogJson, reopened.Get("DownloadCatalogsKey"));
        Assert.Equal("2", reopened.Get("second"));
        Assert.True(reopened.Save());
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be opened just now", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        // Matches names such as prefs.db.unusable-*, but not prefs.db-wal, which has no dot after
        // "db".
        Assert.Empty(Directory.GetFileSystemEntries(disk.Folder, "prefs.db.*-*"));
    }

    /// <summary>
    /// Expects the caller to have blocked folder.File already. The word is the one in the moved
    /// file's name and also sets the log level: "readonly" is a warning, because the values could
    /// be carried over, and any other word an error.
    /// </summary>
    private static void AssertHeals(StoreFolder folder, string word)
    {
        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Matches($@"prefs\.db\.{word}-\d{{8}}-\d{{6}}$", store.MovedAsidePath);
            // Path.Exists accepts a folder as well as a file, since either may have been moved.
            Assert.True(Path.Exists(store.MovedAsidePath));
            Assert.Contains(folder.Messages(word == "readonly" ? LogLevel.Warning : LogLevel.Error), e => e.Contains(store.MovedAsidePath!, StringComparison.Ordinal));
            store.Set("AgreeYinSiFlag", "1");
            Assert.True(store.Save());
        }
        // Taken after the first store closed, so the second open has to add no log line at any
        // level.
        var said = folder.Lines.Count;
        using var next = folder.Open();
        Assert.Null(next.MovedAsidePath);
        Assert.Equal("1", next.Get("AgreeYinSiFlag", "0"));
        Assert.Equal(said, folder.Lines.Count);
    }

    /// <summary>Opens a store elsewhere once, so that the first timed call does not pay for loading SQLite.</summary>
    private static void WarmUp()
    {
        using var other = new StoreFolder();
        using var store = other.Open();
        store.Set("k", "v");
        store.Save();
    }

    /// <summary>
    /// The time is checked only after the call returns, so a slow call fails the test but is not
    /// cut short.
    /// </summary>
    private static T Timed<T>(string call, Func<T> action)
    {
        var clock = Stopwatch.StartNew();
        var result = action();
        Assert.True(clock.Elapsed < CallBudget, $"{call} took {clock.Elapsed.TotalMilliseconds:0} ms");
        return result;
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result, so both forms share one measurement.
    /// </summary>
    private static void Timed(string call, Action action) => Timed(call, () =>
    {
        action();
        return 0;
    });
}
