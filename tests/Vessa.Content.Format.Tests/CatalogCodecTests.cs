/*
 * Checks the catalog codec from both sides: a valid catalog must survive reading and writing byte
 * for byte, and a catalog that breaks a rule must be refused with an error. Nearly all tests start
 * from the bytes in Valid, which CatalogCodec.Write makes from CatalogFixture. The tests for
 * broken input either edit a freshly parsed JSON tree through the small helpers at the end of the
 * class, or edit the text or bytes directly where a JSON tree could not hold the damage. The
 * edited bytes then go to Read, which throws ContentFormatException, or to TryRead, which returns
 * false with a reason.
 */
using System;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class CatalogCodecTests
{
    /// <summary>
    /// Written once and shared by the tests, so no test may change this array in place. Edits are
    /// made on a parsed tree, a string or a new array.
    /// </summary>
    private static readonly byte[] Valid = CatalogCodec.Write(CatalogFixture.Create());

    [Fact]
    public void ReadingWhatWasWrittenGivesTheSameCatalogAndTheSameBytes()
    {
        var catalog = CatalogCodec.Read(Valid);

        Assert.Equal(CatalogFixture.Create().m_InternalIds, catalog.m_InternalIds);
        Assert.Equal(["AssemblyConfig", "assembly"], catalog.m_Locations[3].m_Keys);
        // The 2 is a position in m_Locations: HotUpdate.dll at 4 depends on the remote bundle at
        // 2.
        Assert.Equal([2], catalog.m_Locations[4].m_Dependencies);
        Assert.Null(catalog.m_Locations[1].m_Data);
        Assert.Equal(CatalogFixture.Create().m_Locations[2].m_Data!.m_Crc, catalog.m_Locations[2].m_Data!.m_Crc);
        // Equal bytes matter beyond equal content, because the hash and the signature of a catalog
        // are taken over its exact bytes.
        Assert.Equal(Valid, CatalogCodec.Write(catalog));
        // Line ends must not follow the platform, or the same catalog would get other bytes, and
        // so another hash, on Windows.
        Assert.DoesNotContain((byte)'\r', Valid);
    }

    [Fact]
    public void InternalIdsHaveTheShapesTheLauncherRewritesAndCleansUp()
    {
        var catalog = CatalogCodec.Read(Valid);
        for (var i = 0; i < catalog.m_Locations.Count; i++)
        {
            // The two lists run in parallel: the id at i belongs to the location at i.
            var id = catalog.m_InternalIds[i];
            var location = catalog.m_Locations[i];
            if (location.m_Data is null)
            {
                Assert.DoesNotContain(".bundle", id, StringComparison.Ordinal);
                continue;
            }

            // The launcher takes the file name of the primary key for the address and the file name of
            // the internal id for the cleanup: both must name the same, hash-carrying file.
            var fileName = id[(id.LastIndexOf('/') + 1)..];
            Assert.Equal(location.m_PrimaryKey, fileName);
            // The file name carries only the first 32 of the 64 hash digits, as
            // ContentNames.BundleFileName builds it.
            Assert.Contains(location.m_Data.m_Hash[..32], fileName, StringComparison.Ordinal);
            // Searching the id for "remote" must give the same answer as IsRemoteBundle. A local
            // bundle whose own name held that word would break this, which is why the table of
            // broken catalogs has such a case.
            Assert.Equal(ContentInternalIds.IsRemoteBundle(id), id.Contains("remote", StringComparison.Ordinal));
        }

        var hashLocation = catalog.m_RemoteCatalog!.m_HashInternalId;
        // Takes the same steps on the id as text: "remoteCatlog/catalog_7.hash" becomes
        // "remoteCatlog/catalog_7.json", and the part after the slash is "catalog_7.json". This
        // works only while the id has a single folder in front and ".hash" nowhere else.
        Assert.Equal("catalog_7.json", hashLocation.Replace(".hash", ".json", StringComparison.Ordinal).Split('/')[1]);
        Assert.Equal("catalog_7.hash", hashLocation.Split('/')[1]);
    }

    /// <summary>
    /// Each entry pairs a label with an edit of a valid catalog. The indexes follow CatalogFixture:
    /// 0 is the local bundle, 1 its asset Splash, 2 the remote bundle, 3 and 4 its assets. Where
    /// several members must agree, an edit changes them together so that the intended rule is the
    /// one broken: "../Splash" goes into the internal id, the primary key and the first key. Data
    /// is cloned before it is put elsewhere, because a JsonNode can have only one parent. The CRC
    /// 4294967296 is 2^32, one more than 32 bits can hold.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> BrokenCatalogs => new()
    {
        { "unknown member", c => c["m_Extra"] = 1 },
        { "missing member", c => c.Remove("m_InternalIds") },
        { "null required member", c => c["m_Locations"] = null },
        { "format version", c => c["m_FormatVersion"] = 2 },
        { "content version", c => c["m_ContentVersion"] = "7/../8" },
        { "one internal id too few", c => Ids(c).RemoveAt(4) },
        { "unknown provider", c => Location(c, 1)["m_Provider"] = "Other" },
        { "bundle hash not hex", c => Data(c, 0)["m_Hash"] = new string('G', 64) },
        { "bundle hash upper case", c => Data(c, 0)["m_Hash"] = Data(c, 0)["m_Hash"]!.GetValue<string>().ToUpperInvariant() },
        { "bundle size zero", c => Data(c, 0)["m_BundleSize"] = 0 },
        { "negative CRC", c => Data(c, 0)["m_Crc"] = -1 },
        { "bundle file name without its hash", c => Ids(c)[2] = "remote/assembly.bundle" },
        { "bundle id outside the folder", c => Ids(c)[2] = "remote/../" + Location(c, 2)["m_PrimaryKey"] },
        { "bundle primary key not its file name", c => Location(c, 0)["m_PrimaryKey"] = "base" },
        { "local bundle named remote", c => RenameLocalBundle(c, "remotebase") },
        { "bundle name with a slash", c => Data(c, 0)["m_BundleName"] = "a/b" },
        { "bundle with dependencies", c => Location(c, 0)["m_Dependencies"] = new JsonArray(2) },
        { "bundle with labels", c => Location(c, 0)["m_Keys"]!.AsArray().Add("extra") },
        { "asset with data", c => Location(c, 1)["m_Data"] = Data(c, 0).DeepClone() },
        { "asset depending on an asset", c => Location(c, 4)["m_Dependencies"] = new JsonArray(3) },
        { "asset depending outside the list", c => Location(c, 4)["m_Dependencies"] = new JsonArray(9) },
        { "asset with two dependencies", c => Location(c, 4)["m_Dependencies"] = new JsonArray(0, 2) },
        { "asset id reaching outside", c => { Ids(c)[1] = "../Splash"; Location(c, 1)["m_PrimaryKey"] = "../Splash"; Location(c, 1)["m_Keys"]![0] = "../Splash"; } },
        { "asset id with a backslash", c => { Ids(c)[1] = "a\\b"; Location(c, 1)["m_PrimaryKey"] = "a\\b"; Location(c, 1)["m_Keys"]![0] = "a\\b"; } },
        { "asset id and primary key differ", c => Location(c, 1)["m_PrimaryKey"] = "Other" },
        { "primary key not first among the keys", c => Location(c, 1)["m_Keys"] = new JsonArray("launch", "Splash") },
        { "label naming a bundle", c => Location(c, 1)["m_Keys"]!.AsArray().Add("x.bundle") },
        { "label that is a primary key", c => Location(c, 1)["m_Keys"]!.AsArray().Add("HotUpdate.dll") },
        { "repeated primary key", c => { Ids(c)[4] = "AssemblyConfig"; Location(c, 4)["m_PrimaryKey"] = "AssemblyConfig"; Location(c, 4)["m_Keys"]![0] = "AssemblyConfig"; } },
        { "remote catalog of another version", c => c["m_RemoteCatalog"]!["m_HashInternalId"] = "remoteCatlog/catalog_6.hash" },
        { "remote bundles without a remote catalog", c => c["m_RemoteCatalog"] = null },
        { "null internal id", c => Ids(c)[1] = null },
        { "null label", c => Location(c, 1)["m_Keys"]![1] = null },
        { "label that is a number", c => Location(c, 1)["m_Keys"]![1] = 5 },
        { "format version as text", c => c["m_FormatVersion"] = "1" },
        { "CRC above 32 bits", c => Data(c, 0)["m_Crc"] = 4294967296L },
        { "dependency that is not a whole number", c => Location(c, 4)["m_Dependencies"] = new JsonArray(2.5) },
        { "unknown member in a location", c => Location(c, 1)["m_Extra"] = 1 },
        { "missing member in a bundle's data", c => Data(c, 0).Remove("m_Crc") },
        { "locations that are no array", c => c["m_Locations"] = new JsonObject() },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogs))]
    public void ReadingRefusesACatalogThatBreaksARule(string why, Action<JsonObject> breakIt)
    {
        // Parsed anew for each case, so one edit cannot leak into the next.
        var json = JsonNode.Parse(Valid)!.AsObject();
        breakIt(json);
        var bytes = Encoding.UTF8.GetBytes(json.ToJsonString());

        // The label is passed as the assertion message, so a failure names the broken rule that
        // was let through.
        Assert.False(CatalogCodec.TryRead(bytes, out var catalog, out var error), why);
        Assert.Null(catalog);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("not json")]
    public void ReadingRefusesTextThatIsNoCatalog(string text)
    {
        // The empty string becomes zero bytes; that too must end in ContentFormatException and not
        // in an exception of the JSON parser.
        Assert.Throws<ContentFormatException>(() => CatalogCodec.Read(Encoding.UTF8.GetBytes(text)));
    }

    [Theory]
    [InlineData("trailing value")]
    [InlineData("comment")]
    [InlineData("bytes that are not UTF-8")]
    [InlineData("repeated member in a location")]
    public void ReadingRefusesBytesAroundOrInsideTheCatalogThatAreNotItsFormat(string why)
    {
        var text = Encoding.UTF8.GetString(Valid);
        // The last arm works on bytes because a .NET string cannot carry malformed UTF-8 through
        // the encoder. It cuts out the six bytes of the first "Splash" and puts 0xC3 0x28 there:
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. The repeated member is
        // made in the text, since a JsonObject holds a name only once.
        var bytes = why switch
        {
            "trailing value" => Encoding.UTF8.GetBytes(text + " {}"),
            "comment" => Encoding.UTF8.GetBytes("// catalog\n" + text),
            "repeated member in a location" => Encoding.UTF8.GetBytes(ReplaceFirst(text, "\"m_Provider\": ", "\"m_Provider\": \"x\", \"m_Provider\": ")),
            _ => [.. Valid[..Valid.AsSpan().IndexOf("Splash"u8)], 0xC3, 0x28, .. Valid[(Valid.AsSpan().IndexOf("Splash"u8) + 6)..]],
        };

        Assert.False(CatalogCodec.TryRead(bytes, out var catalog, out var error), why);
        Assert.Null(catalog);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void MemberOrderAndEscapedTextDoNotChangeWhatIsRead()
    {
        var json = JsonNode.Parse(Valid)!.AsObject();
        var ids = Ids(json);
        // The node must leave its parent before it can be added again; adding it back puts it
        // behind the other members.
        json.Remove("m_InternalIds");
        json["m_InternalIds"] = ids;
        foreach (var location in json["m_Locations"]!.AsArray())
        {
            var keys = location!["m_Keys"]!;
            location.AsObject().Remove("m_Keys");
            // Keys move to the front of each location, so they are read before the primary key
            // they are checked against.
            location.AsObject().Insert(0, "m_Keys", keys);
        }

        var text = json.ToJsonString().Replace("\"Splash\"", "\"Spl\\u0061sh\"", StringComparison.Ordinal);

        var catalog = CatalogCodec.Read(Encoding.UTF8.GetBytes(text));

        Assert.Equal("Splash", catalog.m_Locations[1].m_PrimaryKey);
        Assert.Equal(["Splash", "launch"], catalog.m_Locations[1].m_Keys);
        // Writing restores the one fixed order and spelling, whatever form was read.
        Assert.Equal(Valid, CatalogCodec.Write(catalog));
    }

    [Fact]
    public void ReadingRefusesARepeatedMemberAndLetterCaseItDoesNotKnow()
    {
        var text = Encoding.UTF8.GetString(Valid);
        // The pattern depends on the writer's spacing after the colon. If that changed, Replace
        // would return the text untouched and the expected exception would not come.
        var repeated = text.Replace("\"m_ContentVersion\": \"7\",", "\"m_ContentVersion\": \"7\", \"m_ContentVersion\": \"8\",", StringComparison.Ordinal);
        var recased = text.Replace("m_InternalIds", "M_INTERNALIDS", StringComparison.Ordinal);

        Assert.Throws<ContentFormatException>(() => CatalogCodec.Read(Encoding.UTF8.GetBytes(repeated)));
        Assert.Throws<ContentFormatException>(() => CatalogCodec.Read(Encoding.UTF8.GetBytes(recased)));
    }

    [Fact]
    public void WritingRefusesABrokenCatalogToo()
    {
        var valid = CatalogFixture.Create();
        // Four internal ids stand against five locations, which breaks the pairing by index; the
        // other members stay valid.
        var broken = new ContentCatalogData
        {
            m_FormatVersion = 1,
            m_ContentVersion = "7",
            m_RemoteCatalog = valid.m_RemoteCatalog,
            m_InternalIds = valid.m_InternalIds.Take(4).ToList(),
            m_Locations = valid.m_Locations,
        };

        Assert.Throws<ContentFormatException>(() => CatalogCodec.Write(broken));
    }

    /// <summary>
    /// Replaces the first occurrence only. If the text is not found, the index is -1 and the slice
    /// throws, so a case cannot pass on without its edit.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// Updates the bundle name, internal id, primary key and key together, so that they still agree
    /// and the hash still fits. With "remotebase" the id becomes "local/remotebase_" plus 32 digits
    /// and ".bundle", where only the word "remote" in a local id is wrong.
    /// </summary>
    private static void RenameLocalBundle(JsonObject catalog, string name)
    {
        var file = ContentNames.BundleFileName(name, Data(catalog, 0)["m_Hash"]!.GetValue<string>());
        Data(catalog, 0)["m_BundleName"] = name;
        Ids(catalog)[0] = "local/" + file;
        Location(catalog, 0)["m_PrimaryKey"] = file;
        Location(catalog, 0)["m_Keys"] = new JsonArray(file);
    }

    /// <summary>
    /// Like the two helpers below, this returns the live node, so a change to the result changes
    /// the catalog.
    /// </summary>
    private static JsonArray Ids(JsonObject catalog) => catalog["m_InternalIds"]!.AsArray();

    private static JsonObject Location(JsonObject catalog, int index) => catalog["m_Locations"]![index]!.AsObject();

    /// <summary>
    /// Works only for the bundles at 0 and 2; the m_Data of an asset is null.
    /// </summary>
    private static JsonObject Data(JsonObject catalog, int index) => Location(catalog, index)["m_Data"]!.AsObject();
}
