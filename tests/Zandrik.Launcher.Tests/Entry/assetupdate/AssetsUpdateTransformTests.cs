/*
 * Checks how AssetsUpdate.InternalIdTransformFunc turns a content location into the address that
 * is loaded. Each case opens a stage and a run, sets the CDN address, passes in one location and
 * compares the returned string and the run's log. No server is started, since the addresses are
 * only computed.
 */
using System;
using System.Linq;
using entry.utils;
using Vessa.Content;
using Vessa.Content.Format;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

public sealed class AssetsUpdateTransformTests
{
    private const string Base = "http://cdn.test/web/resources/zandrikForVessa/Android";

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the rows name a kind and Data builds
    /// the matching object.
    /// </summary>
    public enum Kind
    {
        NoData,
        Bundle,
        Catalog,
        Other,
    }

    /// <summary>
    /// For bundles the internal id only picks the place: "remote" anywhere in it selects the CDN,
    /// otherwise the streaming assets. The file name comes from the primary key with its folders
    /// dropped, so "dir/sub/B.bundle" ends in "/B.bundle" although the id says B_0a.
    /// </summary>
    [Theory]
    [InlineData(Kind.NoData, "remote/B.bundle", "x/B.bundle", "remote/B.bundle")]
    [InlineData(Kind.Bundle, "remote/B_0a.bundle", "dir/sub/B.bundle", Base + "/B.bundle")]
    [InlineData(Kind.Bundle, "zz_remote_zz", "B.bundle", Base + "/B.bundle")]
    [InlineData(Kind.Bundle, "local/L.bundle", "far/away/L.bundle", "{streaming}/aa/L.bundle")]
    [InlineData(Kind.Bundle, "local/L.bundle", "L.bundle", "{streaming}/aa/L.bundle")]
    // The marker test is case-sensitive.
    [InlineData(Kind.Bundle, "REMOTE/R.bundle", "R.bundle", "{streaming}/aa/R.bundle")]
    [InlineData(Kind.Catalog, "remoteCatlog/F.hash", "remoteCatlog/F.hash", Base + "/F.hash")]
    [InlineData(Kind.Catalog, "remoteCatlog/catalog_1.json", "key", Base + "/catalog_1.json")]
    [InlineData(Kind.Catalog, "{streaming}/aa/catalog.json", "key", "{streaming}/aa/catalog.json")]
    [InlineData(Kind.Other, "remoteCatlog/F.hash", "k", "remoteCatlog/F.hash")]
    public void A_location_is_rewritten_by_the_kind_of_its_data(Kind kind, string internalId, string primaryKey, string expected)
    {
        using var stage = new ContentStage();
        GameLauncherUtil.CDN_URL = "http://cdn.test";
        using var run = stage.NewRun();
        // The streaming folder lies in a temporary directory made per stage, so the rows carry a
        // placeholder that is filled in here.
        string Fill(string text) => text.Replace("{streaming}", run.Host.Paths.StreamingAssetsPath, StringComparison.Ordinal);

        var address = AssetsUpdate.InternalIdTransformFunc(new ResourceLocation(Fill(internalId), primaryKey, "p", Data(kind), []));

        Assert.Equal(Fill(expected), address);
        Assert.Empty(run.Errors());
        if (kind == Kind.Catalog)
        {
            Assert.Equal(["Catlog重定向：" + primaryKey, "Catlog重定向-InternalId:" + Fill(expected)], run.Messages().TakeLast(2));
        }
    }

    [Theory]
    [InlineData("remoteCatlog")]
    [InlineData("remoteCatlog//F.hash")]
    public void A_catalog_id_with_no_file_name_after_the_marker_is_refused(string internalId)
    {
        using var stage = new ContentStage();
        GameLauncherUtil.CDN_URL = "http://cdn.test";
        using var run = stage.NewRun();

        // In "remoteCatlog//F.hash" the segment right after the marker is empty, so the later
        // F.hash does not count as the file name.
        var address = AssetsUpdate.InternalIdTransformFunc(new ResourceLocation(internalId, internalId, "p", new LoadRequestOptions(), []));

        Assert.Equal("", address);
        var error = Assert.Single(run.Errors());
        Assert.Contains(internalId, error, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Messages(), m => m.StartsWith("Catlog重定向-InternalId:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The transform tells kinds apart by this object: the id rewritten for LoadRequestOptions
    /// passes unchanged when the data is a plain string.
    /// </summary>
    private static object? Data(Kind kind) => kind switch
    {
        Kind.Bundle => new BundleRequestOptions { m_BundleName = "B", m_BundleSize = 1, m_Hash = new string('0', 64), m_Crc = 0 },
        Kind.Catalog => new LoadRequestOptions(),
        Kind.Other => "some data",
        _ => null,
    };
}
