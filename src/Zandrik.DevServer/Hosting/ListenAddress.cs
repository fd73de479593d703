/*
 * Turns configured address texts into IP and port pairs for Kestrel, and formats bound endpoints
 * back into URLs. Parse reports bad text through a null result and its error, which the host
 * raises as an ArgumentException before binding anything. WithPort(0) makes the copies used when
 * the host retries on free ports.
 */
using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zandrik.DevServer.Hosting;

/// <summary>An address to listen on, from an "http://IP:PORT" text.</summary>
internal sealed record ListenAddress(IPAddress Address, int Port)
{
    /// <summary>Accepts http with an IP literal or "localhost" (taken as 127.0.0.1) and no path; port 0 means any free port.</summary>
    public static ListenAddress? Parse(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"\"{text}\" is not an http:// address.";
            return null;
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0)
        {
            error = $"\"{text}\" must not carry a path.";
            return null;
        }
        IPAddress? address;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
        }
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address))
        {
            error = $"\"{text}\" must name an IP address or localhost.";
            return null;
        }
        return new ListenAddress(address, uri.Port);
    }

    public ListenAddress WithPort(int port) => this with { Port = port };

    public bool IsLoopback => IPAddress.IsLoopback(Address);

    public override string ToString() => Url(Address, Port);

    public static string Url(IPAddress address, int port)
    {
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        return "http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }
}
