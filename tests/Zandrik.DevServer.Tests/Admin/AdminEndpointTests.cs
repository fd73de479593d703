/*
 * Drives the dev server's /admin/scenario endpoint over real HTTP and checks its effect on the
 * server info answers, the log and the scenario it shows. Each test starts its own RunningServer
 * and disposes it at the end, so a scenario set in one does not leak into another. The usual path
 * is to set a scenario by PUT or in process, then send a request that reveals which scenario is in
 * force.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Xunit;
using Zandrik.DevServer.Scenarios;
using Zandrik.DevServer.Tests.ServerInfo;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests.Admin;

public sealed class AdminEndpointTests
{
    [Fact]
    public async Task Put_changes_the_answers_from_the_next_request_on_and_get_shows_the_scenario()
    {
        await using var server = await RunningServer.StartAsync();

        using var put = await server.Client.PutAsync("/admin/scenario", Json("""{ "answers": [ { "kind": "maintenance", "serverMessage": "停机" } ] }"""));
        using var answer = await server.PostServerInfoAsync();
        // Read after the server info request, so it also shows that answering once leaves the
        // scenario in place.
        var shown = await server.Client.GetStringAsync("/admin/scenario");

        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var elements = ServerInfoEndpointTests.RootChildren(await answer.Content.ReadAsStringAsync());
        Assert.Equal("1", elements["serverstatus"]);
        Assert.Equal("停机", elements["servermessage"]);
        // The shown text goes back through ScenarioReader, so the test depends on its meaning and
        // not on its layout.
        Assert.Equal(AnswerKind.Maintenance, ScenarioReader.Parse(shown, out _)!.Answers.Single().Kind);
        Assert.Contains(server.Log.Lines, l => l.StartsWith("Scenario: {\"answers\":[{\"kind\":\"maintenance\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_malformed_body_is_answered_400_logged_and_leaves_the_scenario()
    {
        // Starting with Http500 makes the old scenario recognisable: if the refused PUT had reset
        // or replaced it, the request below would not get a 500.
        await using var server = await RunningServer.StartAsync(new ScenarioAnswer { Kind = AnswerKind.Http500 });

        using var put = await server.Client.PutAsync("/admin/scenario", Json("""{ "answers": [ { "kind": "explode" } ] }"""));
        using var answer = await server.PostServerInfoAsync();

        Assert.Equal(HttpStatusCode.BadRequest, put.StatusCode);
        Assert.Contains("Answer kinds:", await put.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Contains(server.Log.At(LogLevel.Error), l => l.Contains("The scenario stays as it was.", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
    }

    [Fact]
    public async Task A_body_over_the_cap_is_refused()
    {
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { MaxRequestBodyBytes = 512 });

        // The JSON is 21 bytes and the padding 1000, so the body has 1021 bytes against a cap of
        // 512. Trailing spaces are legal JSON, which leaves the size as the reason for the
        // refusal.
        using var put = await server.Client.PutAsync("/admin/scenario", Json("{ \"answers\": [ {} ] }" + new string(' ', 1000)));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, put.StatusCode);
    }

    [Fact]
    public async Task Scenario_set_in_process_is_what_the_admin_endpoint_shows()
    {
        await using var server = await RunningServer.StartAsync();

        server.Host.SetScenario(new Scenario { Answers = [new ScenarioAnswer { Kind = AnswerKind.Reset }] });

        Assert.Equal(AnswerKind.Reset, ScenarioReader.Parse(await server.Client.GetStringAsync("/admin/scenario"), out _)!.Answers[0].Kind);
        // A scenario needs at least one answer; an empty list is rejected with an exception in the
        // caller.
        Assert.Throws<ArgumentException>(() => server.Host.SetScenario(new Scenario { Answers = [] }));
    }

    [Fact]
    public async Task A_caller_from_another_address_of_this_machine_gets_403_on_every_admin_path()
    {
        // The machine's own non-loopback address makes the connection come from outside loopback.
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (outside == null)
        {
            // Nothing to connect from; the check itself is covered by LoopbackGuardTests.
            return;
        }
        // Port 0 lets the system pick a free port for each address, so the real URL is known only
        // after the start. Index 1 below is the outside address because it is second in this list.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { Urls = ["http://127.0.0.1:0", $"http://{outside}:0"] });
        var outsideUrl = server.Addresses.Urls[1];

        using var put = await server.Client.PutAsync(outsideUrl + "/admin/scenario", Json("""{ "answers": [ { "kind": "reset" } ] }"""));
        using var get = await server.Client.GetAsync(outsideUrl + "/admin/scenario");
        // A path with no known endpoint gets 403 as well, so an outside caller cannot tell from
        // the status which admin paths exist.
        using var unknown = await server.Client.GetAsync(outsideUrl + "/admin/other");
        using var info = await server.PostServerInfoAsync(outsideUrl);

        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, get.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, unknown.StatusCode);
        // The same outside address still gets server info, so the refusal covers the admin paths
        // and not the whole listener.
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        Assert.Contains(server.Log.At(LogLevel.Warning), l => l.StartsWith($"Admin request from {outside} refused", StringComparison.Ordinal));
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
