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

    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, file))).RootElement;

    [Fact]
    public void The_mini_program_settings_differ_from_the_app_settings_only_in_the_game_name()
    {
        var app = Read("GameConfig.json");
        var wechat = Read("GameConfig.wechat.json");

        var appKeys = app.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(appKeys, wechat.EnumerateObject().Select(p => p.Name).ToList());
        foreach (var key in appKeys.Where(k => k != "GAME_NAME"))
        {
            Assert.Equal(app.GetProperty(key).GetRawText(), wechat.GetProperty(key).GetRawText());
        }

        Assert.Equal("MivraMobileH5_Wechat", wechat.GetProperty("GAME_NAME").GetString());
    }

    [Fact]
    public async Task A_run_on_the_mini_program_settings_sets_up_the_whole_stage()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[] { "--headless", "--frames", "3", "--config", Path.Combine(Assets, "GameConfig.wechat.json"), "--log", "run.log", "--data-dir", "data" });

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        Assert.Contains(log, l => l.EndsWith(" 设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }
}
