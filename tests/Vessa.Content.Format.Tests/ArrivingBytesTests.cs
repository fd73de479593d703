/*
 * Feeds a catalog file chunk by chunk into an ArrivingBytes while a second task parses it, and
 * checks that the outcome matches reading the whole file at once. Reading tests start
 * CatalogCodec.Read on the thread pool first, then push bytes through Feed, then end the transfer
 * with Complete or Abandon, and only then await the reader. Hash and signature tests need no
 * concurrent reader, so they go through Holds and Arrived, which hand over a body that is already
 * complete. The rest pins down failures: broken rules, cut bodies, bad JSON midway and exhausted
 * room.
 */
using System;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

/// <summary>The catalog read while its bytes arrive, on a thread of its own, as a download feeds it.</summary>
public sealed class ArrivingBytesTests
{
    private static readonly byte[] Valid = CatalogCodec.Write(CatalogFixture.Create());

    // Leading white space past the first array's size makes an unannounced body grow while it is read.
    private static readonly byte[] Padded = [.. Enumerable.Repeat((byte)' ', 100_000), .. Valid];

    /// <summary>
    /// Chunks of 1 and 7 bytes split JSON tokens across arrivals; int.MaxValue asks for more than
    /// the file holds, so Feed has to clip it. Unannounced bodies pass null as the length.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(4096, false)]
    [InlineData(int.MaxValue, true)]
    public async Task A_catalog_read_as_it_arrives_is_the_one_read_whole(int chunk, bool announced)
    {
        foreach (var file in new[] { Valid, Padded })
        {
            using var bytes = new ArrivingBytes(announced ? file.Length : null, CatalogCodec.MaxCatalogBytes);
            var reading = Task.Run(() => CatalogCodec.Read(bytes));

            Feed(bytes, file, chunk);
            bytes.Complete();

            // The parsed catalog is compared by writing it again, so Padded also has to give
            // Valid: its leading spaces are not part of the catalog.
            Assert.Equal(Valid, CatalogCodec.Write(await reading));
            // The buffer, unlike the parsed catalog, keeps the raw file, including Padded's
            // 100,000 spaces.
            Assert.Equal(file, bytes.Bytes.ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(CatalogCodecTests.BrokenCatalogs), MemberType = typeof(CatalogCodecTests))]
    public async Task A_catalog_that_breaks_a_rule_is_refused_when_read_as_it_arrives_too(string why, Action<JsonObject> breakIt)
    {
        // Parsed afresh for each case, so breakIt changes its own copy and Valid stays intact for
        // the other tests.
        var json = JsonNode.Parse(Valid)!.AsObject();
        breakIt(json);
        var file = Encoding.UTF8.GetBytes(json.ToJsonString());
        using var bytes = new ArrivingBytes(file.Length, CatalogCodec.MaxCatalogBytes);
        var reading = Task.Run(() => CatalogCodec.Read(bytes));

        Feed(bytes, file, 5);
        bytes.Complete();

        var e = await Assert.ThrowsAsync<ContentFormatException>(() => reading);
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_cut_body_fails_the_reading_whether_the_transfer_is_abandoned_or_ends_short(bool abandoned)
    {
        using var bytes = new ArrivingBytes(null, CatalogCodec.MaxCatalogBytes);
        var reading = Task.Run(() => CatalogCodec.Read(bytes));

        // Half the file leaves the JSON unfinished, so neither ending can produce a catalog.
        Feed(bytes, Valid.AsSpan(0, Valid.Length / 2).ToArray(), 100);
        if (abandoned)
        {
            bytes.Abandon();
        }
        else
        {
            bytes.Complete();
        }

        var e = await Assert.ThrowsAsync<ContentFormatException>(() => reading);
        // The message tells the endings apart: Abandon reports a cut transfer, while Complete
        // makes the half file final, so the parser rejects it as JSON.
        Assert.Contains(abandoned ? "cut" : "not valid JSON", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Bad JSON fails the reading where it is, without waiting for the rest of the body.</summary>
    [Theory]
    [InlineData("\"m_InternalIds\": [", "\"m_InternalIds\": [,")]
    [InlineData("\"m_Provider\": ", "\"m_Provider\": \"x\" \"y\"")]
    [InlineData("\"m_Locations\": [", "\"m_Locations\": [\u00ff")]
    public async Task Bad_json_mid_stream_fails_before_the_body_is_complete(string at, string broken)
    {
        var text = Encoding.UTF8.GetString(Valid);
        // The head runs up to the first match and then ends in the broken text; nothing after it
        // is sent. A pattern absent from the fixture gives -1, and the slice below throws.
        var cut = text.IndexOf(at, StringComparison.Ordinal);
        var head = Encoding.UTF8.GetBytes(text[..cut] + broken);
        using var bytes = new ArrivingBytes(null, CatalogCodec.MaxCatalogBytes);
        var reading = Task.Run(() => CatalogCodec.Read(bytes));

        Feed(bytes, head, 64);

        // A reader still waiting for more bytes would end in a TimeoutException after ten seconds,
        // which fails the assertion instead of hanging the run.
        await Assert.ThrowsAsync<ContentFormatException>(() => reading.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(bytes.IsComplete);
        bytes.Abandon();
    }

    [Fact]
    public void The_hash_taken_as_bytes_arrive_checks_hash_file_and_signature_like_the_whole_bytes()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var hashFile = Encoding.ASCII.GetBytes(CatalogHash.Compute(Valid));
        var signature = CatalogSignature.Sign(key, Valid, hashFile);
        var otherHash = Encoding.ASCII.GetBytes(CatalogHash.Compute(Padded));

        Assert.True(Holds(Valid, b => CatalogSignature.HashAndSignatureHold(b, hashFile, key, signature)));
        // With a null key and an empty signature, the hash file alone decides.
        Assert.True(Holds(Valid, b => CatalogSignature.HashAndSignatureHold(b, hashFile, null, [])));
        Assert.False(Holds(Padded, b => CatalogSignature.HashAndSignatureHold(b, hashFile, key, signature)));
        Assert.False(Holds(Valid, b => CatalogSignature.HashAndSignatureHold(b, otherHash, key, signature)));
        // Body and hash file agree here, so only the reversed signature can cause the refusal.
        Assert.False(Holds(Valid, b => CatalogSignature.HashAndSignatureHold(b, hashFile, key, signature.Reverse().ToArray())));

        // Taking the hash continues it, so it is given once, and only for a complete body.
        using var twice = Arrived(Valid);
        CatalogSignature.HashAndSignatureHold(twice, hashFile, key, signature);
        Assert.Throws<InvalidOperationException>(() => CatalogSignature.HashAndSignatureHold(twice, hashFile, key, signature));
        using var early = new ArrivingBytes(null, 100);
        Assert.Throws<InvalidOperationException>(() => CatalogSignature.HashAndSignatureHold(early, hashFile, key, signature));
    }

    [Fact]
    public void No_room_is_given_past_the_announced_length_or_the_cap()
    {
        // Three bytes were announced, so after three there is no room left, although the cap of 10
        // would allow seven more.
        using var announced = new ArrivingBytes(3, 10);
        Feed(announced, [1, 2, 3], 2);
        Assert.True(announced.GetRoom(100).IsEmpty);

        using var capped = new ArrivingBytes(null, 10);
        Feed(capped, new byte[10], 4);
        Assert.True(capped.GetRoom(100).IsEmpty);
        // An announced length of 11 over a cap of 10 is refused at construction, before any byte
        // arrives.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ArrivingBytes(11, 10));
    }

    private static bool Holds(byte[] file, Func<ArrivingBytes, bool> check)
    {
        using var bytes = Arrived(file);
        return check(bytes);
    }

    private static ArrivingBytes Arrived(byte[] file)
    {
        var bytes = new ArrivingBytes(null, CatalogCodec.MaxCatalogBytes);
        Feed(bytes, file, 1000);
        bytes.Complete();
        return bytes;
    }

    private static void Feed(ArrivingBytes bytes, byte[] file, int chunk)
    {
        // The file must fit the announced length or the cap: an empty room makes n zero, and the
        // loop would then never advance.
        for (var at = 0; at < file.Length;)
        {
            var room = bytes.GetRoom(chunk);
            var n = Math.Min(room.Length, file.Length - at);
            file.AsSpan(at, n).CopyTo(room.Span);
            bytes.Advance(n);
            at += n;
        }
    }
}
