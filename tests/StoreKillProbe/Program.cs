using System;
using Microsoft.Data.Sqlite;
using Vessa.Logging;
using Vessa.Storage;

namespace StoreKillProbe;

/// <summary>
/// Opens the store named on the command line, saves one batch of changes, makes one more change
/// without saving, says "saved" and waits on standard input until it is killed.
/// With "lock STORE-FILE [rollback]" it is instead another program holding the store's file:
/// it takes an exclusive transaction (first creating the file with one value in a rollback journal,
/// when asked), says "locked", and ends the transaction and exits at the next line of standard input.
/// </summary>
internal static class Program
{
    public const string SavedLine = "saved";
    public const string LockedLine = "locked";

    private static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "lock")
        {
            return HoldLock(args[1], args.Length > 2 && args[2] == "rollback");
        }
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: StoreKillProbe STORE-FILE | StoreKillProbe lock STORE-FILE [rollback]");
            return 2;
        }
        using var log = new HostLog(toConsole: false);
        var store = new KeyValueStore(args[0], log);
        store.Set("AgreeYinSiFlag", "1");
        store.Set("DownloadCatalogsKey", "{\"catalogs\":[\"remoteCatlog/catalog_1.hash\"]}");
        store.Delete("old");
        if (!store.Save())
        {
            Console.Error.WriteLine("save failed");
            return 1;
        }
        store.Set("unsaved", "lost with the process");
        Console.Out.WriteLine(SavedLine);
        Console.Out.Flush();
        Console.In.ReadLine();
        return 0;
    }

    private static int HoldLock(string path, bool createInRollbackJournal)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        if (createInRollbackJournal)
        {
            Execute(connection, "PRAGMA journal_mode = DELETE; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;"
                + " INSERT INTO kv VALUES ('AgreeYinSiFlag', '1'), ('shared', 'from the file');");
        }
        Execute(connection, "BEGIN EXCLUSIVE;");
        Console.Out.WriteLine(LockedLine);
        Console.Out.Flush();
        Console.In.ReadLine();
        Execute(connection, "ROLLBACK;");
        return 0;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
