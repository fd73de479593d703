/*
 * Checks what the verify command accepts and refuses: content is built through ToolFixture, then
 * its files, its key or the clock are changed, and it is verified again. xUnit creates a new
 * instance of the class for each test case, so damage done in one temp folder does not reach
 * another case. The tool's text is kept in tool.Output, which the next run replaces, so an
 * assertion on the text must come before another Build or Verify.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Vessa.Content.Format;
using Xunit;

namespace Zandrik.ContentTool.Tests.Verifying;

public sealed class VerifyTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    /// <summary>
    /// Each row holds a description, an action that receives the build's remote folder, and text
    /// the tool must print afterwards. The kind of damage selects the check: a flipped bit keeps
    /// the length, so the hash has to catch it, while a cut or added byte shows up as a size.
    /// Swapping 'a' and 'b' makes sure the byte really changes. Going up twice from out/remote
    /// reaches the temp folder, where the test has placed the "other" and "v4" builds that some
    /// rows copy from.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Tamperings => new()
    {
        { "a flipped bit in a bundle", r => Change(Bundle(r, "words"), b => b[b.Length / 2] ^= 0x04), "SHA-256" },
        { "a truncated bundle", r => Truncate(Bundle(r, "words")), "size" },
        { "a longer bundle", r => File.AppendAllText(Bundle(r, "assembly"), "\0"), "size" },
        { "a missing bundle", r => File.Delete(Bundle(r, "words")), "missing" },
        { "an extra file", r => File.WriteAllText(Path.Combine(r, "old_0000.bundle"), "x"), "a file the catalog does not list" },
        { "an extra folder", r => Directory.CreateDirectory(Path.Combine(r, "nested")), "a folder the catalog does not list" },
        { "a second catalog", r => File.Copy(Path.Combine(r, "catalog_3.json"), Path.Combine(r, "catalog_4.json")), "2 catalogs" },
        { "a tampered catalog", r => Change(Path.Combine(r, "catalog_3.json"), b => b[^3] ^= 0x01), "has the SHA-256" },
        { "a tampered catalog with its hash file redone", TamperCatalogAndRehash, "does not verify" },
        { "a tampered hash file", r => Change(Path.Combine(r, "catalog_3.hash"), b => b[0] = b[0] == (byte)'a' ? (byte)'b' : (byte)'a'), "holds" },
        { "a hash file with a line end", r => File.AppendAllText(Path.Combine(r, "catalog_3.hash"), "\n"), "65 bytes" },
        { "a tampered signature", r => Change(Path.Combine(r, "catalog_3.sig"), b => b[10] = b[10] == (byte)'A' ? (byte)'B' : (byte)'A'), "does not verify" },
        { "a missing signature", r => File.Delete(Path.Combine(r, "catalog_3.sig")), "not signed" },
        { "a signature over other content", r => File.Copy(Path.Combine(r, "..", "..", "other", "remote", "catalog_3.sig"), Path.Combine(r, "catalog_3.sig"), overwrite: true), "does not verify" },
        { "a missing release statement", r => File.Delete(Path.Combine(r, "catalog_3.release.json")), "catalog_3.release.json: missing: the catalog has no release statement" },
        { "a tampered release statement", r => Replace(Path.Combine(r, "catalog_3.release.json"), "\"sequence\":1,", "\"sequence\":7,"), "signature does not verify" },
        { "an unsigned release statement", r => File.WriteAllText(Path.Combine(r, "catalog_3.release.json"), File.ReadAllText(Path.Combine(r, "catalog_3.release.json")).Split('\n')[0]), "not signed" },
        { "a release statement of other content", r => File.Copy(Path.Combine(r, "..", "..", "other", "remote", "catalog_3.release.json"), Path.Combine(r, "catalog_3.release.json"), overwrite: true), "names the catalog with the SHA-256" },
        { "a release statement of another content version", r => File.Copy(Path.Combine(r, "..", "..", "v4", "local", "aa", "catalog.release.json"), Path.Combine(r, "catalog_3.release.json"), overwrite: true), "says content version 4, catalog_3.json says 3" },
        { "a statement for no catalog", r => File.Copy(Path.Combine(r, "catalog_3.release.json"), Path.Combine(r, "catalog_4.release.json")), "catalog_4.release.json: a file the catalog does not list" },
        { "an oversized release statement", r => File.AppendAllText(Path.Combine(r, "catalog_3.release.json"), new string(' ', 5000)), "more than the 4096 it may have" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void AnyByteThatDoesNotMatchFailsVerificationAndIsNamed(string why, Action<string> tamper, string expected)
    {
        // The order matters: "out" is built before a.json changes, so "other" has the same content
        // version 3 but a different catalog, and "v4" differs in its version as well. Both must
        // exist before the tampering, because some rows copy their files.
        var output = tool.Build();
        tool.Write("words/a.json", "{}");
        tool.Build("other");
        tool.Build("v4", "--version", "4");
        // Without this passing run, a failure below could come from the build rather than from the
        // tampering.
        Assert.Equal(ExitCodes.Ok, tool.Verify(output));

        tamper(Path.Combine(output, "remote"));

        // Assert.True is used for its message, which names the row and shows the tool's output
        // when the exit code is wrong.
        Assert.True(ExitCodes.Failed == tool.Verify(output), why + ": " + tool.Output);
        Assert.Contains("VERIFICATION FAILED", tool.Output, StringComparison.Ordinal);
        Assert.Contains(expected, tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void IntactContentShowsEachFoldersReleaseAndCountsItsStatements()
    {
        var output = tool.Build("out", "--sequence", "5", "--expires", "2099-01-02T03:04:05Z");

        Assert.Equal(ExitCodes.Ok, tool.Verify(output));
        Assert.Contains("│ local  │ catalog.release.json ", tool.Output, StringComparison.Ordinal);
        Assert.Contains("│ remote │ catalog_3.release.json ", tool.Output, StringComparison.Ordinal);
        // Split gives one piece more than there are matches: two statements make three pieces,
        // less one is 2.
        Assert.Equal(2, tool.Output.Split("ok (release 5, expires 2099-01-02T03:04:05Z)").Length - 1);
        // Each folder: catalog, hash, signature, statement and its bundles (one local, two remote).
        Assert.Contains("Verified: 11 checks passed.", tool.Output, StringComparison.Ordinal);

        // Run is called directly because tool.Build always passes --key. With neither --sequence
        // nor --expires given, the statement gets release 1 and an expiry 90 days after the
        // fixture's clock, as the last assertion shows.
        var unsigned = Path.Combine(tool.Folder, "unsigned");
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", unsigned, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));
        Assert.Equal(ExitCodes.Ok, tool.Verify(unsigned, "--unsigned"));
        Assert.Contains("ok (release 1, expires " + ToolFixture.Utc(tool.Now.AddDays(90)) + ", unsigned: allowed by --unsigned)", tool.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The statement lives for one hour, 3600 seconds. At 3599 it still holds, and at exactly 3600
    /// it has expired, so the expiry moment itself is already too late. The last row is 90 days,
    /// far beyond the end.
    /// </summary>
    [Theory]
    [InlineData(3599, true)]
    [InlineData(3600, false)]
    [InlineData(90 * 86400, false)]
    public void AnExpiredStatementFailsAndSaysWhenItExpired(int secondsLater, bool ok)
    {
        var output = tool.Build("out", "--expires", "1h");
        // Taken before the clock moves, since the expiry was fixed from the time of the build.
        var expired = ToolFixture.Utc(tool.Now.AddHours(1));

        // The next run makes its clock from Now, so this ages the finished build without waiting
        // or touching its files.
        tool.Now = tool.Now.AddSeconds(secondsLater);

        Assert.Equal(ok ? ExitCodes.Ok : ExitCodes.Failed, tool.Verify(output));
        if (!ok)
        {
            // Two problems, because the local and the remote statement were built with the same
            // expiry and both are reported.
            Assert.Contains("VERIFICATION FAILED: 2 problem(s).", tool.Output, StringComparison.Ordinal);
            Assert.Contains($"remote/catalog_3.release.json: expired at {expired}: clients refuse release 1", tool.Output, StringComparison.Ordinal);
            Assert.Contains($"local/catalog.release.json: expired at {expired}", tool.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheLocalAndRemoteStatementsOfABuildMustAgree()
    {
        // The source is unchanged between the two builds, so just the statement differs: after the
        // copy the local folder says release 2 and the remote one release 1.
        var output = tool.Build();
        var again = tool.Build("again", "--sequence", "2");
        File.Copy(Path.Combine(again, "local", "aa", "catalog.release.json"), Path.Combine(output, "local", "aa", "catalog.release.json"), overwrite: true);

        // Each statement holds on its own: same catalog, good signature.
        Assert.Equal(ExitCodes.Ok, tool.Verify(Path.Combine(output, "local")));
        Assert.Equal(ExitCodes.Ok, tool.Verify(Path.Combine(output, "remote")));
        // Verifying the whole output compares the two folders, which the runs on a single folder
        // above cannot do.
        Assert.Equal(ExitCodes.Failed, tool.Verify(output));
        Assert.Contains("VERIFICATION FAILED: 1 problem(s).", tool.Output, StringComparison.Ordinal);
        Assert.Contains("the local and the remote release statements differ (release 2, content 3, ", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ALocalBundleIsCheckedLikeARemoteOne()
    {
        var output = tool.Build();
        var aa = Path.Combine(output, "local", "aa");
        // Flips the top bit of the last byte and leaves the length as it was, so a size check
        // alone would not notice.
        Change(Directory.GetFiles(aa, "base_*.bundle").Single(), b => b[^1] ^= 0x80);

        Assert.Equal(ExitCodes.Failed, tool.Verify(output));
        Assert.Contains("local/base_", tool.Output, StringComparison.Ordinal);
        // The remote folder still passes by itself, which ties the failure above to the local
        // bundle.
        Assert.Equal(ExitCodes.Ok, tool.Verify(Path.Combine(output, "remote")));
    }

    [Fact]
    public void AnotherKeyRefusesTheSignature()
    {
        var output = tool.Build();
        // A fresh P-256 pair that signed nothing here; its public half alone is written out.
        // Passing --key to Verify replaces the fixture's default key instead of adding a second
        // one.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var otherKey = Path.Combine(tool.Folder, "other.public.pem");
        File.WriteAllText(otherKey, other.ExportSubjectPublicKeyInfoPem());

        Assert.Equal(ExitCodes.Failed, tool.Verify(output, "--key", otherKey));
        Assert.Contains("does not verify", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void LocalAndRemoteCatalogsMustBeTheSame()
    {
        var output = tool.Build();
        // Splash belongs to the local group, yet the local and remote folders carry the same
        // catalog, so this change gives the second build another catalog in both.
        tool.Write("launch/Splash.txt", "changed");
        var other = tool.Build("other");
        // Catalog, hash and signature move together so that they still match one another. The
        // bundles and the release statement stay from the first build, so the test looks for the
        // difference and asserts no problem count.
        foreach (var name in new[] { "catalog.json", "catalog.hash", "catalog.sig" })
        {
            File.Copy(Path.Combine(other, "local", "aa", name), Path.Combine(output, "local", "aa", name), overwrite: true);
        }

        Assert.Equal(ExitCodes.Failed, tool.Verify(output));
        Assert.Contains("differ", tool.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void UnsignedContentPassesOnlyWithUnsignedAndSignedContentNeedsTheKey()
    {
        var unsigned = Path.Combine(tool.Folder, "unsigned");
        Assert.Equal(ExitCodes.Ok, tool.Run("build", tool.Source, "--out", unsigned, "--unsigned", "--include", "HotUpdate.dll=" + tool.Module));

        // Run is used here because tool.Verify adds the development key when it gets no options.
        // Naming neither --key nor --unsigned is a usage error, not a failed verification.
        Assert.Equal(ExitCodes.BadUsage, tool.Run("verify", unsigned));
        Assert.Equal(ExitCodes.Failed, tool.Verify(unsigned));
        Assert.Contains("not signed", tool.Output, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Ok, tool.Verify(unsigned, "--unsigned"));

        var signed = tool.Build();
        // --unsigned is no way to skip the check on signed content: verification fails and the
        // output mentions --key.
        Assert.Equal(ExitCodes.Failed, tool.Verify(signed, "--unsigned"));
        Assert.Contains("--key", tool.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Redoes the hash file after the edit, so the hash agrees with the changed catalog and the
    /// signature has to expose it. "wordz" is as long as "words" and keeps the JSON well formed.
    /// WriteAllText writes UTF-8 without a byte order mark, so the bytes hashed here equal those in
    /// the file.
    /// </summary>
    private static void TamperCatalogAndRehash(string remote)
    {
        var catalog = Path.Combine(remote, "catalog_3.json");
        var text = File.ReadAllText(catalog).Replace("\"words\"", "\"wordz\"", StringComparison.Ordinal);
        File.WriteAllText(catalog, text);
        File.WriteAllBytes(Path.Combine(remote, "catalog_3.hash"), CatalogHash.CreateFile(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Single throws unless exactly one bundle of the group exists, so a row cannot damage the
    /// wrong file unnoticed.
    /// </summary>
    private static string Bundle(string remote, string group) => Directory.GetFiles(remote, group + "_*.bundle").Single();

    private static void Change(string path, Action<byte[]> change)
    {
        var bytes = File.ReadAllBytes(path);
        change(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Asserts that the text is present first; otherwise a changed statement format would leave the
    /// file untouched and the test would fail later with a misleading message.
    /// </summary>
    private static void Replace(string path, string text, string by)
    {
        var before = File.ReadAllText(path);
        Assert.Contains(text, before, StringComparison.Ordinal);
        File.WriteAllText(path, before.Replace(text, by, StringComparison.Ordinal));
    }

    private static void Truncate(string path) => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
}
