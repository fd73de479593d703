/*
 * Runs the key-value store against real SQLite files in temp folders and checks what survives a
 * close, a killed process, an unreadable file and concurrent calls. The usual path is to open a
 * store, change it, dispose it and open a second one on the same path, because only a fresh store
 * shows that a value came from the file and not from memory. The order matters: disposing the
 * first store also writes changes that were not saved yet. StoreFolder collects the log lines of
 * its stores, so tests can assert on errors as well as values.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Vessa.Logging;
using Vessa.Storage;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Storage;

public sealed class KeyValueStoreTests
{
    /// <summary>
    /// Holds both kinds of quote and a whole SQL statement. Pasted into command text, this key
    /// would break the command or drop the table; it reads back intact only if it travels as data.
    /// </summary>
    private const string Quoted = "it's\"; DROP TABLE kv; --";
    /// <summary>
    /// The probe process must store this same text under DownloadCatalogsKey, or the test that
    /// kills it fails.
    /// </summary>
    private const string CatalogJson = "{\"catalogs\":[\"remoteCatlog/catalog_1.hash\"]}";

    [Fact]
    public void SavedChangesAreWhatTheNextOpenReads()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.Set("keep", "1");
            store.Set("gone", "x");
            store.Set(Quoted, "同意隐私政策");
            Assert.True(store.Save());
        }

        using (var store = folder.Open())
        {
            Assert.Equal("1", store.Get("keep"));
            Assert.Equal("同意隐私政策", store.Get(Quoted));
            store.Set("keep", "2");
            store.Delete("gone");
            store.Set("empty", "");
            // Set and deleted between two saves, so the file has no row to remove and the delete
            // has to cancel the pending set.
            store.Set("temp", "never saved");
            store.Delete("temp");
            store.Set("DownloadCatalogsKey", CatalogJson);
            Assert.True(store.Save());
        }

        using (var store = folder.Open())
        {
            Assert.Equal("2", store.Get("keep"));
            Assert.False(store.Has("gone"));
            Assert.False(store.Has("temp"));
            Assert.True(store.Has("empty"));
            // An empty string counts as a stored value, so the fallback is not used; a missing
            // key, as two lines below, does get it.
            Assert.Equal("", store.Get("empty", "default"));
            Assert.Equal(CatalogJson, store.Get("DownloadCatalogsKey"));
            Assert.Equal("0", store.Get("AgreeYinSiFlag", "0"));
        }
        Assert.Empty(folder.Errors());
    }

    [Fact]
    public void UnsavedChangesAreReadAtOnceAndSavedWhenTheStoreCloses()
    {
        using var folder = new StoreFolder();
        // Save is not called in this block, so the value read after reopening was written by the
        // store's disposal.
        using (var store = folder.Open())
        {
            store.Set("AgreeYinSiFlag", "1");
            Assert.True(store.Has("AgreeYinSiFlag"));
            Assert.Equal("1", store.Get("AgreeYinSiFlag", "0"));
        }
        using var reopened = folder.Open();
        Assert.Equal("1", reopened.Get("AgreeYinSiFlag", "0"));
    }

    [Fact]
    public async Task AProcessKilledAfterASaveKeepsWhatItSavedAndNothingElse()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // Saved up front so that its absence at the end proves the probe's delete reached the
            // file.
            store.Set("old", "deleted by the probe");
            store.Save();
        }

        // The log's length is read while the probe is alive, because SQLite removes that file when
        // the last connection closes cleanly.
        await using (var probe = await StoreProbe.StartAsync("saved", folder.File))
        {
            // The commit is still only in the write-ahead log: reading it back below is recovery from it.
            Assert.True(new FileInfo(folder.File + "-wal").Length > 0);
        }

        using var reopened = folder.Open();
        Assert.Equal("1", reopened.Get("AgreeYinSiFlag", "0"));
        Assert.Equal(CatalogJson, reopened.Get("DownloadCatalogsKey"));
        Assert.False(reopened.Has("old"));
        Assert.False(reopened.Has("unsaved"));
        // Recovering from the log must not be mistaken for damage.
        Assert.Null(reopened.MovedAsidePath);
    }

    /// <summary>
    /// Each name selects a case in WriteUnreadable. The last one lands in its default branch, and
    /// so would a new name without a case of its own.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new() { "garbage", "sqlite header then garbage", "damaged pages", "another program's table" };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreUsed(string fixture)
    {
        using var folder = new StoreFolder();
        WriteUnreadable(folder, fixture);
        // Read before the store touches the file, to prove that moving it aside keeps every byte.
        var original = File.ReadAllBytes(folder.File);

        using (var store = folder.Open())
        {
            var aside = store.MovedAsidePath;
            Assert.NotNull(aside);
            Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Contains(folder.Errors(), e => e.Contains(aside, StringComparison.Ordinal));
            Assert.True(store.IsPersistent);
            Assert.False(store.Has("keep"));
            store.Set("keep", "fresh");
            Assert.True(store.Save());
        }

        using var reopened = folder.Open();
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal("fresh", reopened.Get("keep"));
        Assert.Single(folder.Errors());
    }

    [Fact]
    public void AnEmptyFileIsANewStoreNotACorruptOne()
    {
        using var folder = new StoreFolder();
        // SQLite accepts a file of zero bytes as an empty database, so there is nothing to move
        // aside.
        File.WriteAllBytes(folder.File, Array.Empty<byte>());
        using var store = folder.Open();
        Assert.Null(store.MovedAsidePath);
        store.Set("k", "v");
        Assert.True(store.Save());
        Assert.Empty(folder.Errors());
        Assert.Empty(Directory.GetFiles(folder.Folder, "*.corrupt-*"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesAStoreInMemory()
    {
        using var folder = new StoreFolder();
        // A plain file stands where the path needs a folder, so neither the folder nor the
        // database can be created, even by root.
        var blocker = Path.Combine(folder.Folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the store's folder should be");

        using var store = new KeyValueStore(Path.Combine(blocker, KeyValueStore.FileName), folder.Log);
        Assert.False(store.IsPersistent);
        Assert.Contains(folder.Errors(), e => e.Contains("memory only", StringComparison.Ordinal));
        store.Set("AgreeYinSiFlag", "1");
        Assert.Equal("1", store.Get("AgreeYinSiFlag"));
        Assert.False(store.Save());
    }

    [Fact]
    public async Task CallsFromWorkersWhileTheMainThreadSavesLoseNothing()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // Each worker has its own key prefix, so the end state does not depend on timing: w2-6
            // stays, w2-7 is deleted right after it is set, and 400 of the 800 keys remain.
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    store.Set($"w{w}-{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (i % 2 == 1)
                    {
                        store.Delete($"w{w}-{i}");
                    }
                }
            })).ToArray();
            // Saves overlap the workers' changes; what the last one misses is left for the
            // disposal to write.
            while (!writers.All(t => t.IsCompleted))
            {
                store.Save();
                await Task.Yield();
            }
            // IsCompleted is also true for a failed task, so this await is what brings a worker's
            // exception into the test.
            await Task.WhenAll(writers);
        }

        using var reopened = folder.Open();
        for (var w = 0; w < 4; w++)
        {
            for (var i = 0; i < 200; i++)
            {
                Assert.Equal(i % 2 == 0, reopened.Has($"w{w}-{i}"));
            }
        }
        Assert.Empty(folder.Errors());
    }

    [Fact]
    public void TheHostOpensOneStoreUnderThePersistentDataPathAndSavesItWhenDisposed()
    {
        using var t = new TestHost();
        var prefs = t.Host.Prefs;
        Assert.Same(prefs, t.Host.Prefs);
        Assert.Equal(Path.Combine(t.Host.Paths.PersistentDataPath, KeyValueStore.FileName), prefs.FilePath);
        prefs.Set("AgreeYinSiFlag", "1");

        // No Save came before, so the value can reach the file only through the host's disposal.
        t.Host.Dispose();
        using var log = new HostLog(toConsole: false);
        using var reopened = new KeyValueStore(prefs.FilePath, log);
        Assert.Equal("1", reopened.Get("AgreeYinSiFlag", "0"));
    }

    private static void WriteUnreadable(StoreFolder folder, string fixture)
    {
        // The fixed seed repeats the same bytes on each run.
        var random = new Random(7);
        var bytes = new byte[8192];
        random.NextBytes(bytes);
        switch (fixture)
        {
            case "garbage":
                File.WriteAllBytes(folder.File, bytes);
                break;
            // The 16-byte signature replaces the start of the random bytes, so the file passes a
            // check of its first bytes and fails only further in.
            case "sqlite header then garbage":
                "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(folder.File, bytes);
                break;
            case "damaged pages":
                using (var store = folder.Open())
                {
                    // 500 values of 200 characters make about 100,000 bytes, so the range
                    // overwritten below lies well inside the file.
                    for (var i = 0; i < 500; i++)
                    {
                        store.Set("key" + i, new string('v', 200));
                    }
                    store.Save();
                }
                using (var file = File.OpenWrite(folder.File))
                {
                    // Bytes 8192 to 16383 are replaced, the third and fourth pages at 4096 bytes
                    // each. The header stays valid, and OpenWrite does not truncate the rest.
                    file.Position = 2 * 4096;
                    file.Write(bytes);
                }
                break;
            default:
                // A sound database whose kv table lacks the key and value columns. Without pooling
                // the file handle is released here, before the test reads the file.
                using (var other = new SqliteConnection($"Data Source={folder.File};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE kv (id INTEGER PRIMARY KEY, payload BLOB); INSERT INTO kv (payload) VALUES (x'00');";
                    command.ExecuteNonQuery();
                }
                break;
        }
    }
}
