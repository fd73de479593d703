/*
 * Checks how the App reads the permission and back options that answer for the native side, and
 * what the back option does in a running App. The parsing test calls CommandLine.Parse inside the
 * test process; the others start the App through AppProcess and judge its exit code, output
 * streams or log file. The two run tests tap the server-message prompt and then look for the quit
 * or the stay line in run.log.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Vessa.Desktop.Native;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

public sealed class NativeSideOptionTests
{
    private const string QuitLine = "Native side: backButtonQD finishes the activity; the program ends.";
    private const string StayLine = "Native side: backButtonQD received; the activity stays open.";

    /// <summary>
    /// The rows fix three rules: names match whatever their case, a repeated option takes its last
    /// value (deny then grant gives Grant), and an absent --native-back means Quit.
    /// </summary>
    [Theory]
    [InlineData("", NativePermissionMode.Ask, NativeBackMode.Quit)]
    [InlineData("--native-permission grant --native-back stay", NativePermissionMode.Grant, NativeBackMode.Stay)]
    [InlineData("--native-permission deny", NativePermissionMode.Deny, NativeBackMode.Quit)]
    [InlineData("--native-permission ASK --native-back Quit", NativePermissionMode.Ask, NativeBackMode.Quit)]
    [InlineData("--native-permission deny --native-permission grant", NativePermissionMode.Grant, NativeBackMode.Quit)]
    public void NativeSideWords(string args, NativePermissionMode permission, NativeBackMode back)
    {
        var o = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);

        Assert.Null(error);
        Assert.Equal((permission, back), (o.NativePermission, o.NativeBack));
    }

    /// <summary>
    /// The --headless row shows that a following option is not swallowed as the value, and the last
    /// row that a number is not accepted in place of a mode's name.
    /// </summary>
    [Theory]
    [InlineData("--native-permission maybe", "--native-permission needs one of grant, deny, ask, not \"maybe\"")]
    [InlineData("--native-permission", "--native-permission needs a value")]
    [InlineData("--native-back exit", "--native-back needs one of stay, quit, not \"exit\"")]
    [InlineData("--native-back --headless", "--native-back needs a value")]
    [InlineData("--native-back 1", "not \"1\"")]
    public async Task BadNativeSideWordsExit2(string args, string message)
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public async Task HelpNamesBothOptions()
    {
        using var app = new AppProcess();
        var run = await app.RunAsync(new[] { "--help" });

        Assert.Contains("--native-permission grant|deny|ask", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--native-back quit|stay", run.Stdout, StringComparison.Ordinal);
    }

    // The server-message prompt sends the back message when tapped anywhere.
    [Fact]
    public async Task BackMessageWithQuitEndsTheHeadlessAppWithExitCode0()
    {
        using var app = new AppProcess();
        // No --frames limit is given, so it is the back message that has to end this run.
        var run = await app.RunAsync(new[]
        {
            "--headless", "--gallery-open", "servermessage", "--tap", "0,0@0.5", "--native-back", "quit", "--log", "run.log", "--data-dir", "data",
        }, timeoutSeconds: 60);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllText(app.PathOf("run.log"));
        Assert.Contains(QuitLine, log, StringComparison.Ordinal);
        Assert.DoesNotContain(" ERROR ", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BackMessageWithStayOnlyLogsAndTheAppRunsOn()
    {
        using var app = new AppProcess();
        // The second tap proves the App outlived the first: two taps must leave two stay lines.
        // Nothing quits here, so --frames 120 ends the run.
        var run = await app.RunAsync(new[]
        {
            "--headless", "--gallery-open", "servermessage", "--tap", "0,0@0.5", "--tap", "0,0@1", "--native-back", "stay",
            "--frames", "120", "--log", "run.log", "--data-dir", "data",
        }, timeoutSeconds: 60);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        Assert.Equal(2, Array.FindAll(log, l => l.EndsWith(StayLine, StringComparison.Ordinal)).Length);
        Assert.DoesNotContain(log, l => l.Contains(QuitLine, StringComparison.Ordinal));
    }
}
