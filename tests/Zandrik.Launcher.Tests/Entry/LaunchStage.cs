using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using Vessa.Desktop.Native;
using Vessa.Platform;
using Zandrik.ContentTool.Building;
using Zandrik.DevServer.Scenarios;
using Zandrik.Launcher.Tests.Entry.assetupdate;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>
/// Whole launches from the first scene: the sample game's content shipped and served by the dev server
/// on 127.0.0.1, whose scenario drives the server-info answers, and runs of the app that share one
/// persistent-data folder, so a second run sees what the first stored.
/// </summary>
internal sealed class LaunchStage : IDisposable
{
    public const string AppGame = "MivraMobile_ruvo";
    public const string MiniProgramGame = "MivraMobileH5_Wechat";
    public const string ModuleList = "[{\"Name\":\"HotUpdate.dll\",\"Type\":1}]";

    /// <summary>What the sample game logs when its first screen is up.</summary>
    public const string FirstScreen = "GameEntry-FirstScreenShown";

    private readonly ContentStage content = new();
    private readonly List<LaunchRun> runs = new();

    public LaunchStage()
    {
        content.StartServer();
        // The app ships an older release of the game's content; the server has a newer one, so a first start downloads.
        var shipped = content.BuildGame(ContentStage.SampleGameModule(), " " + ModuleList);
        content.Ship(shipped);
        Game = content.BuildGame(ContentStage.SampleGameModule(), ModuleList);
        content.Serve(Game);
        // Mini-program runs check no catalog: they load the shipped release's remote bundles.
        var output = Path.Combine(content.ServedRoot, "..", "shipped-release");
        shipped.WriteTo(output, clean: true);
        foreach (var bundle in Directory.GetFiles(Path.Combine(output, BuiltContent.RemoteFolder), "*.bundle"))
        {
            File.Copy(bundle, content.Served(Path.GetFileName(bundle)), overwrite: true);
        }
        SetPrivacyText(PrivacyText);
    }

    public const string PrivacyText = "服务器上的隐私概要：我们只收集游戏所需的信息。";

    public BuiltContent Game { get; }

    public string BaseUrl => content.Addresses!.BaseUrl.TrimEnd('/');

    public string MovedUrl => content.Addresses!.MovedUrl.TrimEnd('/');

    public ContentStage Content => content;

    public void SetScenario(params ScenarioAnswer[] answers) => content.Server.SetScenario(new Scenario { Answers = answers });

    /// <summary>What "/yinsi.txt" serves; none takes it off the server.</summary>
    public void SetPrivacyText(string? text)
    {
        var file = Path.Combine(content.ServedRoot, "yinsi.txt");
        if (text == null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, text);
        }
    }

    /// <summary>
    /// A new run of the app: a camera and the launcher node on a host of the App's package whose settings
    /// point at this stage's server. Nothing is stepped yet.
    /// </summary>
    public LaunchRun NewRun(PlatformKind platform = PlatformKind.Android, string mobileOs = "Android", string gameName = AppGame, NativePermissionMode permission = NativePermissionMode.Grant, string? serverUrl = null, int width = 540, int height = 1200, string? enterStatement = null)
    {
        var run = content.NewRun(LauncherStage.AppPackage, width, height, platform, new NativeSideSettings { Permission = permission });
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(LauncherStage.AppPackage, "assets", "GameConfig.json")))!.AsObject();
        config["SERVER_URL"] = serverUrl ?? BaseUrl;
        config["CDN_URL"] = BaseUrl;
        config["RUN_MOBILE_OS"] = mobileOs;
        config["GAME_NAME"] = gameName;
        var file = Path.Combine(run.Host.Paths.PersistentDataPath, "..", "GameConfig.run" + runs.Count + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, config.ToJsonString());
        run.Host.Paths.OverridePackageEntry("assets/GameConfig.json", file);
        run.Host.Resources.DefaultFontPath = "APP/fonts/Siyuan_Dynmaic_SDF";
        var launchRun = new LaunchRun(run, enterStatement);
        runs.Add(launchRun);
        return launchRun;
    }

    public void Dispose()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }
        content.Dispose();
    }
}
