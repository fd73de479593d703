using System;
using System.Diagnostics;
using System.IO;

namespace Vessa.Testing;

/// <summary>
/// A real tmpfs of a set size mounted on a folder (root only), so writes there meet a genuinely full
/// disk; it can grow in place, keeping its files, and is unmounted on dispose.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why small disks cannot be mounted here; null when they can. Probed once.</summary>
    public static string? WhyNot => Probe.Value;

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small tmpfs disk needs Linux.";
        }

        if (Environment.UserName != "root")
        {
            return "mounting a small tmpfs disk needs root.";
        }

        var folder = Directory.CreateTempSubdirectory("vessa-disk-probe-").FullName;
        try
        {
            using var disk = Mount(folder, 64 * 1024);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "tmpfs cannot be mounted here: " + e.Message;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> on <paramref name="path"/>, made if missing.</summary>
    public static SmallDisk Mount(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Gives the disk <paramref name="bytes"/> in all; its files stay.</summary>
    public void Resize(long bytes) => Run("mount", "-o", $"remount,size={bytes}", Path);

    /// <summary>Writes a file on the disk until no room is left; its path, to delete when room is wanted back.</summary>
    public string Fill()
    {
        var path = System.IO.Path.Combine(Path, "filler");
        // Unbuffered, so nothing is left to fail again when the file closes.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException e) when (e.HResult == 28 || e.Message.Contains("No space left", StringComparison.Ordinal))
        {
            // Full, as wanted.
        }

        return path;
    }

    public void Dispose()
    {
        try
        {
            Run("umount", Path);
        }
        catch (InvalidOperationException)
        {
            // Something still holds a file open: detach it now, it goes when that closes.
            Run("umount", "-l", Path);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {error.Trim()}");
        }
    }
}
