using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Content;
using Vessa.Content.Format;
using Vessa.Core;
using Vessa.Desktop.Native;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;
using Zandrik.ContentTool.Building;
using Zandrik.DevServer;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

/// <summary>
/// Content built and signed with the content tool's library: local bundles shipped in the streaming
/// assets, remote ones served by the dev server under the launcher's content base address, and runs
/// of the app (hosts) that share one persistent-data folder.
/// </summary>
internal sealed class ContentStage : IDisposable
{
    public const string MainCatalog = "ContentSystemMainContentCatalog";

    private readonly LauncherStatics statics = new();
    private readonly DirectoryInfo dir;
    private readonly List<Run> runs = new();
    private DevServerHost? server;
    private int outputs;

    // Each build is a new release, as a content pipeline numbers them.
    private int releases;

    public ContentStage()
    {
        dir = Directory.CreateTempSubdirectory("zandrik-content-");
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(ServedFolder);
        ResetAssetsUpdate();
    }

    public ECDsa Key { get; }

    public string StreamingAssets => Path.Combine(dir.FullName, "app", "StreamingAssets");

    public string Persistent => Path.Combine(dir.FullName, "persistent");

    /// <summary>The folder behind the content base address on Android: CDN_URL + HOT_UPDATE_PATH + "Android".</summary>
    public string ServedFolder => Path.Combine(ServedRoot, "web", "resources", "zandrikForVessa", "Android");

    public string BaseAddress => GameLauncherUtil.CDN_URL + "/web/resources/zandrikForVessa/Android";

    /// <summary>The dev server's content root.</summary>
    public string ServedRoot => Path.Combine(dir.FullName, "served");

    /// <summary>The dev server <see cref="StartServer"/> started.</summary>
    public DevServerHost Server => server ?? throw new InvalidOperationException("The server was not started.");

    public DevServerAddresses? Addresses { get; private set; }

    /// <summary>A boot group shipped with the app and two remote groups: "assembly" changes with each release, "words" never does.</summary>
    public BuiltContent Release(string release)
    {
        var module = new byte[150_000];
        new Random(release.GetHashCode(StringComparison.Ordinal)).NextBytes(module);
        return Build(new Group("boot", false, Encoding.UTF8.GetBytes("你好")), new Group("assembly", true, module), new Group("words", true, Encoding.UTF8.GetBytes("[\"cat\",\"dog\"]")));
    }

    /// <summary>One asset per group, its bytes given, so equal groups make equal bundle file names across builds.</summary>
    public BuiltContent Build(params Group[] groups)
    {
        var source = Path.Combine(dir.FullName, "source" + outputs++);
        Directory.CreateDirectory(source);
        return ContentBuilder.Build(new SourceContent("1", groups.Select(g => Source(source, g)).ToList()), Key, sequence: ++releases);
    }

    /// <summary>The label of a <see cref="Build"/> group's asset.</summary>
    public static string Label(Group group) => group.Name.ToLowerInvariant() + "Label";

