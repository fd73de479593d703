/*
 * Runs the dev server's built DLL in a child process and holds the constructor until a TCP
 * connection to its port succeeds, so a caller can request from BaseUrl at once. The port is
 * chosen before the start because the command line, BaseUrl and the connection probe all read it.
 * Dispose ends the child and whatever it started.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Vessa.Bench.HotUpdate;

namespace Vessa.Bench.Content;

/// <summary>
/// The dev server as a process of its own on a free 127.0.0.1 port, as it stands alone, serving a
/// folder: so that the content system and curl each have the whole server, and the server's threads
/// and garbage are not the bench's.
/// </summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process process;

    public DevServerProcess(string root)
    {
        var program = Path.Combine(HotUpdateFolders.RepositoryRoot(), "src", "Zandrik.DevServer", "bin", HotUpdateFolders.Configuration, "net10.0", "Zandrik.DevServer.dll");
        Port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--urls", BaseUrl, "--content", root },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("The dev server did not start.");
        // Both streams are redirected, so they have to be read: a child that fills an unread pipe
        // blocks on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Accepts())
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                // A throwing constructor hands the caller no object to dispose, so the child has
                // to be ended here.
                Dispose();
                throw new InvalidOperationException($"The dev server ({program}) did not listen on {Port}.");
            }

            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        // Kill only requests the end; waiting means the process is gone when Dispose returns.
        process.WaitForExit();
        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a port, and the listener closes on return so that the server
        // can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private bool Accepts()
    {
        using var probe = new TcpClient();
        try
        {
            probe.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
