/*
 * Runs the App headless as a separate process against good and bad data folders, busy and free
 * ports and usable and unusable settings, then judges the run by its exit code, its stderr and the
 * log it wrote. A process test prepares files in the scratch folder of an AppProcess, passes their
 * names relative to that folder, and asserts only once the run has ended. BusyConfig supplies an
 * occupied port together with settings that point at it, and AssertRefused holds the common shape
 * of a refusal. The test of a repeated address calls ServerSetup.Probe directly, without a
 * process.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Vessa.Testing;
using Xunit;
using Zandrik.App.Tests.Support;

namespace Zandrik.App.Tests;

/// <summary>Which server the launcher ends up talking to, and when the App refuses to start.</summary>
public sealed class ServerSetupTests
{
    /// <summary>
    /// Serves twice: passed to --exit-on-log it ends a run as soon as the line is logged, and
    /// searched for afterwards it shows that the launcher got an answer from a dev server. It holds
    /// no address, so it matches whichever port the server took.
    /// </summary>
    private const string Handshake = "DevServer: Server info for MivraMobile_ruvo";

    /// <summary>
    /// Found beside the App's own assembly in its build output. Tests that need working settings
    /// start from this content and change only the addresses, so the remaining keys stay as
    /// packaged.
    /// </summary>
    private static string PackagedConfig => Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Package", "assets", "GameConfig.json");

    [Theory]
    [InlineData("a-file", "--data-dir a-file is a file, not a folder.")]
    [InlineData("a-file/data", "--data-dir a-file/data cannot be written (")]
    public async Task A_data_folder_that_cannot_serve_is_refused_up_front(string dataDir, string message)
    {
        using var app = new AppProcess();
        // One empty file serves both cases: "a-file" names the file itself, and "a-file/data" asks
        // for a folder below it, which cannot be created because its parent is no folder.
        File.WriteAllText(app.PathOf("a-file"), "");

        var run = await app.RunAsync(["--headless", "--frames", "3", "--data-dir", dataDir]);

        AssertRefused(run, 2, message);
    }

    [NotRootFact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_read_only_data_folder_is_refused_up_front()
    {
        using var app = new AppProcess();
        var data = Directory.CreateDirectory(app.PathOf("data"));
        // Read and execute without write: the folder can be entered and listed, but nothing can be
        // created in it.
        File.SetUnixFileMode(data.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var run = await app.RunAsync(["--headless", "--frames", "3", "--data-dir", "data"]);

            // The expected text stops at the bracket because AssertRefused compares only the start
            // of the line; the reason given inside the brackets is not checked.
            AssertRefused(run, 2, "--data-dir data cannot be written (");
        }
        finally
        {
            // Runs before app is disposed, even when an assertion has failed, so the scratch
            // folder is deleted with its permissions restored. Dispose swallows only IOException,
            // and a denied access would be an UnauthorizedAccessException.
            File.SetUnixFileMode(data.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public async Task A_busy_port_whose_settings_cannot_be_moved_stops_the_App_instead_of_talking_to_the_port()
    {
        using var app = new AppProcess();
        // Whatever else holds the configured port: it must hear nothing from the launcher.
        using var other = BusyConfig(app, out var busy);
        // The moved settings' place is taken by a folder, so they cannot be written.
        Directory.CreateDirectory(app.PathOf("data/GameConfig.server.json"));

        // No --exit-on-log here, since the App should stop by itself; the frame limit bounds the
        // run if it does not.
        var run = await app.RunAsync(["--headless", "--frames", "600", "--config", "busy.json", "--data-dir", "data", "--log", "run.log"]);

        // The message is cut before the port number, which differs from run to run. The exit code
        // is 1 here, where an unusable data folder gives 2.
        AssertRefused(run, 1, $"{busy} is busy, so the dev server took http://127.0.0.1:");
        // AssertRefused has already required a single line on stderr, so this sentence must stand
        // on the same line as the prefix above.
        Assert.Contains($"The App stops rather than talk to whatever listens on {busy}.", run.Stderr, StringComparison.Ordinal);
        // Nothing accepts on this listener, so a connection made during the run would still be
        // waiting in its queue now. That is why the listener must stay open until after this
        // check.
        Assert.False(other.Pending(), "the launcher connected to the other program on the configured port");
        Assert.DoesNotContain(File.ReadAllLines(app.PathOf("run.log")), l => l.Contains("GameLanucher-Awake", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_busy_port_moves_the_launcher_to_the_dev_servers_free_port()
    {
        using var app = new AppProcess();
        using var other = BusyConfig(app, out var busy);

        var run = await app.RunAsync(["--headless", "--frames", "1200", "--exit-on-log", Handshake, "--config", "busy.json", "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(File.ReadAllLines(app.PathOf("run.log")), l => l.Contains(Handshake, StringComparison.Ordinal));
        Assert.False(other.Pending());
        var moved = JsonNode.Parse(File.ReadAllText(app.PathOf("data/GameConfig.server.json")))!;
        // Both addresses in busy.json were the busy one. The moved settings must give up that
        // address and still agree with each other, so that content requests follow the server to
        // the same new port.
        Assert.NotEqual(busy, moved["SERVER_URL"]!.GetValue<string>());
        Assert.Equal(moved["SERVER_URL"]!.GetValue<string>(), moved["CDN_URL"]!.GetValue<string>());
    }

    // The launcher then keeps its built-in settings, whose address the App's own dev server takes
    // (or, when that port is busy, the built-in addresses follow the dev server to its free port).
    [Theory]
    [InlineData("this is not JSON", "my config.json is not JSON; the dev server starts on the launcher's built-in address http://127.0.0.1:18600.")]
    [InlineData("[1, 2]", "my config.json holds no settings; the dev server starts on the launcher's built-in address http://127.0.0.1:18600.")]
    public async Task Settings_the_launcher_cannot_use_still_start_the_Apps_own_dev_server(string text, string warning)
    {
        using var app = new AppProcess();
        // The first case is no JSON at all; the second parses, but is an array and so has no keys
        // to read. The space in the file name also shows that the name arrives as one argument.
        File.WriteAllText(app.PathOf("my config.json"), text);

        var run = await app.RunAsync(["--headless", "--frames", "1200", "--exit-on-log", Handshake, "--config", "my config.json", "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        // The line must end with the warning, so the built-in address is part of what is checked.
        // The handshake below is matched without an address, which lets the test pass when port
        // 18600 is taken.
        Assert.Contains(log, l => l.Contains(" WARN ", StringComparison.Ordinal) && l.EndsWith(warning, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(Handshake, StringComparison.Ordinal));
    }

    // The launcher reads every key in turn, so of a key given twice the last holds; the probe agrees (it
    // read the first, and nodes refuse a key given twice).
    [Fact]
    public void A_server_address_given_twice_is_taken_as_the_launcher_takes_it()
    {
        var dir = Directory.CreateTempSubdirectory("zandrik-probe-");
        var file = Path.Combine(dir.FullName, "twice.json");
        File.WriteAllText(file, """{ "SERVER_URL": "http://example.com/", "server_url": "http://127.0.0.1:1/" }""");

        var probe = ServerSetup.Probe(new AppOptions(), file, "twice.json");
        // Deleted before the assertions, so a failed one leaves no folder behind; the probe has
        // read the file by then.
        dir.Delete(recursive: true);

        Assert.Equal("http://127.0.0.1:1/", probe.Configured);
        Assert.True(probe.SettingsRead);
        Assert.Empty(probe.Warnings);
    }

    [NotRootFact]
    [UnsupportedOSPlatform("windows")]
    public async Task An_unreadable_config_is_named_as_given_and_still_starts_the_Apps_own_dev_server()
    {
        using var app = new AppProcess();
        File.Copy(PackagedConfig, app.PathOf("locked.json"));
        // Takes the read permission from the owner too, so the file exists but cannot be opened,
        // which is a different case from a missing file.
        File.SetUnixFileMode(app.PathOf("locked.json"), UnixFileMode.None);

        var run = await app.RunAsync(["--headless", "--frames", "1200", "--exit-on-log", Handshake, "--config", "locked.json", "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        // The name follows the level directly, so a message giving the full path of the file would
        // fail here.
        Assert.Contains(log, l => l.Contains(" WARN  locked.json cannot be read (", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(Handshake, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_scenario_file_sets_the_Apps_own_dev_server()
    {
        using var app = new AppProcess();
        File.WriteAllText(app.PathOf("maintenance.json"), """{ "answers": [ { "kind": "maintenance", "serverMessage": "维护到18:00" } ] }""");

        var run = await app.RunAsync(["--headless", "--frames", "1200", "--exit-on-log", Handshake, "--scenario", "maintenance.json", "--data-dir", "data", "--log", "run.log"]);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        // Both texts must be on one line: the handshake alone would also appear without the
        // scenario, and the word after it shows that the scenario's answer reached the launcher.
        Assert.Contains(log, l => l.Contains(Handshake, StringComparison.Ordinal) && l.Contains(": Maintenance ", StringComparison.Ordinal));
    }

    // A free port: the server starts after the loading screen is out, and the launcher's first
    // request, which comes a second later, still reaches it on the settings' own address.
    [Fact]
    public async Task On_a_free_port_the_dev_server_starts_after_the_loading_screens_first_frame()
    {
        using var app = new AppProcess();
        var free = LoopbackPort();
        var config = JsonNode.Parse(File.ReadAllText(PackagedConfig))!.AsObject();
        // Both settings take the same address, which is also the text looked for in the "Dev
        // server at" line below.
        config["SERVER_URL"] = free;
        config["CDN_URL"] = free;
        File.WriteAllText(app.PathOf("free.json"), config.ToJsonString());

        // Ten minutes of frames: only the dev server's handshake line, found by its name, ends the run in time.
        var run = await app.RunAsync(["--headless", "--watch-node", "LoadingUI", "--frames", "36000", "--exit-on-log", Handshake, "--config", "free.json", "--data-dir", "data", "--log", "run.log"], timeoutSeconds: 60);

        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(app.PathOf("run.log"));
        var drawn = Array.FindIndex(log, l => l.Contains(" Node LoadingUI first drawn in frame ", StringComparison.Ordinal));
        var started = Array.FindIndex(log, l => l.Contains($" INFO  Dev server at {free} ", StringComparison.Ordinal));
        var asked = Array.FindIndex(log, l => l.Contains(Handshake, StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is missing. Only the first index needs its own check:
        // with drawn at 10, a missing start line fails as -1 > 10, but with drawn at -1 a start
        // line at 0 would pass.
        Assert.True(drawn >= 0 && started > drawn && asked > started, "Log:\n" + string.Join('\n', log));
        Assert.False(File.Exists(app.PathOf("data/GameConfig.server.json")), "the settings were moved for a free port");
    }

    private static string LoopbackPort() => UnusedPort.Url();

    /// <summary>
    /// A refusal is the exact exit code and exactly one non-empty line on stderr that starts with
    /// the program's name and the message. The last check rejects a stack trace, whose lines begin
    /// with "   at ".
    /// </summary>
    private static void AssertRefused(AppRun run, int exitCode, string message)
    {
        Assert.Equal(exitCode, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Zandrik.App: " + message, Assert.Single(lines), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>Holds a port as another program would and writes "busy.json": the packaged settings pointed at it.</summary>
    private static TcpListener BusyConfig(AppProcess app, out string busy)
    {
        // Port 0 lets the system choose a free port. The number is known only after Start, so the
        // address is built after it.
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        busy = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
        var config = JsonNode.Parse(File.ReadAllText(PackagedConfig))!.AsObject();
        config["SERVER_URL"] = busy;
        config["CDN_URL"] = busy;
        File.WriteAllText(app.PathOf("busy.json"), config.ToJsonString());
        // The caller owns the listener and must keep it until the run is over; once it is
        // disposed, the port is free and the case under test is gone.
        return other;
    }
}
