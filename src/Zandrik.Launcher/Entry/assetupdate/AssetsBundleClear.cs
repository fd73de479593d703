using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;

/// <summary>
/// Removes cached bundles that the new remote catalog no longer lists, so the cache does not grow
/// with every content release. Runs after the update check has verified the new catalog and while
/// the content system still holds the old one.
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
        if (info?.HashLocation is null)
        {
            yield break;
        }

        // Only a catalog whose hash, signature and release statement have verified may decide what is
        // deleted: a half-published or forged catalog must never cost a player content.
        if (host.Content.GetVerifiedCatalogUpdate(ContentSystem.MainCatalogId) is not { } record)
        {
            Log.Info("AssetsBundleClear: no verified new catalog to compare with; nothing cleared.");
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
}
