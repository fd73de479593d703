using System.Net;

namespace Zandrik.DevServer.Admin;

/// <summary>Decides who may use the admin endpoints: callers on this machine only.</summary>
public static class LoopbackGuard
{
    /// <summary>True for 127.0.0.0/8 and ::1, also written as IPv4-mapped IPv6; false for anything else or no address.</summary>
    public static bool IsAllowed(IPAddress? remote)
    {
        if (remote == null)
        {
            return false;
        }
        if (remote.IsIPv4MappedToIPv6)
        {
            remote = remote.MapToIPv4();
        }
        return IPAddress.IsLoopback(remote);
    }
}
