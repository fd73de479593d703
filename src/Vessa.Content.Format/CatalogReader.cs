/*
 * Turns UTF-8 JSON into the flat arrays of a CatalogIndex without building a document tree. Both
 * public Read methods end in a private one that hands a single reader, passed by reference, to a
 * Builder; NextMember walks an object's members while a bit mask records which were seen. With
 * arriving bytes, Next also waits for more and remakes the reader, so the reader must be advanced
 * through Next alone. Each value method starts on its value's first token and leaves the reader on
 * its last. Shape and types are checked here; CatalogRules judges the content.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text.Json;

namespace Vessa.Content.Format;

/// <summary>
/// Reads catalog JSON in one pass straight into a <see cref="CatalogIndex"/>. As strict as the
/// format: every member present once, no unknown member (names match in letter case), values of
/// their exact types, no null where a value is required, nothing after the catalog object.
/// Strings that repeat (a location's primary key among its keys, an asset's internal id, labels,
/// providers) are kept once.
/// </summary>
internal static class CatalogReader
{
    /// <summary>
    /// A member's position here is the number NextMember hands back, the bit it sets in the mask
    /// and the case ReadCatalog switches on, so reordering this list means reordering those cases.
    /// The other member lists are tied to their readers in the same way.
    /// </summary>
    private static readonly byte[][] CatalogMembers = [
        "m_FormatVersion"u8.ToArray(), "m_ContentVersion"u8.ToArray(), "m_RemoteCatalog"u8.ToArray(), "m_InternalIds"u8.ToArray(), "m_Locations"u8.ToArray()];

    private static readonly byte[][] LocationMembers = [
        "m_PrimaryKey"u8.ToArray(), "m_Provider"u8.ToArray(), "m_Keys"u8.ToArray(), "m_Dependencies"u8.ToArray(), "m_Data"u8.ToArray()];

    private static readonly byte[][] BundleMembers = [
        "m_BundleName"u8.ToArray(), "m_BundleSize"u8.ToArray(), "m_Hash"u8.ToArray(), "m_Crc"u8.ToArray()];

    private static readonly byte[][] RemoteMembers = [
        "m_HashInternalId"u8.ToArray(), "m_CatalogInternalId"u8.ToArray(), "m_SignatureInternalId"u8.ToArray()];

    /// <summary>
    /// Static fields are initialised in the order they are written, so these name arrays must stay
    /// below the member arrays they are made from.
    /// </summary>
    private static readonly string[] CatalogNames = Names(CatalogMembers);
    private static readonly string[] LocationNames = Names(LocationMembers);
    private static readonly string[] BundleNames = Names(BundleMembers);
    private static readonly string[] RemoteNames = Names(RemoteMembers);

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Throws <see cref="ContentFormatException"/> for anything that is not the catalog format.</summary>
    public static CatalogIndex Read(ReadOnlySpan<byte> utf8Json) => Read(new Utf8JsonReader(utf8Json, Options), null);

    /// <summary>
    /// Reads the catalog while its bytes arrive, waiting for more where the JSON so far ends; throws
    /// <see cref="ContentFormatException"/> as soon as what came is not the catalog format, or when the
    /// transfer is abandoned.
    /// </summary>
    public static CatalogIndex Read(ArrivingBytes bytes) =>
        Read(new Utf8JsonReader(ReadOnlySpan<byte>.Empty, isFinalBlock: false, new JsonReaderState(Options)), new Feed(bytes));

    private static CatalogIndex Read(Utf8JsonReader reader, Feed? feed)
    {
        try
        {
            if (!Next(ref reader, feed))
            {
                throw Fail("The catalog is empty.");
            }

            if (reader.TokenType == JsonTokenType.Null)
            {
                throw Fail("The catalog is the JSON value null.");
            }

            var index = new Builder(feed).ReadCatalog(ref reader);
            // With arriving bytes this keeps waiting until the last block has been read, so no
            // catalog is returned while the transfer could still bring something after the closing
            // brace.
            if (Next(ref reader, feed))
            {
                throw Fail("The catalog has more after its object.");
            }

            return index;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Malformed JSON, or text that is not UTF-8.
            throw new ContentFormatException("The catalog is not valid JSON of the catalog format: " + e.Message, e);
        }
    }

    /// <summary>
    /// The next token; with bytes still arriving, where the ones there end mid-token the reader is made
    /// again over the longer run from where it stopped, keeping its state, once more have come.
    /// </summary>
    private static bool Next(ref Utf8JsonReader reader, Feed? feed)
    {
        while (true)
        {
            if (reader.Read())
            {
                return true;
            }

            // Without a feed the reader was made over the whole input as its final block, so a
            // failed read is the real end. With one, it is the end only when the current run was
            // marked complete.
            if (feed is null || reader.IsFinalBlock)
            {
                return false;
            }

            // BytesConsumed counts from the start of the reader's own span, Feed from the start of
            // the buffer. With Start 100, End 160 and 40 bytes consumed, the new start is 140; if
            // the buffer has grown to 200, the next reader covers bytes 140 to 199, taking in the
            // 20 unread ones again.
            var start = feed.Start + (int)reader.BytesConsumed;
            var (buffer, length, complete) = feed.Bytes.WaitBeyond(feed.End);
            reader = new Utf8JsonReader(buffer.AsSpan(start, length - start), complete, reader.CurrentState);
            feed.Start = start;
            feed.End = length;
        }
    }

    private static string[] Names(byte[][] members) => Array.ConvertAll(members, m => System.Text.Encoding.UTF8.GetString(m));

    private static ContentFormatException Fail(string message) => new(message);

    /// <summary>Moves to the next member of an object; false at its end. Refuses unknown and repeated members.</summary>
    private static bool NextMember(ref Utf8JsonReader reader, Feed? feed, byte[][] members, string[] names, Where where, ref int seen, out int member)
    {
        // The result can be ignored: input that ends inside an object makes the reader throw
        // JsonException, which Read turns into a ContentFormatException.
        Next(ref reader, feed);
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            // For the five catalog members the full mask is 31. A mask of 23 (binary 10111) lacks
            // bit 3, and the trailing zeros of its complement number 3, which gives m_InternalIds
            // as the first missing name.
            if (seen != (1 << members.Length) - 1)
            {
                var missing = names[System.Numerics.BitOperations.TrailingZeroCount(~seen)];
                throw Fail($"{where} has no member \"{missing}\".");
            }

            member = -1;
            return false;
        }

        // Members mostly come in the written order, so the search starts at the next one expected.
        var next = System.Numerics.BitOperations.PopCount((uint)seen);
        // After two members in the written order the search starts at position 2; other orders
        // wrap round, trying 2, 3, 4, 0, 1. When all are seen, the remainder brings the start back
        // to 0, so a repeated member is still found and refused.
        for (var tried = 0; tried < members.Length; tried++)
        {
            member = (next + tried) % members.Length;
            if (reader.ValueTextEquals(members[member]))
            {
                if ((seen & (1 << member)) != 0)
                {
                    throw Fail($"{where} has the member \"{names[member]}\" twice.");
                }

                seen |= 1 << member;
                // Steps from the name to its value. The caller must consume that value up to its
                // last token, or the next call would take a token inside it for a member name.
                Next(ref reader, feed);
                return true;
            }
        }

        throw Fail($"{where} has the unknown member \"{reader.GetString()}\".");
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, Where what)
    {
        if (reader.TokenType != type)
        {
            throw Fail($"{what} must be {Describe(type)}, not {Describe(reader.TokenType)}.");
        }
    }

    private static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.Null => "null",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => type.ToString(),
    };

    private static string String(ref Utf8JsonReader reader, Where what)
    {
        Expect(ref reader, JsonTokenType.String, what);
        return reader.GetString()!;
    }

    /// <summary>The string value, as <paramref name="known"/> itself when it has the same text.</summary>
    private static string Shared(ref Utf8JsonReader reader, string? known, Where what)
    {
        Expect(ref reader, JsonTokenType.String, what);
        // The null test matters: ValueTextEquals treats a null string as empty text, so an empty
        // JSON string would otherwise match and null would be returned.
        return known is not null && reader.ValueTextEquals(known) ? known : reader.GetString()!;
    }

    private static int Int32(ref Utf8JsonReader reader, Where what)
    {
        Expect(ref reader, JsonTokenType.Number, what);
        // TryGetInt32 refuses a fraction as well as a value out of range, so 1.5 and 3000000000
        // both fail.
        return reader.TryGetInt32(out var value) ? value : throw Fail($"{what} must be a whole number of 32 bits.");
    }

    private static RemoteCatalogData? ReadRemote(ref Utf8JsonReader reader, Feed? feed)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartObject, new("m_RemoteCatalog"));
        var seen = 0;
        var ids = new string[RemoteMembers.Length];
        while (NextMember(ref reader, feed, RemoteMembers, RemoteNames, new("m_RemoteCatalog"), ref seen, out var member))
        {
            ids[member] = String(ref reader, new("m_RemoteCatalog." + RemoteNames[member]));
        }

        // The positions follow RemoteMembers. The loop ends normally only when all three were
        // seen, so no element is still null.
        return new RemoteCatalogData { m_HashInternalId = ids[0], m_CatalogInternalId = ids[1], m_SignatureInternalId = ids[2] };
    }

    private static BundleRequestOptions? ReadBundle(ref Utf8JsonReader reader, Feed? feed, int location)
    {
        // Null is how a location without bundle data is written. Whether that suits its provider
        // is left to CatalogRules, which demands data for bundles and forbids it for assets.
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        var where = new Where("m_Data", location);
        Expect(ref reader, JsonTokenType.StartObject, where);
        var seen = 0;
        string? name = null;
        string? hash = null;
        // These starting values never reach the result: the loop ends without throwing only after
        // each member was read, which is also why name and hash need no null check below.
        long size = 0;
        uint crc = 0;
        while (NextMember(ref reader, feed, BundleMembers, BundleNames, where, ref seen, out var member))
        {
            switch (member)
            {
                case 0:
                    name = String(ref reader, new("m_Data.m_BundleName", location));
                    break;
                case 1:
                    Expect(ref reader, JsonTokenType.Number, new("m_Data.m_BundleSize", location));
                    size = reader.TryGetInt64(out var bytes) ? bytes : throw Fail($"{new Where("m_Data.m_BundleSize", location)} must be a whole number of 64 bits.");
                    break;
                case 2:
                    hash = String(ref reader, new("m_Data.m_Hash", location));
                    break;
                default:
                    Expect(ref reader, JsonTokenType.Number, new("m_Data.m_Crc", location));
                    crc = reader.TryGetUInt32(out var value) ? value : throw Fail($"{new Where("m_Data.m_Crc", location)} must be a whole number from 0 to {uint.MaxValue}.");
                    break;
            }
        }

        return new BundleRequestOptions { m_BundleName = name!, m_BundleSize = size, m_Hash = hash!, m_Crc = crc };
    }

    /// <summary>What a value is, for messages; text is made only when one is needed.</summary>
    private readonly record struct Where(string Member, int Location = -1)
    {
        /// <summary>
        /// A negative location means the value belongs to no entry, so the bare member name is
        /// given. With location 3, m_InternalIds gives "m_InternalIds entry 3", an empty member
        /// gives "Location 3" and m_Keys gives "Location 3 m_Keys".
        /// </summary>
        public override string ToString() => Location switch
        {
            < 0 => Member,
            _ when Member == "m_InternalIds" => $"m_InternalIds entry {Location}",
            _ when Member.Length == 0 => $"Location {Location}",
            _ => $"Location {Location} {Member}",
        };
    }

    /// <summary>Where the reader's run of arriving bytes starts and ends.</summary>
    private sealed class Feed(ArrivingBytes bytes)
    {
        public ArrivingBytes Bytes { get; } = bytes;

        /// <summary>
        /// Start and End are offsets in the buffer of arriving bytes, not in the reader's span.
        /// Both begin at 0, matching the empty span the first reader is made over, and only Next
        /// moves them.
        /// </summary>
        public int Start { get; set; }

        public int End { get; set; }
    }

    /// <summary>The growing arrays of one read.</summary>
    private sealed class Builder(Feed? feed)
    {
        private readonly List<CatalogEntry> locations = new();
        /// <summary>
        /// One flat list for the whole catalog; each entry holds the position of its first key and
        /// a count. A location's keys must therefore be added without a break, as ReadKeys does.
        /// </summary>
        private readonly List<string> keys = new();
        private readonly List<int> dependencies = new();
        /// <summary>
        /// Maps each label to the one string instance kept for it. The ordinal comparer also
        /// supports the lookup by character span in Label.
        /// </summary>
        private readonly Dictionary<string, string> labels = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until m_InternalIds has been read. If m_Locations comes first, strings are not
        /// shared with the ids and the lists are not sized ahead, but the text read is the same.
        /// </summary>
        private string[]? ids;

        public CatalogIndex ReadCatalog(ref Utf8JsonReader reader)
        {
            Expect(ref reader, JsonTokenType.StartObject, new("The catalog"));
            var seen = 0;
            var formatVersion = 0;
            string? contentVersion = null;
            RemoteCatalogData? remote = null;
            while (NextMember(ref reader, feed, CatalogMembers, CatalogNames, new("The catalog"), ref seen, out var member))
            {
                switch (member)
                {
                    case 0:
                        formatVersion = Int32(ref reader, new("m_FormatVersion"));
                        break;
                    case 1:
                        contentVersion = String(ref reader, new("m_ContentVersion"));
                        break;
                    case 2:
                        remote = ReadRemote(ref reader, feed);
                        break;
                    case 3:
                        ids = ReadIds(ref reader);
                        break;
                    default:
                        ReadLocations(ref reader);
                        break;
                }
            }

            // The null-forgiving marks hold because NextMember ends only with all members read.
            // KeysNonNull is true because each key had to be a string token; CatalogRules relies
            // on it to build the key table early.
            return new CatalogIndex
            {
                FormatVersion = formatVersion,
                ContentVersion = contentVersion!,
                RemoteCatalog = remote,
                InternalIds = ids!,
                Locations = [.. locations],
                Keys = [.. keys],
                Dependencies = [.. dependencies],
                KeysNonNull = true,
            };
        }

        private string[] ReadIds(ref Utf8JsonReader reader)
        {
            Expect(ref reader, JsonTokenType.StartArray, new("m_InternalIds"));
            var ids = new List<string>();
            while (Next(ref reader, feed) && reader.TokenType != JsonTokenType.EndArray)
            {
                ids.Add(String(ref reader, new("m_InternalIds", ids.Count)));
            }

            return [.. ids];
        }

        private void ReadLocations(ref Utf8JsonReader reader)
        {
            Expect(ref reader, JsonTokenType.StartArray, new("m_Locations"));
            // A sizing guess: one location per id, with two keys and one dependency each. Other
            // counts are not refused here; the lists just grow. They are still empty at this
            // point, since a second m_Locations is refused earlier, so Capacity cannot be set
            // below Count.
            if (ids is not null)
            {
                locations.Capacity = ids.Length;
                keys.Capacity = ids.Length * 2;
                dependencies.Capacity = ids.Length;
            }

            while (Next(ref reader, feed) && reader.TokenType != JsonTokenType.EndArray)
            {
                ReadLocation(ref reader);
            }
        }

        private void ReadLocation(ref Utf8JsonReader reader)
        {
            var index = locations.Count;
            var where = new Where("", index);
            Expect(ref reader, JsonTokenType.StartObject, where);
            // CatalogRules requires an asset's primary key to equal its internal id, so this is
            // the likely text of the key and lets one string serve both. A location beyond the ids
            // gets null and makes its own string.
            var id = ids is not null && index < ids.Length ? ids[index] : null;
            var seen = 0;
            string? primaryKey = null;
            string? provider = null;
            var firstKey = 0;
            var keyCount = 0;
            var firstDependency = 0;
            var dependencyCount = 0;
            BundleRequestOptions? data = null;
            while (NextMember(ref reader, feed, LocationMembers, LocationNames, where, ref seen, out var member))
            {
                switch (member)
                {
                    case 0:
                        primaryKey = Shared(ref reader, id, new("m_PrimaryKey", index));
                        break;
                    case 1:
                        provider = ReadProvider(ref reader, index);
                        break;
                    case 2:
                        (firstKey, keyCount) = ReadKeys(ref reader, primaryKey ?? id, index);
                        break;
                    case 3:
                        (firstDependency, dependencyCount) = ReadDependencies(ref reader, index);
                        break;
                    default:
                        data = ReadBundle(ref reader, feed, index);
                        break;
                }
            }

            // The keys may come before the primary key; the first is then made the same string.
            if (keyCount > 0 && !ReferenceEquals(keys[firstKey], primaryKey) && string.Equals(keys[firstKey], primaryKey, StringComparison.Ordinal))
            {
                keys[firstKey] = primaryKey!;
            }

            locations.Add(new CatalogEntry(primaryKey!, provider!, firstKey, keyCount, firstDependency, dependencyCount, data));
        }

        private static string ReadProvider(ref Utf8JsonReader reader, int location)
        {
            Expect(ref reader, JsonTokenType.String, new("m_Provider", location));
            // A known provider yields the constant itself, so no string is made per location.
            // Another name is kept as read; refusing it is up to CatalogRules.
            if (reader.ValueTextEquals(ContentProviders.BundledAsset))
            {
                return ContentProviders.BundledAsset;
            }

            return reader.ValueTextEquals(ContentProviders.Bundle) ? ContentProviders.Bundle : reader.GetString()!;
        }

        private (int First, int Count) ReadKeys(ref Utf8JsonReader reader, string? primaryKey, int location)
        {
            var what = new Where("m_Keys", location);
            Expect(ref reader, JsonTokenType.StartArray, what);
            var first = keys.Count;
            while (Next(ref reader, feed) && reader.TokenType != JsonTokenType.EndArray)
            {
                // The test is true only for this location's first key. If the list held 10 keys,
                // first is 10: the key added at count 10 may share the primary key's string, the
                // one at count 11 goes to Label, and the result is (10, 2).
                keys.Add(keys.Count == first ? Shared(ref reader, primaryKey, what) : Label(ref reader, what));
            }

            return (first, keys.Count - first);
        }

        /// <summary>A label, kept once however many locations carry it.</summary>
        private string Label(ref Utf8JsonReader reader, Where what)
        {
            Expect(ref reader, JsonTokenType.String, what);
            // The raw UTF-8 length is enough room in characters: decoding never yields more UTF-16
            // units than bytes, and unescaping only shortens the text.
            var length = reader.ValueSpan.Length;
            char[]? rented = null;
            var chars = length <= 256 ? stackalloc char[256] : (rented = ArrayPool<char>.Shared.Rent(length));
            try
            {
                // CopyString throws on text that is not valid UTF-8, so the rented array is given
                // back in the finally block.
                var text = chars[..reader.CopyString(chars)];
                if (labels.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known))
                {
                    return known;
                }

                var label = text.ToString();
                labels.Add(label, label);
                return label;
            }
            finally
            {
                if (rented is not null)
                {
                    ArrayPool<char>.Shared.Return(rented);
                }
            }
        }

        private (int First, int Count) ReadDependencies(ref Utf8JsonReader reader, int location)
        {
            var what = new Where("m_Dependencies", location);
            Expect(ref reader, JsonTokenType.StartArray, what);
            var first = dependencies.Count;
            while (Next(ref reader, feed) && reader.TokenType != JsonTokenType.EndArray)
            {
                // Only the number's type is checked here; CatalogRules later tests that an asset's
                // dependency is the position of a bundle location.
                dependencies.Add(Int32(ref reader, what));
            }

            return (first, dependencies.Count - first);
        }
    }
}
