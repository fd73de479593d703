using System;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vessa.Storage;

/// <summary>
/// The store's SQLite file: open and read it, write a batch of changes in one transaction, close it.
/// Every statement that can meet another connection's lock runs through the native call with a busy
/// time-out given by the caller, never the provider's own retry loop (which sleeps for up to its
/// command time-out, 30 s by default), so a locked file costs the caller milliseconds.
/// </summary>
internal sealed class StoreFile : IDisposable
{
    private const int SqliteOk = 0;
    private const int SqliteError = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteNoMem = 7;
    private const int SqliteIoErr = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;
    private const int SqliteRow = 100;
    private const int SqliteDone = 101;

    /// <summary>For the statements run through the provider: only ever inside a transaction that already holds its lock.</summary>
    private const int ProviderTimeoutSeconds = 1;

    private readonly SqliteConnection connection;
    private bool tableReady;
    private bool walTried;

    private StoreFile(SqliteConnection connection)
    {
        this.connection = connection;
    }

    /// <summary>The journal mode the file runs in, when opening could set it; null when it could not yet.</summary>
    public string? JournalMode { get; private set; }

    /// <summary>The file can be read but not written (permissions, a read-only mount).</summary>
    public bool IsReadOnly => raw.sqlite3_db_readonly(connection.Handle, "main") == 1;

    /// <summary>
    /// Opens the file and reads every value, checking everything before the first write so that a
    /// foreign file is moved aside untouched. Returns the file, or null with why in <paramref name="failure"/>.
    /// </summary>
    public static StoreFile? Open(string path, int busyMilliseconds, Dictionary<string, string> values, out StoreOpenFailure failure, out string? reason)
    {
        failure = StoreOpenFailure.None;
        reason = null;
        values.Clear();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must release the file, so it can be moved aside or deleted
            DefaultTimeout = ProviderTimeoutSeconds,
        };
        var c = new SqliteConnection(builder.ToString());
        var readingTable = false;
        try
        {
            c.Open();
            raw.sqlite3_busy_timeout(c.Handle, busyMilliseconds);
            // Take the read lock here, where a lock held elsewhere fails fast; the reads below then cannot meet it.
            var rc = Exec(c, "BEGIN; SELECT count(*) FROM sqlite_master;", out var message);
            if (rc != SqliteOk)
            {
                c.Dispose();
                failure = Classify(rc, false);
                reason = message;
                return null;
            }
            var check = Convert.ToString(Scalar(c, "PRAGMA quick_check;"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                c.Dispose();
                failure = StoreOpenFailure.Unreadable;
                reason = "integrity check: " + check;
                return null;
            }
            readingTable = true;
            var hasTable = ReadValues(c, values);
            readingTable = false;
            Exec(c, "COMMIT;", out _);
            var file = new StoreFile(c) { tableReady = hasTable };
            file.TryWal();
            return file;
        }
        catch (SqliteException ex)
        {
            c.Dispose();
            values.Clear();
            failure = Classify(ex.SqliteErrorCode, readingTable);
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads the values of the main file alone, taking no lock and making no side file: what a full
    /// disk still allows. Changes committed only to a write-ahead log left by a killed run are not
    /// seen, so this is for a first view until the file can be opened properly. False when it cannot be read either.
    /// </summary>
    public static bool TryReadMainFile(string path, Dictionary<string, string> values)
    {
        values.Clear();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = ProviderTimeoutSeconds,
        };
        try
        {
            using var c = new SqliteConnection(builder.ToString());
            c.Open();
            ReadValues(c, values);
            return true;
        }
        catch (SqliteException)
        {
            values.Clear();
            return false;
        }
    }

    /// <summary>
    /// Writes the changes (a null value deletes its key) in one transaction. Returns null when they are
    /// committed, or why not; then nothing of them is in the file.
    /// </summary>
    public string? Write(IReadOnlyList<KeyValuePair<string, string?>> changes, int busyMilliseconds)
    {
        var db = connection.Handle;
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        if (!walTried)
        {
            TryWal();
        }
        try
        {
            var rc = Exec(connection, "BEGIN IMMEDIATE;", out var message);
            if (rc != SqliteOk)
            {
                return message;
            }
            if (!tableReady)
            {
                ExecOrThrow("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            }
            using (var upsert = connection.CreateCommand())
            using (var delete = connection.CreateCommand())
            {
                upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
                var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
                var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
                delete.CommandText = "DELETE FROM kv WHERE key = $key;";
                var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
                foreach (var (key, value) in changes)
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
            }
            ExecOrThrow("COMMIT;");
            tableReady = true;
            return null;
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                Exec(connection, "ROLLBACK;", out _);
            }
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>Reads every value of the store's table into <paramref name="values"/>; false when the file has no such table yet.</summary>
    private static bool ReadValues(SqliteConnection c, Dictionary<string, string> values)
    {
        if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv';"), CultureInfo.InvariantCulture) == 0)
        {
            return false;
        }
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
        return true;
    }

    /// <summary>
    /// Only content at fault is moved aside: a lock, a full disk or an I/O error says nothing about
    /// the file, whose values come back when it can be read again.
    /// </summary>
    private static StoreOpenFailure Classify(int rc, bool readingTable) => (rc & 0xff) switch
    {
        SqliteCorrupt or SqliteNotADatabase => StoreOpenFailure.Unreadable,
        // A table of another shape counts as foreign content, like garbage bytes.
        SqliteError when readingTable => StoreOpenFailure.Unreadable,
        SqliteBusy or SqliteLocked => StoreOpenFailure.Locked,
        SqliteNoMem or SqliteIoErr or SqliteFull => StoreOpenFailure.DiskRefused,
        _ => StoreOpenFailure.CannotOpen,
    };

    private void TryWal()
    {
        // Changing the journal mode needs the file to itself; when another connection holds it, the next write tries again.
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL;", out var rc);
        if (rc != SqliteOk)
        {
            return;
        }
        walTried = true;
        JournalMode = mode;
        Exec(connection, "PRAGMA synchronous = NORMAL;", out _);
    }

    private void ExecOrThrow(string sql)
    {
        var rc = Exec(connection, sql, out var message);
        if (rc != SqliteOk)
        {
            throw new SqliteException(message, rc);
        }
    }

    private static int Exec(SqliteConnection c, string sql, out string message)
    {
        var rc = raw.sqlite3_exec(c.Handle, sql, out var error);
        message = rc == SqliteOk ? "" : error ?? raw.sqlite3_errstr(rc).utf8_to_string();
        return rc;
    }

    /// <summary>The first column of the first row, read through the native calls; throws on failure.</summary>
    private static string? Scalar(SqliteConnection c, string sql)
    {
        var value = Scalar(c, sql, out var rc);
        if (rc != SqliteOk)
        {
            throw new SqliteException(raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc);
        }
        return value;
    }

    private static string? Scalar(SqliteConnection c, string sql, out int rc)
    {
        rc = raw.sqlite3_prepare_v2(c.Handle, sql, out var statement);
        if (rc != SqliteOk)
        {
            return null;
        }
        using (statement)
        {
            rc = raw.sqlite3_step(statement);
            if (rc == SqliteRow)
            {
                var value = raw.sqlite3_column_text(statement, 0).utf8_to_string();
                rc = SqliteOk;
                return value;
            }
            if (rc == SqliteDone)
            {
                rc = SqliteOk;
            }
            return null;
        }
    }
}
