using System;
using System.Security.Cryptography;
using System.Text;

namespace Vessa.Content.Format;

/// <summary>
/// The detached signature of a catalog: ECDSA P-256 over SHA-256 of the catalog bytes followed by
/// the hash file bytes, DER-encoded, stored as one line of base64 with no line end.
/// </summary>
public static class CatalogSignature
{
    /// <summary>A DER P-256 signature is at most 72 bytes, 96 in base64; anything longer is refused unread.</summary>
    public const int MaxFileLength = 128;

    public static byte[] Sign(ECDsa privateKey, ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> hashFile)
    {
        ContentSigningKeys.RequireP256(privateKey);
        var der = privateKey.SignHash(Digest(catalogBytes, hashFile), DSASignatureFormat.Rfc3279DerSequence);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(der));
    }

    /// <summary>True only when <paramref name="signatureFile"/> is well formed and made by the holder of <paramref name="publicKey"/>.</summary>
    public static bool Verify(ECDsa publicKey, ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> hashFile, ReadOnlySpan<byte> signatureFile) =>
        VerifyDigest(publicKey, Digest(catalogBytes, hashFile), signatureFile);

    /// <summary>
    /// Both checks of a remote catalog in one SHA-256 pass over its bytes: the hash file names the
    /// catalog, and (given a key) the signature holds. The signed digest is the catalog's hash state
    /// continued with the hash file, so the catalog is hashed once for both. With no key only the
    /// hash file is checked.
    /// </summary>
    public static bool HashAndSignatureHold(ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> hashFile, ECDsa? publicKey, ReadOnlySpan<byte> signatureFile)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(catalogBytes);
        return HashAndSignatureHold(hash, hashFile, publicKey, signatureFile);
    }

    /// <summary>
    /// <see cref="HashAndSignatureHold(ReadOnlySpan{byte}, ReadOnlySpan{byte}, ECDsa?, ReadOnlySpan{byte})"/>
    /// for a catalog hashed as it arrived: its hash state is continued, so no byte is hashed twice.
    /// </summary>
    public static bool HashAndSignatureHold(ArrivingBytes catalog, ReadOnlySpan<byte> hashFile, ECDsa? publicKey, ReadOnlySpan<byte> signatureFile)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return HashAndSignatureHold(catalog.TakeHash(), hashFile, publicKey, signatureFile);
    }

    private static bool HashAndSignatureHold(IncrementalHash catalogHash, ReadOnlySpan<byte> hashFile, ECDsa? publicKey, ReadOnlySpan<byte> signatureFile)
    {
        Span<byte> catalogSha256 = stackalloc byte[SHA256.HashSizeInBytes];
        catalogHash.GetCurrentHash(catalogSha256);
        if (!CatalogHash.MatchesDigest(catalogSha256, hashFile))
        {
            return false;
        }

        if (publicKey is null)
        {
            return true;
        }

        catalogHash.AppendData(hashFile);
        return VerifyDigest(publicKey, catalogHash.GetHashAndReset(), signatureFile);
    }

    private static bool VerifyDigest(ECDsa publicKey, byte[] digest, ReadOnlySpan<byte> signatureFile)
    {
        if (signatureFile.Length is 0 or > MaxFileLength)
        {
            return false;
        }

        var der = new byte[signatureFile.Length];
        if (!Convert.TryFromBase64Chars(Encoding.ASCII.GetString(signatureFile), der, out var written)
            || !string.Equals(Convert.ToBase64String(der, 0, written), Encoding.ASCII.GetString(signatureFile), StringComparison.Ordinal))
        {
            return false;
        }

        ContentSigningKeys.RequireP256(publicKey);
        try
        {
            return publicKey.VerifyHash(digest, der.AsSpan(0, written), DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static byte[] Digest(ReadOnlySpan<byte> catalogBytes, ReadOnlySpan<byte> hashFile)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(catalogBytes);
        hash.AppendData(hashFile);
        return hash.GetHashAndReset();
    }
}
