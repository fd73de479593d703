/*
 * Tests the JSON descriptor that tells where sprites lie in an atlas texture. A sample must read
 * back equal and write the same bytes again. Broken descriptors are made by editing the JSON of
 * that sample, and each must be refused with a message that names the fault.
 */
using System;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class SpriteAtlasFormatTests
{
    /// <summary>
    /// Both sprites fit the 256x128 texture: the second ends at 106 + 37 = 143 across and 2 + 37 =
    /// 39 down. Its name is outside ASCII and its pivot and scale differ from the first, so a
    /// mix-up between sprites would show.
    /// </summary>
    private static readonly SpriteAtlasData Sample = new("Game.png", 256, 128,
    [
        new SpriteAtlasRegion("button", 2, 2, 100, 104, new Vector2(0.5f, 0.5f), 100f, new Vector4(44, 56, 44, 44)),
        new SpriteAtlasRegion("星星", 106, 2, 37, 37, new Vector2(0, 1), 800f, Vector4.Zero),
    ]);

    [Fact]
    public void WhatIsWrittenReadsBackTheSame_AndWritesTheSameBytesAgain()
    {
        var bytes = SpriteAtlasFormat.Write(Sample);
        var read = SpriteAtlasFormat.Read(bytes);

        Assert.Equal((Sample.Texture, Sample.Width, Sample.Height), (read.Texture, read.Width, read.Height));
        // Compares the sprites one by one in order, so the order in the file counts too.
        Assert.Equal(Sample.Sprites, read.Sprites);
        Assert.Equal(bytes, SpriteAtlasFormat.Write(read));
    }

    /// <summary>
    /// Each entry holds a label, an edit and a piece of the message expected. The sprite "button"
    /// is 100 wide, so moving it to x = 200 makes it end at 300, past the width of 256.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "another format", j => j["format"] = 2, "format is not 1" },
        { "an unknown member", j => j["extra"] = 1, "unknown or repeated member \"extra\"" },
        { "a missing member", j => j.Remove("texture"), "has no \"texture\"" },
        { "a texture name leaving the bundle", j => j["texture"] = "../x.png", "texture name \"../x.png\" is refused" },
        { "no sprites", j => j["sprites"] = new JsonArray(), "has no sprites" },
        { "a sprite outside the texture", j => Sprite(j)["x"] = 200, "does not lie inside the 256x128 texture" },
        { "a negative position", j => Sprite(j)["y"] = -1, "does not lie inside" },
        { "a repeated name", j => Sprite(j, 1)["name"] = "button", "\"button\" is given twice" },
        { "a fractional width", j => Sprite(j)["width"] = 1.5, "\"width\" is not a whole number" },
        { "a short pivot", j => Sprite(j)["pivot"] = new JsonArray(0.5), "\"pivot\" does not have 2 numbers" },
        { "zero pixels per unit", j => Sprite(j)["pixelsPerUnit"] = 0, "pixels per unit that are not positive" },
        { "a negative border", j => Sprite(j)["border"] = new JsonArray(-1, 0, 0, 0), "borders that are negative" },
        { "a string for a number", j => j["width"] = "256", "\"width\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ADescriptorThatBreaksTheFormatIsRefusedWithTheReason(string why, Action<JsonObject> breakIt, string reason)
    {
        // Writes and parses the sample again for each case, so edits do not add up.
        var json = JsonNode.Parse(SpriteAtlasFormat.Write(Sample))!.AsObject();
        breakIt(json);

        var error = Assert.Throws<ContentFormatException>(() => SpriteAtlasFormat.Read(Encoding.UTF8.GetBytes(json.ToJsonString())));

        // Uses Assert.True so that a failure shows both the label and the message that came
        // instead.
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), why + ": " + error.Message);
    }

    /// <summary>
    /// No bytes at all, an array where an object is needed, and an object that is cut off.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":1,")]
    public void TextThatIsNoDescriptorIsRefused(string text) =>
        Assert.Throws<ContentFormatException>(() => SpriteAtlasFormat.Read(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Returns the live node, so edits reach the descriptor; without an index it is the sprite
    /// "button".
    /// </summary>
    private static JsonObject Sprite(JsonObject json, int index = 0) => json["sprites"]![index]!.AsObject();
}
