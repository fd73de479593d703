using System;
using System.IO;
using System.Security.Cryptography;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Cli;

/// <summary>Finds the signing key: an option's file, or an environment variable holding a PEM path or the PEM text.</summary>
public static class KeySource
{
    public const string PrivateKeyVariable = "ZANDRIK_CONTENT_KEY";
    public const string PublicKeyVariable = "ZANDRIK_CONTENT_PUBLIC_KEY";

    /// <summary>The private key from <paramref name="keyFile"/> or <see cref="PrivateKeyVariable"/>; null when neither is set.</summary>
    public static ECDsa? PrivateKey(string? keyFile, Func<string, string?> environment)
    {
        var pem = Pem(keyFile, environment, PrivateKeyVariable);
        return pem is null ? null : Load(pem.Value, ContentSigningKeys.LoadPrivateKey);
    }

    /// <summary>
    /// The key that checks signatures, from <paramref name="keyFile"/> (public or private PEM), else
    /// <see cref="PublicKeyVariable"/>, else the public part of <see cref="PrivateKeyVariable"/>; null when none is set.
    /// </summary>
    public static ECDsa? PublicKey(string? keyFile, Func<string, string?> environment)
    {
        var pem = Pem(keyFile, environment, PublicKeyVariable) ?? Pem(null, environment, PrivateKeyVariable);
        return pem is null ? null : Load(pem.Value, ContentSigningKeys.LoadPublicKey);
    }

    /// <summary>A short fingerprint of the key: the first 16 hex digits of its public key's SHA-256.</summary>
    public static string Fingerprint(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    private static (string Text, string From)? Pem(string? keyFile, Func<string, string?> environment, string variable)
    {
        if (keyFile is not null)
        {
            return (ReadFile(keyFile, "--key"), keyFile);
        }

        var value = environment(variable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        return value.Contains("-----BEGIN", StringComparison.Ordinal) ? (value, variable) : (ReadFile(value.Trim(), variable), value.Trim());
    }

    private static string ReadFile(string path, string from)
    {
        if (!File.Exists(path))
        {
            throw new UsageException($"The key file {path} (from {from}) does not exist.");
        }

        return File.ReadAllText(path);
    }

    private static ECDsa Load((string Text, string From) pem, Func<string, ECDsa> load)
    {
        try
        {
            return load(pem.Text);
        }
        catch (ContentFormatException e)
        {
            throw new UsageException($"The key from {pem.From} cannot be used: {e.Message}", e);
        }
    }
}
