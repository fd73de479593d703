using System;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Vessa.Content.Format;

/// <summary>
/// The data object of a bundle location: the bundle's logical name and what its file's bytes must be.
/// </summary>
public sealed class BundleRequestOptions
{
    /// <summary>The group's name; the file name adds the hash, so a changed bundle gets a new file.</summary>
    public required string m_BundleName { get; init; }

    /// <summary>Length of the bundle file in bytes.</summary>
    public required long m_BundleSize { get; init; }

    /// <summary>SHA-256 of the bundle file, 64 lower-case hex digits.</summary>
    public required string m_Hash { get; init; }

    /// <summary>CRC-32 (IEEE) of the bundle file.</summary>
    public required uint m_Crc { get; init; }

    /// <summary>The options that describe <paramref name="bundleBytes"/>.</summary>
    public static BundleRequestOptions Describe(string bundleName, ReadOnlySpan<byte> bundleBytes) => new()
    {
        m_BundleName = bundleName,
        m_BundleSize = bundleBytes.Length,
        m_Hash = Convert.ToHexStringLower(SHA256.HashData(bundleBytes)),
        m_Crc = Crc32.HashToUInt32(bundleBytes),
    };

    /// <summary>What in <paramref name="bundleBytes"/> differs from these options, or null when every byte matches.</summary>
    public string? FindMismatch(ReadOnlySpan<byte> bundleBytes)
    {
        using var digest = new BundleDigest();
        digest.Append(bundleBytes);
        return digest.FindMismatch(this);
    }
}
