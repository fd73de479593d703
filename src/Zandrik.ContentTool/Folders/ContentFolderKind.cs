namespace Zandrik.ContentTool.Folders;

public enum ContentFolderKind
{
    /// <summary>The streaming assets' "aa" folder: catalog.json, catalog.hash, catalog.sig, catalog.release.json and the local bundles.</summary>
    Local,

    /// <summary>The web server's folder: catalog_&lt;version&gt;.json, .hash, .sig, .release.json and the remote bundles.</summary>
    Remote,
}
