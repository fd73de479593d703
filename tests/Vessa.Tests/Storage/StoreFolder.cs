using System;
using System.Collections.Generic;
using System.IO;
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

    public KeyValueStore Open() => new(File, Log);

    public IReadOnlyList<string> Errors()
    {
        lock (Lines)
        {
            return Lines.FindAll(l => l.Level == LogLevel.Error).ConvertAll(l => l.Message);
        }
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
