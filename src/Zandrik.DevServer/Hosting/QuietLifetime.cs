using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace Zandrik.DevServer.Hosting;

/// <summary>A lifetime that leaves Ctrl+C and the process signals to the program that runs the server.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
