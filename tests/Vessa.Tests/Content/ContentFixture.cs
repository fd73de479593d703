using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Platform;
using Xunit;
using Zandrik.ContentTool.Building;
using Zandrik.DevServer;

namespace Vessa.Tests.Content;

/// <summary>
/// Content built with the content tool's library into a temp folder: local bundles in the streaming
/// assets, remote ones served by the dev server (or another server) on 127.0.0.1, and hosts that
/// share the same persistent-data folder, as runs of one app do.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const string AssemblyLabel = "assembly";
    public const string BootLabel = "boot";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo dir;
    private readonly List<ContentHost> hosts = new();
    private DevServerHost? server;
    private int builds;

    // Each build is a new release, as a content pipeline numbers them.
    private int releases;

    public ContentFixture()
    {
        dir = Directory.CreateTempSubdirectory("vessa-content-");
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(ServedFolder);
    }

    public ECDsa Key { get; }

    public string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    public string Folder => dir.FullName;

    public string DataPath => Path.Combine(Folder, "app");

    public string StreamingAssets => Path.Combine(DataPath, "StreamingAssets");

    public string Persistent => Path.Combine(Folder, "persistent");

    /// <summary>What the content server serves at its root.</summary>
    public string ServedFolder => Path.Combine(Folder, "served");

    /// <summary>The content base address; set by <see cref="StartDevServer"/> or a test's own server.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1:9";

    public string BundleCache(ContentHost host) => host.Host.Content.Paths.BuildPath;

    public void StartDevServer()
    {
        server = new DevServerHost();
        BaseUrl = server.Start(new DevServerOptions { Urls = ["http://127.0.0.1:0"], ContentRoot = ServedFolder, FallBackToFreePort = false }).BaseUrl;
    }

    /// <summary>
    /// Builds content: a local "boot" group and a remote "assembly" group whose module bytes carry
    /// <paramref name="release"/>, so each release has new remote bundles.
    /// </summary>
    /// <summary>
    /// Each row with each module size that takes its own download path: the usual size, streamed to a
    /// partial file, and one small enough to be received whole into memory.
    /// </summary>
    public static TheoryData<T, int> WithModuleSizes<T>(params T[] rows)
    {
        var data = new TheoryData<T, int>();
        foreach (var size in new[] { 200_000, 20_000 })
        {
            foreach (var row in rows)
            {
                data.Add(row, size);
            }
        }

        return data;
    }

    public BuiltContent Build(string release, int moduleBytes = 200_000, ECDsa? key = null, int? sequence = null, DateTimeOffset? expires = null)
    {
        var source = Path.Combine(Folder, "source" + builds++);
        Directory.CreateDirectory(source);
        string Asset(string name, byte[] bytes)
        {
            var file = Path.Combine(source, name);
            File.WriteAllBytes(file, bytes);
            return file;
        }

        var module = new byte[moduleBytes];
        new Random(release.GetHashCode(StringComparison.Ordinal)).NextBytes(module);
        var config = Encoding.UTF8.GetBytes("[{\"Name\":\"HotUpdate\",\"Type\":1},{\"Name\":\"mscorlib\",\"Type\":0}] // " + release);
        var groups = new List<SourceGroup>
        {
            new("boot", false, [new SourceAsset("Hello", [BootLabel], Asset("hello.txt", Encoding.UTF8.GetBytes("你好 " + release)))]),
            new("assembly", true,
            [
                new SourceAsset("AssemblyConfig", [AssemblyLabel], Asset("config.json", config)),
                new SourceAsset("HotUpdate.dll", [AssemblyLabel], Asset("HotUpdate.dll", module)),
            ]),
            new("words", true, [new SourceAsset("WordList", ["words"], Asset("words.json", Encoding.UTF8.GetBytes("[\"cat\",\"dog\"] " + release)))]),
        };
        return ContentBuilder.Build(new SourceContent("1", groups), key ?? Key, sequence: sequence ?? NextSequence(), expires: expires);
    }

    /// <summary>The same catalog with a new statement, as an operator re-signs a release: same sequence unless given.</summary>
    public BuiltContent Rebuild(BuiltContent content, long? sequence = null, DateTimeOffset? expires = null)
    {
        var release = content.Release with { Sequence = sequence ?? content.Release.Sequence, Expires = expires ?? content.Release.Expires };
        return new BuiltContent(content.Version, content.Catalog, content.HashFile, content.Signature, content.Bundles, release, release.Write(Key));
    }

    /// <summary>The release sequence for the next build of this fixture.</summary>
    public int NextSequence() => ++releases;

    /// <summary>
    /// Builds content of <paramref name="count"/> remote groups, each one bundle holding one asset of
    /// <paramref name="bytesOf"/>(i), all under <paramref name="label"/>.
    /// </summary>
    public BuiltContent BuildRemoteGroups(string label, int count, Func<int, byte[]> bytesOf)
    {
        var source = Path.Combine(Folder, "source" + builds++);
        Directory.CreateDirectory(source);
        var groups = Enumerable.Range(0, count).Select(i =>
        {
            var file = Path.Combine(source, $"a{i}.txt");
            File.WriteAllBytes(file, bytesOf(i));
            return new SourceGroup($"g{i}", true, [new SourceAsset($"Asset{i}", [label], file)]);
        }).ToList();
        return ContentBuilder.Build(new SourceContent("1", groups), Key, sequence: NextSequence());
    }

    /// <summary>Ships <paramref name="content"/> with the app: its local folder becomes the streaming assets' "aa".</summary>
    public void Ship(BuiltContent content)
    {
        var output = Path.Combine(Folder, "out" + builds++);
        content.WriteTo(output, clean: true);
        var aa = Path.Combine(StreamingAssets, ContentNames.LocalFolder);
        if (Directory.Exists(aa))
        {
            Directory.Delete(aa, recursive: true);
        }

        Directory.CreateDirectory(StreamingAssets);
        Directory.Move(Path.Combine(output, BuiltContent.LocalFolder, ContentNames.LocalFolder), aa);
    }

    /// <summary>Puts <paramref name="content"/>'s remote folder on the server, replacing what it served.</summary>
    public void Serve(BuiltContent content)
    {
        var output = Path.Combine(Folder, "out" + builds++);
        content.WriteTo(output, clean: true);
        foreach (var file in Directory.EnumerateFiles(ServedFolder))
        {
            File.Delete(file);
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(output, BuiltContent.RemoteFolder)))
        {
            File.Copy(file, Path.Combine(ServedFolder, Path.GetFileName(file)));
        }
    }

    public string Served(string fileName) => Path.Combine(ServedFolder, fileName);

    /// <summary>
    /// A new run of the app: a host on the fixture's folders (or its own persistent-data folder, as
    /// another device's install), with the launcher's address rewriting installed.
    /// </summary>
    public ContentHost Run(ContentSettings? settings = null, string? persistent = null)
    {
        var host = new ContentHost(new HostOptions
        {
            Paths = new HostPaths(DataPath, persistent ?? Persistent, StreamingAssets),
            Clock = new ManualClock(),
            LogToConsole = false,
            LogToPersistentFile = false,
            Content = settings ?? Settings(),
        }, this);
        hosts.Add(host);
        return host;
    }

    public ContentSettings Settings(string? publicKeyPem = "", int maxAttempts = 4) => new()
    {
        PublicKeyPem = publicKeyPem == "" ? PublicKeyPem : publicKeyPem,
        MaxAttempts = maxAttempts,
        RetryDelay = TimeSpan.FromMilliseconds(10),
        StallTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>The address a location loads from, the way the launcher rewrites it.</summary>
    public string Transform(ResourceLocation location) => location.Data switch
    {
        BundleRequestOptions when location.InternalId.Contains("remote", StringComparison.Ordinal) => BaseUrl + "/" + ContentInternalIds.FileName(location.PrimaryKey),
        BundleRequestOptions => StreamingAssets + "/aa/" + ContentInternalIds.FileName(location.PrimaryKey),
        LoadRequestOptions when location.InternalId.Contains("remoteCatlog", StringComparison.Ordinal) => BaseUrl + "/" + location.InternalId.Split('/')[1],
        _ => location.InternalId,
    };

    public void Dispose()
    {
        foreach (var host in hosts)
        {
            host.Dispose();
        }

        server?.Dispose();
        Key.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One run: a headless host stepped frame by frame with real waiting between frames.</summary>
    internal sealed class ContentHost : IDisposable
    {
        public ContentHost(HostOptions options, ContentFixture fixture)
        {
            var previous = System.Threading.SynchronizationContext.Current;
            Host = new Host(options);
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
            Host.Log.LineWritten += l =>
            {
                lock (Lines)
                {
                    Lines.Add(l);
                }
            };
            Host.Content.InternalIdTransformFunc = fixture.Transform;
        }

        public Host Host { get; }

        public ContentSystem Content => Host.Content;

        public List<LogLine> Lines { get; } = new();

        /// <summary>Runs frames until <paramref name="operation"/> is done; <paramref name="everyFrame"/> sees each frame.</summary>
        public async Task<T> WaitAsync<T>(T operation, Action? everyFrame = null)
            where T : ContentOperation
        {
            var watch = Stopwatch.StartNew();
            while (!operation.IsDone)
            {
                Assert.True(watch.Elapsed < Limit, $"Not done after {Limit.TotalSeconds} s of frames.");
                await Task.Delay(2);
                ((ManualClock)Host.Clock).Advance(1.0 / 60);
                Host.StepFrame();
                everyFrame?.Invoke();
            }

            return operation;
        }

        /// <summary>Initialises and checks that it worked.</summary>
        public async Task StartAsync()
        {
            var init = await WaitAsync(Content.InitializeAsync());
            Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.ToString());
        }

        public void Dispose() => Host.Dispose();
    }
}
