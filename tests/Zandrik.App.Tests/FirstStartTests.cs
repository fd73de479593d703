using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

/// <summary>
/// A fresh install meets a content update on the server: the first start updates the catalog and
/// downloads before the game is entered, the second finds nothing new.
/// </summary>
public sealed class FirstStartTests
{
    private const string FirstScreen = "GameEntry-FirstScreenShown";
    private const string Found = "检测到有新资源, 准备更新...";
    private const string UpdateCatalog = "更新catalog";
    private const string Size = "下载资源大小: ";
    private const string Done = "更新完成!";
    private const string Nothing = "没有更新.";

    [Fact]
    public async Task TheFirstStartDownloadsTheUpdateAndTheSecondGoesStraightToTheGame()
    {
        using var app = new AppProcess();
        string[] start = ["--headless", "--native-permission", "grant", "--data-dir", "data", "--exit-on-log", FirstScreen];
        // The agree button of the privacy summary, tapped a few times in case the summary comes late;
        // later taps land on the loading screen, which takes none.
        string[] agree = ["2.5", "4", "6", "9", "13"];

        var first = await app.RunAsync([.. start, "--log", "first.log", .. agree.SelectMany(t => new[] { "--tap", "207,-573@" + t })]);
        var second = await app.RunAsync([.. start, "--log", "second.log"]);

        Assert.Equal(0, first.ExitCode);
        var log = Messages(app.PathOf("first.log"));
        var order = new[] { Found, UpdateCatalog, Size, Done, FirstScreen }.Select(m => log.FindIndex(l => l.StartsWith(m, StringComparison.Ordinal))).ToList();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), "First start:\n" + string.Join('\n', log));
        var size = log.Single(l => l.StartsWith(Size, StringComparison.Ordinal));
        Assert.NotEqual(Size + "0 B", size);
        Assert.Contains(log, l => l.Contains("GET /web/resources/zandrikForVessa/Android/words_", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllLines(app.PathOf("first.log")), l => l.Contains(" ERROR ", StringComparison.Ordinal));

        Assert.Equal(0, second.ExitCode);
        var again = Messages(app.PathOf("second.log"));
        Assert.True(again.IndexOf(Nothing) >= 0 && again.IndexOf(Nothing) < again.IndexOf(FirstScreen), "Second start:\n" + string.Join('\n', again));
        Assert.DoesNotContain(again, l => l.StartsWith(Found, StringComparison.Ordinal) || l.StartsWith(Size, StringComparison.Ordinal));
        Assert.DoesNotContain(again, l => l.Contains(".bundle ", StringComparison.Ordinal) && l.Contains("DevServer: GET", StringComparison.Ordinal));
    }

    /// <summary>The log's lines without their time stamp and level ("2026-12-22 23:38:16.237 INFO  text").</summary>
    private static List<string> Messages(string file) => File.ReadAllLines(file).Select(l => l.Length >= 30 ? l[30..] : l).ToList();
}
