namespace Vessa.Content;

/// <summary>The folders the content system reads and writes.</summary>
public sealed class ContentPaths
{
    internal ContentPaths(string streamingAssetsPath, string persistentDataPath, string cacheFolderName)
    {
        RuntimePath = streamingAssetsPath + "/" + Format.ContentNames.LocalFolder;
        PlayerBuildDataPath = RuntimePath + "/" + Format.ContentNames.LocalCatalogFile;
        LibraryPath = persistentDataPath + "/" + cacheFolderName;
        BuildPath = LibraryPath + "/bundles";
        BuildReportPath = LibraryPath + "/catalogs";
    }

    /// <summary>The download cache: verified bundles, and partial downloads beside them.</summary>
    public string BuildPath { get; }

    /// <summary>The shipped content folder in the streaming assets: local bundles and the local catalog.</summary>
    public string RuntimePath { get; }

    /// <summary>The local catalog shipped with the app.</summary>
    public string PlayerBuildDataPath { get; }

    /// <summary>The content system's own cache folder under the persistent-data path.</summary>
    public string LibraryPath { get; }

    /// <summary>The updated catalog, with its hash and signature files, as last verified.</summary>
    public string BuildReportPath { get; }
}
