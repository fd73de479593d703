using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Vessa.Content;
using Vessa.Content.Format;
using Zandrik.ContentTool.Building;
using Zandrik.DevServer;

namespace Vessa.Bench.Content;

/// <summary>
/// A temp folder with content built by the content tool's library and signed with a fresh P-256
/// key: a small release shipped in the streaming assets and a bigger one served by the dev server
/// on 127.0.0.1, so a first run finds a catalog update and bundles to fetch.
/// </summary>
internal sealed class ContentSetup : IDisposable
{
    private readonly DirectoryInfo dir;
    private readonly DevServerHost server = new();
    private int outputs;
    private int releases;

    public ContentSetup(string name)
    {
        dir = Directory.CreateTempSubdirectory("vessa-content-bench-" + name + "-");
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Settings = new ContentSettings { PublicKeyPem = Key.ExportSubjectPublicKeyInfoPem() };
        Directory.CreateDirectory(Served);
        DevServerUrl = BaseUrl = server.Start(new DevServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            ContentRoot = Served,
            FallBackToFreePort = false,
            LogProvider = NullLoggerProvider.Instance,
        }).BaseUrl;
    }

    public ECDsa Key { get; }

    /// <summary>The app's content settings: its defaults, with the release's key.</summary>
    public ContentSettings Settings { get; }

    /// <summary>Where the app fetches from: the dev server unless another server is put in its place.</summary>
    public string BaseUrl { get; set; }

    public string DevServerUrl { get; }

    public string Served => Path.Combine(dir.FullName, "served");

    public string DataPath => Path.Combine(dir.FullName, "app");

    public string StreamingAssets => Path.Combine(DataPath, "StreamingAssets");

    /// <summary>
    /// Builds a release: one local group with a tiny asset and one remote group per entry of
    /// <paramref name="remote"/>, each holding one asset of those bytes.
    /// </summary>
    public BuiltContent Build(string release, IReadOnlyList<byte[]> remote)
    {
        var source = Path.Combine(dir.FullName, "source-" + release);
        Directory.CreateDirectory(source);
        try
        {
            var boot = Path.Combine(source, "boot.txt");
            File.WriteAllText(boot, "boot " + release);
            var groups = new List<SourceGroup> { new("boot", false, [new SourceAsset("Boot", ["boot"], boot)]) };
            for (var i = 0; i < remote.Count; i++)
            {
                var file = Path.Combine(source, "asset" + i + ".bin");
                File.WriteAllBytes(file, remote[i]);
                groups.Add(new SourceGroup("g" + i, true, [new SourceAsset("Asset" + i, ["remote"], file)]));
            }

            return ContentBuilder.Build(new SourceContent("1", groups), Key, sequence: ++releases);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    /// <summary>Ships the release's local folder as the streaming assets' content.</summary>
    public void Ship(BuiltContent content)
    {
        var output = Write(content);
        var aa = Path.Combine(StreamingAssets, ContentNames.LocalFolder);
        if (Directory.Exists(aa))
        {
            Directory.Delete(aa, recursive: true);
        }

        Directory.CreateDirectory(StreamingAssets);
        Directory.Move(Path.Combine(output, BuiltContent.LocalFolder, ContentNames.LocalFolder), aa);
        Directory.Delete(output, recursive: true);
    }

    /// <summary>Puts the release's remote files on the server (moved, not copied: they can be large).</summary>
    public void Serve(BuiltContent content)
    {
        var output = Write(content);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(output, BuiltContent.RemoteFolder)))
        {
            File.Move(file, Path.Combine(Served, Path.GetFileName(file)), overwrite: true);
        }

        Directory.Delete(output, recursive: true);
    }

    /// <summary>An empty folder of that name in the temp folder, emptied if it was there.</summary>
    public string Scratch(string name)
    {
        var folder = Path.Combine(dir.FullName, name);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A first run of the app: a host with an empty persistent-data folder.</summary>
    public ContentStage Run()
    {
        var persistent = Path.Combine(dir.FullName, "persistent");
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }

        return new ContentStage(new Platform.HostPaths(DataPath, persistent, StreamingAssets), Settings, Transform);
    }

    /// <summary>The address a location loads from, rewritten the way the launcher rewrites it.</summary>
    public string Transform(ResourceLocation location) => location.Data switch
    {
        BundleRequestOptions when location.InternalId.Contains("remote", StringComparison.Ordinal) => BaseUrl + "/" + ContentInternalIds.FileName(location.PrimaryKey),
        BundleRequestOptions => StreamingAssets + "/aa/" + ContentInternalIds.FileName(location.PrimaryKey),
        LoadRequestOptions when location.InternalId.Contains("remoteCatlog", StringComparison.Ordinal) => BaseUrl + "/" + location.InternalId.Split('/')[1],
        _ => location.InternalId,
    };

    public void Dispose()
    {
        server.Dispose();
        Key.Dispose();
        dir.Delete(recursive: true);
    }

    private string Write(BuiltContent content)
    {
        var output = Path.Combine(dir.FullName, "out" + outputs++);
        content.WriteTo(output, clean: true);
        return output;
    }
}
