using System;
using System.Net.Http;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Vessa.Testing;
using Xunit;

namespace Zandrik.App.Tests;

/// <summary>The launcher's requests to the dev server wait until it listens, and follow it to the port it took.</summary>
public sealed class DevServerGateTests
{
    [Theory]
    // The server got the planned port: the request goes there once it listens.
    [InlineData(false)]
    // The port was taken between the check and the start: the request goes to the free port the server took.
    [InlineData(true)]
    public async Task A_request_to_the_planned_address_waits_for_the_server_and_goes_where_it_listens(bool moved)
    {
        await using var server = await LoopbackHttpServer.StartAsync(context => context.Response.WriteAsync("served"));
        var planned = moved ? LoopbackHttpServer.RefusingUrl() : server.BaseUrl;
        var gate = new DevServerGate();
        using var http = new HttpClient(gate.Around(new SocketsHttpHandler()));
        gate.Hold(planned);

        var asked = http.GetStringAsync(planned + "/web/x?a=1");
        await Task.Delay(200);
        Assert.False(asked.IsCompleted, "the request went out before the server listened");
        Assert.Equal(0, server.Hits("/web/x"));
        gate.Open(server.BaseUrl);

        Assert.Equal("served", await asked.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("/web/x?a=1", Assert.Single(server.Received).PathAndQuery);
    }

    [Fact]
    public async Task Requests_elsewhere_are_not_held()
    {
        await using var server = await LoopbackHttpServer.StartAsync(context => context.Response.WriteAsync("served"));
        var gate = new DevServerGate();
        using var http = new HttpClient(gate.Around(new SocketsHttpHandler()));
        gate.Hold(LoopbackHttpServer.RefusingUrl());

        Assert.Equal("served", await http.GetStringAsync(server.Url("/other")).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_held_request_whose_caller_gives_up_ends_with_the_callers_cancellation()
    {
        var planned = LoopbackHttpServer.RefusingUrl();
        var gate = new DevServerGate();
        using var http = new HttpClient(gate.Around(new SocketsHttpHandler()));
        gate.Hold(planned);
        using var cancel = new System.Threading.CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetStringAsync(planned + "/x", cancel.Token));
    }
}
