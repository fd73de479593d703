using System;
using System.Security.Cryptography;
using System.Text;

namespace Vessa.Content.Format;

/// <summary>The hash file beside a catalog: the catalog bytes' SHA-256 as 64 lower-case hex digits, nothing else.</summary>
public static class CatalogHash
{
    public const int FileLength = 64;

    public static string Compute(ReadOnlySpan<byte> catalogBytes) => Convert.ToHexStringLower(SHA256.HashData(catalogBytes));

    /// <summary>The hash file's bytes for <paramref name="catalogBytes"/>.</summary>
    public static byte[] CreateFile(ReadOnlySpan<byte> catalogBytes) => Encoding.ASCII.GetBytes(Compute(catalogBytes));

    /// <summary>The hash a hash file holds; throws <see cref="ContentFormatException"/> unless it is exactly 64 lower-case hex digits.</summary>
    public static string Parse(ReadOnlySpan<byte> hashFile)
    {
        if (hashFile.Length != FileLength)
        {
            throw new ContentFormatException($"The hash file has {hashFile.Length} bytes; it must be {FileLength} hex digits and nothing else.");
        }

        var text = Encoding.ASCII.GetString(hashFile);
        if (!ContentNames.IsSha256Hex(text))
        {
            throw new ContentFormatException("The hash file holds something other than 64 lower-case hex digits.");
        }

        return text;
    }

    /// <summary>True when <paramref name="hashFile"/> is a well-formed hash file naming <paramref name="catalogBytes"/>.</summary>
    public static bool Matches(ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> hashFile) => MatchesDigest(SHA256.HashData(catalogBytes), hashFile);

    /// <summary>Like <see cref="Matches"/>, for a catalog whose SHA-256 (32 bytes) is already known, so it is not hashed twice.</summary>
    public static bool MatchesDigest(ReadOnlySpan<byte> catalogSha256, ReadOnlySpan<byte> hashFile)
    {
        try
        {
            return string.Equals(Parse(hashFile), Convert.ToHexStringLower(catalogSha256), StringComparison.Ordinal);
        }
        catch (ContentFormatException)
        {
            return false;
        }
    }
}
