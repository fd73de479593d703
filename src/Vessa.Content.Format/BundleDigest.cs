using System;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Vessa.Content.Format;

/// <summary>
/// The length, SHA-256 and CRC32 of a bundle's bytes, taken chunk by chunk as they pass, so a file
/// is checked while it is written and never has to be held whole. The streaming form of
/// <see cref="BundleRequestOptions.FindMismatch"/>.
/// </summary>
public sealed class BundleDigest : IDisposable
{
    private readonly IncrementalHash sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly Crc32 crc = new();

    public long Length { get; private set; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        sha.AppendData(bytes);
        crc.Append(bytes);
        Length += bytes.Length;
    }

    /// <summary>What in the bytes appended so far differs from <paramref name="options"/>, or null when every byte matches.</summary>
    public string? FindMismatch(BundleRequestOptions options)
    {
        if (Length != options.m_BundleSize)
        {
            return $"size {Length} bytes, the catalog says {options.m_BundleSize}";
        }

        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        sha.GetCurrentHash(digest);
        var hash = Convert.ToHexStringLower(digest);
        if (!string.Equals(hash, options.m_Hash, StringComparison.Ordinal))
        {
            return $"SHA-256 {hash}, the catalog says {options.m_Hash}";
        }

        var value = crc.GetCurrentHashAsUInt32();
        return value == options.m_Crc ? null : $"CRC32 {value:x8}, the catalog says {options.m_Crc:x8}";
    }

    public void Dispose() => sha.Dispose();
}
