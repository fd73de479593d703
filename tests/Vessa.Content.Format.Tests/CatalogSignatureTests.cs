/*
 * Covers signing a catalog together with its hash file, verifying that signature, and loading the
 * keys for both. Each test signs with the private key and verifies with a separate object loaded
 * from the exported public PEM. Verification must answer false for altered input, while unsuitable
 * keys must raise ContentFormatException.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class CatalogSignatureTests : IDisposable
{
    private static readonly byte[] Catalog = Encoding.UTF8.GetBytes("{\"m_FormatVersion\":1}");
    private static readonly byte[] HashFile = CatalogHash.CreateFile(Catalog);

    /// <summary>
    /// xUnit creates an instance of the class for each test, so each test has its own key pair, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa publicKey;

    public CatalogSignatureTests()
    {
        // Going through the PEM text leaves only the public half, which proves that verifying
        // needs no private key.
        publicKey = ContentSigningKeys.LoadPublicKey(key.ExportSubjectPublicKeyInfoPem());
    }

    public void Dispose()
    {
        key.Dispose();
        publicKey.Dispose();
    }

    [Fact]
    public void ASignatureVerifiesWithThePublicKeyOnly()
    {
        var signature = CatalogSignature.Sign(key, Catalog, HashFile);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.True(CatalogSignature.Verify(publicKey, Catalog, HashFile, signature));
        Assert.False(CatalogSignature.Verify(other, Catalog, HashFile, signature));
        // The signature file is a single run of base64 characters with no line end.
        Assert.Matches("^[A-Za-z0-9+/]+=*$", Encoding.ASCII.GetString(signature));
    }

    [Fact]
    public void AChangedByteInTheCatalogTheHashOrTheSignatureFailsIt()
    {
        var signature = CatalogSignature.Sign(key, Catalog, HashFile);

        // Tries each position, so a part of the catalog left out of the signed data would show up.
        for (var i = 0; i < Catalog.Length; i++)
        {
            Assert.False(CatalogSignature.Verify(publicKey, Flip(Catalog, i), HashFile, signature));
        }

        Assert.False(CatalogSignature.Verify(publicKey, Catalog, Flip(HashFile, 10), signature));
        Assert.False(CatalogSignature.Verify(publicKey, Catalog, HashFile, Flip(signature, 20)));
        Assert.False(CatalogSignature.Verify(publicKey, Catalog, HashFile, [.. signature, (byte)'\n']));
        Assert.False(CatalogSignature.Verify(publicKey, Catalog, HashFile, []));
        // One byte over the limit must give false, just like the empty signature above, and not an
        // exception.
        Assert.False(CatalogSignature.Verify(publicKey, Catalog, HashFile, new byte[CatalogSignature.MaxFileLength + 1]));
    }

    [Fact]
    public void KeysMustBeUnencryptedP256Pem()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var encrypted = key.ExportEncryptedPkcs8PrivateKeyPem("secret", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000));

        Assert.Throws<ContentFormatException>(() => ContentSigningKeys.LoadPrivateKey(p384.ExportPkcs8PrivateKeyPem()));
        Assert.Throws<ContentFormatException>(() => ContentSigningKeys.LoadPrivateKey(encrypted));
        // The PEM is valid but holds a public key, so loading it as a private key must fail.
        Assert.Throws<ContentFormatException>(() => ContentSigningKeys.LoadPrivateKey(key.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<ContentFormatException>(() => ContentSigningKeys.LoadPublicKey("not a key"));
        Assert.Throws<ContentFormatException>(() => CatalogSignature.Sign(p384, Catalog, HashFile));
        // The private key is also accepted in the "EC PRIVATE KEY" form; a signature made with it
        // verifies against the same public key.
        using var loaded = ContentSigningKeys.LoadPrivateKey(key.ExportECPrivateKeyPem());
        Assert.True(CatalogSignature.Verify(publicKey, Catalog, HashFile, CatalogSignature.Sign(loaded, Catalog, HashFile)));
    }

    /// <summary>
    /// Works on a copy because Catalog and HashFile are shared between tests. XOR with 1 turns the
    /// lowest bit, so the byte is sure to differ.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }
}