    /// <summary>The sample game's module as its build wrote it, in the configuration these tests were built in.</summary>
    public static string SampleGameModule()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name; // bin/<configuration>/net10.0
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
        {
            dir = dir.Parent;
        }
        var file = Path.Combine(dir!.FullName, "samples", "WordGame", "bin", configuration, "net10.0", "HotUpdate.dll");
        Assert.True(File.Exists(file), $"The sample game was not built at {file}.");
        return file;
    }

    /// <summary>Content as a game ships it: a boot group with the app, the code content (module list and modules) remote, and <paramref name="more"/> groups.</summary>
    public BuiltContent BuildGame(string moduleFile, string moduleList, params Group[] more)
    {
        var source = Path.Combine(dir.FullName, "source" + outputs++);
        Directory.CreateDirectory(source);
        var list = Path.Combine(source, "AssemblyConfig.json");
        File.WriteAllText(list, moduleList);
        var boot = Path.Combine(source, "boot.txt");
        File.WriteAllText(boot, "启动");
        return ContentBuilder.Build(new SourceContent("1",
        [
            new SourceGroup("boot", false, [new SourceAsset("BootText", ["boot"], boot)]),
            new SourceGroup("code", true, [new SourceAsset("AssemblyConfig", ["assembly"], list), new SourceAsset("HotUpdate.dll", ["assembly"], moduleFile)]),
            .. more.Select(g => Source(source, g)),
        ]), Key, sequence: ++releases);
    }

    public static string BundleFile(BuiltContent content, string group) => content.Bundles.Single(b => b.Group == group).FileName;

    /// <summary>Ships the content with the app: its local folder becomes the streaming assets' "aa".</summary>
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
    }

    /// <summary>Puts the content's remote folder on the server in place of what it served.</summary>
    public void Serve(BuiltContent content)
    {
        var output = Write(content);
        foreach (var file in Directory.EnumerateFiles(ServedFolder))
        {
            File.Delete(file);
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(output, BuiltContent.RemoteFolder)))
        {
            File.Copy(file, Served(Path.GetFileName(file)));
        }
    }

    public string Served(string fileName) => Path.Combine(ServedFolder, fileName);

    /// <summary>Starts the dev server on the served folder; <paramref name="log"/>, when given, receives its request log.</summary>
    public void StartServer(Microsoft.Extensions.Logging.ILoggerProvider? log = null)
    {
        server = new DevServerHost();
        var addresses = server.Start(new DevServerOptions { Urls = ["http://127.0.0.1:0"], ContentRoot = ServedRoot, FallBackToFreePort = false, LogProvider = log });
        Addresses = addresses;
        GameLauncherUtil.CDN_URL = addresses.BaseUrl.TrimEnd('/');
    }

    /// <summary>A new run of the app on the stage's folders; the launcher's process-wide update state starts afresh, as in a new process.</summary>
    public Run NewRun(string? dataPath = null, int screenWidth = 1080, int screenHeight = 2400, PlatformKind platform = PlatformKind.Android, NativeSideSettings? nativeSide = null)
    {
        ResetAssetsUpdate();
        var run = new Run(new HostOptions
        {
            Platform = platform,
            NativeApp = SimulatedPhone.NativeApp(nativeSide),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Paths = new HostPaths(dataPath ?? Path.Combine(dir.FullName, "app"), Persistent, StreamingAssets),
            Clock = new ManualClock(),
            LogToConsole = false,
            LogToPersistentFile = false,
            Content = new ContentSettings
            {
                PublicKeyPem = Key.ExportSubjectPublicKeyInfoPem(),
                MaxAttempts = 1,
                RetryDelay = TimeSpan.FromMilliseconds(10),
                StallTimeout = TimeSpan.FromSeconds(2),
            },
        });
        runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }

        server?.Dispose();
        Key.Dispose();
        ResetAssetsUpdate();
        statics.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetAssetsUpdate() => AssetsUpdate.ResetForNewRun();

    private static SourceGroup Source(string folder, Group group)
    {
        var file = Path.Combine(folder, group.Name + ".bin");
        File.WriteAllBytes(file, group.Bytes);
        // Asset names ignore the group's letter case, so groups with equal bytes differ in the case of their file names alone.
        var asset = group.Name.ToLowerInvariant();
        return new SourceGroup(group.Name, group.Remote, [new SourceAsset(asset + "Asset", [Label(group)], file)]);
    }

    private string Write(BuiltContent content)
    {
        var output = Path.Combine(dir.FullName, "out" + outputs++);
        content.WriteTo(output, clean: true);
        return output;
    }

    internal sealed record Group(string Name, bool Remote, byte[] Bytes);

    /// <summary>One run of the app: a headless host stepped frame by frame, with real waiting between frames.</summary>
    internal sealed class Run : IDisposable
    {
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

        public Run(HostOptions options)
        {
            var previous = SynchronizationContext.Current;
            Host = new Host(options);
            SynchronizationContext.SetSynchronizationContext(previous);
            Host.Log.LineWritten += l =>
            {
                lock (Lines)
                {
                    Lines.Add(l);
                }
            };
        }

        public Host Host { get; }

        public List<LogLine> Lines { get; } = new();

        public string BundleCache => Host.Content.Paths.BuildPath;

        /// <summary>The messages logged since <paramref name="from"/>.</summary>
        public List<string> Messages(int from = 0)
        {
            lock (Lines)
            {
                return Lines.Skip(from).Select(l => l.Message).ToList();
            }
        }

        public List<string> Errors()
        {
            lock (Lines)
            {
                return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            }
        }

        /// <summary>Runs a frame task to its end; <paramref name="everyFrame"/> sees each frame. Returns the index of its first log line.</summary>
        public async Task<int> RunAsync(IEnumerator routine, Action? everyFrame = null)
        {
            var from = Lines.Count;
            var task = Host.Tasks.Start(routine);
            var watch = Stopwatch.StartNew();
            while (task.IsRunning)
            {
                Assert.True(watch.Elapsed < Limit, $"The frame task is not done after {Limit.TotalSeconds} s of frames.");
                await RealWork.LandAsync(Host, 2);
                ((ManualClock)Host.Clock).Advance(1.0 / 60);
                Host.StepFrame();
                everyFrame?.Invoke();
            }

            Assert.Equal(Vessa.Tasks.FrameTaskState.Finished, task.State);
            return from;
        }

        /// <summary>Steps frames until <paramref name="done"/> holds, for work a task started without waiting.</summary>
        public async Task StepUntilAsync(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < Limit, $"Timed out waiting for {what}.");
                await RealWork.LandAsync(Host, 2);
                Host.StepFrame();
            }
        }

        public async Task InitializeAsync() => await RunAsync(AssetsUpdate.InitializeAsync());

        public void Dispose() => Host.Dispose();
    }
}
