using System;
using System.Collections.Generic;
using System.Linq;
using Zandrik.App.Gallery;

namespace Zandrik.App.Matrix;

/// <summary>
/// What the matrix shoots: every screen and state the gallery opens, and the key moments of real
/// starts driven through the App's own dev server, for an app run (Android and iPhone identities)
/// and a mini-program run.
/// </summary>
public static class MatrixCases
{
    // The privacy summary's agree button, in stage units from the canvas centre.
    private const string Agree = "207,-573";

    // Scenarios, under the App's output folder.
    private const string Held = "Matrix/held.json";
    private const string Served = "DevServer/scenarios/";

    // The launcher's last line, once its screen has faded away over the game's first screen.
    private const string Gone = "销毁启动界面";

    // The dev server's log line of a server-info answer.
    private const string Answered = "POST /web/GetZandrikTextMobileServerInfo.do 200";

    public static IReadOnlyList<MatrixCase> All() => [.. RoadCases(), .. GalleryCases()];

    private static IEnumerable<MatrixCase> GalleryCases() =>
        Enum.GetValues<GalleryScreen>().Select(screen =>
        {
            var name = screen.ToString().ToLowerInvariant();
            var mini = name.StartsWith("xcx", StringComparison.Ordinal);
            // The document pages load a legal page from the dev server into the web view, which takes
            // a browser's start; the other screens need no server.
            string[] run = screen is GalleryScreen.Document0 or GalleryScreen.Document1 or GalleryScreen.LoadingLink
                ? ["--settle", "--frames", "480"]
                : ["--no-dev-server", "--settle", "--frames", "30"];
            return new MatrixCase("gallery-" + name, mini ? "mini" : "app", "android", GalleryScreens.Title(screen), ["--gallery-open", name, .. run]);
        });

    private static IEnumerable<MatrixCase> RoadCases()
    {
        string[] settled = ["--settle"];
        return
        [
            // Not settled: the held answer would hold every frame. The fade-in ends on the frame that
            // draws the screen fully opaque; the handshake then waits on the held answer.
            new("road-fade-in", "app", "android", "加载界面淡入完成", ["--watch-node", "LoadingUI", "--exit-on-log", "Node LoadingUI drawn opaque", "--frames", "1200"]) { Scenario = Held },
            new("road-handshake", "app", "android", "握手·正在检查更新", ["--frames", "200"]) { Scenario = Held },
            new("road-consent", "app", "android", "隐私概要", [.. settled, "--frames", "150"]),
            new("road-permission", "app", "android", "权限对话框", [.. settled, "--frames", "300", "--tap", Agree + "@3.5"]),
            // A slow link, in real time: the sizes show for several seconds after the agreement at 3.5 s.
            new("road-download", "app", "android", "下载·大小",
                ["--native-permission", "grant", "--content-rate", "4", "--frames", "420", "--tap", Agree + "@3.5", "--tap", Agree + "@6"]),
            new("road-retry", "app", "android", "重试提示", [.. settled, "--frames", "150"]) { Scenario = Served + "http500.json" },
            new("road-server-message", "app", "android", "服务器消息", [.. settled, "--frames", "150"]) { Scenario = Served + "message.json" },
            new("road-maintenance", "app", "android", "维护", [.. settled, "--frames", "150"]) { Scenario = Served + "maintenance.json" },
            new("road-ios-time-out", "app", "iphone", "iOS·超时", ["--exit-on-log", Answered, "--frames", "1200"]) { Scenario = Served + "delay.json", Config = "GameConfig.ios.json" },
            new("road-game", "app", "android", "游戏首屏", [.. settled, "--native-permission", "grant", "--exit-on-log", Gone, "--frames", "1200", "--tap", Agree + "@3.5", "--tap", Agree + "@6"]),
            new("road-mini-loading", "mini", "webgl", "小程序加载", ["--frames", "90"]) { Config = "GameConfig.wechat.json", Scenario = Held },
            new("road-mini-toutiao", "mini", "webgl", "小程序·头条", ["--frames", "90"]) { Config = "GameConfig.toutiao.json", Scenario = Held },
            new("road-mini-game", "mini", "webgl", "小程序·游戏", [.. settled, "--exit-on-log", Gone, "--frames", "1200"]) { Config = "GameConfig.wechat.json" },
        ];
    }
}
