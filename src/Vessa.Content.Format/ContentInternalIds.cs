using System;

namespace Vessa.Content.Format;

/// <summary>
/// The shapes of internal ids. A bundle's id is a marker segment and its file name: "remote/F" for a
/// bundle under the content base address, "local/F" for one under the streaming assets' "aa" folder.
/// An asset's id is its name inside its bundle. The remote catalog's files are "remoteCatlog/F".
/// The part after the last "/" is always the file name.
/// </summary>
public static class ContentInternalIds
{
    /// <summary>Marker of remote bundles; local bundle names may not contain it.</summary>
    public const string RemoteMarker = "remote";

    public const string LocalMarker = "local";

    public const string RemoteCatalogMarker = "remoteCatlog";

    public static string RemoteBundle(string fileName) => RemoteMarker + "/" + fileName;

    public static string LocalBundle(string fileName) => LocalMarker + "/" + fileName;

    public static string RemoteCatalogFile(string fileName) => RemoteCatalogMarker + "/" + fileName;

    /// <summary>The part after the last "/", or the whole id when it has none.</summary>
    public static string FileName(string internalId) => internalId[(internalId.LastIndexOf('/') + 1)..];

    public static bool IsRemoteBundle(string internalId) => internalId.StartsWith(RemoteMarker + "/", StringComparison.Ordinal);

    public static bool IsLocalBundle(string internalId) => internalId.StartsWith(LocalMarker + "/", StringComparison.Ordinal);
}
