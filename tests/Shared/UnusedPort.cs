using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;

namespace Vessa.Testing;

/// <summary>
/// A loopback port for a server a test starts later. A port the system hands out (bind to 0) comes from
/// its ephemeral range, which every outgoing connection of the other tests running at once draws from
/// too: such a port may be taken before the server binds it. These come from below that range.
/// </summary>
internal static class UnusedPort
{
    private const int Lowest = 20000;

    public static int Next()
    {
        var below = EphemeralStart();
        for (var tries = 0; tries < 200; tries++)
        {
            var port = Random.Shared.Next(Lowest, below);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Held by someone else: try another.
            }
        }
        throw new InvalidOperationException($"No free loopback port between {Lowest} and {below}.");
    }

    public static string Url() => $"http://127.0.0.1:{Next()}";

    /// <summary>Where the system's ephemeral ports begin (Linux says; elsewhere the IANA start).</summary>
    private static int EphemeralStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var start) && start > Lowest + 1000)
            {
                return start;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            // Not Linux, or not readable: the usual start.
        }
        return 49152;
    }
}
