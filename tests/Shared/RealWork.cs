using System;
using System.Threading.Tasks;
using Vessa.Hosting;

namespace Vessa.Testing;

/// <summary>The pause a stepping loop makes between frames so that real work lands between them.</summary>
internal static class RealWork
{
    /// <summary>
    /// While a request, file read or native message is in flight, waits <paramref name="milliseconds"/>
    /// for it, as a frame of a real run would; with nothing in flight there is nothing to wait for, so
    /// the loop only yields.
    /// </summary>
    public static async Task LandAsync(Host host, int milliseconds)
    {
        if (host.BackgroundWorkInFlight > 0)
        {
            await Task.Delay(milliseconds).ConfigureAwait(false);
        }
        else
        {
            await Task.Yield();
        }
    }
}
