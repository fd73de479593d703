using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Vessa.Logging;

namespace Vessa.Storage;

/// <summary>
/// The persisted key-value store: string values by string key, in one SQLite file.
/// Reads are answered from memory. <see cref="Set"/> and <see cref="Delete"/> change memory at once
/// and reach the file only at <see cref="Save"/>, which writes every change since the last save in
/// one transaction (WAL, synchronous=NORMAL): a process killed after a save keeps all of it, one
/// killed before keeps none of the unsaved changes, never half. <see cref="Dispose"/> saves too.
/// <para>
/// No call waits for the file longer than a few milliseconds: a save that fails (another program
/// holds the file, the disk is full) keeps its changes in memory, logs one warning, and is tried
/// again in the background with a growing delay, and by every later <see cref="Save"/>. A file
/// that cannot be read when the store opens (locked by another program, a full disk, an I/O error)
/// leaves the store starting from memory; the file is read once it can be, and a value set or
/// deleted meanwhile wins over the file's. A file that is not a readable
/// store, or a path that cannot be opened as one (a folder, a file without read permission), is
/// moved aside with a timestamp suffix and a fresh store is started, so the next start is whole again;
/// when even that fails the store works in memory only.
/// </para>
/// Meant for the main thread; every call takes a lock, so a call from a worker cannot corrupt it.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The store's file name under the persistent-data path.</summary>
    public const string FileName = "prefs.db";

    /// <summary>How long a call on the caller's thread waits for another connection's lock: well inside a frame.</summary>
    private const int CallerBusyMilliseconds = 10;

    /// <summary>How long a background retry waits for the lock; the caller's calls never wait for the retry.</summary>
    private const int RetryBusyMilliseconds = 100;

    /// <summary>How long the last save at close waits for the lock: the program is ending, no frame is waiting.</summary>
    private const int CloseBusyMilliseconds = 1000;

    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetryDelay = TimeSpan.FromSeconds(10);

    private readonly Lock gate = new();

    // Held while the file is used; the caller's calls only try it, so they never queue behind a retry.
    private readonly Lock fileGate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    // Changes since the last save: a value to write, or null for a delete, with the version that made it.
    private readonly Dictionary<string, Change> pending = new(StringComparer.Ordinal);
    private readonly CategoryLog log;
    private readonly TimeProvider time;
    private StoreFile? file;
    private volatile FileState state = FileState.Waiting;
    private ITimer? retryTimer;
    private TimeSpan retryDelay = FirstRetryDelay;
    private long version;
    private bool troubled;
    private bool unavailableAtOpen;
    private bool closing;

    public KeyValueStore(string filePath, HostLog log, TimeProvider? time = null)
    {
        this.log = log.For("Vessa.Storage");
        this.time = time ?? TimeProvider.System;
        FilePath = Path.GetFullPath(filePath);
        lock (fileGate)
        {
            Open(CallerBusyMilliseconds);
        }
    }

    private enum FileState
    {
        /// <summary>The file is open and its values are in memory.</summary>
        Open,

        /// <summary>The file is to be opened and read later (it was locked, or the disk refused).</summary>
        Waiting,

        /// <summary>No file can be used: values live for this process only.</summary>
        MemoryOnly,
    }

    public string FilePath { get; }

    /// <summary>False when no file can be used: values then live for this process only.</summary>
    public bool IsPersistent => state != FileState.MemoryOnly;

    /// <summary>Where an unusable file found at open was moved; null when there was none.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool Has(string key)
    {
        if (!CheckKey(key, nameof(Has)))
        {
            return false;
        }
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string Get(string key, string defaultValue = "")
    {
        if (!CheckKey(key, nameof(Get)))
        {
            return defaultValue;
        }
        lock (gate)
        {
            return values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void Set(string key, string value)
    {
        if (!CheckKey(key, nameof(Set)))
        {
            return;
        }
        if (value is null)
        {
            log.Error($"Key-value store: Set(\"{key}\") was given no value; nothing stored.");
            return;
        }
        lock (gate)
        {
            values[key] = value;
            pending[key] = new Change(value, ++version);
        }
    }

    public void Delete(string key)
    {
        if (!CheckKey(key, nameof(Delete)))
        {
            return;
        }
        lock (gate)
        {
            if (values.Remove(key))
            {
                pending[key] = new Change(null, ++version);
            }
        }
    }

    /// <summary>
    /// Writes the changes since the last save to the file and commits them. Returns whether they are
    /// on disk; when they are not, they stay pending and are written by a background retry or the next save.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (closing)
            {
                log.Warning($"Key-value store {FilePath} is closed; {pending.Count} change(s) made since are not saved.");
                return false;
            }
            if (pending.Count == 0)
            {
                return state == FileState.Open;
            }
        }
        if (state == FileState.MemoryOnly)
        {
            return false;
        }
        if (!fileGate.TryEnter())
        {
            // A background retry is at the file just now; it takes these changes too, or schedules another.
            ScheduleRetry();
            return false;
        }
        try
        {
            if (state == FileState.Waiting)
            {
                Open(CallerBusyMilliseconds);
            }
            return state == FileState.Open && Write(CallerBusyMilliseconds);
        }
        finally
        {
            fileGate.Exit();
        }
    }

    /// <summary>Saves what is pending and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closing)
            {
                return;
            }
            closing = true;
            retryTimer?.Dispose();
            retryTimer = null;
        }
        lock (fileGate)
        {
            if (state == FileState.Waiting)
            {
                Open(CloseBusyMilliseconds);
            }
            if (state == FileState.Open && !Write(CloseBusyMilliseconds))
            {
                lock (gate)
                {
                    log.Error($"Key-value store {FilePath}: {pending.Count} change(s) could not be saved before closing; they are lost.");
                }
            }
            else if (state == FileState.Waiting && PendingCount() > 0)
            {
                log.Error($"Key-value store {FilePath} could still not be opened at closing; {PendingCount()} change(s) of this run are lost.");
            }
            file?.Dispose();
            file = null;
        }
    }

    private bool CheckKey(string key, string operation)
    {
        if (key is null)
        {
            log.Error($"Key-value store: {operation} was given no key; ignored.");
            return false;
        }
        return true;
    }

    private int PendingCount()
    {
        lock (gate)
        {
            return pending.Count;
        }
    }

    /// <summary>Opens and reads the file, with the file gate held; leaves the state Open, Waiting (locked, retry scheduled) or MemoryOnly.</summary>
    private void Open(int busyMilliseconds)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store {FilePath}: its folder cannot be created ({ex.Message}); values are kept in memory only.");
            state = FileState.MemoryOnly;
            return;
        }

        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var opened = StoreFile.Open(FilePath, busyMilliseconds, read, out var failure, out var reason);
        if (opened == null && failure == StoreOpenFailure.CannotOpen && !Path.Exists(FilePath))
        {
            log.Error($"Key-value store {FilePath} cannot be opened ({reason}); values are kept in memory only.");
            state = FileState.MemoryOnly;
            return;
        }
        if (opened == null && (failure is StoreOpenFailure.Locked or StoreOpenFailure.DiskRefused || (failure == StoreOpenFailure.CannotOpen && !Unopenable())))
        {
            state = FileState.Waiting;
            unavailableAtOpen = true;
            // A full disk still lets the main file be read: the consent given in an earlier run is not asked again.
            // A locked one may hold another writer's half-done pages, so nothing is read from it until it is free.
            var early = failure == StoreOpenFailure.DiskRefused && StoreFile.TryReadMainFile(FilePath, read);
            if (early)
            {
                Merge(read);
            }
            Trouble($"Key-value store {FilePath} cannot be opened just now ({reason}); "
                + (early ? $"its {read.Count} value(s) are read without it, " : "")
                + "changes are kept in memory, and the file is opened and saved once it can be.");
            ScheduleRetry();
            return;
        }
        if (opened == null)
        {
            var what = failure == StoreOpenFailure.Unreadable ? "is not a readable store" : "cannot be opened";
            var aside = MoveAside(failure == StoreOpenFailure.Unreadable ? "corrupt" : "unusable", what, "values are kept in memory only");
            if (aside == null)
            {
                state = FileState.MemoryOnly;
                return;
            }
            log.Error($"Key-value store {FilePath} {what} ({reason}); moved it to {aside} and started an empty store.");
            opened = StoreFile.Open(FilePath, busyMilliseconds, read, out _, out var again);
            if (opened == null)
            {
                log.Error($"Key-value store {FilePath}: a fresh store cannot be opened either ({again}); values are kept in memory only.");
                state = FileState.MemoryOnly;
                return;
            }
        }
        else if (opened.IsReadOnly)
        {
            opened = ReplaceReadOnly(opened, read, busyMilliseconds);
            if (opened == null)
            {
                Merge(read);
                state = FileState.MemoryOnly;
                return;
            }
        }

        if (opened.JournalMode is { } mode && !string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Key-value store {FilePath}: the file system gives no write-ahead log, so it runs in {mode} journal mode; saves stay atomic.");
        }
        file = opened;
        var kept = Merge(read);
        state = FileState.Open;
        if (unavailableAtOpen)
        {
            unavailableAtOpen = false;
            log.Info($"Key-value store {FilePath} is open again: read {read.Count} value(s); {kept} change(s) made meanwhile win over them.");
        }
    }

    /// <summary>Makes the file's values the store's, under the changes not yet saved: those are newer. Returns how many changes there are.</summary>
    private int Merge(Dictionary<string, string> read)
    {
        lock (gate)
        {
            values.Clear();
            foreach (var (key, value) in read)
            {
                values[key] = value;
            }
            foreach (var (key, change) in pending)
            {
                if (change.Value is null)
                {
                    values.Remove(key);
                }
                else
                {
                    values[key] = change.Value;
                }
            }
            return pending.Count;
        }
    }

    /// <summary>Whether the path itself is what cannot be opened (a folder, a file without read permission), not its surroundings.</summary>
    private bool Unopenable()
    {
        if (Directory.Exists(FilePath))
        {
            return true;
        }
        try
        {
            using var probe = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// A store that cannot be written would ask again every start for what it was told: move it aside
    /// and carry its values into a fresh file. Where it cannot be moved it stays, read-only.
    /// </summary>
    private StoreFile? ReplaceReadOnly(StoreFile opened, Dictionary<string, string> read, int busyMilliseconds)
    {
        opened.Dispose();
        var aside = MoveAside("readonly", "cannot be written", "it is used read-only and changes stay in memory");
        var scratch = new Dictionary<string, string>(StringComparer.Ordinal);
        var fresh = aside == null ? null : StoreFile.Open(FilePath, busyMilliseconds, scratch, out _, out _);
        if (fresh == null)
        {
            // Not moved, or no fresh file beside it: the values read stay in memory either way.
            return aside == null ? StoreFile.Open(FilePath, busyMilliseconds, scratch, out _, out _) : null;
        }
        log.Warning($"Key-value store {FilePath} cannot be written; moved it to {aside} and carried its {read.Count} value(s) into a fresh store.");
        lock (gate)
        {
            foreach (var (key, value) in read)
            {
                if (!pending.ContainsKey(key))
                {
                    pending[key] = new Change(value, ++version);
                }
            }
        }
        return fresh;
    }

    /// <summary>Writes what is pending, with the file gate held; on failure keeps it, warns once and schedules a retry.</summary>
    private bool Write(int busyMilliseconds)
    {
        List<KeyValuePair<string, string?>> batch;
        List<long> versions;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return true;
            }
            batch = new List<KeyValuePair<string, string?>>(pending.Count);
            versions = new List<long>(pending.Count);
            foreach (var (key, change) in pending)
            {
                batch.Add(new(key, change.Value));
                versions.Add(change.Version);
            }
        }
        var failure = file!.Write(batch, busyMilliseconds);
        if (failure != null)
        {
            Trouble($"Key-value store {FilePath}: saving {batch.Count} change(s) failed ({failure}); they stay in memory and are saved again later.");
            ScheduleRetry();
            return false;
        }
        bool recovered;
        lock (gate)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                // A change made while this one was written is newer: it stays for the next save.
                if (pending.TryGetValue(batch[i].Key, out var now) && now.Version == versions[i])
                {
                    pending.Remove(batch[i].Key);
                }
            }
            recovered = troubled;
            troubled = false;
            retryDelay = FirstRetryDelay;
        }
        if (recovered)
        {
            log.Info($"Key-value store {FilePath}: the changes kept in memory are saved.");
        }
        return true;
    }

    /// <summary>Logs the first warning of a spell of failures; the rest of the spell is quiet.</summary>
    private void Trouble(string warning)
    {
        lock (gate)
        {
            if (troubled)
            {
                return;
            }
            troubled = true;
        }
        log.Warning(warning);
    }

    private void ScheduleRetry()
    {
        lock (gate)
        {
            if (closing || retryTimer != null)
            {
                return;
            }
            var delay = retryDelay;
            retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, LastRetryDelay.Ticks));
            retryTimer = time.CreateTimer(static s => ((KeyValueStore)s!).Retry(), this, delay, Timeout.InfiniteTimeSpan);
        }
    }

    private void Retry()
    {
        lock (gate)
        {
            retryTimer?.Dispose();
            retryTimer = null;
            if (closing)
            {
                return;
            }
        }
        lock (fileGate)
        {
            lock (gate)
            {
                if (closing)
                {
                    return;
                }
            }
            try
            {
                if (state == FileState.Waiting)
                {
                    Open(RetryBusyMilliseconds);
                }
                if (state == FileState.Open)
                {
                    Write(RetryBusyMilliseconds);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A timer thread has no one to throw to: the changes stay pending for the next save.
                log.Error($"Key-value store {FilePath}: a background save failed ({ex.Message}); the changes stay in memory.");
            }
        }
    }

    /// <summary>Renames the file or folder, with its WAL and shared-memory files, to a timestamped name beside it.</summary>
    private string? MoveAside(string word, string what, string otherwise)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.{word}-{stamp}";
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = $"{FilePath}.{word}-{stamp}-{n}";
        }
        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix, overwrite: true);
                }
            }
            MovedAsidePath = aside;
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store {FilePath} {what} and cannot be moved aside ({ex.Message}); {otherwise}.");
            return null;
        }
    }

    private readonly record struct Change(string? Value, long Version);
}
