using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Microsoft.Data.Sqlite;
using Vessa.Logging;

namespace Vessa.Storage;

/// <summary>
/// The persisted key-value store: string values by string key, in one SQLite file.
/// Reads are answered from memory. <see cref="Set"/> and <see cref="Delete"/> change memory at once
/// and reach the file only at <see cref="Save"/>, which writes every change since the last save in
/// one transaction (WAL, synchronous=NORMAL): a process killed after a save keeps all of it, one
/// killed before keeps none of the unsaved changes, never half. <see cref="Dispose"/> saves too.
/// A file that is not a readable store is moved aside with a timestamp suffix and a fresh one is
/// started; a file that cannot be opened at all leaves the store working in memory only.
/// Meant for the main thread; every call takes a lock, so a call from a worker cannot corrupt it.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The store's file name under the persistent-data path.</summary>
    public const string FileName = "prefs.db";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Lock gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    // Changes since the last save: a value to write, or null for a delete.
    private readonly Dictionary<string, string?> pending = new(StringComparer.Ordinal);
    private readonly HostLog log;
    private SqliteConnection? connection;
    private bool disposed;

    public KeyValueStore(string filePath, HostLog log)
    {
        this.log = log;
        FilePath = Path.GetFullPath(filePath);
        Open();
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened: values then live for this process only.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (gate)
            {
                return connection != null;
            }
        }
    }

    /// <summary>Where an unreadable file found at open was moved; null when there was none.</summary>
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
            pending[key] = value;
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
                pending[key] = null;
            }
        }
    }

    /// <summary>
    /// Writes the changes since the last save to the file and commits them. Returns whether they are
    /// on disk; a failed write is logged and its changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (disposed)
            {
                log.Warning($"Key-value store {FilePath} is closed; {pending.Count} change(s) made since are not saved.");
                return false;
            }
            if (pending.Count == 0)
            {
                return connection != null;
            }
            if (connection == null)
            {
                return false;
            }
            try
            {
                using var transaction = connection.BeginTransaction();
                using var upsert = connection.CreateCommand();
                upsert.Transaction = transaction;
                upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
                var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
                var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
                using var delete = connection.CreateCommand();
                delete.Transaction = transaction;
                delete.CommandText = "DELETE FROM kv WHERE key = $key;";
                var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
                foreach (var (key, value) in pending)
                {
                    if (value is null)
                    {
                        deleteKey.Value = key;
                        delete.ExecuteNonQuery();
                    }
                    else
                    {
                        upsertKey.Value = key;
                        upsertValue.Value = value;
                        upsert.ExecuteNonQuery();
                    }
                }
                transaction.Commit();
                pending.Clear();
                return true;
            }
            catch (SqliteException ex)
            {
                log.Error($"Key-value store {FilePath}: saving {pending.Count} change(s) failed ({ex.Message}); they stay in memory and are retried at the next save.");
                return false;
            }
        }
    }

    /// <summary>Saves what is pending and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            Save();
            disposed = true;
            connection?.Dispose();
            connection = null;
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

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store {FilePath}: its folder cannot be created ({ex.Message}); values are kept in memory only.");
            return;
        }

        var failure = TryOpen(out var unreadable);
        if (failure == null)
        {
            return;
        }
        if (!unreadable)
        {
            log.Error($"Key-value store {FilePath} cannot be opened ({failure}); values are kept in memory only.");
            return;
        }

        var aside = MoveAside();
        if (aside == null)
        {
            return;
        }
        MovedAsidePath = aside;
        log.Error($"Key-value store {FilePath} is not a readable store ({failure}); moved it to {aside} and started an empty store.");
        var again = TryOpen(out _);
        if (again != null)
        {
            log.Error($"Key-value store {FilePath}: a fresh store cannot be opened either ({again}); values are kept in memory only.");
        }
    }

    /// <summary>Opens the file and reads every value; on failure returns why, and whether the file's content is at fault.</summary>
    private string? TryOpen(out bool unreadable)
    {
        unreadable = false;
        values.Clear();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must release the file, so it can be moved aside or deleted
        };
        var c = new SqliteConnection(builder.ToString());
        var readingTable = false;
        try
        {
            // Read and check everything before the first write, so a foreign file is moved aside untouched.
            c.Open();
            var check = Convert.ToString(Execute(c, "PRAGMA quick_check;"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                c.Dispose();
                unreadable = true;
                return "integrity check: " + check;
            }
            readingTable = true;
            if (Convert.ToInt64(Execute(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv';"), CultureInfo.InvariantCulture) > 0)
            {
                using var select = c.CreateCommand();
                select.CommandText = "SELECT key, value FROM kv;";
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    if (!reader.IsDBNull(0) && !reader.IsDBNull(1))
                    {
                        values[reader.GetString(0)] = reader.GetString(1);
                    }
                }
            }
            readingTable = false;
            var mode = Convert.ToString(Execute(c, "PRAGMA journal_mode = WAL;"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Key-value store {FilePath}: the file system gives no write-ahead log, so it runs in {mode} journal mode; saves stay atomic.");
            }
            Execute(c, "PRAGMA synchronous = NORMAL;");
            Execute(c, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            connection = c;
            return null;
        }
        catch (SqliteException ex)
        {
            c.Dispose();
            values.Clear();
            // A table of another shape counts as foreign content, like garbage bytes.
            unreadable = ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
                || (readingTable && ex.SqliteErrorCode == SqliteError);
            return ex.Message;
        }
    }

    /// <summary>Renames the file, with its WAL and shared-memory files, to a timestamped name beside it.</summary>
    private string? MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        }
        try
        {
            File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix, overwrite: true);
                }
            }
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key-value store {FilePath} is not a readable store and cannot be moved aside ({ex.Message}); values are kept in memory only.");
            return null;
        }
    }

    private static object? Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
