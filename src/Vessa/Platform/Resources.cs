using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Vessa.Logging;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Text;
using Text = Vessa.UI.Text;

namespace Vessa.Platform;

/// <summary>
/// Packaged resources by path without extension: "APP/launch/launch_background" finds the PNG
/// "APP/launch/launch_background.png", a font asset its ".font.json" descriptor and a material its
/// ".mat.json". A missing or unreadable resource gives none. Loaded once, then shared.
/// </summary>
public sealed class Resources
{
    private const string FontExtension = ".font.json";
    private const long FontCacheBytes = 64L * 1024 * 1024;

    private readonly string root;
    private readonly HostLog log;
    private readonly Dictionary<(Type, string), object?> cache = new();
    private FontAsset? fallbackFont;
    private bool fontCacheRaised;

    public Resources(string root, HostLog log)
    {
        this.root = Path.GetFullPath(root);
        this.log = log;
    }

    public string Root => root;

    /// <summary>
    /// A sprite over the whole PNG. A ".sprite.json" beside it may give nine-slice borders in pixels
    /// (left, bottom, right, top), pixels per unit and a pivot.
    /// </summary>
    public Sprite? LoadSprite(string path) => Load(path, typeof(Sprite), static (self, file) => self.ReadSprite(file), ".png") as Sprite;

    // Cached textures are handed to every caller, so none of them may free the pixels.
    public Texture? LoadTexture(string path) => Load(path, typeof(Texture), static (self, file) => Texture.FromFile(file, shared: true), ".png") as Texture;

    public Material? LoadMaterial(string path) => Load(path, typeof(Material), static (self, file) => self.ReadMaterial(file), ".mat.json") as Material;

    public FontAsset? LoadFont(string path) => Load(path, typeof(FontAsset), static (self, file) => self.ReadFont(file), FontExtension) as FontAsset;

    /// <summary>A text resource: a ".json" file, or else a ".txt" one, read as UTF-8.</summary>
    public string? LoadText(string path) => Load(path, typeof(string), static (_, file) => File.ReadAllText(file), ".json", ".txt") as string;

    /// <summary>The font asset that texts without a font of their own draw with; none means the built-in fallback.</summary>
    public string? DefaultFontPath { get; set; }

    /// <summary>The font at <see cref="DefaultFontPath"/>, or the built-in fallback when that gives none.</summary>
    public FontAsset DefaultFont
    {
        get
        {
            if (DefaultFontPath is { Length: > 0 } path && LoadFont(path) is { } font)
            {
                return font;
            }
            return fallbackFont ??= Text.FallbackFont.CreateAsset(Text.FallbackFont.Name);
        }
    }

    private object? Load(string path, Type kind, Func<Resources, string, object?> read, params ReadOnlySpan<string> extensions)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var key = (kind, path);
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        object? loaded = null;
        string? file = null;
        foreach (var extension in extensions)
        {
            file ??= Resolve(path, extension);
        }
        if (file != null)
        {
            try
            {
                loaded = read(this, file);
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning($"Resource {path} cannot be read: {ex.Message}");
            }
        }
        cache[key] = loaded;
        return loaded;
    }

    private Sprite? ReadSprite(string file)
    {
        var texture = Texture.FromFile(file, shared: true);
        if (texture == null)
        {
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(file);
        var settingsFile = Path.ChangeExtension(file, ".sprite.json");
        if (!File.Exists(settingsFile))
        {
            return Sprite.Create(texture, name: name);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
            var rootElement = doc.RootElement;
            var border = Floats(rootElement, "border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
            var pivot = Floats(rootElement, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : (Vector2?)null;
            var ppu = rootElement.TryGetProperty("pixelsPerUnit", out var ppuElement) && ppuElement.TryGetSingle(out var v) ? v : 100f;
            return Sprite.Create(texture, pivot: pivot, pixelsPerUnit: ppu, border: border, name: name);
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            log.Warning($"Sprite settings {settingsFile} cannot be read, the picture is used without them: {ex.Message}");
            return Sprite.Create(texture, name: name);
        }
    }

    private static float[]? Floats(JsonElement element, string name, int count)
    {
        if (!element.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
        {
            return null;
        }
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = array[i].GetSingle();
        }
        return values;
    }

    private string? Resolve(string path, string extension)
    {
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + extension));
        // Resource paths come from code and content; none may leave the resources folder.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    private Material? ReadMaterial(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var r = doc.RootElement;
        var shader = r.TryGetProperty("shader", out var s) ? s.GetString() ?? Material.DefaultShader : Material.DefaultShader;
        return new Material(Path.GetFileName(file)[..^".mat.json".Length], shader);
    }

    private FontAsset? ReadFont(string file)
    {
        RaiseFontCacheLimit();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var r = doc.RootElement;
        var dir = Path.GetDirectoryName(file)!;
        var name = Path.GetFileName(file)[..^FontExtension.Length];
        var regularName = r.TryGetProperty("regular", out var reg) && reg.ValueKind == JsonValueKind.String ? reg.GetString() : null;
        var regular = regularName is { Length: > 0 } ? OpenFace(dir, regularName) : null;
        if (regular == null)
        {
            // The texts stay readable in the fallback; the asset is cached, so this is said once.
            log.Error($"Font asset {name}: the font file \"{regularName}\" is missing or unreadable; its texts draw in the built-in fallback font.");
            return Text.FallbackFont.CreateAsset(name);
        }
        SKTypeface? bold = null;
        if (r.TryGetProperty("bold", out var b) && b.ValueKind == JsonValueKind.String && b.GetString() is { Length: > 0 } boldName)
        {
            bold = OpenFace(dir, boldName);
            if (bold == null)
            {
                log.Warning($"Font asset {name}: the bold font file \"{boldName}\" is missing or unreadable; bold is drawn by emboldening the regular face.");
            }
        }
        return new FontAsset(name, regular, bold) { SharedFaces = true };
    }

    private SKTypeface? OpenFace(string dir, string fileName)
    {
        var full = Path.GetFullPath(Path.Combine(dir, fileName));
        // A descriptor names files beside it; none may leave the resources folder.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return FontFaces.Open(full);
    }

    private void RaiseFontCacheLimit()
    {
        // CJK text touches thousands of glyphs; Skia's small default cache would thrash.
        if (!fontCacheRaised)
        {
            fontCacheRaised = true;
            if (SKGraphics.GetFontCacheLimit() < FontCacheBytes)
            {
                SKGraphics.SetFontCacheLimit(FontCacheBytes);
            }
        }
    }
}
