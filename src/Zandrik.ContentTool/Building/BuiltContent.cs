using System.Collections.Generic;
using System.IO;
using System.Linq;
using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// A finished build in memory. The local and the remote catalog are the same bytes, so a fresh
/// install whose catalog matches the server's finds no update.
/// </summary>
public sealed class BuiltContent
{
    public const string LocalFolder = "local";
    public const string RemoteFolder = "remote";

    public BuiltContent(string version, byte[] catalog, byte[] hashFile, byte[]? signature, IReadOnlyList<BuiltBundle> bundles, ReleaseStatement release, byte[] statement)
    {
        Release = release;
        Statement = statement;
        Version = version;
        Catalog = catalog;
        HashFile = hashFile;
        Signature = signature;
        Bundles = bundles;
    }

    public string Version { get; }

    public byte[] Catalog { get; }

    public byte[] HashFile { get; }

    /// <summary>Null for an unsigned build.</summary>
    public byte[]? Signature { get; }

    public IReadOnlyList<BuiltBundle> Bundles { get; }

    /// <summary>The release this build is: its sequence and expiry.</summary>
    public ReleaseStatement Release { get; }

    /// <summary>The release statement file's bytes (signed like the catalog, or not at all).</summary>
    public byte[] Statement { get; }

    public bool HasRemote => Bundles.Any(b => b.Remote);

    /// <summary>
    /// Writes OUT/local/aa (streaming assets) and, with remote bundles, OUT/remote (the web server's folder).
    /// Existing output folders are replaced only when <paramref name="clean"/> is set; nothing else under OUT is touched.
    /// </summary>
    public IReadOnlyList<string> WriteTo(string outFolder, bool clean)
    {
        var local = Path.Combine(outFolder, LocalFolder);
        var remote = Path.Combine(outFolder, RemoteFolder);
        foreach (var folder in new[] { local, remote })
        {
            if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            {
                if (!clean)
                {
                    throw new UsageException($"{folder} already holds files; give --clean to replace {LocalFolder}/ and {RemoteFolder}/ under {outFolder}.");
                }

                Directory.Delete(folder, recursive: true);
            }
        }

        var written = new List<string>();
        var aa = Path.Combine(local, ContentNames.LocalFolder);
        Directory.CreateDirectory(aa);
        WriteCatalog(aa, ContentNames.LocalCatalogFile, ContentNames.LocalHashFile, ContentNames.LocalSignatureFile, ContentNames.LocalStatementFile, written);
        WriteBundles(aa, remoteBundles: false, written);
        if (HasRemote)
        {
            Directory.CreateDirectory(remote);
            WriteCatalog(remote, ContentNames.RemoteCatalogFile(Version), ContentNames.RemoteHashFile(Version), ContentNames.RemoteSignatureFile(Version), ContentNames.RemoteStatementFile(Version), written);
            WriteBundles(remote, remoteBundles: true, written);
        }

        return written;
    }

    // Written in the order an operator publishes: the catalog and its hash, then what signs them.
    private void WriteCatalog(string folder, string catalogFile, string hashFile, string signatureFile, string statementFile, List<string> written)
    {
        Write(Path.Combine(folder, catalogFile), Catalog, written);
        Write(Path.Combine(folder, hashFile), HashFile, written);
        if (Signature is not null)
        {
            Write(Path.Combine(folder, signatureFile), Signature, written);
        }

        Write(Path.Combine(folder, statementFile), Statement, written);
    }

    private void WriteBundles(string folder, bool remoteBundles, List<string> written)
    {
        foreach (var bundle in Bundles.Where(b => b.Remote == remoteBundles))
        {
            Write(Path.Combine(folder, bundle.FileName), bundle.Bytes, written);
        }
    }

    private static void Write(string path, byte[] bytes, List<string> written)
    {
        File.WriteAllBytes(path, bytes);
        written.Add(path);
    }
}
