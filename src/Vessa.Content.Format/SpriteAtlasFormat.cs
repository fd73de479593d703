/*
 * Converts a sprite atlas descriptor between SpriteAtlasData and JSON bytes, refusing bad data in
 * either direction with a ContentFormatException. Write runs Check before it produces a byte; Read
 * limits the size, parses, tests each object's member set, fetches typed values through Get, Int,
 * Float and Floats, and runs the same Check on the result. The two therefore share one set of
 * value rules, while JSON shape and types are tested only on reading. No state is kept between
 * calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;

namespace Vessa.Content.Format;

/// <summary>
/// A sprite atlas in content is two assets of one bundle: the descriptor, named after the atlas, and
/// its packed PNG texture, named after the atlas with ".png". The descriptor is UTF-8 JSON written by
/// <see cref="Write"/> (fixed member order, so equal atlases give equal bytes) and read strictly by
/// <see cref="Read"/>.
/// </summary>
public static class SpriteAtlasFormat
{
    /// <summary>
    /// Read accepts this value only. Members also refuses names it does not expect, so a member
    /// added in Write must be added to Read's lists too.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The largest texture side, in pixels, an atlas may have.</summary>
    public const int MaxTextureSide = 8192;

    public const string TextureExtension = ".png";

    /// <summary>The largest descriptor read, in bytes.</summary>
    public const int MaxDescriptorBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The line end is set explicitly because an indenting writer otherwise uses the platform's
    /// own, and the bytes would differ between systems.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    /// <summary>The name of the texture asset of the atlas <paramref name="atlasName"/>.</summary>
    public static string TextureName(string atlasName) => atlasName + TextureExtension;

    public static byte[] Write(SpriteAtlasData atlas)
    {
        // Must come first: the JSON writer throws its own ArgumentException on NaN or infinity,
        // which Check turns into a ContentFormatException naming the sprite.
        Check(atlas);
        using var stream = new MemoryStream();
        // Disposing the writer at the end of this block flushes its buffer into the stream;
        // ToArray called any earlier would miss bytes.
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteString("texture", atlas.Texture);
            writer.WriteNumber("width", atlas.Width);
            writer.WriteNumber("height", atlas.Height);
            writer.WriteStartArray("sprites");
            // Sprites keep the order of the list. Nothing here or in Check sorts them, so the
            // caller's order decides the bytes.
            foreach (var s in atlas.Sprites)
            {
                writer.WriteStartObject();
                writer.WriteString("name", s.Name);
                writer.WriteNumber("x", s.X);
                writer.WriteNumber("y", s.Y);
                writer.WriteNumber("width", s.Width);
                writer.WriteNumber("height", s.Height);
                WriteFloats(writer, "pivot", s.Pivot.X, s.Pivot.Y);
                writer.WriteNumber("pixelsPerUnit", s.PixelsPerUnit);
                WriteFloats(writer, "border", s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>The descriptor in <paramref name="bytes"/>; <see cref="ContentFormatException"/> names what is wrong.</summary>
    public static SpriteAtlasData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxDescriptorBytes)
        {
            throw Fail($"it is larger than {MaxDescriptorBytes} bytes");
        }

        // Only JsonException is translated below; a ContentFormatException thrown by the helpers
        // passes through with its own message.
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            // Runs before any Get on the object, since GetProperty throws KeyNotFoundException for
            // a missing member.
            Members(root, "the descriptor", "format", "texture", "width", "height", "sprites");
            if (Int(root, "format") != FormatVersion)
            {
                throw Fail($"its format is not {FormatVersion}");
            }

            var sprites = new List<SpriteAtlasRegion>();
            var list = Get(root, "sprites", JsonValueKind.Array);
            foreach (var item in list.EnumerateArray())
            {
                // One sprite is added per item, so the count is the zero-based index of the
                // current item: the third is reported as "sprite 2".
                var where = $"sprite {sprites.Count}";
                Members(item, where, "name", "x", "y", "width", "height", "pivot", "pixelsPerUnit", "border");
                var pivot = Floats(item, "pivot", 2);
                var border = Floats(item, "border", 4);
                sprites.Add(new SpriteAtlasRegion(
                    Get(item, "name", JsonValueKind.String).GetString()!,
                    Int(item, "x"),
                    Int(item, "y"),
                    Int(item, "width"),
                    Int(item, "height"),
                    new Vector2(pivot[0], pivot[1]),
                    Float(item, "pixelsPerUnit"),
                    new Vector4(border[0], border[1], border[2], border[3])));
            }

            // GetString makes new strings, so the atlas stays usable after the document is
            // disposed.
            var atlas = new SpriteAtlasData(Get(root, "texture", JsonValueKind.String).GetString()!, Int(root, "width"), Int(root, "height"), sprites);
            Check(atlas);
            return atlas;
        }
        catch (JsonException e)
        {
            throw Fail("it is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>Refuses what neither the tool writes nor the runtime can draw: rectangles outside the texture, repeated names, bad numbers.</summary>
    private static void Check(SpriteAtlasData atlas)
    {
        if (CatalogRules.WhyNotAssetName(atlas.Texture) is { } badTexture)
        {
            throw Fail($"the texture name \"{atlas.Texture}\" is refused: {badTexture}");
        }

        if (atlas.Width is < 1 or > MaxTextureSide || atlas.Height is < 1 or > MaxTextureSide)
        {
            throw Fail($"the texture size {atlas.Width}x{atlas.Height} is not within 1 to {MaxTextureSide} pixels a side");
        }

        if (atlas.Sprites.Count == 0)
        {
            throw Fail("it has no sprites");
        }

        // Names are compared ordinally, so "Hero" and "hero" count as two sprites.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in atlas.Sprites)
        {
            if (s.Name.Length == 0 || s.Name.Length > 200 || s.Name.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
            {
                throw Fail($"the sprite name \"{s.Name}\" is empty, too long or has control characters");
            }

            if (!names.Add(s.Name))
            {
                throw Fail($"the sprite \"{s.Name}\" is given twice");
            }

            // The size is subtracted from the texture side because X + Width could overflow for
            // huge values. In a texture 100 wide, a sprite 30 wide may start at 70 but not at 71;
            // one wider than the texture gives a negative limit, which no X of 0 or more meets.
            if (s.Width < 1 || s.Height < 1 || s.X < 0 || s.Y < 0 || s.X > atlas.Width - s.Width || s.Y > atlas.Height - s.Height)
            {
                throw Fail($"the sprite \"{s.Name}\" at {s.X},{s.Y} of {s.Width}x{s.Height} does not lie inside the {atlas.Width}x{atlas.Height} texture");
            }

            // Only finiteness is required; a pivot outside 0 to 1 passes.
            if (!float.IsFinite(s.Pivot.X) || !float.IsFinite(s.Pivot.Y))
            {
                throw Fail($"the sprite \"{s.Name}\" has a pivot that is not a number");
            }

            if (!(float.IsFinite(s.PixelsPerUnit) && s.PixelsPerUnit > 0))
            {
                throw Fail($"the sprite \"{s.Name}\" has pixels per unit that are not positive");
            }

            var b = s.Border;
            // The comparisons are written positively and negated because any comparison with NaN
            // is false, so NaN is refused. The finite sum rules out infinity. X and Z share the
            // width, Y and W the height: on a sprite 32 wide, 20 and 12 fit exactly, 20 and 13 do
            // not.
            if (!(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && float.IsFinite(b.X + b.Y + b.Z + b.W)) || b.X + b.Z > s.Width || b.Y + b.W > s.Height)
            {
                throw Fail($"the sprite \"{s.Name}\" has borders that are negative or wider than the sprite");
            }
        }
    }

    private static void WriteFloats(Utf8JsonWriter writer, string name, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray(name);
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Requires exactly the expected members, in any order. Repeats are refused because GetProperty
    /// would silently return the last one.
    /// </summary>
    private static void Members(JsonElement element, string where, params ReadOnlySpan<string> expected)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"{where} is not an object");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            if (expected.IndexOf(member.Name) < 0 || !seen.Add(member.Name))
            {
                throw Fail($"{where} has the unknown or repeated member \"{member.Name}\"");
            }
        }

        foreach (var name in expected)
        {
            if (!seen.Contains(name))
            {
                throw Fail($"{where} has no \"{name}\"");
            }
        }
    }

    /// <summary>
    /// Expects Members to have confirmed the name. JSON null has a kind of its own and is refused,
    /// so a string obtained through here is not null.
    /// </summary>
    private static JsonElement Get(JsonElement element, string name, JsonValueKind kind)
    {
        var value = element.GetProperty(name);
        return value.ValueKind == kind ? value : throw Fail($"\"{name}\" is not a {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Fractions such as 1.5 and values beyond 32 bits such as 3000000000 are refused, not rounded
    /// or cut.
    /// </summary>
    private static int Int(JsonElement element, string name) =>
        Get(element, name, JsonValueKind.Number).TryGetInt32(out var v) ? v : throw Fail($"\"{name}\" is not a whole number");

    /// <summary>
    /// The finite test is needed because a number too large for a float, such as 1e39, can parse
    /// successfully as infinity.
    /// </summary>
    private static float Float(JsonElement element, string name) =>
        Get(element, name, JsonValueKind.Number).TryGetSingle(out var v) && float.IsFinite(v) ? v : throw Fail($"\"{name}\" is not a number");

    private static float[] Floats(JsonElement element, string name, int count)
    {
        var array = Get(element, name, JsonValueKind.Array);
        // The exact length is settled first, so the fill below cannot run past the array and Read
        // can index the result directly.
        if (array.GetArrayLength() != count)
        {
            throw Fail($"\"{name}\" does not have {count} numbers");
        }

        var values = new float[count];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            values[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw Fail($"\"{name}\" holds something that is not a number");
        }

        return values;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in conditional
    /// expressions. The text must be a clause without a full stop, as one is added here.
    /// </summary>
    private static ContentFormatException Fail(string what, Exception? inner = null) =>
        inner is null ? new($"The sprite atlas descriptor is refused: {what}.") : new($"The sprite atlas descriptor is refused: {what}.", inner);
}
