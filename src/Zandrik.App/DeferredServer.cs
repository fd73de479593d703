using System;
using System.Threading.Tasks;
using Zandrik.DevServer;

namespace Zandrik.App;

/// <summary>
/// A dev server started on a worker thread once the first frames are out, and stopped with the App;
/// until it listens, <see cref="DevServerGate"/> holds the requests meant for it.
/// </summary>
internal sealed class DeferredServer : IDisposable
{
    private readonly Func<DevServerHost?>? start;
    private readonly DevServerGate gate;
    private readonly string? address;
    private Task<DevServerHost?>? started;

    /// <param name="address">Where the server is to listen; none when there is no server to start later.</param>
    /// <param name="start">Starts the server; none when it cannot be started.</param>
    public DeferredServer(DevServerGate gate, string? address, Func<DevServerHost?> start)
    {
        this.gate = gate;
        this.address = address;
        if (address != null)
        {
            this.start = start;
            gate.Hold(address);
        }
    }

    public void Start()
    {
        if (start != null && started == null)
        {
            started = Task.Run(() =>
            {
                DevServerHost? server = null;
                try
                {
                    server = start();
                }
                finally
                {
                    gate.Open(server?.Addresses?.BaseUrl ?? address!);
                }
                return server;
            });
        }
    }

    public void Dispose()
    {
        // Requests still held go to the planned address and fail there as any refused request does.
        if (address != null)
        {
            gate.Open(address);
        }
        // A start still binding is waited for, so that its server is stopped rather than left behind.
#pragma warning disable RS0030
        started?.GetAwaiter().GetResult()?.Dispose();
#pragma warning restore RS0030
    }
}
