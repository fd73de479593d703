using System;
using System.Security.Cryptography;

namespace Vessa.Content.Format;

/// <summary>Loads the content signing keys from PEM text and keeps to the one curve the format allows, P-256.</summary>
public static class ContentSigningKeys
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>An ECDSA key with its private part, from an unencrypted PEM ("PRIVATE KEY" or "EC PRIVATE KEY").</summary>
    public static ECDsa LoadPrivateKey(string pem)
    {
        var key = Import(pem);
        try
        {
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ContentFormatException("The key holds no private part; signing needs the private key.", e);
        }

        return key;
    }

    /// <summary>An ECDSA key for checking signatures, from a PEM public key (or a private one, whose public part is used).</summary>
    public static ECDsa LoadPublicKey(string pem) => Import(pem);

    /// <summary>Throws <see cref="ContentFormatException"/> unless <paramref name="key"/> is on the P-256 curve.</summary>
    public static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(includePrivateParameters: false).Curve;
        if (!curve.IsNamed || !string.Equals(curve.Oid.Value, P256Oid, StringComparison.Ordinal))
        {
            throw new ContentFormatException("The key is not on the P-256 curve.");
        }
    }

    private static ECDsa Import(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentFormatException("The key is not an unencrypted PEM ECDSA P-256 key: " + e.Message, e);
        }
        catch (ContentFormatException)
        {
            key.Dispose();
            throw;
        }
    }
}
