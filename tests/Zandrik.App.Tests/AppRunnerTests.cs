using System;
using System.IO;
using System.Threading.Tasks;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

/// <summary>The frame loop: real time headless as in a window, and settling only when asked.</summary>
public sealed class AppRunnerTests
{
    // The dev server holds the first server-info answer back for 6 s.
    private const string Answered = "POST /web/GetZandrikTextMobileServerInfo.do 200";

    [Fact]
    public async Task A_headless_run_keeps_real_time_while_a_request_hangs()
    {
        using var app = new AppProcess();
        // 120 frames are two seconds at 60 frames a second, over long before the answer.
        var run = await app.RunAsync(["--headless", "--frames", "120", "--scenario", DelayScenario(app), "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(app.PathOf("run.log"));
        Assert.Contains("Server info for MivraMobile_ruvo Android 1.0.0: Delay", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Answered, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settle_waits_each_frame_for_the_request_in_flight()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(["--headless", "--settle", "--frames", "120", "--scenario", DelayScenario(app), "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(Answered, File.ReadAllText(app.PathOf("run.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_iOS_time_out_shows_on_a_headless_run()
    {
        using var app = new AppProcess();
        var config = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Package", "assets", "GameConfig.ios.json");

        // The answer comes after the 5-second time-out, which has shown its message by then.
        var run = await app.RunAsync(["--headless", "--config", config, "--scenario", DelayScenario(app), "--exit-on-log", Answered, "--data-dir", "data", "--log", "run.log", "--screenshot", "timeout.png"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Server info for MivraMobile_ruvo IOS 1.0.0: Delay", File.ReadAllText(app.PathOf("run.log")), StringComparison.Ordinal);
        // The message line under the bar (the bar itself stops wherever its creep had got to).
        using var shot = SkiaSharp.SKImage.FromEncodedData(app.PathOf("timeout.png"));
        using var message = shot.Subset(SkiaSharp.SKRectI.Create(0, 1720, 1080, 80));
        Vessa.Testing.GoldenImage.AssertMatches(message, "ios_timeout_message");
    }

    private static string DelayScenario(AppProcess app)
    {
        File.WriteAllText(app.PathOf("delay.json"), """{ "answers": [ { "kind": "delay", "delayMs": 6000 } ] }""");
        return "delay.json";
    }
}
