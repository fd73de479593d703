using System;
using System.Text.Json;

namespace Vessa.Content.Format;

/// <summary>Reads and writes catalog JSON; both directions check every rule of <see cref="CatalogRules"/>.</summary>
public static class CatalogCodec
{
    /// <summary>Larger catalog files are refused before they are parsed.</summary>
    public const int MaxCatalogBytes = 16 * 1024 * 1024;

    /// <summary>The catalog's file bytes: UTF-8 JSON, indented by two spaces, "\n" line ends, no final line end.</summary>
    public static byte[] Write(ContentCatalogData catalog)
    {
        CatalogRules.Check(catalog);
        return JsonSerializer.SerializeToUtf8Bytes(catalog, CatalogJsonContext.Default.ContentCatalogData);
    }

    /// <summary>Parses and checks a catalog file; throws <see cref="ContentFormatException"/> on anything wrong.</summary>
    public static ContentCatalogData Read(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.Length > MaxCatalogBytes)
        {
            throw new ContentFormatException($"The catalog has {utf8Json.Length} bytes, more than the {MaxCatalogBytes} allowed.");
        }

        var index = CatalogReader.Read(utf8Json);
        CatalogRules.Check(index);
        return new ContentCatalogData(index);
    }

    /// <summary>
    /// Like <see cref="Read(ReadOnlySpan{byte})"/>, reading the catalog while its bytes arrive; it fails
    /// as soon as they are not the catalog format, or when their transfer is abandoned.
    /// </summary>
    public static ContentCatalogData Read(ArrivingBytes utf8Json)
    {
        ArgumentNullException.ThrowIfNull(utf8Json);
        var index = CatalogReader.Read(utf8Json);
        CatalogRules.Check(index);
        return new ContentCatalogData(index);
    }

    /// <summary>Like <see cref="Read(ReadOnlySpan{byte})"/>, with the reason in <paramref name="error"/> in place of an exception.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8Json, out ContentCatalogData? catalog, out string error)
    {
        try
        {
            catalog = Read(utf8Json);
            error = "";
            return true;
        }
        catch (ContentFormatException e)
        {
            catalog = null;
            error = e.Message;
            return false;
        }
    }
}
