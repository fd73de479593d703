/*
 * Drives whole launches through the server-info handshake, two POST requests in a row, and checks
 * whether they stop at the privacy summary or at a retry prompt. The first answer can move the
 * service address that the second request uses; the second answer supplies the content address and
 * the game's values. Answers come from the stage's scenario, or from a loopback service where a
 * test needs an exact body or its own sequence. They are set up before RunToFirstStop steps the
 * run, and the outcome is then read from the screen, the log and the static settings of
 * GameLauncherUtil.
 */
using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using entry;
using entry.ui;
using entry.utils;
using Microsoft.AspNetCore.Http;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

/// <summary>The server-info handshake of whole launches against the dev server's scenarios.</summary>
public sealed class ServerInfoTests
{
    /// <summary>
    /// Put on the loading screen when the handshake starts. It is still there after a success and
    /// after a stop by maintenance or a message.
    /// </summary>
    private const string Checking = "正在检查更新...";
    /// <summary>
    /// Loading-screen text after a failed request or the iOS time-out; the retry prompt of a failed
    /// request shows CheckNetwork instead.
    /// </summary>
    private const string Failed = "取得服务器信息失败，请检查网络是否已经连接";
    private const string CheckNetwork = "请检查您的网络连接";
    private const string Maintenance = "服务器正在维护中，请稍后尝试进入！";
    /// <summary>
    /// End of the log message about a refused address. Rows match it with Contains, so the address
    /// in front of it is not compared.
    /// </summary>
    private const string Refused = "is not an http or https address; the answer is refused.";

    /// <summary>Steps a new app run until the handshake ends in the privacy summary or a retry prompt.</summary>
    private static async Task<LaunchRun> RunToFirstStop(LaunchStage stage, PlatformKind platform = PlatformKind.Android, string os = "Android", string game = LaunchStage.AppGame, string? serverUrl = null)
    {
        var run = stage.NewRun(platform, os, game, serverUrl: serverUrl);
        // Waits for both possible stops, so a launch that ends at the wrong one fails in the
        // test's own assertion and not in a time-out.
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI") || run.RetryPrompt() != null, "the privacy summary or a retry prompt");
        return run;
    }

    /// <summary>A service that answers every request with <paramref name="body"/>.</summary>
    private static Task<LoopbackHttpServer> ServeXml(string body) => LoopbackHttpServer.StartAsync(async context =>
    {
        context.Response.ContentType = "text/xml";
        await context.Response.WriteAsync(body);
    });

    /// <summary>
    /// The flag decides what the retry button does: "GetJSInfoError" runs the handshake again,
    /// while the flags of the last test only close the prompt.
    /// </summary>
    private static void AssertPrompt(LaunchRun run, string text, string flag)
    {
        var prompt = run.RetryPrompt();
        Assert.NotNull(prompt);
        Assert.Equal(flag, prompt.GetErrorFlg());
        Assert.Contains(text, LaunchRun.Texts(prompt.Node));
        Assert.False(run.IsShown("YinSiGaiYaoUI"));
    }

    private static void AssertLoadingMessage(LaunchRun run, string message) => Assert.Contains(message, run.LoadingTexts());

    /// <summary>
    /// Needs an open prompt. The check that it closed matters to callers that wait for a second
    /// prompt: if the old one stayed open, their wait would end at once.
    /// </summary>
    private static void TapRetry(LaunchRun run)
    {
        var prompt = run.RetryPrompt()!;
        run.Tap(prompt.Node.Find("RetryBtn")!);
        Assert.False(prompt.Node.ActiveSelf);
    }

