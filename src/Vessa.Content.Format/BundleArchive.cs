/*
 * Packs named assets into zip bytes and unpacks them again, holding the whole bundle in memory
 * both ways. Write sorts the assets, refuses bad or repeated names and stores each one
 * uncompressed. Read applies the same name and count rules to an existing archive, then checks
 * sizes and CRC before it hands out an asset. Both report a broken rule as ContentFormatException,
 * and no state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Linq;

namespace Vessa.Content.Format;

/// <summary>
/// A bundle file: a zip archive whose stored (uncompressed) entries are the assets, one per name,
/// in ordinal name order, all dated 1980-01-01 so the same assets always give the same bytes.
/// </summary>
public static class BundleArchive
{
    /// <summary>
    /// The largest number that zip's 16-bit entry count can hold.
    /// </summary>
    public const int MaxAssets = 65535;

    /// <summary>
    /// The earliest date a zip timestamp can express.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<BundleAsset> assets)
    {
        // Sorting also puts equal names side by side, so comparing with the previous name is
        // enough to find repeats: b, a, b becomes a, b, b.
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        if (sorted.Count == 0)
        {
            throw new ContentFormatException("A bundle needs at least one asset.");
        }

        if (sorted.Count > MaxAssets)
        {
            throw new ContentFormatException($"A bundle holds at most {MaxAssets} assets.");
        }

        using var stream = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // the stream is copied out; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            string? previous = null;
            foreach (var asset in sorted)
            {
                CheckName(asset.Name);
                if (string.Equals(previous, asset.Name, StringComparison.Ordinal))
                {
                    throw new ContentFormatException($"The asset \"{asset.Name}\" is given twice.");
                }

                previous = asset.Name;
                var entry = zip.CreateEntry(asset.Name, CompressionLevel.NoCompression);
                entry.LastWriteTime = FixedTime;
                // Closed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var output = entry.Open();
                output.Write(asset.Bytes.Span);
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// The assets of a bundle file. Throws <see cref="ContentFormatException"/> for anything but
    /// stored, unencrypted file entries with safe, distinct names whose bytes match their CRC.
    /// </summary>
    public static IReadOnlyList<BundleAsset> Read(byte[] bundleBytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bundleBytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count is 0 or > MaxAssets)
            {
                throw new ContentFormatException($"The bundle has {zip.Entries.Count} entries; it must have 1 to {MaxAssets}.");
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            var assets = new List<BundleAsset>(zip.Entries.Count);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                CheckName(entry.FullName);
                if (!names.Add(entry.FullName))
                {
                    throw new ContentFormatException($"The bundle holds \"{entry.FullName}\" twice.");
                }

                // Stored data takes as many bytes in the archive as it does unpacked, so differing
                // lengths mean the entry was compressed.
                if (entry.IsEncrypted || entry.CompressedLength != entry.Length)
                {
                    throw new ContentFormatException($"The bundle entry \"{entry.FullName}\" is not stored uncompressed.");
                }

                // Stored entries cannot hold more than the archive itself.
                total += entry.Length;
                // Checked before the array is allocated, so a false length in a header cannot
                // demand more memory than the bundle's own size. In a 1000-byte bundle, entries
                // claiming 600 and 500 bytes fail at the second, with a total of 1100.
                if (total > bundleBytes.Length)
                {
                    throw new ContentFormatException("The bundle's entries claim more bytes than the bundle has.");
                }

                var bytes = new byte[entry.Length];
                using (var input = entry.Open())
                {
                    // An entry that ends early throws EndOfStreamException, which the catch below
                    // turns into a ContentFormatException.
                    input.ReadExactly(bytes);
                }

                if (Crc32.HashToUInt32(bytes) != entry.Crc32)
                {
                    throw new ContentFormatException($"The bundle entry \"{entry.FullName}\" does not match its CRC.");
                }

                assets.Add(new BundleAsset(entry.FullName, bytes));
            }

            return assets;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new ContentFormatException("The bundle is not a readable zip archive: " + e.Message, e);
        }
    }

    /// <summary>
    /// WhyNotAssetName gives the reason a name is refused, or null for a good one. Sharing it keeps
    /// Write from making a bundle whose names Read would refuse.
    /// </summary>
    private static void CheckName(string name)
    {
        if (CatalogRules.WhyNotAssetName(name) is { } bad)
        {
            throw new ContentFormatException($"The asset name \"{name}\" is refused: {bad}.");
        }
    }
}
