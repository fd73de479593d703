/*
 * Guards the settings files packaged beside the App: a variant may depart from GameConfig.json in
 * one named key, and the App must start cleanly on the WeChat one. The first test compares the
 * JSON files directly; the second runs the App headless and reads its log.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests.Package;

public sealed class GameConfigFilesTests
{
    private static string Assets => Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Package", "assets");

    /// <summary>
    /// The document stays undisposed because the returned element reads from its memory.
    /// </summary>
    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, file))).RootElement;

    [Theory]
    [InlineData("GameConfig.wechat.json", "GAME_NAME", "MivraMobileH5_Wechat")]
    [InlineData("GameConfig.toutiao.json", "GAME_NAME", "MivraMobileH5_TouTiao")]
    [InlineData("GameConfig.ios.json", "RUN_MOBILE_OS", "IOS")]
    public void Each_shipped_variant_differs_from_the_app_settings_in_one_key(string file, string key, string value)
    {
        var app = Read("GameConfig.json");
        var variant = Read(file);

        var appKeys = app.EnumerateObject().Select(p => p.Name).ToList();
        // The lists are compared in file order, so a key that is added, missing or moved fails
        // here, before GetProperty could throw on it.
        Assert.Equal(appKeys, variant.EnumerateObject().Select(p => p.Name).ToList());
        foreach (var other in appKeys.Where(k => k != key))
        {
            // Raw text is compared, so even 1 against 1.0 counts as a difference.
            Assert.Equal(app.GetProperty(other).GetRawText(), variant.GetProperty(other).GetRawText());
        }

        Assert.Equal(value, variant.GetProperty(key).GetString());
    }

    [Fact]
    public async Task A_run_on_the_mini_program_settings_sets_up_the_whole_stage()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[] { "--headless", "--settle", "--frames", "3", "--config", Path.Combine(Assets, "GameConfig.wechat.json"), "--log", "run.log", "--data-dir", "data" });

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        // The canvas width follows from the screen's shape: 2341 * 1080 / 2400 = 1053.45.
        Assert.Contains(log, l => l.EndsWith(" 设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }
}
