/*
 * Tests the release statement, a line of JSON naming a catalog hash, content version, sequence and
 * expiry, followed by a line with its signature. Write and Read are tested first with the key,
 * then with edited files, and then with a null key, which lets malformed statements be tried
 * without signing them. The last tests call WhyNotAcceptable, which decides whether a statement
 * that was read may be used, given the offered catalog, the last accepted sequence and catalog,
 * and the current time.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class ReleaseStatementTests : IDisposable
{
    /// <summary>
    /// Two real hashes of different texts, so a test can name a catalog other than the signed one.
    /// </summary>
    private static readonly string CatalogSha = CatalogHash.Compute(Encoding.UTF8.GetBytes("{\"m_FormatVersion\":1}"));
    private static readonly string OtherSha = CatalogHash.Compute(Encoding.UTF8.GetBytes("{}"));
    private static readonly DateTimeOffset Expires = new(2027, 3, 25, 18, 0, 0, TimeSpan.Zero);

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa publicKey;
    /// <summary>
    /// Names CatalogSha with sequence 7; the numbers in the acceptance cases are chosen around that
    /// 7.
    /// </summary>
    private readonly ReleaseStatement statement = new(CatalogSha, "1", 7, Expires);

    public ReleaseStatementTests()
    {
        publicKey = ContentSigningKeys.LoadPublicKey(key.ExportSubjectPublicKeyInfoPem());
    }

    public void Dispose()
    {
        key.Dispose();
        publicKey.Dispose();
    }

    [Fact]
    public void A_signed_statement_reads_back_only_with_its_key()
    {
        var file = statement.Write(key);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        // Read builds a new object, so this relies on ReleaseStatement comparing by value.
        Assert.Equal(statement, ReleaseStatement.Read(file, publicKey));
        // One line end after the signature is allowed, unlike in the catalog's own signature file.
        Assert.Equal(statement, ReleaseStatement.Read([.. file, (byte)'\n'], publicKey));
        var refused = Assert.Throws<ContentFormatException>(() => ReleaseStatement.Read(file, other));
        Assert.Contains("signature does not verify", refused.Message, StringComparison.Ordinal);
        // Fixes the order of members, the spacing and the UTC time form of the first line, since
        // the signature covers its text. The signature itself differs on each run, so only the
        // start of the file is compared.
        Assert.StartsWith("{\"kind\":\"vessa-release-statement\",\"catalog\":\"" + CatalogSha + "\",\"content\":\"1\",\"sequence\":7,\"expires\":\"2027-03-25T18:00:00Z\"}\n", Encoding.UTF8.GetString(file), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each edit is "old|new" and applies to the first match. The first "\n" ends the statement
    /// line, so "\n\n" leaves an empty line where the signature belongs, and "\n*" puts a character
    /// there that base64 does not have.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "edited sequence", "sequence\":7|sequence\":8" },
        { "edited expiry", "2027-03-25|2099-03-25" },
        { "edited catalog", CatalogSha[..8] + "|" + OtherSha[..8] },
        { "no signature line", "\n|\n\n" },
        { "signature not base64", "\n|\n*" },
    };

    /// <summary>Any change to a signed statement, or to its signature line, refuses it.</summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_changed_statement_is_refused(string why, string edit)
    {
        var parts = edit.Split('|');
        var text = Encoding.UTF8.GetString(statement.Write(key));
        var index = text.IndexOf(parts[0], StringComparison.Ordinal);
        // Makes sure the edit found its text; a pattern that no longer matches is reported under
        // its label.
        Assert.True(index >= 0, why);
        var changed = text[..index] + parts[1] + text[(index + parts[0].Length)..];

        Assert.Throws<ContentFormatException>(() => ReleaseStatement.Read(Encoding.UTF8.GetBytes(changed), publicKey));
    }

    /// <summary>
    /// The second value is a piece of the message expected, so each case must fail for its own
    /// reason and not for an earlier one. In the catalog member, "C" stands for a valid hash; "abc"
    /// is left as it is to test a bad one.
    /// </summary>
    [Theory]
    [InlineData("", "bytes")]
    [InlineData("not json", "valid JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"kind\":\"other\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":1,\"expires\":\"2027-03-25T18:00:00Z\"}", "kind")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"abc\",\"content\":\"1\",\"sequence\":1,\"expires\":\"2027-03-25T18:00:00Z\"}", "catalog")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":0,\"expires\":\"2027-03-25T18:00:00Z\"}", "sequence")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":\"1\",\"expires\":\"2027-03-25T18:00:00Z\"}", "whole number")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":1,\"sequence\":2,\"expires\":\"2027-03-25T18:00:00Z\"}", "twice")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":1,\"expires\":\"next spring\"}", "expires")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"../1\",\"sequence\":1,\"expires\":\"2027-03-25T18:00:00Z\"}", "content")]
    [InlineData("{\"kind\":\"vessa-release-statement\",\"catalog\":\"C\",\"content\":\"1\",\"sequence\":1,\"expires\":\"2027-03-25T18:00:00Z\"} {}", "valid JSON")]
    public void A_malformed_statement_says_what_is_wrong(string line, string why)
    {
        // The quotes in the pattern keep the change to the whole value "C", so "content" and
        // "catalog" are untouched.
        var bytes = Encoding.UTF8.GetBytes(line.Replace("\"C\"", "\"" + CatalogSha + "\"", StringComparison.Ordinal));

        // With a null key the line is read without a signature, so the checks on its content can
        // be reached.
        var refused = Assert.Throws<ContentFormatException>(() => ReleaseStatement.Read(bytes, null));

        Assert.Contains(why, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Members_a_later_writer_adds_are_skipped()
    {
        // The added member holds an object, so the reader must skip a nested value as a whole and
        // still find what follows.
        var line = "{\"kind\":\"vessa-release-statement\",\"note\":{\"x\":1},\"catalog\":\"" + CatalogSha + "\",\"content\":\"1\",\"sequence\":7,\"expires\":\"2027-03-25T18:00:00Z\"}";

        Assert.Equal(statement, ReleaseStatement.Read(Encoding.UTF8.GetBytes(line), null));
    }

    /// <summary>
    /// The statement has sequence 7 and names C. Against an accepted 6 it is newer and passes;
    /// against 7 it passes only if the current catalog is also C, which is the same release again.
    /// Against 8 it is a step back. In the last case the catalog offered is O, which the statement
    /// does not name.
    /// </summary>
    [Theory]
    [InlineData(6, "C", "O", null)]
    [InlineData(7, "C", "C", null)]
    [InlineData(8, "C", "O", "is lower than the accepted 8")]
    [InlineData(7, "C", "O", "is the accepted one, but for another catalog")]
    [InlineData(6, "O", "O", "names the catalog")]
    public void Acceptance_follows_the_sequence_and_the_catalog(long accepted, string offered, string current, string? why)
    {
        string Sha(string c) => c == "C" ? CatalogSha : OtherSha;

        // The time is a day before expiry, so expiry cannot be the reason for a refusal here.
        var result = statement.WhyNotAcceptable(Sha(offered), accepted, Sha(current), Expires.AddDays(-1));

        if (why is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.Contains(why, result, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_statement_is_refused_from_its_expiry_on()
    {
        // The limit is exclusive: one second before the expiry the statement still counts, at the
        // exact moment it no longer does.
        Assert.Null(statement.WhyNotAcceptable(CatalogSha, 6, OtherSha, Expires.AddSeconds(-1)));
        Assert.Contains("expired at 2027-03-25T18:00:00Z", statement.WhyNotAcceptable(CatalogSha, 6, OtherSha, Expires), StringComparison.Ordinal);
    }
}
