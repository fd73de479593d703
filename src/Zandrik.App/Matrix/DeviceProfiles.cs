using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Zandrik.App.Matrix;

/// <summary>The named device profiles of the data file that ships beside the App.</summary>
public static class DeviceProfiles
{
    /// <summary>The data file in the App's output.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "Matrix", "devices.json");

    /// <summary>Reads the profiles; a broken file throws <see cref="InvalidDataException"/> with what is wrong.</summary>
    public static IReadOnlyList<DeviceProfile> Load(string file)
    {
        var read = MatrixFiles.Read(file, MatrixJson.Default.DeviceProfileFile, "device profiles");
        var profiles = read?.Profiles ?? [];
        foreach (var p in profiles)
        {
            if (string.IsNullOrWhiteSpace(p.Name) || p.Width < 16 || p.Height < 16 || p.Dpi < 72
                || p.Insets.Left < 0 || p.Insets.Top < 0 || p.Insets.Right < 0 || p.Insets.Bottom < 0
                || p.Insets.Left + p.Insets.Right >= p.Width || p.Insets.Top + p.Insets.Bottom >= p.Height)
            {
                throw new InvalidDataException($"The device profile \"{p.Name}\" in {file} has no usable screen, density or insets.");
            }
        }
        var twice = profiles.GroupBy(p => p.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (twice != null)
        {
            throw new InvalidDataException($"The device profile \"{twice.Key}\" is in {file} twice.");
        }
        return profiles;
    }

    /// <summary>The profile of that name, or of its base name turned when it ends in "-turned"; none when unknown.</summary>
    public static DeviceProfile? Find(IReadOnlyList<DeviceProfile> profiles, string name)
    {
        var exact = profiles.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (exact != null)
        {
            return exact;
        }
        if (name.EndsWith(DeviceProfile.TurnedSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return Find(profiles, name[..^DeviceProfile.TurnedSuffix.Length])?.Turned();
        }
        return null;
    }

    /// <summary>The profile after <paramref name="current"/> in the file's order, turned as the current one is.</summary>
    public static DeviceProfile Next(IReadOnlyList<DeviceProfile> profiles, DeviceProfile? current)
    {
        var baseName = current == null ? null : BaseName(current.Name);
        var index = profiles.ToList().FindIndex(p => string.Equals(p.Name, baseName, StringComparison.OrdinalIgnoreCase));
        var next = profiles[(index + 1) % profiles.Count];
        return current is { IsTurned: true } ? next.Turned() : next;
    }

    /// <summary>The same device held the other way round from <paramref name="current"/>.</summary>
    public static DeviceProfile Rotate(IReadOnlyList<DeviceProfile> profiles, DeviceProfile current) =>
        current.IsTurned ? Find(profiles, BaseName(current.Name)) ?? current : current.Turned();

    private static string BaseName(string name) =>
        name.EndsWith(DeviceProfile.TurnedSuffix, StringComparison.Ordinal) ? name[..^DeviceProfile.TurnedSuffix.Length] : name;
}
