using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.Versioning;
using System.Threading.Tasks;
using Vessa.Tests.Net;

namespace Vessa.Tests.Web;

/// <summary>A "chromium" shell script in a temporary folder that writes its process id, then runs a body of its own.</summary>
[UnsupportedOSPlatform("windows")]
internal sealed class FakeBrowser : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("vessa-fake-browser-");
    private readonly string pidFile;

    public FakeBrowser(string body)
    {
        pidFile = System.IO.Path.Combine(dir.FullName, "pid");
        Path = System.IO.Path.Combine(dir.FullName, "chromium");
        File.WriteAllText(Path, $"#!/bin/sh\necho $$ > '{pidFile}.tmp' && mv '{pidFile}.tmp' '{pidFile}'\n{body}\n");
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Path { get; }

    /// <summary>The script's process id, once it started.</summary>
    public async Task<int> PidAsync()
    {
        await Stepping.WaitAsync(() => File.Exists(pidFile));
        return int.Parse((await File.ReadAllTextAsync(pidFile)).Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the process runs (a zombie waiting for its parent does not).</summary>
    public static bool Running(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        try
        {
            return File.Exists(stat) && !File.ReadAllText(stat).Split(' ').Skip(2).First().StartsWith('Z');
        }
        catch (IOException)
        {
            return false; // gone between the two reads
        }
    }

    public void Dispose() => dir.Delete(true);
}
