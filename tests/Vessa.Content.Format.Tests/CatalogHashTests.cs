/*
 * Pins the form of the catalog's hash file: exactly 64 lower case hex digits of the SHA-256 and
 * nothing around them. Parse throws on any other form tested here, while Matches answers false.
 */
using System.Security.Cryptography;
using System.Text;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class CatalogHashTests
{
    private static readonly byte[] Catalog = Encoding.UTF8.GetBytes("{\"catalog\":1}");

    [Fact]
    public void TheHashFileIsTheCatalogsSha256InLowerCaseHexAndNothingElse()
    {
        var file = CatalogHash.CreateFile(Catalog);

        Assert.Equal(System.Convert.ToHexStringLower(SHA256.HashData(Catalog)), Encoding.ASCII.GetString(file));
        Assert.True(CatalogHash.Matches(Catalog, file));
        // A single added space leaves the JSON meaning alone but changes the bytes, and the hash
        // covers bytes.
        Assert.False(CatalogHash.Matches([.. Catalog, (byte)' '], file));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData(" ")]
    [InlineData("0")]
    public void AnythingBesideTheDigitsIsRefused(string extra)
    {
        // The extra "0" is itself a valid digit, so only the length of 65 gives it away.
        var file = Encoding.ASCII.GetBytes(CatalogHash.Compute(Catalog) + extra);

        Assert.Throws<ContentFormatException>(() => CatalogHash.Parse(file));
        Assert.False(CatalogHash.Matches(Catalog, file));
    }

    [Fact]
    public void UpperCaseAndShortHashesAreRefused()
    {
        var hash = CatalogHash.Compute(Catalog);

        Assert.Throws<ContentFormatException>(() => CatalogHash.Parse(Encoding.ASCII.GetBytes(hash.ToUpperInvariant())));
        // One digit short of the required 64.
        Assert.Throws<ContentFormatException>(() => CatalogHash.Parse(Encoding.ASCII.GetBytes(hash[..63])));
    }
}
