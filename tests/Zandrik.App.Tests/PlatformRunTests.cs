/*
 * Starts the App headless once per platform identity and once per settings file, and checks that
 * each run gets as far as the game's first screen without an error in its log. Both tests start
 * their runs together through FirstStartAsync, which returns the run and its log lines, and then
 * pair the results with the cases. The runs share one AppProcess, so the case's name keeps their
 * data folders and logs apart.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

/// <summary>Every platform identity and every shipped settings file reaches the game on a first start.</summary>
public sealed class PlatformRunTests
{
    /// <summary>
    /// Serves twice: as the text that ends a run through --exit-on-log, and as the line the log
    /// must then contain.
    /// </summary>
    private const string FirstScreen = "GameEntry-FirstScreenShown";

    private static string Assets => Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Package", "assets");

    // The content folder each identity asks; the dev server answers them all from one copy.
    [Fact]
    public async Task Every_platform_identity_reaches_the_game_on_a_first_start()
    {
        (string Platform, string Folder)[] cases =
        [
            ("android", "Android/"), ("iphone", "IOS/"), ("windows-editor", "WebGL/"), ("windows", "WebGL/"),
            ("macos-editor", "IOS/"), ("macos", "IOS/"), ("webgl", "WebGL/"), ("linux", "/"),
        ];
        using var app = new AppProcess();

        // One process per identity, side by side: each on its own fresh data folder.
        var runs = await Task.WhenAll(cases.Select(c => FirstStartAsync(app, c.Platform, "--platform", c.Platform)));

        // Task.WhenAll returns results in the order of its tasks, not of their completion, so Zip
        // pairs each case with its own run.
        foreach (var ((platform, folder), (run, log)) in cases.Zip(runs))
        {
            var where = $"{platform}:\n{string.Join('\n', log)}";
            Assert.True(run.ExitCode == 0, where);
            // Exit code 0 is not enough, because a run that uses up its frames without showing the
            // screen can also end with 0.
            Assert.True(log.Any(l => l.EndsWith(" " + FirstScreen, StringComparison.Ordinal)), where);
            // The folder goes straight between the base path and the bundle's name, so linux, with
            // "/", asks for zandrikForVessa//words_.
            Assert.True(log.Any(l => l.Contains("GET /web/resources/zandrikForVessa/" + folder + "words_", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal)), where);
            Assert.False(log.Any(l => l.Contains(" ERROR ", StringComparison.Ordinal)), where);
        }
    }

    [Fact]
    public async Task Every_shipped_settings_file_reaches_the_game()
    {
        string[] files = ["GameConfig.json", "GameConfig.wechat.json", "GameConfig.ios.json", "GameConfig.toutiao.json"];
        // Keeps the list honest: a settings file added to or removed from the package fails here
        // until the list follows.
        Assert.Equal(files.Order(), Directory.GetFiles(Assets, "GameConfig*.json").Select(Path.GetFileName).Order());
        using var app = new AppProcess();

        var runs = await Task.WhenAll(files.Select(f => FirstStartAsync(app, f, "--config", Path.Combine(Assets, f))));

        foreach (var (file, (run, log)) in files.Zip(runs))
        {
            var where = $"{file}:\n{string.Join('\n', log)}";
            Assert.True(run.ExitCode == 0, where);
            Assert.True(log.Any(l => l.EndsWith(" " + FirstScreen, StringComparison.Ordinal)), where);
            Assert.False(log.Any(l => l.Contains(" ERROR ", StringComparison.Ordinal)), where);
        }
    }

    /// <summary>A first start: the privacy summary's "同意" tapped, the permission granted, until the game shows.</summary>
    private static async Task<(AppRun Run, string[] Log)> FirstStartAsync(AppProcess app, string name, params string[] args)
    {
        var log = name + ".log";
        // The same spot is tapped at 3.5, 6 and 10 seconds, so a slow start that misses the first
        // tap has two more chances. The run ends at the first-screen line, or after 3600 frames if
        // that never comes.
        var run = await app.RunAsync(
            [.. args, "--headless", "--native-permission", "grant", "--data-dir", name + "-data", "--log", log, "--exit-on-log", FirstScreen,
             "--tap", "207,-573@3.5", "--tap", "207,-573@6", "--tap", "207,-573@10", "--frames", "3600"],
            timeoutSeconds: 90);
        // A run that wrote no log gives an empty array, so the caller's assertion fails with the
        // case's name instead of a file error here.
        return (run, File.Exists(app.PathOf(log)) ? File.ReadAllLines(app.PathOf(log)) : []);
    }
}
