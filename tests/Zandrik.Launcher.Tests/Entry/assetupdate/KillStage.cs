using System;
using System.IO;
using entry.utils;
using Vessa.Testing;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.assetupdate;

/// <summary>
/// What the kill tests share: a content stage whose dev server notes every request, a throttled link
/// in front of it for the probe processes, and a random seed (new each run, named in every failure
/// message) for the bundles' bytes and the kill offsets.
/// </summary>
internal sealed class KillStage : IDisposable
{
    /// <summary>Per connection, so a transfer of a few MB takes seconds.</summary>
    private const int BytesPerSecond = 1_500_000;

    public KillStage()
    {
        var seed = Random.Shared.Next();
        Because = $"seed {seed}";
        Random = new Random(seed);
        Stage.StartServer(Requests);
        Proxy = new LoopbackProxy(new Uri(GameLauncherUtil.CDN_URL!).Port, BytesPerSecond);
    }

    public static TimeSpan RunLimit { get; } = TimeSpan.FromSeconds(60);

    public ContentStage Stage { get; } = new();

    public ServedRequests Requests { get; } = new();

    public LoopbackProxy Proxy { get; }

    public Random Random { get; }

    public string Because { get; }

    /// <summary>The stage's public key in a file, for the probe's command line.</summary>
    public string PublicKeyFile()
    {
        var file = Path.Combine(Path.GetDirectoryName(Stage.Persistent)!, "content-signing.public.pem");
        File.WriteAllText(file, Stage.Key.ExportSubjectPublicKeyInfoPem());
        return file;
    }

    /// <summary>A remote group of <paramref name="length"/> random bytes.</summary>
    public ContentStage.Group RemoteGroup(string name, int length)
    {
        var bytes = new byte[length];
        Random.NextBytes(bytes);
        return new ContentStage.Group(name, true, bytes);
    }

    public void Dispose()
    {
        Proxy.Dispose();
        Stage.Dispose();
    }
}
