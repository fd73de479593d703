/*
 * Runs DevServerHost through its life: binding, falling back from a busy port, refusing bad
 * options, choosing a scenario, logging requests, and stopping. Most tests go through
 * RunningServer, which starts a host and offers a client, the log and the content root; those that
 * expect a start to fail, or watch the host's own state, create a DevServerHost directly. Ports
 * are occupied or reclaimed with plain TcpListeners, so the checks rest on what the operating
 * system allows and not only on what the host reports.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task A_busy_port_falls_back_to_a_free_one_and_says_so()
    {
        // Port 0 lets the system pick a free port. The real number can be read only after Start,
        // and the listener holds it until the test ends, so the server's bind has to fail.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var busy = ((IPEndPoint)squatter.LocalEndpoint).Port;

        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { Urls = [$"http://127.0.0.1:{busy}"] });

        // The flag, the different port and the warning must agree, and the server info request
        // shows that the replacement port really serves.
        Assert.True(server.Addresses.FellBack);
        Assert.NotEqual(busy, new Uri(server.Addresses.BaseUrl).Port);
        Assert.StartsWith("http://127.0.0.1:", server.Addresses.BaseUrl, StringComparison.Ordinal);
        using var response = await server.PostServerInfoAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(server.Log.At(LogLevel.Warning), l => l == $"http://127.0.0.1:{busy} is busy; listening on a free port instead");
    }

    [Fact]
    public async Task Without_fallback_a_busy_port_fails_the_start_and_the_host_can_start_again()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var busy = ((IPEndPoint)squatter.LocalEndpoint).Port;
        await using var host = new DevServerHost();

        // With the fallback switched off, the bind error reaches the caller as an IOException.
        await Assert.ThrowsAsync<IOException>(() => host.StartAsync(RunningServer.Defaults with { Urls = [$"http://127.0.0.1:{busy}"], FallBackToFreePort = false, LogProvider = new LogCapture() }));
        Assert.Null(host.Addresses);

        // The same host object is used again. A running host refuses a second start, so the failed
        // one must have left it in the not-started state.
        var addresses = await host.StartAsync(RunningServer.Defaults with { LogProvider = new LogCapture() });
        Assert.False(addresses.FellBack);
    }

    [Fact]
    public async Task It_binds_only_the_addresses_it_is_given_and_frees_them_on_stop()
    {
        // No await using here: the server has to be disposed in the middle of the test, so that
        // its port can be tried afterwards.
        var server = await RunningServer.StartAsync();
        var port = new Uri(server.Addresses.BaseUrl).Port;

        // The server was given an IPv4 address. If it had bound localhost or a wildcard instead,
        // the same port could also answer on ::1 and this connection would succeed.
        using (var client = new TcpClient(AddressFamily.InterNetworkV6))
        {
            await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.IPv6Loopback, port));
        }
        Assert.Single(server.Addresses.Urls);

        await server.DisposeAsync();
        // Binding the same port again works only once the server has let go of it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }

    [Fact]
    public async Task Several_addresses_and_a_fixed_moved_port_are_all_served()
    {
        // The moved port is chosen before the start, because the expected MovedUrl is built from
        // it; the two listening ports are left to the system with 0.
        var movedPort = FreePort();
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { Urls = ["http://127.0.0.1:0", "http://[::1]:0"], MovedPort = movedPort });

        Assert.Equal($"http://127.0.0.1:{movedPort}", server.Addresses.MovedUrl);
        // Urls keeps the order of the options, so index 1 is the IPv6 address.
        Assert.StartsWith("http://[::1]:", server.Addresses.Urls[1], StringComparison.Ordinal);
        // MovedUrl is not among Urls and has to be added to the loop.
        foreach (var url in server.Addresses.Urls.Append(server.Addresses.MovedUrl))
        {
            using var response = await server.PostServerInfoAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    /// <summary>
    /// Refused are other schemes, a host name in place of an IP address, a path after the port, a
    /// missing scheme and an empty text. An ArgumentException, unlike the IOException for a busy
    /// port, marks the option itself as wrong.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:1")]
    [InlineData("ftp://127.0.0.1:1")]
    [InlineData("http://example.com:1")]
    [InlineData("http://127.0.0.1:1/sub")]
    [InlineData("127.0.0.1:1")]
    [InlineData("")]
    public async Task Addresses_it_cannot_bind_as_given_are_refused(string url)
    {
        await using var host = new DevServerHost();

        await Assert.ThrowsAsync<ArgumentException>(() => host.StartAsync(RunningServer.Defaults with { Urls = [url], LogProvider = new LogCapture() }));
    }

    [Fact]
    public async Task A_moved_port_equal_to_a_listening_port_is_refused()
    {
        await using var host = new DevServerHost();

        // The clash is reported as a bad argument, not as the bind error that two listeners on one
        // port would cause.
        await Assert.ThrowsAsync<ArgumentException>(() => host.StartAsync(new DevServerOptions { Urls = ["http://127.0.0.1:18650"], MovedPort = 18650, LogProvider = new LogCapture() }));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, a scenario with no answers, and, for null, a file
    /// that is never written. None of them stops the server from starting.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"answers\": [] }")]
    [InlineData(null)]
    public async Task A_bad_or_missing_scenario_file_is_logged_and_the_normal_scenario_played(string? content)
    {
        var file = Path.Combine(Path.GetTempPath(), "scenario-" + Guid.NewGuid().ToString("N") + ".json");
        if (content != null)
        {
            await File.WriteAllTextAsync(file, content);
        }
        try
        {
            await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { ScenarioFile = file });

            using var response = await server.PostServerInfoAsync();
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(Scenario.Normal, server.Host.Scenario);
            // The log entry must name the file, so that the person who passed the path can find
            // the mistake, and must say what is played instead.
            Assert.Contains(server.Log.At(LogLevel.Error), l => l.Contains(file, StringComparison.Ordinal) && l.EndsWith("Playing the normal scenario.", StringComparison.Ordinal));
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so the null case needs no check.
            // The server is already disposed here, since its scope is the try block.
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_good_scenario_file_is_played_from_the_start()
    {
        // This bundled scenario makes the first server info request fail with status 500, which
        // shows that it was loaded before any request came in.
        var file = Path.Combine(DevServerOptions.BundledRoot, "scenarios", "http500.json");
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { ScenarioFile = file });

        using var response = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
    }

    [Fact]
    public async Task Every_request_is_logged_on_one_line()
    {
        await using var server = await RunningServer.StartAsync();
        await File.WriteAllBytesAsync(Path.Combine(server.ContentRoot, "ten.bin"), new byte[10]);

        using var info = await server.PostServerInfoAsync();
        // The body is read for its length, which the log line has to repeat in its byte count.
        var infoLength = (await info.Content.ReadAsByteArrayAsync()).Length;
        // The query is sent only to show that its value stays out of the log; the expected line
        // below ends the path at /ten.bin.
        using var file = await server.Client.GetAsync("/ten.bin?token=secret");
        using var missing = await server.Client.GetAsync("/missing");

        var port = new Uri(server.Addresses.BaseUrl).Port;
        // A line may be written after the client already has its answer, so the test waits for
        // three of them. The ending with the port tells request lines from other log output.
        await Wait.UntilAsync(() => server.Log.Lines.Count(l => l.EndsWith($" ms (port {port})", StringComparison.Ordinal)) == 3, "three request lines");
        var lines = server.Log.Lines.Where(l => l.EndsWith($" ms (port {port})", StringComparison.Ordinal)).ToList();
        // The requests were awaited one after another, so their lines are expected in the same
        // order. The space after B leaves the elapsed time unchecked, as it varies.
        Assert.StartsWith($"POST /web/GetZandrikTextMobileServerInfo.do 200 {infoLength} B ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("GET /ten.bin 200 10 B ", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("GET /missing 404 0 B ", lines[2], StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_synchronous_start_serves_at_once_and_dispose_frees_the_port()
    {
        // Left without a using, because Dispose is itself under test and is called halfway.
        var host = new DevServerHost();
        var addresses = host.Start(RunningServer.Defaults with { LogProvider = new LogCapture() });
        // The client is disposed before the host, so its kept-open connection is gone when the
        // port is reclaimed below.
        using (var client = new HttpClient())
        {
            using var response = await RunningServer.PostRawAsync(client, addresses.BaseUrl + "/web/GetZandrikTextMobileServerInfo.do", RunningServer.LauncherBody);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        host.Dispose();

        Assert.Null(host.Addresses);
        using var again = new TcpListener(IPAddress.Loopback, new Uri(addresses.BaseUrl).Port);
        again.Start();
    }

    [Fact]
    public async Task Starting_twice_is_refused_and_setting_a_scenario_needs_a_running_server()
    {
        await using var server = await RunningServer.StartAsync();

        // The running server must refuse the second start instead of replacing its listeners.
        await Assert.ThrowsAsync<InvalidOperationException>(() => server.Host.StartAsync(RunningServer.Defaults));
        await using var idle = new DevServerHost();
        // A host that was never started refuses a scenario with an exception and does not keep it
        // for a later start.
        Assert.Throws<InvalidOperationException>(() => idle.SetScenario(Scenario.Normal));
    }

    private static int FreePort() => Vessa.Testing.UnusedPort.Next();
}
