using System;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Vessa.Tests.Storage;

/// <summary>
/// A 256 KiB tmpfs mounted on a temp folder, to be filled to the last byte and freed again;
/// unmounted at dispose. Mounting needs root (or the mount capability): <see cref="SkipReason"/> says when it cannot be had.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    public static readonly Lazy<string?> SkipReason = new(Probe);

    private readonly string filler;

    public SmallFileSystem()
    {
        Folder = Directory.CreateTempSubdirectory("vessa-tmpfs-").FullName;
        var failure = Mount(Folder);
        if (failure != null)
        {
            Directory.Delete(Folder);
            Assert.Fail("Mounting the small file system failed: " + failure);
        }
        filler = Path.Combine(Folder, "filler");
    }

    public string Folder { get; }

    /// <summary>Writes a file until the file system refuses another byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[4096];
        for (var size = chunk.Length; size > 0; size /= 2)
        {
            try
            {
                while (true)
                {
                    stream.Write(chunk, 0, size);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        if (Run("umount", Folder) != null)
        {
            // Something still holds a file on it: detach it now, it goes when that lets go.
            Run("umount", "-l", Folder);
        }
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "A small tmpfs is mounted on Linux only.";
        }
        var dir = Directory.CreateTempSubdirectory("vessa-tmpfs-probe-").FullName;
        try
        {
            var failure = Mount(dir);
            if (failure != null)
            {
                return $"This run cannot mount a tmpfs to fill ({failure}); it needs root or the mount capability.";
            }
            Run("umount", dir);
            return null;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string? Mount(string dir) => Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir);

    /// <summary>Runs a command; null when it succeeded, else what went wrong.</summary>
    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{program} exited with {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"{program} cannot be run: {ex.Message}";
        }
    }
}
