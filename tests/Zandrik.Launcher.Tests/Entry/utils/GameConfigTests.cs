using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using entry.utils;
using Vessa.Logging;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.utils;

public sealed class GameConfigTests
{
    private const string DefaultStageLine = "设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1";

    [Fact]
    public async Task MissingFileLogsTheErrorAndKeepsTheDefaults()
    {
        using var stage = LauncherStage.OnPackageWithConfig(null);
        await stage.StartAsync();

        var error = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("GameCofing.json is null.", error.Message);
        Assert.Contains(stage.T.Lines, l => l.Message == DefaultStageLine);
        AssertBuiltInSettings();
        Assert.Equal(60, stage.T.Host.TargetFrameRate);
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n ", "the file is empty")]
    [InlineData("GAME_NAME=MivraMobileH5_QQ", "'G' is an invalid start of a value")]
    [InlineData("{\"GAME_NAME\": \"MivraMobileH5_QQ\",", "reached end of data")]
    [InlineData("[{\"GAME_NAME\": \"MivraMobileH5_QQ\"}]", "could not be converted to entry.utils.GameConfig")]
    [InlineData("null", "no JSON object")]
    // A wrong type part-way must not leave the keys before it applied.
    [InlineData("{\"GAME_NAME\": \"MivraMobileH5_QQ\", \"GAME_FRAME\": \"sixty\"}", "Path: $.GAME_FRAME")]
    public async Task UnreadableFileNamesTheFileAndTheReasonAndTheStageIsStillSetUp(string body, string reason)
    {
        using var stage = LauncherStage.OnPackageWithConfig(body);
        await stage.StartAsync();

        var error = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("GameConfig.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains(stage.T.Lines, l => l.Message == DefaultStageLine);
        AssertBuiltInSettings();
        Assert.False(Utils.IsXiaoChengXu());
    }

    [Fact]
    public async Task EveryCopiedKeyReachesItsSettingWhateverItsLetterCase()
    {
        var pairs = new[]
        {
            ("game_name", "\"Lower\""), ("Game_Version", "\"2.3.4\""), ("run_mobile_os", "\"IOS\""),
            ("request_url", "\"http://req\""), ("cdn_url", "\"http://cdn\""), ("Server_Url", "\"http://srv\""),
            ("ane_web_url", "\"http://ane\""), ("stage_w", "720.5"), ("STAGE_h", "2000"), ("checking_flg", "\"1\""),
            ("swf_cdn_url", "\"http://swf\""), ("hot_update_path", "\"/hot/\""), ("game_FRAME", "30"),
            ("debug_mode", "true"), ("debug_log_server", "\"http://log\""),
        };
        using var stage = LauncherStage.OnPackageWithConfig(ConfigJson.Write(pairs));
        await stage.StartAsync();

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(
            ("Lower", "2.3.4", "IOS", "http://req", "http://cdn", "http://srv", "http://ane"),
            (GameLauncherUtil.GAME_NAME, GameLauncherUtil.GAME_VERSION, GameLauncherUtil.RUN_MOBILE_OS, GameLauncherUtil.REQUEST_URL,
                GameLauncherUtil.CDN_URL, GameLauncherUtil.SERVER_URL, GameLauncherUtil.ANE_WEB_URL));
        Assert.Equal((720.5f, 2000f, "1", "http://swf", "/hot/", 30),
            (GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.CHECKING_FLG, GameLauncherUtil.SWF_CDN_URL,
                GameLauncherUtil.HOT_UPDATE_PATH, GameLauncherUtil.GAME_FRAME));
        Assert.Equal(30, stage.T.Host.TargetFrameRate);

        // Stage setup ran on the file's stage, not on the built-in one.
        var expected = entry.GameLauncher.ComputeCanvasMetrics(1080, 2400, 720.5f, 2000, 1);
        Assert.Equal((expected.CanvasW, expected.CanvasH, expected.ScaleStage),
            (GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H, GameLauncherUtil.SCALE_STAGE));
    }

    [Fact]
    public async Task PartialFileEmptiesTheKeysItLacksAndNamesThem()
    {
        var body = "{\"GAME_NAME\": \"MivraMobileH5_QQ\", \"stage_h\": 2000, \"CDN_URL\": \"\", \"UNKNOWN_KEY\": [1, 2]}";
        using var stage = LauncherStage.OnPackageWithConfig(body);
        await stage.StartAsync();

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("MivraMobileH5_QQ", GameLauncherUtil.GAME_NAME);
        Assert.Equal(2000f, GameLauncherUtil.STAGE_H);
        Assert.Equal("", GameLauncherUtil.CDN_URL);
        Assert.True(Utils.IsXiaoChengXu());

        // Every copied setting is replaced: the keys the file lacks take their empty values.
        Assert.Equal((0f, 0, null, null), (GameLauncherUtil.STAGE_W, GameLauncherUtil.GAME_FRAME, GameLauncherUtil.GAME_VERSION, GameLauncherUtil.SERVER_URL));
        var warning = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("GameConfig.json has no ", StringComparison.Ordinal));
        var named = warning.Message["GameConfig.json has no ".Length..warning.Message.IndexOf(';')].Split(", ");
        Assert.Equal(new[] { "GAME_VERSION", "RUN_MOBILE_OS", "REQUEST_URL", "SERVER_URL", "ANE_WEB_URL", "STAGE_W", "CHECKING_FLG", "SWF_CDN_URL", "HOT_UPDATE_PATH", "GAME_FRAME" }, named);
    }

    [Fact]
    public async Task PackagedFileWarnsOfNothing()
    {
        using var stage = LauncherStage.OnAppPackage();
        await stage.StartAsync();
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public async Task FileSavedWithAByteOrderMarkIsRead()
    {
        using var stage = LauncherStage.OnPackageWithConfig(null);
        File.WriteAllText(Path.Combine(stage.T.Host.Paths.DataPath, "assets", "GameConfig.json"),
            ConfigJson.With("GAME_VERSION", "\"9.9.9\""), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        await stage.StartAsync();

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("9.9.9", GameLauncherUtil.GAME_VERSION);
    }

    [Fact]
    public async Task SettingsAreReadBeforeStageSetupAndOnlyOnce()
    {
        using var stage = LauncherStage.OnPackageWithConfig(ConfigJson.With("STAGE_W", "1000"));
        await stage.StartAsync();
        HostStepping.StepOnMainContext(stage.T, 30);

        var messages = stage.T.Lines.Select(l => l.Message).ToList();
        Assert.Single(messages, m => m.StartsWith(LauncherStage.StageLinePrefix, StringComparison.Ordinal));
        Assert.Single(stage.T.Host.Scene.Roots, n => n.Name == "MainCanvas");
        Assert.Equal(new System.Numerics.Vector2(1000, 2341), stage.Root("MainCanvas").GetComponent<Vessa.UI.CanvasScaler>()!.ReferenceResolution);
    }

    private static void AssertBuiltInSettings()
    {
        Assert.Equal(("MivraMobile_ruvo", "1.0.0", "Android", "ZEPH", LauncherDefaults.DevServerUrl, LauncherDefaults.DevServerUrl, ""),
            (GameLauncherUtil.GAME_NAME, GameLauncherUtil.GAME_VERSION, GameLauncherUtil.RUN_MOBILE_OS, GameLauncherUtil.REQUEST_URL,
                GameLauncherUtil.CDN_URL, GameLauncherUtil.SERVER_URL, GameLauncherUtil.ANE_WEB_URL));
        Assert.Equal((1080f, 2341f, "", "", "/web/resources/zandrikForVessa/", 60),
            (GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.CHECKING_FLG, GameLauncherUtil.SWF_CDN_URL,
                GameLauncherUtil.HOT_UPDATE_PATH, GameLauncherUtil.GAME_FRAME));
    }
}
