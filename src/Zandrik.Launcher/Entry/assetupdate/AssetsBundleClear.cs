using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Net;

/// <summary>
/// Removes cached bundles that the new remote catalog no longer lists, so the cache does not grow
/// with every content release. Runs while the content system still holds the old catalog.
/// </summary>
public sealed class AssetsBundleClear
{
    private const string BundleMark = ".bundle";

    public static IEnumerator ClearAssetsBundle()
    {
        if (Host.Current is not { } host)
        {
            Log.Error("AssetsBundleClear: no host is running.");
            yield break;
        }

        var info = host.Content.GetLocatorInfo(ContentSystem.MainCatalogId);
        if (info?.HashLocation is not { } hashLocation)
        {
            yield break;
        }

        var segments = hashLocation.ToString().Replace(".hash", ".json", StringComparison.Ordinal).Split('/');
        if (segments.Length < 2 || segments[1].Length == 0)
        {
            Log.Error("AssetsBundleClear: the catalog's hash location \"" + hashLocation + "\" has no file name after \"/\"; nothing cleared.");
            yield break;
        }

        var url = AssetsUpdate.ContentBaseAddress() + "/" + segments[1];
        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }

        using var uwr = WebRequest.Get(url);
        yield return uwr.Send(host);
        if (uwr.Result is WebRequestResult.ProtocolError or WebRequestResult.ConnectionError)
        {
            Log.Error(uwr.Error);
            yield break;
        }

        if (!uwr.IsDone || uwr.Result != WebRequestResult.Success || ReadCatalog(url, uwr.Text) is not { } record)
        {
            yield break;
        }

        var remote = new HashSet<string>(GetRemoteBundleData(record.m_InternalIds), StringComparer.Ordinal);
        var stale = GetLocalBundleData().Distinct(StringComparer.Ordinal).Where(name => !remote.Contains(name)).ToList();
        if (stale.Count > 0)
        {
            // Not waited for: the clearing finishes in the content system on its own.
            host.Content.ClearDependencyCacheAsync(stale.Cast<object>().ToList(), autoReleaseHandle: true);
        }

        Log.Info("============【AssetsBundle 清理列表】============");
        Log.Info("Count：" + stale.Count);
        foreach (var name in stale)
        {
            Log.Info(name);
        }

        Log.Info("=================================================");
    }

    private static List<string> GetLocalBundleData()
    {
        var names = new List<string>();
        var map = Host.Current?.Content.ResourceLocators.OfType<LocationMap>().FirstOrDefault();
        if (map is null)
        {
            return names;
        }

        foreach (var key in map.Keys)
        {
            var text = key.ToString() ?? "";
            if (text.Contains(BundleMark, StringComparison.Ordinal))
            {
                names.Add(AssetsUpdate.FileName(text));
            }
        }

        return names;
    }

    private static List<string> GetRemoteBundleData(IReadOnlyList<string> datas)
    {
        var names = new List<string>();
        foreach (var data in datas)
        {
            if (data is not null && data.Contains(BundleMark, StringComparison.Ordinal))
            {
                names.Add(AssetsUpdate.FileName(data));
            }
        }

        return names;
    }

    /// <summary>The catalog record of the answer; null for an empty answer, one that is not a catalog, or (with an error line) one that is not JSON.</summary>
    private static ContentCatalogData? ReadCatalog(string url, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error("AssetsBundleClear: the catalog " + url + " is not JSON (" + e.Message + "); nothing cleared.");
            return null;
        }

        return ContentSystem.ReadCatalogData(text);
    }
}
