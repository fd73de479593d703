/*
 * Checks how the launcher reads GameConfig.json at startup and what it falls back to. Each test
 * makes a LauncherStage with a chosen file body, or none, awaits StartAsync, then looks at the
 * logged lines, the static settings in GameLauncherUtil and the stage built from them. Three
 * outcomes are kept apart: a file that cannot be used leaves every built-in setting in force, a
 * bad key falls back alone, and a missing key is emptied with a warning. The settings are static,
 * so they are read after StartAsync and while the stage is still alive.
 */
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
    /// <summary>
    /// The stage line for the built-in 1080 by 2341 stage on a 1080 by 2400 screen. The canvas
    /// matches the height, so its width is 1080 * 2341 / 2400 = 1053.45.
    /// </summary>
    private const string DefaultStageLine = "设置Screen.width:1080 screenHeight:2400 CANVAS_W:1053.45 CANVAS_H:2341 SCALE_STAGE:1";

    [Fact]
    public async Task MissingFileLogsTheErrorAndKeepsTheDefaults()
    {
        // A null body leaves the package without a settings file, which is a different case from
        // the empty body tested below.
        using var stage = LauncherStage.OnPackageWithConfig(null);
        await stage.StartAsync();

        var error = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error);
        // The text is compared whole, so the file name is spelled exactly as the launcher logs it.
        Assert.Equal("GameCofing.json is null.", error.Message);
        Assert.Contains(stage.T.Lines, l => l.Message == DefaultStageLine);
        AssertBuiltInSettings();
        Assert.Equal(60, stage.T.Host.TargetFrameRate);
    }

    /// <summary>
    /// The rows are an empty file, blanks alone, text that is not JSON, an object cut off after a
    /// comma, an array at the root, and the literal null, which parses but yields no object. Each
    /// reason is only a part of the logged message.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n ", "the file is empty")]
    [InlineData("GAME_NAME=MivraMobileH5_QQ", "'G' is an invalid start of a value")]
    [InlineData("{\"GAME_NAME\": \"MivraMobileH5_QQ\",", "reached end of data")]
    [InlineData("[{\"GAME_NAME\": \"MivraMobileH5_QQ\"}]", "could not be converted to entry.utils.GameConfig")]
    [InlineData("null", "no JSON object")]
    public async Task UnreadableFileNamesTheFileAndTheReasonAndTheStageIsStillSetUp(string body, string reason)
    {
        using var stage = LauncherStage.OnPackageWithConfig(body);
        await stage.StartAsync();

        var error = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("GameConfig.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains(stage.T.Lines, l => l.Message == DefaultStageLine);
        AssertBuiltInSettings();
        // The bodies that name a mini-program game must not have reached GAME_NAME. The same name
        // does make this true once it is applied, as EveryBadKeyOfAFileIsNamedOnItsOwnLine shows.
        Assert.False(Utils.IsXiaoChengXu());
    }

    /// <summary>
    /// The cap is inclusive: exactly 1048576 bytes is read, and one byte more is refused. An empty
    /// second argument means the file must be accepted.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(GameConfig.MaxFileBytes, "")]
    [InlineData(GameConfig.MaxFileBytes + 1, "is too large for a settings file (more than 1048576 bytes); it is not read, and the built-in settings stay in force.")]
    // Over the web request's own cap: this size once read as "the file is empty".
    [InlineData(20 * 1024 * 1024, "is too large for a settings file (more than 1048576 bytes); it is not read, and the built-in settings stay in force.")]
    public async Task FileOverTheSizeCapIsRefusedUnreadAndNamedByItsPath(int size, string refused)
    {
        // A working file padded with blanks up to the size.
        var json = ConfigJson.With("GAME_VERSION", "\"9.9.9\"");
        // Size 0 stands for no padding. Without Math.Max the count would be negative there and the
        // string constructor would throw.
        using var stage = LauncherStage.OnPackageWithConfig(json + new string(' ', Math.Max(0, size - json.Length)));
        await stage.StartAsync();

        var path = Path.Combine(stage.T.Host.Paths.DataPath, "assets", "GameConfig.json");
        if (refused.Length == 0)
        {
            // Version 9.9.9 differs from the built-in 1.0.0, so it proves the file was really read
            // and not merely passed over in silence.
            Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal("9.9.9", GameLauncherUtil.GAME_VERSION);
            return;
        }
        // The message starts with the full path, and Assert.Single also rules out a second error,
        // such as one from parsing a file that should have been left unread.
        Assert.Equal(path + " " + refused, Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Error).Message);
        Assert.Contains(stage.T.Lines, l => l.Message == DefaultStageLine);
        AssertBuiltInSettings();
    }

    /// <summary>A file whose every copied key differs from its built-in value, so a key that falls back shows.</summary>
    private static readonly (string Key, string Json, object Value)[] OwnSettings =
    {
        ("GAME_NAME", "\"Lower\"", "Lower"), ("GAME_VERSION", "\"2.3.4\"", "2.3.4"), ("RUN_MOBILE_OS", "\"IOS\"", "IOS"),
        ("REQUEST_URL", "\"http://req\"", "http://req"), ("CDN_URL", "\"http://cdn\"", "http://cdn"), ("SERVER_URL", "\"http://srv\"", "http://srv"),
        ("ANE_WEB_URL", "\"http://ane\"", "http://ane"), ("STAGE_W", "720.5", 720.5f), ("STAGE_H", "2000", 2000f), ("CHECKING_FLG", "\"1\"", "1"),
        ("SWF_CDN_URL", "\"http://swf\"", "http://swf"), ("HOT_UPDATE_PATH", "\"/hot/\"", "/hot/"), ("GAME_FRAME", "30", 30),
        ("DEBUG_MODE", "true", true), ("DEBUG_LOG_SERVER", "\"http://log\"", "http://log"),
    };

    /// <summary>
    /// Two rules decide the rows. A value of the wrong kind, or a stage size that is not finite and
    /// above 0, is an error and the built-in value stays. A whole number outside 1 to 240 for
    /// GAME_FRAME is only a warning and moves to the nearer limit: 0 becomes 1, and 1e30 becomes
    /// 240 although it does not fit an int. 29.5 is not whole, so it is an error and gives 60.
    /// </summary>
    public static TheoryData<string, string, object, string> BadKeys => new()
    {
        // key, its JSON value, what the setting becomes, the one line logged ("Error:" or "Warning:")
        { "GAME_FRAME", "\"sixty\"", 60, "Error:GameConfig.json: GAME_FRAME is \"sixty\", not a whole number; GAME_FRAME keeps its built-in value 60." },
        { "GAME_FRAME", "29.5", 60, "Error:GameConfig.json: GAME_FRAME is 29.5, not a whole number; GAME_FRAME keeps its built-in value 60." },
        { "GAME_FRAME", "null", 60, "Error:GameConfig.json: GAME_FRAME is null, not a whole number; GAME_FRAME keeps its built-in value 60." },
        { "GAME_FRAME", "2147483647", 240, "Warning:GameConfig.json: GAME_FRAME 2147483647 is outside 1 to 240 frames a second; the frame rate is 240." },
        { "GAME_FRAME", "1e30", 240, "Warning:GameConfig.json: GAME_FRAME 1e30 is outside 1 to 240 frames a second; the frame rate is 240." },
        { "GAME_FRAME", "0", 1, "Warning:GameConfig.json: GAME_FRAME 0 is outside 1 to 240 frames a second; the frame rate is 1." },
        { "GAME_FRAME", "-60", 1, "Warning:GameConfig.json: GAME_FRAME -60 is outside 1 to 240 frames a second; the frame rate is 1." },
        { "STAGE_W", "1e999", 1080f, "Error:GameConfig.json: STAGE_W is 1e999, not a finite size above 0; STAGE_W keeps its built-in value 1080." },
        { "STAGE_W", "-1e999", 1080f, "Error:GameConfig.json: STAGE_W is -1e999, not a finite size above 0; STAGE_W keeps its built-in value 1080." },
        // Finite as a double, not as the stage's 32-bit float.
        { "STAGE_H", "1e39", 2341f, "Error:GameConfig.json: STAGE_H is 1e39, not a finite size above 0; STAGE_H keeps its built-in value 2341." },
        { "STAGE_H", "-2341", 2341f, "Error:GameConfig.json: STAGE_H is -2341, not a finite size above 0; STAGE_H keeps its built-in value 2341." },
        { "STAGE_W", "0", 1080f, "Error:GameConfig.json: STAGE_W is 0, not a finite size above 0; STAGE_W keeps its built-in value 1080." },
        { "STAGE_W", "\"wide\"", 1080f, "Error:GameConfig.json: STAGE_W is \"wide\", not a number; STAGE_W keeps its built-in value 1080." },
        { "GAME_NAME", "5", "MivraMobile_ruvo", "Error:GameConfig.json: GAME_NAME is 5, not a text; GAME_NAME keeps its built-in value \"MivraMobile_ruvo\"." },
        { "SERVER_URL", "{\"host\": \"127.0.0.1\"}", LauncherDefaults.DevServerUrl, "Error:GameConfig.json: SERVER_URL is {\"host\": \"127.0.0.1\"}, not a text; SERVER_URL keeps its built-in value \"http://127.0.0.1:18600\"." },
        { "CHECKING_FLG", "[1]", "", "Error:GameConfig.json: CHECKING_FLG is [1], not a text; CHECKING_FLG keeps its built-in value \"\"." },
        { "DEBUG_MODE", "\"yes\"", false, "Error:GameConfig.json: DEBUG_MODE is \"yes\", not true or false; DEBUG_MODE keeps its built-in value false." },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task ABadKeyIsNamedAndTakesItsBuiltInValueWhileTheOtherKeysApply(string key, string json, object expected, string logged)
    {
        // Writes every entry of OwnSettings and swaps in the bad JSON for the tested key alone.
        // With GAME_FRAME and "sixty", the file still holds STAGE_W 720.5, GAME_VERSION 2.3.4 and
        // the rest.
        var file = "{" + string.Join(",", OwnSettings.Select(p => $"\"{p.Key}\":{(p.Key == key ? json : p.Json)}")) + "}";
        using var stage = LauncherStage.OnPackageWithConfig(file);
        await stage.StartAsync();

        // Errors and warnings are gathered together, so the single expected line also proves that
        // no other key was complained about. No missing-key warning can be due, since the file
        // holds all the copied keys.
        var lines = stage.T.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Warning).Select(l => $"{l.Level}:{l.Message}");
        Assert.Equal(logged, Assert.Single(lines));
        var settings = CopiedSettings();
        // CopiedSettings has no DEBUG_MODE or DEBUG_LOG_SERVER, so these are filtered out here.
        // For the DEBUG_MODE row, the fallback is checked by the logged line, and the loop
        // confirms that the other keys applied.
        foreach (var (name, _, value) in OwnSettings.Where(p => settings.ContainsKey(p.Key)))
        {
            Assert.Equal(name == key ? expected : value, settings[name]);
        }
        // The host must run at the value finally kept, so a clamped 240 or 1 has to reach it too,
        // not just the setting.
        Assert.Equal(GameLauncherUtil.GAME_FRAME, stage.T.Host.TargetFrameRate);
        // Stage setup ran on the stage that was kept.
        Assert.Equal(new System.Numerics.Vector2(GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H), stage.Root("MainCanvas").GetComponent<Vessa.UI.CanvasScaler>()!.ReferenceResolution);
    }

    [Fact]
    public async Task EveryBadKeyOfAFileIsNamedOnItsOwnLine()
    {
        // Three keys are bad and two are good. The lower-case stage_h also shows that a key is
        // reported under the setting's own name, STAGE_H.
        var body = "{\"GAME_NAME\": \"MivraMobileH5_QQ\", \"GAME_FRAME\": \"sixty\", \"STAGE_W\": \"wide\", \"stage_h\": 1e999, \"SERVER_URL\": \"http://srv\"}";
        using var stage = LauncherStage.OnPackageWithConfig(body);
        await stage.StartAsync();

        // Cutting each message at its first " is " leaves the file and key, such as
        // "GameConfig.json: STAGE_W". The list is compared in order, and that order is the one the
        // keys have in the file.
        var errors = stage.T.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message[..l.Message.IndexOf(" is ", StringComparison.Ordinal)]).ToList();
        Assert.Equal(new[] { "GameConfig.json: GAME_FRAME", "GameConfig.json: STAGE_W", "GameConfig.json: STAGE_H" }, errors);
        Assert.Equal(("MivraMobileH5_QQ", "http://srv", 60, 1080f, 2341f),
            (GameLauncherUtil.GAME_NAME, GameLauncherUtil.SERVER_URL, GameLauncherUtil.GAME_FRAME, GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H));
        Assert.True(Utils.IsXiaoChengXu());
        // The keys the file leaves out are still only warned of, and left empty.
        Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("GameConfig.json has no GAME_VERSION, RUN_MOBILE_OS, REQUEST_URL, CDN_URL,", StringComparison.Ordinal));
        // A missing key ends up null, while a bad one keeps its built-in value: CDN_URL is absent
        // here, and STAGE_W stays at 1080.
        Assert.Null(GameLauncherUtil.CDN_URL);
    }

    [Fact]
    public async Task EveryCopiedKeyReachesItsSettingWhateverItsLetterCase()
    {
        // Every value differs from its built-in one, so a key whose spelling was not matched would
        // show up as a default or an empty setting.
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
        // The expected sizes come from the launcher's own calculation for a 720.5 by 2000 stage,
        // so this checks which stage was used and not the arithmetic.
        Assert.Equal((expected.CanvasW, expected.CanvasH, expected.ScaleStage),
            (GameLauncherUtil.CANVAS_W, GameLauncherUtil.CANVAS_H, GameLauncherUtil.SCALE_STAGE));
    }

    [Fact]
    public async Task PartialFileEmptiesTheKeysItLacksAndNamesThem()
    {
        // Each entry tests a separate case: stage_h counts as present despite its case, CDN_URL is
        // present but empty, and UNKNOWN_KEY must cause no error.
        var body = "{\"GAME_NAME\": \"MivraMobileH5_QQ\", \"stage_h\": 2000, \"CDN_URL\": \"\", \"UNKNOWN_KEY\": [1, 2]}";
        using var stage = LauncherStage.OnPackageWithConfig(body);
        await stage.StartAsync();

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("MivraMobileH5_QQ", GameLauncherUtil.GAME_NAME);
        Assert.Equal(2000f, GameLauncherUtil.STAGE_H);
        // An empty text in the file is kept as given and not reported as missing, whereas the
        // absent SERVER_URL below is null.
        Assert.Equal("", GameLauncherUtil.CDN_URL);
        Assert.True(Utils.IsXiaoChengXu());

        // Every copied setting is replaced: the keys the file lacks take their empty values.
        Assert.Equal((0f, 0, null, null), (GameLauncherUtil.STAGE_W, GameLauncherUtil.GAME_FRAME, GameLauncherUtil.GAME_VERSION, GameLauncherUtil.SERVER_URL));
        var warning = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("GameConfig.json has no ", StringComparison.Ordinal));
        // The names lie between the fixed opening words and the first semicolon, separated by a
        // comma and a blank. The comparison below fixes their order as well, and the two debug
        // keys are not among them though the file lacks them.
        var named = warning.Message["GameConfig.json has no ".Length..warning.Message.IndexOf(';')].Split(", ");
        Assert.Equal(new[] { "GAME_VERSION", "RUN_MOBILE_OS", "REQUEST_URL", "SERVER_URL", "ANE_WEB_URL", "STAGE_W", "CHECKING_FLG", "SWF_CDN_URL", "HOT_UPDATE_PATH", "GAME_FRAME" }, named);
    }

    [Fact]
    public async Task PackagedFileWarnsOfNothing()
    {
        // The packaged file therefore has to hold every key the missing-key warning looks for,
        // each with an acceptable value. A newly required key must be added there too.
        using var stage = LauncherStage.OnAppPackage();
        await stage.StartAsync();
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public async Task FileSavedWithAByteOrderMarkIsRead()
    {
        using var stage = LauncherStage.OnPackageWithConfig(null);
        // The stage is made without a settings file so that the test can write its own, with the
        // three mark bytes ahead of the opening brace. It has to be in place before StartAsync,
        // which reads it.
        File.WriteAllText(Path.Combine(stage.T.Host.Paths.DataPath, "assets", "GameConfig.json"),
            ConfigJson.With("GAME_VERSION", "\"9.9.9\""), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        await stage.StartAsync();

        Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("9.9.9", GameLauncherUtil.GAME_VERSION);
    }

    [Fact]
    public async Task SettingsAreReadBeforeStageSetupAndOnlyOnce()
    {
        // Only the width departs from the built-in stage, so a reference resolution of 1000 by
        // 2341 shows that the file was read before the canvas was set up.
        using var stage = LauncherStage.OnPackageWithConfig(ConfigJson.With("STAGE_W", "1000"));
        await stage.StartAsync();
        // Thirty further frames give a repeated read or setup the chance to show, as a second
        // stage line or a second MainCanvas root.
        HostStepping.StepOnMainContext(stage.T, 30);

        var messages = stage.T.Lines.Select(l => l.Message).ToList();
        Assert.Single(messages, m => m.StartsWith(LauncherStage.StageLinePrefix, StringComparison.Ordinal));
        Assert.Single(stage.T.Host.Scene.Roots, n => n.Name == "MainCanvas");
        Assert.Equal(new System.Numerics.Vector2(1000, 2341), stage.Root("MainCanvas").GetComponent<Vessa.UI.CanvasScaler>()!.ReferenceResolution);
    }

    /// <summary>
    /// Takes the values at the moment of the call, so it must be called after StartAsync. The keys
    /// match those in OwnSettings, which lets the bad-key test look up both by name; a newly copied
    /// setting needs an entry in each.
    /// </summary>
    private static System.Collections.Generic.Dictionary<string, object?> CopiedSettings() => new()
    {
        ["GAME_NAME"] = GameLauncherUtil.GAME_NAME,
        ["GAME_VERSION"] = GameLauncherUtil.GAME_VERSION,
        ["RUN_MOBILE_OS"] = GameLauncherUtil.RUN_MOBILE_OS,
        ["REQUEST_URL"] = GameLauncherUtil.REQUEST_URL,
        ["CDN_URL"] = GameLauncherUtil.CDN_URL,
        ["SERVER_URL"] = GameLauncherUtil.SERVER_URL,
        ["ANE_WEB_URL"] = GameLauncherUtil.ANE_WEB_URL,
        ["STAGE_W"] = GameLauncherUtil.STAGE_W,
        ["STAGE_H"] = GameLauncherUtil.STAGE_H,
        ["CHECKING_FLG"] = GameLauncherUtil.CHECKING_FLG,
        ["SWF_CDN_URL"] = GameLauncherUtil.SWF_CDN_URL,
        ["HOT_UPDATE_PATH"] = GameLauncherUtil.HOT_UPDATE_PATH,
        ["GAME_FRAME"] = GameLauncherUtil.GAME_FRAME,
    };

    /// <summary>
    /// Shared by the tests in which the whole file is missing or refused. Any value taken from such
    /// a file, for instance version 9.9.9 from an oversized one, fails the comparison.
    /// </summary>
    private static void AssertBuiltInSettings()
    {
        Assert.Equal(("MivraMobile_ruvo", "1.0.0", "Android", "ZEPH", LauncherDefaults.DevServerUrl, LauncherDefaults.DevServerUrl, ""),
            (GameLauncherUtil.GAME_NAME, GameLauncherUtil.GAME_VERSION, GameLauncherUtil.RUN_MOBILE_OS, GameLauncherUtil.REQUEST_URL,
                GameLauncherUtil.CDN_URL, GameLauncherUtil.SERVER_URL, GameLauncherUtil.ANE_WEB_URL));
        // The stage sizes are written as floats to match the settings' type, and 60 is the same
        // rate the missing-file test expects on the host.
        Assert.Equal((1080f, 2341f, "", "", "/web/resources/zandrikForVessa/", 60),
            (GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, GameLauncherUtil.CHECKING_FLG, GameLauncherUtil.SWF_CDN_URL,
                GameLauncherUtil.HOT_UPDATE_PATH, GameLauncherUtil.GAME_FRAME));
    }
}