    [Fact]
    public async Task Normal_answers_replace_the_settings_and_lead_to_the_privacy_summary()
    {
        using var stage = new LaunchStage();
        // The first answer keeps the defaults and the second carries distinct values, so the
        // settings checked below can only have come from the second.
        stage.SetScenario(new ScenarioAnswer(), new ScenarioAnswer { RequestUrl = "ZEPH-2", CheckingFlg = "1", SwfCdnUrl = "http://swf.example" });
        var run = await RunToFirstStop(stage);

        Assert.True(run.IsShown("YinSiGaiYaoUI"));
        Assert.Null(run.RetryPrompt());
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.SERVER_URL);
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.CDN_URL);
        Assert.Equal("ZEPH-2", GameLauncherUtil.REQUEST_URL);
        Assert.Equal("1", GameLauncherUtil.CHECKING_FLG);
        Assert.Equal("http://swf.example", GameLauncherUtil.SWF_CDN_URL);
        var messages = run.Messages();
        // The number after the prefix must equal the recorded start time. Assert.Single also rules
        // out a second start of the handshake within one launch.
        Assert.Single(messages, m => m.StartsWith("启动应用-", StringComparison.Ordinal) && long.Parse(m["启动应用-".Length..], System.Globalization.CultureInfo.InvariantCulture) == Utils.START_LAUNCH_TIME);
        Assert.Empty(run.Errors());
        AssertLoadingMessage(run, Checking);
    }

    [Fact]
    public async Task A_moved_service_gets_the_second_request_and_keeps_the_address()
    {
        using var stage = new LaunchStage();
        // The first answer sends the launcher to the moved address, and the normal second answer
        // is then served from there.
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Moved }, new ScenarioAnswer());
        var run = await RunToFirstStop(stage);

        Assert.True(run.IsShown("YinSiGaiYaoUI"));
        // The second answer names the address it came in on: the moved one.
        Assert.Equal(stage.MovedUrl, GameLauncherUtil.SERVER_URL);
        Assert.Equal(stage.MovedUrl, GameLauncherUtil.CDN_URL);
    }

    [Fact]
    public async Task An_answer_without_known_elements_goes_on_to_the_second_request_at_the_same_address()
    {
        using var stage = new LaunchStage();
        // Another root name, and names that differ only in case, which are not the launcher's.
        await using var service = await ServeXml("<answer><ServeUrl>file:///etc</ServeUrl><SERVERSTATUS>1</SERVERSTATUS><note>维护</note></answer>");
        var run = await RunToFirstStop(stage, serverUrl: service.BaseUrl);

        // Reaching the summary shows that ServeUrl was ignored: had it been read as serveUrl, its
        // file address would have been refused behind a retry prompt.
        Assert.True(run.IsShown("YinSiGaiYaoUI"));
        Assert.Equal(2, service.Received.Count);
        Assert.All(service.Received, r => Assert.Equal("/web/GetZandrikTextMobileServerInfo.do", r.PathAndQuery));
        // Compares the whole request body, so a change in element order, names or spacing fails
        // here too.
        Assert.Equal(
            "<ROOT><getServerInfo><gameName>MivraMobile_ruvo</gameName><clientType>Android</clientType><gameVersion>1.0.0</gameVersion></getServerInfo></ROOT>",
            System.Text.Encoding.UTF8.GetString(service.Received.First().Body));
        Assert.Equal(service.BaseUrl, GameLauncherUtil.SERVER_URL);
        // The service named no content address, so the one configured by the stage stays in force.
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.CDN_URL);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public async Task Repeated_elements_take_their_last_value()
    {
        using var stage = new LaunchStage();
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Repeated });
        var run = await RunToFirstStop(stage);

        Assert.True(run.IsShown("YinSiGaiYaoUI"));
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.SERVER_URL);
        Assert.Equal("", GameLauncherUtil.CHECKING_FLG);
    }

    /// <summary>
    /// Rows with one answer fail the first request; rows that begin with new() let the first pass
    /// and fail the second. The oversized answer and the one with a DTD are reported in the same
    /// way as broken XML. An address needs its own http or https scheme right at the start: a
    /// leading blank is not trimmed, and "//cdn.example/x" is refused as well. The reset rows match
    /// only the log prefix and accept any cause after it.
    /// </summary>
    public static TheoryData<string, ScenarioAnswer[], string> FailedAnswers => new()
    {
        // what, the scenario's answers, what the log says about it
        { "first request: HTTP 500", [new() { Kind = AnswerKind.Http500 }], "POST request error: HTTP/1.1 500" },
        { "first request: connection reset", [new() { Kind = AnswerKind.Reset }], "POST request error: " },
        { "first request: empty body", [new() { Kind = AnswerKind.Empty }], "The server-info answer is empty." },
        { "first request: truncated XML", [new() { Kind = AnswerKind.Malformed }], "is not well-formed XML" },
        { "first request: captive portal HTML", [new() { Kind = AnswerKind.Html }], "is not well-formed XML" },
        { "first request: 5 MB answer", [new() { Kind = AnswerKind.Huge }], "is not well-formed XML" },
        { "first request: DTD with nested entities", [new() { Kind = AnswerKind.Dtd }], "is not well-formed XML" },
        { "first request: file address", [new() { ServeUrl = "file:///etc/passwd" }], Refused },
        { "first request: package address", [new() { ServeUrl = "jar:file:///data/app.apk!/assets" }], Refused },
        { "first request: script address", [new() { ServeUrl = "javascript:alert(1)" }], Refused },
        { "first request: ftp address", [new() { ServeUrl = "ftp://127.0.0.1/" }], Refused },
        { "first request: empty address", [new() { ServeUrl = "" }], Refused },
        { "first request: address without scheme", [new() { ServeUrl = "127.0.0.1:18600" }], Refused },
        { "first request: address after a blank", [new() { ServeUrl = " http://127.0.0.1:18600" }], Refused },
        { "second request: HTTP 500", [new(), new() { Kind = AnswerKind.Http500 }], "POST request error: HTTP/1.1 500" },
        { "second request: connection reset", [new(), new() { Kind = AnswerKind.Reset }], "POST request error: " },
        { "second request: empty body", [new(), new() { Kind = AnswerKind.Empty }], "The server-info answer is empty." },
        { "second request: captive portal HTML", [new(), new() { Kind = AnswerKind.Html }], "is not well-formed XML" },
        { "second request: file content address", [new(), new() { CdnUrl = "file:///etc" }], Refused },
        { "second request: empty content address", [new(), new() { CdnUrl = "" }], Refused },
        { "second request: protocol-relative content address", [new(), new() { CdnUrl = "//cdn.example/x" }], Refused },
        { "second request: moved to a file address", [new(), new() { ServeUrl = "file:///etc" }], Refused },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public async Task A_failed_or_refused_answer_stops_behind_the_retry_prompt(string what, ScenarioAnswer[] answers, string logged)
    {
        using var stage = new LaunchStage();
        stage.SetScenario(answers);
        var run = await RunToFirstStop(stage);

        // The player sees the same network text for each kind of failure; only the log tells them
        // apart.
        AssertPrompt(run, CheckNetwork, "GetJSInfoError");
        AssertLoadingMessage(run, Failed);
        // A refused answer must leave both addresses as they were, also when the bad one arrives
        // with the second request.
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.SERVER_URL);
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.CDN_URL);
        Assert.True(run.Messages().Any(m => m.Contains(logged, StringComparison.Ordinal)), what);
        // Passes when no error was logged, so a row does not demand an error; it only demands that
        // an error, if there is one, is the expected one. The line before makes sure the cause
        // appears in the log at all.
        Assert.All(run.Errors(), e => Assert.Contains(logged, e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Counterpart of FailedAnswers: the empty and file content addresses that refuse a second
    /// answer pass here in the first one, because its content address is not used. The game's own
    /// values get no address check in either answer.
    /// </summary>
    public static TheoryData<string, ScenarioAnswer[], string, string, string> KeptAnswers => new()
    {
        // what, the scenario's answers, then REQUEST_URL, CHECKING_FLG and SWF_CDN_URL after the handshake ("{base}" is the stage's address)
        { "first answer: empty content address", [new() { CdnUrl = "" }, new()], "{base}", "", "{base}" },
        { "first answer: file content address", [new() { CdnUrl = "file:///etc" }, new()], "{base}", "", "{base}" },
        { "first answer: odd values of the game", [new() { RequestUrl = "file:///x", SwfCdnUrl = "javascript:alert(1)", CheckingFlg = "x" }, new()], "{base}", "", "{base}" },
        { "second answer: protocol-relative game address", [new(), new() { SwfCdnUrl = "//cdn.example/x" }], "{base}", "", "//cdn.example/x" },
        { "second answer: file address of the game", [new(), new() { SwfCdnUrl = "file:///sdcard" }], "{base}", "", "file:///sdcard" },
        { "second answer: empty game address", [new(), new() { SwfCdnUrl = "" }], "{base}", "", "" },
        { "second answer: request address that is a name", [new(), new() { RequestUrl = "ZEPH-2", CheckingFlg = "file:///etc" }], "ZEPH-2", "file:///etc", "{base}" },
        { "second answer: empty request address", [new(), new() { RequestUrl = "" }], "", "", "{base}" },
    };

    [Theory]
    [MemberData(nameof(KeptAnswers))]
    public async Task Values_the_launcher_never_fetches_are_kept_as_text_and_never_refuse_the_answer(string what, ScenarioAnswer[] answers, string requestUrl, string checkingFlg, string swfCdnUrl)
    {
        using var stage = new LaunchStage();
        stage.SetScenario(answers);
        var run = await RunToFirstStop(stage);

        Assert.True(run.IsShown("YinSiGaiYaoUI"), what);
        Assert.Null(run.RetryPrompt());
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.SERVER_URL);
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.CDN_URL);
        // The stage's address is known only once the stage exists, so the rows carry "{base}" and
        // it is filled in here.
        Assert.Equal(requestUrl.Replace("{base}", stage.BaseUrl, StringComparison.Ordinal), GameLauncherUtil.REQUEST_URL);
        Assert.Equal(checkingFlg, GameLauncherUtil.CHECKING_FLG);
        Assert.Equal(swfCdnUrl.Replace("{base}", stage.BaseUrl, StringComparison.Ordinal), GameLauncherUtil.SWF_CDN_URL);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public async Task The_first_answers_content_address_and_game_values_are_not_applied()
    {
        using var stage = new LaunchStage();
        var answered = 0;
        await using var service = await LoopbackHttpServer.StartAsync(async context =>
        {
            context.Response.ContentType = "text/xml";
            // The first request gets marked values and later ones only a status, so a marked value
            // found afterwards must have leaked from the first answer. The counter is raised
            // atomically because the handler runs on the server's threads.
            await context.Response.WriteAsync(Interlocked.Increment(ref answered) == 1
                ? "<ROOT><serverstatus>0</serverstatus><cdnUrl>http://127.0.0.1:9/first</cdnUrl><requestUrl>first</requestUrl><checkingflg>first</checkingflg><swfCdnUrl>http://127.0.0.1:9/first</swfCdnUrl></ROOT>"
                : "<ROOT><serverstatus>0</serverstatus></ROOT>");
        });
        var run = await RunToFirstStop(stage, serverUrl: service.BaseUrl);

        Assert.True(run.IsShown("YinSiGaiYaoUI"));
        Assert.Equal(2, answered);
        // The privacy summary came from the configured content address.
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.CDN_URL);
        // The second answer leaves these elements out, so the test says only what the settings
        // must not be. A SWF_CDN_URL that is still null passes too.
        Assert.NotEqual("first", GameLauncherUtil.REQUEST_URL);
        Assert.NotEqual("first", GameLauncherUtil.CHECKING_FLG);
        Assert.DoesNotContain("/first", GameLauncherUtil.SWF_CDN_URL ?? "", StringComparison.Ordinal);
        Assert.Empty(run.Errors());
    }

    /// <summary><paramref name="levels"/> elements, each inside the one before, around <paramref name="text"/>.</summary>
    private static string Nested(int levels, string text) =>
        string.Concat(Enumerable.Repeat("<a>", levels)) + text + string.Concat(Enumerable.Repeat("</a>", levels));

    /// <summary>
    /// With ROOT and message as two levels, MaxXmlDepth - 1 nested elements reach MaxXmlDepth + 1,
    /// the smallest depth that fails. In the last row the depth sits in an element the launcher
    /// does not read, and it comes before the status, so the cap has to hold for skipped content as
    /// well.
    /// </summary>
    public static TheoryData<string, string> DeepAnswers => new()
    {
        // what, the answer (the root and message are two levels); a tree this deep overflowed the stack when its text was read
        { "500,000 levels in message (3.5 MB)", "<ROOT><serverstatus>0</serverstatus><message>" + Nested(500_000, "维护") + "</message></ROOT>" },
        { "one level over the cap in message", "<ROOT><serverstatus>0</serverstatus><message>" + Nested(Utils.MaxXmlDepth - 1, "维护") + "</message></ROOT>" },
        { "500,000 levels in an element the launcher skips", "<ROOT><padding>" + Nested(500_000, "") + "</padding><serverstatus>0</serverstatus><message></message></ROOT>" },
    };

    [Theory]
    [MemberData(nameof(DeepAnswers))]
    public async Task An_answer_nested_deeper_than_the_cap_is_a_failed_request(string what, string body)
    {
        using var stage = new LaunchStage();
        await using var service = await ServeXml(body);
        var run = await RunToFirstStop(stage, serverUrl: service.BaseUrl);

        AssertPrompt(run, CheckNetwork, "GetJSInfoError");
        AssertLoadingMessage(run, Failed);
        // The address is unchanged because the failing answer is the first one and nothing was
        // taken from it.
        Assert.Equal(service.BaseUrl, GameLauncherUtil.SERVER_URL);
        // Exactly one error: the launch stops at the first request, and the depth is reported once
        // however far the nesting goes on.
        var error = Assert.Single(run.Errors());
        Assert.True(error == $"POST request error: the answer of {service.BaseUrl}/web/GetZandrikTextMobileServerInfo.do is nested deeper than {Utils.MaxXmlDepth} elements", what);
    }

    [Fact]
    public async Task An_answer_nested_up_to_the_cap_is_read_and_its_message_is_the_text_inside()
    {
        using var stage = new LaunchStage();
        // Two outer levels plus MaxXmlDepth - 2 nested ones make exactly MaxXmlDepth, the deepest
        // answer still read. The text is split between plain characters and a CDATA section, and
        // the prompt must show both joined as "维护中".
        var body = "<ROOT><serverstatus>0</serverstatus><message>" + Nested(Utils.MaxXmlDepth - 2, "维护<![CDATA[中]]>") + "</message></ROOT>";
        await using var service = await ServeXml(body);
        var run = await RunToFirstStop(stage, serverUrl: service.BaseUrl);

        // The status is 0 here, so it is the non-empty message alone that stops the launch.
        AssertPrompt(run, "维护中", "GetJSInfoError");
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// An empty server message falls back to the fixed maintenance text, and when both texts are
    /// given the server message wins over Message. The last row checks that angle brackets and an
    /// ampersand come through the XML and reach the prompt as plain characters.
    /// </summary>
    public static TheoryData<ScenarioAnswer, string> StoppingAnswers => new()
    {
        { new() { Kind = AnswerKind.Maintenance }, Maintenance },
        { new() { Kind = AnswerKind.Maintenance, ServerMessage = "" }, Maintenance },
        { new() { Kind = AnswerKind.Maintenance, ServerMessage = "服务器将于18:00维护完毕" }, "服务器将于18:00维护完毕" },
        { new() { Kind = AnswerKind.Maintenance, ServerMessage = "维护中", Message = "另一条消息" }, "维护中" },
        { new() { Kind = AnswerKind.Message }, "测试服务器暂停登录，请稍后再试。" },
        { new() { Kind = AnswerKind.Message, Message = "请更新 <新版> & 重试" }, "请更新 <新版> & 重试" },
    };

    [Theory]
    [MemberData(nameof(StoppingAnswers))]
    public async Task Maintenance_or_a_message_stops_behind_its_text_and_a_fixed_server_lets_the_retry_through(ScenarioAnswer answer, string text)
    {
        using var stage = new LaunchStage();
        stage.SetScenario(answer);
        var run = await RunToFirstStop(stage);

        AssertPrompt(run, text, "GetJSInfoError");
        // The loading screen keeps what the handshake's start put there.
        AssertLoadingMessage(run, Checking);
        // Being stopped by the server is a valid answer, so unlike a failed request it logs no
        // error.
        Assert.Empty(run.Errors());

        // Each answer decides afresh: once the service is open again, the retry goes on.
        stage.SetScenario(new ScenarioAnswer());
        // The scenario is changed before the tap, since the tap sets off the new handshake.
        TapRetry(run);
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI") || run.RetryPrompt() != null, "the second try");
        Assert.True(run.IsShown("YinSiGaiYaoUI"));
    }

    [Fact]
    public async Task A_server_message_of_megabytes_is_cut_for_the_prompt()
    {
        using var stage = new LaunchStage();
        // 13 characters repeated 100,000 times give 1,300,000 characters, nearly 4 MB in UTF-8.
        var message = string.Concat(Enumerable.Repeat("服务器维护中，请稍后再试。", 100_000));
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Maintenance, ServerMessage = message });
        var run = await RunToFirstStop(stage);

        AssertPrompt(run, message[..GameLauncher.ServerMessageMaxChars] + "……", "GetJSInfoError");
        // The warning names the full length, 1300000, next to the number of characters kept, so
        // the log still tells how much was dropped.
        Assert.Single(run.Warnings(), w => w == $"The server message has {message.Length} characters; the first {GameLauncher.ServerMessageMaxChars} are shown.");
    }

    [Fact]
    public async Task Maintenance_that_goes_on_keeps_the_prompt_on_every_retry()
    {
        using var stage = new LaunchStage();
        // Answers are used up in order, one for each request: the first try stops at the
        // maintenance answer and the retry gets the message. The different texts show that the
        // second prompt comes from a new answer.
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Maintenance, ServerMessage = "维护中" }, new ScenarioAnswer { Kind = AnswerKind.Message, Message = "第二次" });
        var run = await RunToFirstStop(stage);
        AssertPrompt(run, "维护中", "GetJSInfoError");

        TapRetry(run);
        await run.StepUntilAsync(() => run.RetryPrompt() != null, "the second prompt");
        AssertPrompt(run, "第二次", "GetJSInfoError");
    }

    [Fact]
    public async Task Http_500_then_a_retry_after_the_server_is_fixed_goes_on()
    {
        using var stage = new LaunchStage();
        stage.SetScenario(new ScenarioAnswer { Kind = AnswerKind.Http500 });
        var run = await RunToFirstStop(stage);
        AssertPrompt(run, CheckNetwork, "GetJSInfoError");

        stage.SetScenario(new ScenarioAnswer());
        // Taken after the first failure was logged, so the check at the end sees only the retry's
        // messages.
        var from = run.LineCount;
        TapRetry(run);
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI"), "the privacy summary after the retry");
        Assert.Null(run.RetryPrompt());
        Assert.DoesNotContain(run.Messages(from), m => m.StartsWith("POST request error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_retry_after_the_second_request_failed_asks_the_moved_address_first()
    {
        using var stage = new LaunchStage();
        // The moved service: its first request (the handshake's second) fails, the next names a port where nothing listens.
        var refusing = LoopbackHttpServer.RefusingUrl();
        var movedRequests = 0;
        await using var moved = await LoopbackHttpServer.StartAsync(async context =>
        {
            // Other paths get a 404 without raising the counter, so a stray request cannot use up
            // the one planned failure.
            if (context.Request.Path != "/web/GetZandrikTextMobileServerInfo.do")
            {
                context.Response.StatusCode = 404;
                return;
            }
            if (movedRequests++ == 0)
            {
                context.Response.StatusCode = 500;
                return;
            }
            context.Response.ContentType = "text/xml";
            await context.Response.WriteAsync("<ROOT><serveUrl>" + refusing + "</serveUrl><serverstatus>0</serverstatus></ROOT>");
        });
        stage.SetScenario(new ScenarioAnswer { ServeUrl = moved.BaseUrl });
        var run = await RunToFirstStop(stage);
        AssertPrompt(run, CheckNetwork, "GetJSInfoError");
        // The address from the first answer is kept although the request sent to it failed, and
        // that is why the retry starts there.
        Assert.Equal(moved.BaseUrl, GameLauncherUtil.SERVER_URL);

        TapRetry(run);
        await run.StepUntilAsync(() => run.RetryPrompt() != null, "the retry's prompt");
        AssertPrompt(run, CheckNetwork, "GetJSInfoError");
        // One request is the second of the first try, the other the first of the retry. The
        // retry's own second request goes to the refusing address and does not arrive here.
        Assert.Equal(2, moved.Received.Count);
        Assert.All(moved.Received, r => Assert.Equal("application/x-www-form-urlencoded;charset=UTF-8;text/html", r.ContentType));
        // The retry's first answer moved the address once more before its second request failed.
        Assert.Equal(refusing, GameLauncherUtil.SERVER_URL);
        // One line for the HTTP 500 of the first try and one for the refused connection of the
        // retry.
        Assert.Equal(2, run.Messages().Count(m => m.StartsWith("POST request error: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both late outcomes are tried because they end differently: a late failure is still logged, a
    /// late good answer leaves no such line. Neither may change the screen or the settings.
    /// </summary>
    [Theory]
    [InlineData(AnswerKind.Normal)]
    [InlineData(AnswerKind.Http500)]
    public async Task On_ios_a_first_request_slower_than_five_seconds_leaves_the_failure_message_and_its_late_outcome_changes_nothing(AnswerKind late)
    {
        using var stage = new LaunchStage();
        // The delay is real time, while the time-out counts the run's clock. The answer names an
        // address other than the stage's, so applying it late would show in SERVER_URL.
        stage.SetScenario(new ScenarioAnswer { Kind = late, DelayMs = 1500, ServeUrl = "http://127.0.0.1:9" });
        var run = stage.NewRun(PlatformKind.IPhone, "IOS");
        // Frames of a tenth of a second: the five seconds of the run's clock pass long before the answer.
        await run.StepUntilAsync(() => run.LoadingTexts().Contains(Failed), "the time-out", 0.1);
        // Unlike a failed request, the time-out changes only the loading text and opens no retry
        // prompt.
        Assert.Null(run.RetryPrompt());
        var from = run.LineCount;

        // Lets the outstanding request finish; without this the checks below could pass merely
        // because the answer had not arrived yet.
        await run.SettleAsync(0.1);
        // The request did end: in a failure that is logged, or in an answer that is dropped.
        Assert.Equal(0, run.Host.BackgroundWorkInFlight);
        // Compares in both directions: the line must be there for the late HTTP 500 and must be
        // missing for the late normal answer.
        Assert.Equal(late == AnswerKind.Http500, run.Messages(from).Any(m => m.StartsWith("POST request error: HTTP/1.1 500", StringComparison.Ordinal)));
        Assert.Null(run.RetryPrompt());
        Assert.False(run.IsShown("YinSiGaiYaoUI"));
        Assert.Equal(stage.BaseUrl, GameLauncherUtil.SERVER_URL);
        AssertLoadingMessage(run, Failed);
    }

    [Theory]
    [InlineData(PlatformKind.IPhone, "IOS", LaunchStage.AppGame)]
    [InlineData(PlatformKind.Android, "Android", LaunchStage.AppGame)]
    public async Task An_answer_in_time_stops_the_time_out_and_only_ios_app_runs_have_one(PlatformKind platform, string os, string game)
    {
        using var stage = new LaunchStage();
        // iOS gets its answer at once, to show that the time-out is stopped. Android gets a slow
        // one, to show that there is no time-out to run into while the frames advance the clock.
        stage.SetScenario(new ScenarioAnswer { DelayMs = os == "IOS" ? 0 : 1500 });
        var run = stage.NewRun(platform, os, game);
        await run.StepUntilAsync(() => run.IsShown("YinSiGaiYaoUI") || run.RetryPrompt() != null, "the privacy summary", 0.1);
        Assert.True(run.IsShown("YinSiGaiYaoUI"));

        // 100 frames of 0.1 seconds are ten seconds on the run's clock, twice the iOS time-out, so
        // one left running would have fired by now.
        run.Step(100, 0.1);
        Assert.DoesNotContain(Failed, run.LoadingTexts());
        Assert.True(run.IsShown("YinSiGaiYaoUI"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("SomethingElse")]
    public async Task A_prompt_with_another_flag_only_closes(string flag)
    {
        using var stage = new LaunchStage();
        var run = await RunToFirstStop(stage);
        var from = run.LineCount;
        // Opened directly on a launch that already stands at the summary, so the flag alone
        // decides what the tap can start.
        run.Launcher.ShowRetryPromptForm("提示", flag);
        TapRetry(run);
        await run.SettleAsync();

        Assert.Null(run.RetryPrompt());
        // These two prefixes mark a new handshake and the hot update; neither may appear after the
        // tap.
        Assert.DoesNotContain(run.Messages(from), m => m.StartsWith("启动应用-", StringComparison.Ordinal) || m.StartsWith("检查热更新-", StringComparison.Ordinal));
    }
}
