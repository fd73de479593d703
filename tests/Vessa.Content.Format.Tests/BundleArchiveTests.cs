/*
 * Checks the bundle archive format, a zip of uncompressed assets, and the options that describe a
 * finished bundle. Round trips through BundleArchive.Write and Read cover order, content and
 * repeatable output. Archives the writer refuses to produce are built directly with ZipArchive,
 * through the Zip and Add helpers, so that the reader's own checks are exercised. The last test
 * compares bundles with their recorded size, SHA-256 and CRC32.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class BundleArchiveTests
{
    /// <summary>
    /// Listed out of name order, so sorting is visible, and with one empty asset to cover zero
    /// length.
    /// </summary>
    private static readonly BundleAsset[] Assets =
    [
        new("WordList", Encoding.UTF8.GetBytes("""{"words":["苹果"]}""")),
        new("AssemblyConfig", Encoding.UTF8.GetBytes("""[{"Name":"HotUpdate.dll","Type":1}]""")),
        new("levels/1.json", Array.Empty<byte>()),
    ];

    [Fact]
    public void AssetsComeBackByNameInNameOrderWithTheirBytes()
    {
        var read = BundleArchive.Read(BundleArchive.Write(Assets));

        // The order is ordinal: capitals sort before lower case, so "levels/1.json" comes last.
        Assert.Equal(["AssemblyConfig", "WordList", "levels/1.json"], read.Select(a => a.Name));
        foreach (var asset in Assets)
        {
            Assert.Equal(asset.Bytes.ToArray(), read.Single(a => a.Name == asset.Name).Bytes.ToArray());
        }
    }

    [Fact]
    public void TheSameAssetsInAnyOrderGiveTheSameStoredBytes()
    {
        var once = BundleArchive.Write(Assets);
        var again = BundleArchive.Write(Assets.Reverse());

        Assert.Equal(once, again);
        using var zip = new ZipArchive(new MemoryStream(once), ZipArchiveMode.Read);
        // Equal lengths show that an entry is stored, not deflated; the empty asset gives 0 and 0.
        Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
        // The asset bytes lie in the file as they are, so a reader can take them without inflating.
        Assert.True(once.AsSpan().IndexOf(Assets[1].Bytes.Span) > 0);
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    [InlineData("x.bundle")]
    public void UnsafeNamesAreRefusedWhenWritingAndWhenReading(string name)
    {
        Assert.Throws<ContentFormatException>(() => BundleArchive.Write([new BundleAsset(name, new byte[] { 1 })]));
        // The writer would refuse the name, so a plain zip carries it to the reader.
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Zip(z => Add(z, name, CompressionLevel.NoCompression))));
    }

    [Fact]
    public void ArchivesThatAreNotPlainStoredAssetsAreRefused()
    {
        Assert.Throws<ContentFormatException>(() => BundleArchive.Write([Assets[0], Assets[0]]));
        Assert.Throws<ContentFormatException>(() => BundleArchive.Write([]));
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Zip(z => Add(z, "deflated", CompressionLevel.Optimal))));
        // ZipArchive accepts two entries of one name when creating, so the reader has to catch the
        // duplicate.
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Zip(z => { Add(z, "twice", CompressionLevel.NoCompression); Add(z, "twice", CompressionLevel.NoCompression); })));
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Zip(z => z.CreateEntry("folder/"))));
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Zip(_ => { })));
        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(Encoding.UTF8.GetBytes("not a zip")));
    }

    [Fact]
    public void ABitFlippedInsideAnAssetFailsItsCrc()
    {
        var bytes = BundleArchive.Write(Assets);
        var at = bytes.AsSpan().IndexOf(Assets[1].Bytes.Span);
        // Offset 3 is the N of "Name", which becomes n. The JSON stays well formed and the zip's
        // own records are untouched, so only the checksum can reveal the change.
        bytes[at + 3] ^= 0x20;

        Assert.Throws<ContentFormatException>(() => BundleArchive.Read(bytes));
    }

    [Fact]
    public void OptionsNameTheFirstThingThatDiffers()
    {
        var bytes = BundleArchive.Write(Assets);
        var options = BundleRequestOptions.Describe("words", bytes);
        var flipped = (byte[])bytes.Clone();
        flipped[^1] ^= 0x01;
        // Size and hash are right and only the CRC is off by one bit; a changed file would already
        // be stopped at the hash.
        var crcOnly = new BundleRequestOptions { m_BundleName = "words", m_BundleSize = bytes.Length, m_Hash = options.m_Hash, m_Crc = options.m_Crc ^ 1 };

        Assert.Null(options.FindMismatch(bytes));
        Assert.StartsWith("size", options.FindMismatch(bytes.AsSpan(1)), StringComparison.Ordinal);
        Assert.StartsWith("size", options.FindMismatch([.. bytes, 0]), StringComparison.Ordinal);
        // The flipped last byte keeps the size, so the check passes on to the hash, which is
        // reported ahead of the CRC.
        Assert.StartsWith("SHA-256", options.FindMismatch(flipped), StringComparison.Ordinal);
        Assert.StartsWith("CRC32", crcOnly.FindMismatch(bytes), StringComparison.Ordinal);
    }

    private static byte[] Zip(Action<ZipArchive> fill)
    {
        using var stream = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // close before ToArray; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            fill(zip);
        }

        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, CompressionLevel level)
    {
        using var output = zip.CreateEntry(name, level).Open();
        // 200 equal characters shrink well, so an entry added with Optimal really is compressed.
        output.Write(Encoding.UTF8.GetBytes(new string('x', 200)));
    }
}
