/*
 * Turns a folder of PNGs, or pictures already decoded, into one PNG texture and a descriptor that
 * says where each sprite lies. PackFolder reads the folder through ReadFolder, which checks the
 * file names, decodes each picture and merges its sidecar settings, then hands the list to Pack.
 * Pack sorts the pictures, tries Shelves at each power-of-two width, keeps the best layout, copies
 * the pixels in with Blit and encodes the result. Bad input surfaces as ContentFormatException,
 * its message prefixed with the caller's "where" text. The decoded bitmaps are disposable, so
 * ownership passes along with the list.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SkiaSharp;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// Packs a folder of PNGs into one sprite atlas: shelves of pictures, tallest first, each framed by
/// <see cref="Padding"/> pixels that repeat its edge so that filtered drawing never reaches a
/// neighbour. The texture takes the power-of-two size of least area. The same pictures always give
/// the same bytes.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Pixels of repeated edge around every picture.</summary>
    public const int Padding = 2;

    /// <summary>
    /// Compared ordinally, so case matters. The stem ties a sidecar to its picture:
    /// "coin.sprite.json" belongs to "coin.png".
    /// </summary>
    public const string SidecarExtension = ".sprite.json";

    private static readonly JsonDocumentOptions SidecarOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads and packs the PNGs of <paramref name="folder"/> (each with an optional ".sprite.json"
    /// beside it: "border" [left, bottom, right, top], "pivot" [x, y], "pixelsPerUnit").
    /// <paramref name="where"/> starts every error message.
    /// </summary>
    public static PackedAtlas PackFolder(string atlasName, string folder, string where)
    {
        // Read outside the try because ReadFolder disposes its own bitmaps when it fails; from
        // here on this method owns them.
        var pictures = ReadFolder(folder, where);
        try
        {
            return Pack(atlasName, pictures, where);
        }
        finally
        {
            foreach (var picture in pictures)
            {
                picture.Pixels.Dispose();
            }
        }
    }

    /// <summary>
    /// Reads the bitmaps but does not dispose them; they stay the caller's. Their pixels must be
    /// 32-bit RGBA, since Blit copies them raw.
    /// </summary>
    public static PackedAtlas Pack(string atlasName, IReadOnlyList<AtlasPicture> pictures, string where)
    {
        if (pictures.Count == 0)
        {
            throw new ContentFormatException($"{where}: the atlas has no pictures.");
        }

        var max = SpriteAtlasFormat.MaxTextureSide;
        // Shelves relies on falling height. Width and then ordinal name settle ties, so the layout
        // does not depend on the order in which the caller lists the pictures.
        var order = pictures
            .OrderByDescending(p => p.Pixels.Height)
            .ThenByDescending(p => p.Pixels.Width)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
        // Measured with padding: a picture as wide as the limit is refused, because its cell is 4
        // pixels wider. Past this check, the widths tried below can hold the widest cell.
        if (order.FirstOrDefault(p => Cell(p.Pixels.Width) > max || Cell(p.Pixels.Height) > max) is { } huge)
        {
            throw new ContentFormatException($"{where}: the picture \"{huge.Name}\" ({huge.Pixels.Width}x{huge.Pixels.Height}) does not fit a {max}x{max} atlas with its padding.");
        }

        (int Width, int Height, List<(int X, int Y)> Places)? best = null;
        // Starts at the narrowest power of two that holds the widest cell: a widest picture of 100
        // pixels makes a cell of 104, so the search begins at 128.
        for (var width = NextPowerOfTwo(order.Max(p => Cell(p.Pixels.Width))); width <= max; width *= 2)
        {
            var places = Shelves(order, width, out var used);
            var height = NextPowerOfTwo(used);
            if (height > max)
            {
                // Too tall at this width does not end the search, as a wider texture needs fewer
                // rows.
                continue;
            }

            // Least area; of equal areas the squarer texture.
            if (best is not { } b || (long)width * height < (long)b.Width * b.Height || ((long)width * height == (long)b.Width * b.Height && Math.Abs(width - height) < Math.Abs(b.Width - b.Height)))
            {
                // On a full tie the earlier, narrower layout stays: 128x256 is kept over 256x128.
                // The areas are compared as long so that large sides cannot overflow an int.
                best = (width, height, places);
            }
        }

        var (atlasWidth, atlasHeight, chosen) = best ?? throw new ContentFormatException($"{where}: the pictures do not fit one {max}x{max} atlas.");
        using var atlas = new SKBitmap(new SKImageInfo(atlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Gaps between cells are encoded too, so they need a fixed value for the output to be
        // repeatable.
        atlas.Erase(SKColors.Transparent);
        var regions = new List<SpriteAtlasRegion>(order.Count);
        for (var i = 0; i < order.Count; i++)
        {
            var picture = order[i];
            // Shelves adds one place per picture in list order, so index i means the same picture
            // in both lists.
            var (x, y) = chosen[i];
            // Places mark the corner of the padded cell. The picture itself, and the region
            // recorded for it, start Padding pixels further in.
            Blit(picture.Pixels, atlas, x + Padding, y + Padding);
            regions.Add(new SpriteAtlasRegion(picture.Name, x + Padding, y + Padding, picture.Pixels.Width, picture.Pixels.Height, picture.Pivot, picture.PixelsPerUnit, picture.Border));
        }

        // Sorted only now, since the loop above pairs pictures with places by index. This changes
        // the descriptor's order, not the texture.
        regions.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var data = new SpriteAtlasData(SpriteAtlasFormat.TextureName(atlasName), atlasWidth, atlasHeight, regions);
        byte[] descriptor;
        try
        {
            // The writer's own checks know nothing of the source folder, so their errors are
            // rethrown with its prefix.
            descriptor = SpriteAtlasFormat.Write(data);
        }
        catch (ContentFormatException e)
        {
            throw new ContentFormatException($"{where}: {e.Message}", e);
        }

        using var png = atlas.Encode(SKEncodedImageFormat.Png, 100);
        return new PackedAtlas(data, descriptor, png.ToArray());
    }

    /// <summary>The pictures of a folder in name order; anything that is neither a PNG nor a PNG's sidecar is refused.</summary>
    public static List<AtlasPicture> ReadFolder(string folder, string where)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentFormatException($"{where}: the atlas folder does not exist.");
        }

        // Lists only files directly in the folder and skips dot files. The ordinal sort removes
        // the file system's own order, so the first error reported is also stable.
        var files = Directory.EnumerateFiles(folder)
            .Select(Path.GetFileName)
            .Where(n => !n!.StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var pngs = files.Where(n => n!.EndsWith(SpriteAtlasFormat.TextureExtension, StringComparison.Ordinal)).ToList();
        foreach (var other in files.Except(pngs))
        {
            // Swaps the extension to find the picture: "coin.sprite.json" needs "coin.png" in the
            // list, so a sidecar left behind after its picture is deleted stops the build.
            var sidecarOf = other!.EndsWith(SidecarExtension, StringComparison.Ordinal) ? other[..^SidecarExtension.Length] + SpriteAtlasFormat.TextureExtension : null;
            if (sidecarOf is null || !pngs.Contains(sidecarOf))
            {
                throw new ContentFormatException($"{where}: \"{other}\" is neither a .png picture nor the {SidecarExtension} of one.");
            }
        }

        var pictures = new List<AtlasPicture>();
        try
        {
            foreach (var file in pngs)
            {
                var path = Path.Combine(folder, file!);
                // Checked before decoding, which would follow the link and read its target.
                if (new FileInfo(path).LinkTarget is not null)
                {
                    throw new ContentFormatException($"{where}: \"{file}\" is a symbolic link.");
                }

                var name = file![..^SpriteAtlasFormat.TextureExtension.Length];
                var pixels = Decode(path, $"{where}: \"{file}\"");
                var (pivot, ppu, border) = ReadSidecar(Path.Combine(folder, name + SidecarExtension), $"{where}: \"{name + SidecarExtension}\"");
                pictures.Add(new AtlasPicture(name, pixels, pivot, ppu, border));
            }
        }
        catch
        {
            // The caller never receives the list when this fails, so the bitmaps decoded so far
            // must be released here.
            foreach (var picture in pictures)
            {
                picture.Pixels.Dispose();
            }

            throw;
        }

        if (pictures.Count == 0)
        {
            throw new ContentFormatException($"{where}: the atlas folder holds no .png pictures.");
        }

        return pictures;
    }

    private static int Cell(int side) => side + (2 * Padding);

    /// <summary>
    /// Smallest power of two not below the value: 64 stays 64, 65 gives 128, and 0 or 1 gives 1.
    /// </summary>
    private static int NextPowerOfTwo(int value)
    {
        var p = 1;
        while (p < value)
        {
            p *= 2;
        }

        return p;
    }

    /// <summary>Left to right in rows; a row is as tall as its first (tallest) cell.</summary>
    private static List<(int X, int Y)> Shelves(List<AtlasPicture> order, int width, out int usedHeight)
    {
        var places = new List<(int, int)>(order.Count);
        int x = 0, y = 0, shelf = 0;
        foreach (var picture in order)
        {
            var w = Cell(picture.Pixels.Width);
            var h = Cell(picture.Pixels.Height);
            // A cell that ends exactly at the edge still fits: at width 128 two 64-pixel cells
            // share a row and a third wraps. The width must be at least that of the widest cell,
            // or a cell alone in its row would stick out.
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }

            places.Add((x, y));
            x += w;
            shelf = Math.Max(shelf, h);
        }

        // The last row is still open and not yet counted in y, so its height is added here.
        usedHeight = y + shelf;
        return places;
    }

    /// <summary>Copies the picture to (left, top) and repeats its outer rows and columns over the padding.</summary>
    private static void Blit(SKBitmap source, SKBitmap target, int left, int top)
    {
        int w = source.Width, h = source.Height;
        // Treats each 4-byte pixel as one uint, so whole pixels are copied without blending or
        // conversion.
        var from = MemoryMarshal.Cast<byte, uint>(source.GetPixelSpan());
        var to = MemoryMarshal.Cast<byte, uint>(target.GetPixelSpan());
        // Row lengths in pixels, taken from RowBytes because a bitmap's rows may be longer than
        // its width.
        int fromStride = source.RowBytes / 4, toStride = target.RowBytes / 4;
        for (var y = -Padding; y < h + Padding; y++)
        {
            // Clamping repeats the outer rows: with h = 10, rows -2 and -1 read row 0, and rows 10
            // and 11 read row 9. The side fills below then give each corner the colour of the
            // picture's corner pixel.
            var row = from.Slice(Math.Clamp(y, 0, h - 1) * fromStride, w);
            var line = to.Slice(((top + y) * toStride) + left - Padding, w + (2 * Padding));
            line[..Padding].Fill(row[0]);
            row.CopyTo(line[Padding..]);
            line[(Padding + w)..].Fill(row[w - 1]);
        }
    }

    /// <summary>
    /// Returns a bitmap the caller must dispose. The format is judged by content, so another image
    /// type renamed to .png is refused.
    /// </summary>
    private static SKBitmap Decode(string path, string where)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new ContentFormatException($"{where} cannot be read: {e.Message}", e);
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            throw new ContentFormatException($"{where} is not a readable PNG picture.");
        }

        // Asks the codec to convert whatever the PNG stores into the atlas's own pixel layout,
        // which the raw copy in Blit depends on.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // Anything short of full success is refused, including a truncated file that decoded in
        // part.
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new ContentFormatException($"{where} is not a readable PNG picture ({result}).");
        }

        return bitmap;
    }

    /// <summary>
    /// A missing sidecar, or a member left out, keeps the defaults: centred pivot, 100 pixels per
    /// unit, no border. If a member is repeated, the last one wins.
    /// </summary>
    private static (Vector2 Pivot, float PixelsPerUnit, Vector4 Border) ReadSidecar(string path, string where)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        if (!File.Exists(path))
        {
            return (pivot, ppu, border);
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), SidecarOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentFormatException($"{where} is not a JSON object.");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "pivot":
                        var p = Numbers(member.Value, 2, where, member.Name);
                        pivot = new Vector2(p[0], p[1]);
                        break;
                    case "border":
                        var b = Numbers(member.Value, 4, where, member.Name);
                        border = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    case "pixelsPerUnit":
                        ppu = Numbers(member.Value, 0, where, member.Name)[0];
                        break;
                    default:
                        // Refusing unknown names makes a misspelt setting an error instead of a
                        // silent default.
                        throw new ContentFormatException($"{where} has the unknown member \"{member.Name}\" (known: border, pivot, pixelsPerUnit).");
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"{where} is not valid JSON: {e.Message}", e);
        }

        return (pivot, ppu, border);
    }

    /// <summary>An array of <paramref name="count"/> numbers, or one number when <paramref name="count"/> is 0.</summary>
    private static float[] Numbers(JsonElement value, int count, string where, string name)
    {
        // A single number is wrapped in an array so both forms share the check below. A wrong
        // length or a non-array gives null: "pivot": [0.5] fails because 2 numbers are wanted.
        var items = count == 0 ? [value] : value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == count ? value.EnumerateArray().ToArray() : null;
        // The kind is tested first because GetSingle throws on anything but a number. The finite
        // test catches values too large for a float, such as 1e39, which reads as infinity.
        if (items is null || items.Any(i => i.ValueKind != JsonValueKind.Number || !float.IsFinite(i.GetSingle())))
        {
            throw new ContentFormatException($"{where}: \"{name}\" must be {(count == 0 ? "a number" : $"an array of {count} numbers")}.");
        }

        return items.Select(i => i.GetSingle()).ToArray();
    }
}
