/*
 * Tests the loading screen's layout, progress bar, message line, guardianship page and fade-in
 * through the launcher's view. A test gets a stage from Shown, or makes one itself to watch the
 * fade, then calls the view and advances frames by hand with T.Step. Bar and download changes
 * appear only after a step, because the screen polls its mode and download source each frame. Mode
 * 0 creeps towards full, mode 1 follows the download source, and the other modes tested leave the
 * bar still. Expected numbers are therefore tied to exact frame counts.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using entry.assetupdate;
using entry.res;
using entry.ui;
using entry.utils;
using Microsoft.AspNetCore.Http;
using Vessa.Input;
using Vessa.Logging;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Vessa.UI.Text;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class LoadingUITests
{
    /// <summary>
    /// Width of the fill at full progress, in canvas units. Progress 0.15, for example, gives 0.15
    /// × 782 = 117.3.
    /// </summary>
    private const float FullWidth = 782f;

    /// <summary>The screen made and shown by the facade, as each start does it.</summary>
    private static LoadingStage Shown(int width = 1080, int height = 2400)
    {
        var stage = new LoadingStage(width, height);
        stage.View.LoadingUIComeIn(null);
        return stage;
    }

    /// <summary>
    /// Both calls are needed: mode 0 alone does not move a bar that is still hidden.
    /// </summary>
    private static void StartCreeping(LoadingStage stage)
    {
        stage.View.ShowProgressUI();
        stage.View.SetUpdateProgressType(0);
    }

    [Fact]
    public void The_screen_builds_its_notices_bar_message_and_page_in_order()
    {
        using var stage = Shown();
        var screen = stage.Screen;
        // Order and active state are compared together. Later children are drawn in front, and the
        // bar, message line and page start hidden.
        var names = screen.Node.Children.Select(c => (c.Name, c.ActiveSelf)).ToArray();
        Assert.Equal(new[]
        {
            ("BgPic", true), ("UiText", true), ("UiText1", true), ("UiText2", true), ("UiText3", true), ("UiText4", true),
            ("LoadingProgressUI", false), ("LaunchMessageText", false), ("YinSiDiaUI", false),
        }, names);

        // The backdrop's expected size comes from the statics that the stage wrote for this screen
        // size. NaN marks a row whose size is not checked.
        var placements = new (string Name, float W, float H, float X, float Y)[]
        {
            ("BgPic", GameLauncherUtil.CANVAS_W + 200, GameLauncherUtil.CANVAS_H + 500, 0, 0),
            ("UiText", 850, 100, 0, 879),
            ("UiText1", 850, 50, 0, 758),
            ("UiText2", 850, 100, 0, 235),
            ("UiText3", 920, 400, 38, -68),
            ("UiText4", 850, 400, 0, -978),
            ("LoadingProgressUI", 782, 12, 0, -491),
            ("LaunchMessageText", 900, 100, 0, -565),
            ("YinSiDiaUI", float.NaN, float.NaN, 0, 0),
        };
        foreach (var (name, w, h, x, y) in placements)
        {
            var rect = stage.Part<LayoutRect>(name);
            if (!float.IsNaN(w))
            {
                // The name is part of both tuples so that a failure says which element is wrong.
                Assert.Equal((name, new Vector2(w, h)), (name, rect.Size));
            }
            Assert.Equal((name, new Vector2(x, y)), (name, rect.AnchoredPosition));
        }
        Assert.Equal(Color.Black, stage.Part<Image>("BgPic").Color);

        var texts = new (string Name, float Size, HorizontalTextAlignment Alignment, float LineSpacing)[]
        {
            ("UiText", 38, HorizontalTextAlignment.Left, 40),
            ("UiText1", 30, HorizontalTextAlignment.Left, 1),
            ("UiText2", 81, HorizontalTextAlignment.Center, 1),
            ("UiText3", 60, HorizontalTextAlignment.Left, 35),
            ("UiText4", 24, HorizontalTextAlignment.Left, 25),
            ("LaunchMessageText", 35, HorizontalTextAlignment.Center, 1),
        };
        foreach (var (name, size, alignment, spacing) in texts)
        {
            var text = stage.Part<TextComponent>(name);
            Assert.Equal((name, size, alignment, VerticalTextAlignment.Top, spacing, FontStyle.Bold, new Color(1, 1, 1, 1)),
                (name, text.FontSize, text.HorizontalAlignment, text.VerticalAlignment, text.LineSpacing, text.FontStyle, text.Color));
        }
        Assert.Equal("本网络游戏适合年满16周岁以上的用户使用；\n为了您的健康，请合理控制游戏时间。", stage.Part<TextComponent>("UiText").Text);
        Assert.Equal("《健康游戏忠告》", stage.Part<TextComponent>("UiText2").Text);
        Assert.Equal(4, stage.Part<TextComponent>("UiText3").Text.Split('\n').Length);
        Assert.Equal("", stage.Message);

        var bar = stage.Part<LoadingProgressUI>("LoadingProgressUI");
        Assert.Equal(new[] { "ProgressBGPic", "ProgressPic" }, bar.Node.Children.Select(c => c.Name));
        var fill = stage.Part<LayoutRect>("LoadingProgressUI/ProgressPic");
        // Anchors and pivot sit at the left middle of the bar, so a change of width makes the fill
        // grow to the right only.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero), (fill.AnchorMin, fill.AnchorMax, fill.Pivot, fill.AnchoredPosition));
        Assert.Equal(new Vector2(782, 12), stage.Part<LayoutRect>("LoadingProgressUI/ProgressBGPic").Size);
        Assert.Equal(Utils.HexToColor(0x2E2E2E), stage.Part<Image>("LoadingProgressUI/ProgressBGPic").Color);
        Assert.Equal(0f, stage.FillWidth);
    }

    [Fact]
    public void The_packaged_notices_fill_the_filing_line_and_the_publication_notice()
    {
        // Without a data path the stage uses the launcher's own package, so these texts must
        // change together with its notices file.
        using var stage = Shown();
        var filing = stage.Part<TextComponent>("UiText1");
        Assert.Equal("文网游备字〔2026〕M-CSG 0318号  <u><link=jiazhang>家长监护工程</link></u>", filing.Text);
        Assert.Equal("jiazhang", filing.LinkInfo.Single().Id);
        Assert.Equal(1, filing.LineCount);
        Assert.Equal(
            "著作权人：上海岚驿网络科技有限公司\n出版单位：上海青梧电子音像出版社有限公司\n批准文号：国新出审〔2026〕0417号\n出版物号：ISBN 978-7-498-12345-9\nApp备案号：沪ICP备2026012345号-3A",
            stage.Part<TextComponent>("UiText4").Text);
        Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Theory]
    [InlineData(1080, 2400)]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(1080, 3000)]
    public void The_backdrop_covers_the_whole_canvas(int width, int height)
    {
        using var stage = Shown(width, height);
        // This is the size the canvas really has after layout, checked separately from the
        // CANVAS_W and CANVAS_H statics, so an error in those cannot hide a gap.
        var canvas = stage.Canvas.Node.LayoutRect!.Size;
        var backdrop = stage.Part<LayoutRect>("BgPic").Size;
        Assert.True(backdrop.X >= canvas.X && backdrop.Y >= canvas.Y, $"backdrop {backdrop} on a canvas of {canvas}");
        Assert.True(backdrop.X >= GameLauncherUtil.CANVAS_W + 200 && backdrop.Y >= GameLauncherUtil.CANVAS_H + 500);
    }

    [Fact]
    public void Creeping_closes_a_hundredth_of_the_distance_each_frame()
    {
        using var stage = Shown();
        StartCreeping(stage);
        stage.T.Step();
        // Each frame adds (100 − level) / 100: 0 becomes 1, then 1 + 0.99 = 1.99, then 1.99 +
        // 0.9801 = 2.9701. The fill is level / 100 × 782, so level 1 gives 7.82.
        Assert.Equal(1f, stage.Screen.ProgressLevel);
        Assert.Equal(7.82f, stage.FillWidth, 3);
        stage.T.Step();
        Assert.Equal(1.99f, stage.Screen.ProgressLevel, 4);
        Assert.Equal(0.0199f * FullWidth, stage.FillWidth, 3);
        stage.T.Step();
        Assert.Equal(2.9701f, stage.Screen.ProgressLevel, 4);

        // It approaches full without reaching past it.
        stage.T.Step(2000);
        // The distance left shrinks by a factor of 0.99 per frame and never becomes exactly zero,
        // so the test accepts a range just below full.
        Assert.InRange(stage.Screen.ProgressLevel, 99.9f, 100f);
        Assert.InRange(stage.FillWidth, 781f, FullWidth);
    }

    [Fact]
    public void Resetting_while_creeping_at_sixty_starts_again_from_one()
    {
        using var stage = Shown();
        StartCreeping(stage);
        // The level after n frames is 100 × (1 − 0.99ⁿ), which first passes 60 at frame 92, so the
        // loop ends.
        while (stage.Screen.ProgressLevel < 60)
        {
            stage.T.Step();
        }
        // The reset sets the level back but leaves the mode alone, so the very next frame creeps
        // from 0 to 1.
        stage.View.ResetProgressUI();
        stage.T.Step();
        Assert.Equal(1f, stage.Screen.ProgressLevel);
        Assert.Equal(7.82f, stage.FillWidth, 3);
    }

    [Fact]
    public void Init_hides_and_empties_the_bar_but_keeps_the_creeping_level()
    {
        using var stage = Shown();
        StartCreeping(stage);
        stage.View.SetMessage("正在连接服务器");
        stage.T.Step(50);
        // Fifty frames bring the level to about 39.5. It is kept to show that the reset below
        // empties the bar without touching this number.
        var level = stage.Screen.ProgressLevel;
        Assert.True(level > 30);

        stage.View.ResetLoadingUI();
        Assert.False(stage.Part<LayoutRect>("LoadingProgressUI").Node.ActiveSelf);
        Assert.False(stage.Part<LayoutRect>("LaunchMessageText").Node.ActiveSelf);
        Assert.Equal(0f, stage.FillWidth);
        Assert.Equal("", stage.Message);
        // Still mode: showing the bar again does not move it.
        stage.View.ShowProgressUI();
        stage.T.Step(5);
        Assert.Equal(0f, stage.FillWidth);
        Assert.Equal(level, stage.Screen.ProgressLevel);

        // A later creep continues from the old level.
        stage.View.SetUpdateProgressType(0);
        stage.T.Step();
        // One creeping frame from the kept level, for example 39.5 + 0.605 = 40.1. Had the level
        // been cleared, this would be 1.
        Assert.Equal(level + ((100 - level) / 100), stage.Screen.ProgressLevel, 4);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(2)]
    public void Still_and_unknown_modes_leave_the_bar_alone(int mode)
    {
        using var stage = Shown();
        stage.View.ShowProgressUI();
        // A source with usable numbers is in place, so a mode wrongly handled as a download would
        // show a half-full bar and a message.
        stage.View.SetDownloadProgressFunc(() => new DownloadInfo(0.5f, 50, 100));
        stage.View.SetUpdateProgressType(mode);
        stage.T.Step(10);
        Assert.Equal(0f, stage.FillWidth);
        Assert.Equal(0f, stage.Screen.ProgressLevel);
        Assert.Equal("", stage.Message);
    }

    [Fact]
    public void The_bar_does_not_creep_while_hidden()
    {
        using var stage = Shown();
        stage.View.SetUpdateProgressType(0);
        stage.T.Step(10);
        Assert.Equal(0f, stage.Screen.ProgressLevel);
    }

    /// <summary>
    /// The percentage comes from the progress value, not from the byte counts: 512 of 2048 bytes
    /// with progress 0 shows 0%. It is cut to a whole number, so 0.999 gives 99%, while 0.29 must
    /// not slip to 28%. Progress 2 is held at 100% and a full bar, but the sizes are shown as
    /// given, 4 KB / 2 KB.
    /// </summary>
    [Theory]
    [InlineData(1572864f, 10485760f, 0.15f, "更新资源, 1.5 MB / 10 MB 15%...", 0.15f)]
    [InlineData(10475274f, 10485760f, 0.999f, "更新资源, 9.99 MB / 10 MB 99%...", 0.999f)]
    [InlineData(3040870f, 10485760f, 0.29f, "更新资源, 2.9 MB / 10 MB 29%...", 0.29f)]
    [InlineData(512f, 2048f, 0f, "更新资源, 512 B / 2 KB 0%...", 0f)]
    [InlineData(2048f, 2048f, 1f, "更新资源, 2 KB / 2 KB 100%...", 1f)]
    [InlineData(4096f, 2048f, 2f, "更新资源, 4 KB / 2 KB 100%...", 1f)]
    public void Downloading_shows_the_sizes_and_the_whole_percent(float downloaded, float total, float progress, string message, float fill)
    {
        // The sizes are formatted with the current culture in mind, so a fixed one keeps the
        // decimal point in 1.5 MB on every machine.
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var stage = Shown();
        stage.View.ShowProgressUI();
        stage.View.SetUpdateProgressType(1);
        stage.View.SetDownloadProgressFunc(() => new DownloadInfo(progress, downloaded, total));
        stage.T.Step();
        Assert.Equal(message, stage.Message);
        Assert.Equal(fill * FullWidth, stage.FillWidth, 3);
    }

    [Fact]
    public void A_missing_source_or_no_total_keeps_the_last_state()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var stage = Shown();
        stage.View.ShowProgressUI();
        stage.View.SetUpdateProgressType(1);
        stage.View.SetMessage("准备更新");
        // Download mode is on but no source has been set, so the message set by hand stays.
        stage.T.Step(3);
        Assert.Equal("准备更新", stage.Message);

        var info = new DownloadInfo(0.5f, 5242880f, 10485760f);
        var calls = 0;
        // The lambda captures the variable, not its value, so assigning info later changes what
        // the next frame reads.
        stage.View.SetDownloadProgressFunc(() =>
        {
            calls++;
            return info;
        });
        stage.T.Step();
        Assert.Equal("更新资源, 5 MB / 10 MB 50%...", stage.Message);
        // A total of zero or less makes the whole reading unusable: neither the 0.9 nor the byte
        // count reaches the screen.
        foreach (var total in new[] { 0f, -1f })
        {
            info = new DownloadInfo(0.9f, 100f, total);
            stage.T.Step(2);
            Assert.Equal("更新资源, 5 MB / 10 MB 50%...", stage.Message);
            Assert.Equal(0.5f * FullWidth, stage.FillWidth, 3);
        }
        // One call for the good reading plus two frames for each of the two bad totals makes five.
        // The source is asked once per frame even when its answer is ignored.
        Assert.Equal(5, calls);

        stage.View.SetDownloadProgressFunc(null);
        stage.T.Step(2);
        Assert.Equal("更新资源, 5 MB / 10 MB 50%...", stage.Message);
    }

    [Fact]
    public void A_stalled_download_keeps_showing_its_message_over_one_set_meanwhile_and_after_a_reset()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        using var stage = Shown();
        stage.View.ShowProgressUI();
        stage.View.SetUpdateProgressType(1);
        stage.View.SetDownloadProgressFunc(() => new DownloadInfo(0.5f, 5242880f, 10485760f));
        const string message = "更新资源, 5 MB / 10 MB 50%...";
        stage.T.Step(3);
        Assert.Equal(message, stage.Message);

        stage.View.SetMessage("准备更新");
        // The source returns the same numbers every time, yet the next frame writes the download
        // message again over the one set by hand.
        stage.T.Step();
        Assert.Equal(message, stage.Message);

        stage.View.ResetLoadingUI();
        Assert.Equal("", stage.Message);
        stage.View.ShowProgressUI();
        // Only the mode is set again. The message returns because the reset kept the download
        // source.
        stage.View.SetUpdateProgressType(1);
        stage.T.Step();
        Assert.Equal(message, stage.Message);
    }

    /// <summary>
    /// Out-of-range values are clamped to 0 to 1. NaN counts as empty and positive infinity as
    /// full, so neither can become a width.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_bar_clamps_what_it_is_given(float given, float stored)
    {
        using var stage = Shown();
        var bar = stage.Part<LoadingProgressUI>("LoadingProgressUI");
        // The bar is called directly and no frame is stepped, so the width has to change within
        // the call itself.
        bar.UpdateProgress(given);
        Assert.Equal(stored, bar.Progress);
        Assert.Equal(stored * FullWidth, stage.FillWidth, 3);
    }

    [Fact]
    public void A_message_set_while_hidden_shows_with_the_bar_and_init_clears_it()
    {
        using var stage = Shown();
        // The text is stored although its line is hidden, and ShowProgressUI later reveals both
        // together.
        stage.View.SetMessage("正在检查更新");
        var line = stage.Part<LayoutRect>("LaunchMessageText").Node;
        Assert.False(line.ActiveSelf);
        stage.View.ShowProgressUI();
        Assert.True(line.ActiveSelf);
        Assert.Equal("正在检查更新", stage.Message);
        // Shown in front of the notices.
        Assert.Equal(new[] { "LoadingProgressUI", "LaunchMessageText" }, stage.Screen.Node.Children.TakeLast(2).Select(c => c.Name));
        stage.View.ResetLoadingUI();
        stage.View.ShowProgressUI();
        Assert.Equal("", stage.Message);
    }

    [Fact]
    public async Task Tapping_the_guardianship_link_opens_its_page_and_a_tap_beside_it_only_closes_it()
    {
        // The server gives the same small page for any path and records each request, so the test
        // can check which address was asked for.
        await using var site = await LoopbackHttpServer.StartAsync(async context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync("<html><head><title>监护</title></head><body><p>家长监护</p></body></html>");
        });
        // The helper owns the stage, which is therefore disposed before the server stops.
        await OpenAndCloseTheGuardianshipPage(site);
    }

    private static async Task OpenAndCloseTheGuardianshipPage(LoopbackHttpServer site)
    {
        // The stage starts from the built-in statics and puts them back when it ends.
        using var stage = Shown();
        // Set after the stage has been made, so that disposing the stage undoes it, and before the
        // first tap, because the page address is built from it.
        YinSiDiaUI.DOC_SITE_URL = site.BaseUrl;
        stage.T.Step();
        var filing = stage.Part<TextComponent>("UiText1");
        var link = filing.LinkInfo.Single();
        // Link rectangles are in the text's own coordinates. They are converted to screen pixels
        // and then to stage units, which the pointer driver expects.
        var linkPoint = stage.Canvas.ScreenToStage(filing.Node.LayoutRect!.LocalToScreen(link.Rects[0].Center));
        var page = stage.Part<YinSiDiaUI>("YinSiDiaUI");

        // Beside the link, on the filing record's words: nothing opens.
        var box = filing.Node.LayoutRect.Rect;
        // A point 20 units in from the left edge, at the link's height, lies on the same line but
        // outside the link.
        var besidePoint = filing.Node.LayoutRect.LocalToScreen(new Vector2(box.X + 20, link.Rects[0].Center.Y));
        stage.Pointer.Tap(stage.Canvas.ScreenToStage(besidePoint));
        Assert.False(page.Node.ActiveSelf);

        stage.Pointer.Tap(linkPoint);
        Assert.True(page.Node.ActiveSelf);
        Assert.Equal("岚驿·未成年人家长监护体系", page.Title);
        // Being the last child puts the page in front of everything else on the screen.
        Assert.Equal("YinSiDiaUI", stage.Screen.Node.Children.Last().Name);
        // The page loads asynchronously, so frames are stepped until the request arrives instead
        // of for a fixed count.
        await stage.T.StepUntilAsync(() => !site.Received.IsEmpty, "the page request");
        Assert.Equal("/ruvo/html/xinwenzixun/jiazhang1.htm", site.Received.Single().PathAndQuery);

        // The open page covers the line, so a click that reaches the line beside the link comes from
        // the line's own listener component; it only closes the page.
        var touch = filing.Node.GetComponent<UITouchEvent>()!;
        // The listener is given the point in screen pixels, without the conversion to stage units
        // that the pointer driver needs.
        touch.OnPointerClick(new PointerEventRecord(1, besidePoint));
        Assert.False(page.Node.ActiveSelf);
        // On the link again: the page opens again and loads the document anew.
        touch.OnPointerClick(new PointerEventRecord(1, filing.Node.LayoutRect.LocalToScreen(link.Rects[0].Center)));
        Assert.True(page.Node.ActiveSelf);
        await stage.T.StepUntilAsync(() => site.Received.Count == 2, "the second page request");

        // The page's own back button closes it.
        stage.Pointer.Tap(stage.Pointer.CentreOf(page.Node.Find("BackBtn")!));
        Assert.False(page.Node.ActiveSelf);
    }

    [Fact]
    public void Coming_in_fades_from_a_fifth_to_full_over_sixty_frames_and_calls_back_once()
    {
        using var stage = new LoadingStage();
        var calls = 0;
        stage.View.LoadingUIComeIn(() => calls++);
        var group = stage.Screen.canvasGroup;
        // The starting alpha is already set when LoadingUIComeIn returns, before any frame has
        // run.
        Assert.Equal(0.2f, group.Alpha, 3);
        var seen = new List<float>();
        // Stops one frame short of the end, to show that the callback waits for the sixtieth.
        for (var frame = 0; frame < 59; frame++)
        {
            stage.T.Step();
            seen.Add(group.Alpha);
        }
        Assert.Equal(0, calls);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the fade must only rise");
        // Index 29 is the value after 30 frames. A straight line would give 0.2 + 0.8 × 30 / 60 =
        // 0.6, and the range leaves some room around it.
        Assert.InRange(seen[29], 0.5f, 0.7f);
        stage.T.Step();
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1, calls);
        // Two more fade lengths pass to show that the callback does not repeat.
        stage.T.Step(120);
        Assert.Equal(1, calls);
        Assert.True(stage.Screen.Node.ActiveSelf);
    }

    [Fact]
    public void Coming_in_again_during_the_fade_replaces_it_and_only_the_second_callback_runs()
    {
        using var stage = new LoadingStage();
        var heard = new List<string>();
        stage.View.LoadingUIComeIn(() => heard.Add("first"));
        stage.T.Step(30);
        stage.View.LoadingUIComeIn(() => heard.Add("second"));
        var group = stage.Screen.canvasGroup;
        // The second call restarts the fade from a fifth at once, instead of going on from the
        // half-way value.
        Assert.Equal(0.2f, group.Alpha, 3);
        stage.T.Step(59);
        // The first fade would have ended 30 frames into this stretch, so an empty list after 59
        // shows that its callback was dropped. The second needs its own full sixty frames.
        Assert.Empty(heard);
        stage.T.Step();
        Assert.Equal(new[] { "second" }, heard);
        Assert.Equal(1f, group.Alpha, 3);
        stage.T.Step(90);
        Assert.Equal(new[] { "second" }, heard);
        // One screen, made once.
        Assert.Single(stage.View.Node.Children, c => c.Name == "LoadingUI");
    }
}
