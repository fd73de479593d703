using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Data.Sqlite;
using Vessa.Logging;
using Vessa.Storage;

namespace Vessa.Tests.Storage;

/// <summary>A temp folder for one store file, with the log lines of every store opened on it.</summary>
internal sealed class StoreFolder : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("vessa-store-");

    public StoreFolder()
    {
        Log.LineWritten += l =>
        {
            lock (Lines)
            {
                Lines.Add(l);
            }
        };
    }

    public HostLog Log { get; } = new(toConsole: false);

    public List<LogLine> Lines { get; } = new();

    public string Folder => dir.FullName;

    public string File => Path.Combine(dir.FullName, KeyValueStore.FileName);

    public KeyValueStore Open(TimeProvider? time = null) => new(File, Log, time);

    public IReadOnlyList<string> Errors() => Messages(LogLevel.Error);

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (Lines)
        {
            return Lines.FindAll(l => l.Level == level).ConvertAll(l => l.Message);
        }
    }

    /// <summary>The value the file itself holds under <paramref name="key"/>, read by a connection of its own; null when none.</summary>
    public string? FileValue(string key)
    {
        using var connection = new SqliteConnection($"Data Source={File};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM kv WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
