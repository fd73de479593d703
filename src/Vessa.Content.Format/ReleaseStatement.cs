using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vessa.Content.Format;

/// <summary>
/// The signed release statement beside a catalog: which catalog (its SHA-256), which content
/// version, a release sequence that only grows and the time after which nobody may accept it.
/// The file is two lines: the statement as compact JSON, then the base64 DER ECDSA P-256 signature
/// over the SHA-256 of that first line's exact bytes. Readers parse only bytes whose signature they
/// have checked, and older clients, which read only the catalog's own signature file, never see it.
/// </summary>
public sealed record ReleaseStatement(string CatalogSha256, string ContentVersion, long Sequence, DateTimeOffset Expires)
{
    /// <summary>The statement is a few hundred bytes; anything longer is refused unread.</summary>
    public const int MaxFileLength = 4096;

    /// <summary>The kind written into every statement, so no other signed text of ours can pass for one.</summary>
    public const string Kind = "vessa-release-statement";

    /// <summary>How long a statement stays acceptable when its builder gives no expiry.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(90);

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The statement file, signed with <paramref name="signingKey"/> (unsigned, one line, when it is null).</summary>
    public byte[] Write(ECDsa? signingKey)
    {
        if (!ContentNames.IsSha256Hex(CatalogSha256))
        {
            throw new ContentFormatException("A release statement names its catalog by 64 lower-case hex digits.");
        }

        if (Sequence < 1)
        {
            throw new ContentFormatException($"The release sequence must be 1 or more, not {Sequence}.");
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("kind", Kind);
            json.WriteString("catalog", CatalogSha256);
            json.WriteString("content", ContentVersion);
            json.WriteNumber("sequence", Sequence);
            json.WriteString("expires", Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        var line = buffer.WrittenSpan;
        if (signingKey is null)
        {
            return line.ToArray();
        }

        ContentSigningKeys.RequireP256(signingKey);
        var signature = signingKey.SignHash(SHA256.HashData(line), DSASignatureFormat.Rfc3279DerSequence);
        return [.. line, (byte)'\n', .. Encoding.ASCII.GetBytes(Convert.ToBase64String(signature))];
    }

    /// <summary>
    /// The statement a file holds. With <paramref name="publicKey"/>, its signature must verify first;
    /// without one it is read unchecked (for tools showing what a folder holds). Throws
    /// <see cref="ContentFormatException"/> saying why the file is not a statement to trust.
    /// </summary>
    public static ReleaseStatement Read(ReadOnlySpan<byte> file, ECDsa? publicKey) => Read(file, publicKey, out _);

    /// <inheritdoc cref="Read(ReadOnlySpan{byte}, ECDsa?)"/>
    /// <param name="signed">Whether the file carries a signature line (checked only when a key is given).</param>
    public static ReleaseStatement Read(ReadOnlySpan<byte> file, ECDsa? publicKey, out bool signed)
    {
        if (file.Length is 0 or > MaxFileLength)
        {
            throw new ContentFormatException($"The release statement has {file.Length} bytes; it must have 1 to {MaxFileLength}.");
        }

        if (file[^1] == (byte)'\n')
        {
            file = file[..^1];
        }

        var newline = file.IndexOf((byte)'\n');
        var line = newline < 0 ? file : file[..newline];
        var signature = newline < 0 ? [] : file[(newline + 1)..];
        signed = signature.Length > 0;
        if (publicKey is not null)
        {
            if (!signed)
            {
                throw new ContentFormatException("The release statement is not signed.");
            }

            if (!SignatureHolds(publicKey, line, signature))
            {
                throw new ContentFormatException("The release statement's signature does not verify against the public key.");
            }
        }

        return Parse(line);
    }

    /// <summary>Null when this statement may replace the one of sequence <paramref name="accepted"/> at <paramref name="now"/>; otherwise why not.</summary>
    public string? WhyNotAcceptable(string catalogSha256, long accepted, string currentSha256, DateTimeOffset now)
    {
        if (!string.Equals(CatalogSha256, catalogSha256, StringComparison.Ordinal))
        {
            return $"its release statement names the catalog {CatalogSha256[..16]}…, not this one ({Prefix(catalogSha256)}…)";
        }

        if (now >= Expires)
        {
            return $"its release statement expired at {Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture)}";
        }

        if (Sequence < accepted)
        {
            return $"its release sequence {Sequence} is lower than the accepted {accepted} (an older release offered again)";
        }

        if (Sequence == accepted && !string.Equals(catalogSha256, currentSha256, StringComparison.Ordinal))
        {
            return $"its release sequence {Sequence} is the accepted one, but for another catalog";
        }

        return null;
    }

    public override string ToString() =>
        $"release {Sequence}, content {ContentVersion}, expires {Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture)}";

    private static string Prefix(string hash) => hash.Length > 16 ? hash[..16] : hash;

    private static bool SignatureHolds(ECDsa publicKey, ReadOnlySpan<byte> line, ReadOnlySpan<byte> signatureLine)
    {
        var text = Encoding.ASCII.GetString(signatureLine);
        var der = new byte[signatureLine.Length];
        if (!Convert.TryFromBase64Chars(text, der, out var written) || !string.Equals(Convert.ToBase64String(der, 0, written), text, StringComparison.Ordinal))
        {
            return false;
        }

        ContentSigningKeys.RequireP256(publicKey);
        try
        {
            return publicKey.VerifyHash(SHA256.HashData(line), der.AsSpan(0, written), DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static ReleaseStatement Parse(ReadOnlySpan<byte> line)
    {
        var texts = new Dictionary<string, string>(4, StringComparer.Ordinal);
        long? sequence = null;
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw Fail("it is not a JSON object");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "kind" or "catalog" or "content" or "expires":
                        if (!texts.TryAdd(name, Text(ref reader, name)))
                        {
                            throw Fail($"\"{name}\" is given twice");
                        }

                        break;
                    case "sequence":
                        if (sequence is not null)
                        {
                            throw Fail("\"sequence\" is given twice");
                        }

                        sequence = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n) ? n : throw Fail("\"sequence\" is not a whole number");
                        break;
                    default:
                        // Later writers may add members; what this reader needs is all checked below.
                        reader.Skip();
                        break;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                throw Fail("it does not end after its object");
            }
        }
        catch (JsonException e)
        {
            throw new ContentFormatException("The release statement is not valid JSON: " + e.Message, e);
        }

        var catalog = texts.GetValueOrDefault("catalog");
        var content = texts.GetValueOrDefault("content");
        var expires = texts.GetValueOrDefault("expires");
        if (!string.Equals(texts.GetValueOrDefault("kind"), Kind, StringComparison.Ordinal))
        {
            throw Fail($"its kind is not \"{Kind}\"");
        }

        if (catalog is null || !ContentNames.IsSha256Hex(catalog))
        {
            throw Fail("\"catalog\" is not 64 lower-case hex digits");
        }

        if (content is null || ContentNames.WhyNotVersion(content) is not null)
        {
            throw Fail("\"content\" is missing or not a content version");
        }

        if (sequence is not { } seq || seq < 1)
        {
            throw Fail("\"sequence\" is missing or below 1");
        }

        if (expires is null || !DateTimeOffset.TryParseExact(expires, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var until))
        {
            throw Fail("\"expires\" is not a UTC time such as 2027-03-25T18:00:00Z");
        }

        return new ReleaseStatement(catalog, content, seq, until);
    }

    private static string Text(ref Utf8JsonReader reader, string name) =>
        reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Fail($"\"{name}\" is not a string");

    private static ContentFormatException Fail(string why) => new("The release statement is not well formed: " + why + ".");
}
