using System;
using System.Linq;
using System.Threading.Tasks;
using entry.utils;
using Xunit;
using Zandrik.Launcher.Tests.Entry.assetupdate;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>
/// The app's hot update in real processes: the first is killed part-way through downloading a new
/// release, and the next start takes the update up again, resumes the partial files with ranges and
/// enters the game.
/// </summary>
public sealed class HotUpdateKillTests
{
    private const string ModuleList = "[{\"Name\":\"HotUpdate.dll\",\"Type\":1}]";
    private const int BytesPerSecond = 1_500_000;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_hot_update_killed_mid_download_resumes_in_the_next_process_and_enters_the_game()
    {
        var seed = Random.Shared.Next();
        var because = $"seed {seed}";
        var random = new Random(seed);
        using var stage = new ContentStage();
        var requests = new ServedRequests();
        stage.StartServer(requests);
        using var proxy = new ThrottledProxy(new Uri(GameLauncherUtil.CDN_URL!).Port, BytesPerSecond);

        ContentStage.Group Art(int length)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            return new ContentStage.Group("Art", true, bytes);
        }

        var module = ContentStage.SampleGameModule();
        stage.Ship(stage.BuildGame(module, ModuleList, Art(1000)));
        stage.Serve(stage.BuildGame(module, ModuleList, Art(3_000_000)));
        var served = new ServedBundles(stage, because);
        string[] args = ["hotupdate", LauncherStage.AppPackage, stage.StreamingAssets, stage.Persistent, proxy.BaseUrl, DownloadKillTests.PublicKeyFile(stage)];

        var offset = (long)(served.TotalBytes * (0.2 + 0.6 * random.NextDouble()));
        using var first = ProbeRun.Start(args, offset);
        await first.EndAsync(RunLimit);
        Assert.True(first.KilledAt != null, $"{because}: the run to be killed past byte {offset} of {served.TotalBytes} ended first (exit {first.ExitCode}):{Environment.NewLine}{first.Transcript()}");
        Assert.Contains("检测到有新资源, 准备更新...", first.Messages);
        var parts = served.CheckAfterKill();
        Assert.True(parts.Values.Any(n => n > 0), $"{because}: the kill at byte {first.KilledAt} of {served.TotalBytes} left no partial bundle in [{string.Join(", ", served.Files().Select(System.IO.Path.GetFileName))}]:{Environment.NewLine}{first.Transcript()}");

        var from = requests.Count;
        using var next = ProbeRun.Start(args);
        await next.EndAsync(RunLimit);
        Assert.True(next.ExitCode == 0, $"{because}: the next start did not enter the game:{Environment.NewLine}{next.Transcript()}");
        var messages = next.Messages;
        Assert.Contains("上次更新资源未完成，继续更新...", messages);
        Assert.DoesNotContain("检测到有新资源, 准备更新...", messages);
        Assert.Contains("更新完成!", messages);
        Assert.Contains("UpdateState:Success,  删除:DownloadCatalogsKey", messages);
        Assert.Contains("GameEntry-FirstScreenShown", messages);
        served.CheckComplete();
        served.CheckResumedWithRanges(requests, from, parts);
    }
}
