/*
 * Plays one update across two probe processes that share the same persistent folder, with a proxy
 * between them and the content server. The first process gets a byte offset at which it is to die;
 * the second gets the same arguments without one and must finish. Log messages tell a resumed
 * update from a new one, while ServedBundles checks the files and the range requests.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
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

    [Fact]
    public async Task A_hot_update_killed_mid_download_resumes_in_the_next_process_and_enters_the_game()
    {
        using var kill = new KillStage();
        var (stage, because) = (kill.Stage, kill.Because);
        var module = ContentStage.SampleGameModule();
        stage.Ship(stage.BuildGame(module, ModuleList, kill.RemoteGroup("Art", 1000)));
        // Only the Art group differs from the shipped build, and its 3,000,000 bytes leave room to
        // stop inside a file.
        stage.Serve(stage.BuildGame(module, ModuleList, kill.RemoteGroup("Art", 3_000_000)));
        var served = new ServedBundles(stage, because);
        string[] args = ["hotupdate", LauncherStage.AppPackage, stage.StreamingAssets, stage.Persistent, kill.Proxy.BaseUrl, kill.PublicKeyFile()];

        // The kill point lies between 20% and 80% of the download; a random value of 0.5 puts it
        // at half.
        var offset = (long)(served.TotalBytes * (0.2 + 0.6 * kill.Random.NextDouble()));
        using var first = ProbeRun.Start(args, offset);
        await first.EndAsync(KillStage.RunLimit);
        var parts = served.CheckKilledMidFile(first);
        Assert.Contains("检测到有新资源, 准备更新...", first.Messages);

        // Requests before this index belong to the killed process and must not count as resumed
        // ones.
        var from = kill.Requests.Count;
        using var next = ProbeRun.Start(args);
        await next.EndAsync(KillStage.RunLimit);
        Assert.True(next.ExitCode == 0, $"{because}: the next start did not enter the game:{Environment.NewLine}{next.Transcript()}");
        var messages = next.Messages;
        Assert.Contains("上次更新资源未完成，继续更新...", messages);
        // This line would mean the update was detected afresh instead of being picked up from the
        // stored state.
        Assert.DoesNotContain("检测到有新资源, 准备更新...", messages);
        Assert.Contains("更新完成!", messages);
        Assert.Contains("UpdateState:Success,  删除:DownloadCatalogsKey", messages);
        Assert.Contains("GameEntry-FirstScreenShown", messages);
        served.CheckComplete();
        served.CheckResumedWithRanges(kill.Requests, from, parts);
    }
}
