using System;
using System.Collections.Generic;
using System.IO;

namespace Vessa.Platform;

/// <summary>
/// The folders the host offers: the app's data path (its package), the persistent-data path
/// (writable, kept across runs) and the streaming-assets path (shipped read-only files).
/// </summary>
public sealed class HostPaths
{
    private readonly Dictionary<string, string> packageOverrides = new(StringComparer.Ordinal);

    public HostPaths(string dataPath, string persistentDataPath, string? streamingAssetsPath = null, string? resourcesPath = null)
    {
        DataPath = Trim(Path.GetFullPath(dataPath));
        PersistentDataPath = Trim(Path.GetFullPath(persistentDataPath));
        StreamingAssetsPath = Trim(Path.GetFullPath(streamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets")));
        ResourcesPath = Trim(Path.GetFullPath(resourcesPath ?? Path.Combine(DataPath, "Resources")));
    }

    /// <summary>The app package's folder; its "assets" folder holds the packaged files.</summary>
    public string DataPath { get; }

    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    /// <summary>Root of the packaged resources that <see cref="Resources"/> loads by path.</summary>
    public string ResourcesPath { get; }

    /// <summary>Makes <paramref name="entry"/> inside the package (such as "assets/GameConfig.json") read from another file.</summary>
    public void OverridePackageEntry(string entry, string file) => packageOverrides[NormaliseEntry(entry)] = Path.GetFullPath(file);

    /// <summary>For messages: the file that <paramref name="entry"/> is read from (its override, or the entry in the package).</summary>
    public string PackageEntryFile(string entry) =>
        packageOverrides.TryGetValue(NormaliseEntry(entry), out var file) ? file
        : Directory.Exists(DataPath) ? Path.Combine(DataPath, NormaliseEntry(entry))
        : DataPath + "!/" + NormaliseEntry(entry);

    internal bool TryGetOverride(string packagePath, string entry, out string file)
    {
        file = "";
        return string.Equals(Trim(Path.GetFullPath(packagePath)), DataPath, StringComparison.Ordinal)
            && packageOverrides.TryGetValue(NormaliseEntry(entry), out file!);
    }

    internal static string NormaliseEntry(string entry) => entry.Replace('\\', '/').TrimStart('/');

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/', '\\') : path;
}
