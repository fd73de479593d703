using System;
using System.Collections.Generic;
using System.IO;

namespace Vessa.Desktop.Windowing;

/// <summary>
/// Whether an OpenGL on this machine could draw on a GPU at all. On Linux that takes a kernel graphics device (a
/// DRM card or render node), the proprietary driver's or WSL's; without one, every GL is a software rasteriser,
/// and making a context only to read that from its renderer string costs the driver's whole start-up.
/// </summary>
internal static class GpuDevices
{
    private const string DriFolder = "/dev/dri";
    private const string DevFolder = "/dev";

    /// <summary>Why no GL here can be a GPU's, or null when one may be (or when the devices could not be listed).</summary>
    public static string? WhyNoHardwareGl(bool isLinux, IReadOnlyCollection<string>? deviceNodes)
    {
        if (!isLinux || deviceNodes is null)
        {
            return null;
        }

        foreach (var node in deviceNodes)
        {
            if (IsGpuNode(node))
            {
                return null;
            }
        }

        return "no GPU device (/dev/dri/card*, /dev/dri/renderD*, /dev/nvidia*, /dev/dxg), so any OpenGL here rasterises on the CPU;"
            + " only changed pixels are sent from the CPU window";
    }

    /// <summary>The device nodes that could stand for a GPU, by path; null when /dev cannot be read.</summary>
    public static IReadOnlyCollection<string>? List()
    {
        try
        {
            var nodes = new List<string>();
            if (Directory.Exists(DriFolder))
            {
                nodes.AddRange(Directory.EnumerateFileSystemEntries(DriFolder));
            }

            nodes.AddRange(Directory.EnumerateFileSystemEntries(DevFolder, "nvidia*"));
            nodes.AddRange(Directory.EnumerateFileSystemEntries(DevFolder, "dxg"));
            return nodes;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsGpuNode(string path)
    {
        var name = Path.GetFileName(path);
        var folder = Path.GetDirectoryName(path);
        if (folder == DriFolder)
        {
            return name.StartsWith("card", StringComparison.Ordinal) || name.StartsWith("renderD", StringComparison.Ordinal);
        }

        return folder == DevFolder && (name.StartsWith("nvidia", StringComparison.Ordinal) || name == "dxg");
    }
}
