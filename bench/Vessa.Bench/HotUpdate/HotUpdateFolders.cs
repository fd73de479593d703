using System;
using System.IO;
using Microsoft.Extensions.Logging.Abstractions;
using Zandrik.DevServer;

namespace Vessa.Bench.HotUpdate;

/// <summary>
/// The sample game's content as the dev server's build packed it (in this build's configuration, signed with
/// the development key), copied into a temp folder: the local part as the app's streaming assets, the
/// remote part served by the dev server on 127.0.0.1 under the Android content path, and an empty
/// persistent-data folder for the runs to share. Removed with the server on dispose.
/// </summary>
internal sealed class HotUpdateFolders : IDisposable
{
    private readonly DirectoryInfo dir;
    private readonly DevServerHost server = new();

    public HotUpdateFolders()
    {
        var root = RepositoryRoot();
        var packed = Path.Combine(root, "src", "Zandrik.DevServer", "obj", "sample-content", Configuration);
        if (!Directory.Exists(Path.Combine(packed, "remote")))
        {
            throw new InvalidOperationException($"No packed sample content at {packed}: build the App (or the dev server) in {Configuration} first.");
        }

        dir = Directory.CreateTempSubdirectory("zandrik-hotupdate-bench-");
        Package = Path.Combine(root, "src", "Zandrik.App", "Package");
        PublicKeyFile = Path.Combine(root, "keys", "dev-content-signing.DEVELOPMENT-ONLY.public.pem");
        Copy(Path.Combine(packed, "local"), StreamingAssets);
        var served = Path.Combine(dir.FullName, "served");
        Copy(Path.Combine(packed, "remote"), Path.Combine(served, "web", "resources", "zandrikForVessa", "Android"));
        CdnUrl = server.Start(new DevServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            ContentRoot = served,
            FallBackToFreePort = false,
            LogProvider = NullLoggerProvider.Instance,
        }).BaseUrl.TrimEnd('/');
    }

    /// <summary>The App's package (GameConfig.json and the launcher's resources), as the app's data path.</summary>
    public string Package { get; }

    /// <summary>The configuration this program was built in (bin/CONFIGURATION/net10.0).</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    /// <summary>The sample game's module as its build wrote it, in this build's configuration.</summary>
    public static string ModuleFile => Path.Combine(RepositoryRoot(), "samples", "WordGame", "bin", Configuration, "net10.0", "HotUpdate.dll");

    public string StreamingAssets => Path.Combine(dir.FullName, "StreamingAssets");

    public string Persistent => Path.Combine(dir.FullName, "persistent");

    /// <summary>The address the handshake would set as CDN_URL.</summary>
    public string CdnUrl { get; }

    public string PublicKeyFile { get; }

    /// <summary>What a run needs, as a cold process gets it on its command line.</summary>
    public string[] Arguments => [Package, StreamingAssets, Persistent, CdnUrl, PublicKeyFile];

    public void Dispose()
    {
        server.Dispose();
        dir.Delete(recursive: true);
    }

    public static string RepositoryRoot()
    {
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at != null && !File.Exists(Path.Combine(at.FullName, "Zandrik.slnx")))
        {
            at = at.Parent;
        }

        return at?.FullName ?? throw new InvalidOperationException("Not run from inside the repository.");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
