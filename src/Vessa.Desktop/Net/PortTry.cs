using System;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vessa.Desktop.Net;

/// <summary>
/// Whether a TCP port can be bound on an address, tried as a listener would take it (address reuse on, as
/// .NET's sockets set it on Unix). On Linux the try is three system calls: .NET's first socket sets up its
/// event sources and I/O engine, which cost the start-up tens of milliseconds for one bind.
/// </summary>
public static partial class PortTry
{
    private const int AfInet = 2;
    private const int AfInet6 = 10;
    private const int SockStream = 1;
    private const int SockCloexec = 0x80000;
    private const int SolSocket = 1;
    private const int SoReuseAddr = 2;

    /// <summary>True when <paramref name="address"/>:<paramref name="port"/> is free to listen on.</summary>
    public static bool IsFree(IPAddress address, int port)
    {
        if (OperatingSystem.IsLinux() && (address.AddressFamily == AddressFamily.InterNetwork || address.AddressFamily == AddressFamily.InterNetworkV6))
        {
            try
            {
                return LinuxIsFree(address, port);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to call: the sockets below say the same, only slower.
            }
        }
        return SocketIsFree(address, port);
    }

    internal static bool SocketIsFree(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    internal static bool LinuxIsFree(IPAddress address, int port)
    {
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        var fd = Socket(v6 ? AfInet6 : AfInet, SockStream | SockCloexec, 0);
        if (fd < 0)
        {
            return false;
        }
        try
        {
            var on = 1;
            _ = SetSockOpt(fd, SolSocket, SoReuseAddr, ref on, sizeof(int));
            Span<byte> name = stackalloc byte[v6 ? 28 : 16];
            name.Clear();
            BitConverter.TryWriteBytes(name, (ushort)(v6 ? AfInet6 : AfInet));
            name[2] = (byte)(port >> 8);
            name[3] = (byte)port;
            if (v6)
            {
                address.TryWriteBytes(name.Slice(8, 16), out _);
                BitConverter.TryWriteBytes(name.Slice(24, 4), (uint)address.ScopeId);
            }
            else
            {
                address.TryWriteBytes(name.Slice(4, 4), out _);
            }
            // Whatever the error (in use, not ours to take, no such address here), a listener could not have it.
            return Bind(fd, ref MemoryMarshal.GetReference(name), name.Length) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "setsockopt")]
    private static partial int SetSockOpt(int fd, int level, int name, ref int value, int length);

    [LibraryImport("libc", EntryPoint = "bind")]
    private static partial int Bind(int fd, ref byte address, int length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
