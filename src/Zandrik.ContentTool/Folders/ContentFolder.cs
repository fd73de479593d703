namespace Zandrik.ContentTool.Folders;

/// <summary>A folder holding one catalog with its hash, signature and release statement files and the bundles it serves.</summary>
public sealed record ContentFolder(ContentFolderKind Kind, string Path, string CatalogFile, string HashFile, string SignatureFile, string StatementFile)
{
    public string Label => Kind == ContentFolderKind.Local ? "local" : "remote";
}
