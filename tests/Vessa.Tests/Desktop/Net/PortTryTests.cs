using System;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using Vessa.Desktop.Net;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Desktop.Net;

/// <summary>The quick port try on Linux answers as a bind through .NET's sockets does.</summary>
public sealed class PortTryTests
{
    public enum PortState
    {
        Free,
        Listening,
        // The port's last connection was closed by its own side first: that side waits out TIME_WAIT,
        // which a listener taking the port with address reuse (as .NET's do) is not kept from.
        ClosedByItsOwnSide,
    }

    [Theory]
    [InlineData("127.0.0.1", PortState.Free, true)]
    [InlineData("127.0.0.1", PortState.Listening, false)]
    [InlineData("127.0.0.1", PortState.ClosedByItsOwnSide, true)]
    [InlineData("::1", PortState.Free, true)]
    [InlineData("::1", PortState.Listening, false)]
    public async Task Both_tries_say_whether_a_listener_could_take_the_port(string address, PortState state, bool free)
    {
        var ip = IPAddress.Parse(address);
        if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6)
        {
            return;
        }
        using var held = await Prepare(ip, state);
        var port = ((IPEndPoint)held.LocalEndpoint).Port;
        if (state != PortState.Listening)
        {
            held.Stop();
        }

        Assert.Equal(free, PortTry.SocketIsFree(ip, port));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(free, PortTry.LinuxIsFree(ip, port));
        }
        Assert.Equal(free, PortTry.IsFree(ip, port));
    }

    private static async Task<TcpListener> Prepare(IPAddress ip, PortState state)
    {
        // Not a port the system hands out: once let go, another test's connection could take it meanwhile.
        var listener = new TcpListener(ip, UnusedPort.Next());
        listener.Start();
        if (state == PortState.ClosedByItsOwnSide)
        {
            using var client = new TcpClient(ip.AddressFamily);
            await client.ConnectAsync(ip, ((IPEndPoint)listener.LocalEndpoint).Port);
            using (var accepted = await listener.AcceptTcpClientAsync())
            {
                accepted.Client.Shutdown(SocketShutdown.Both);
            }
            // The other side sees the close (a read of nothing) before it closes too.
            Assert.Equal(0, await client.GetStream().ReadAsync(new byte[1]));
        }
        return listener;
    }
}
