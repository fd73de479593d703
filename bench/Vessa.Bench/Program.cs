/*
 * Chooses what the bench process does from its command line. Each mode is a pattern over the whole
 * argument list, the first match runs and its result becomes the exit code, and a list that
 * matches none goes to BenchmarkDotNet unchanged.
 */
using System.Threading.Tasks;
using BenchmarkDotNet.Running;
using Vessa.Bench.Content;
using Vessa.Bench.Road;
using Vessa.Bench.Web;

namespace Vessa.Bench;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--probe"])
        {
            return Probe.Run();
        }
        if (args is ["--web"])
        {
            return await WebLoadRun.RunAsync().ConfigureAwait(false);
        }
        if (args is ["--web-redraw"])
        {
            return await WebRedrawRun.RunAsync().ConfigureAwait(false);
        }
        if (args is ["--loading"])
        {
            return Loading.LoadingRun.Run();
        }
        if (args is ["--screens"])
        {
            return Loading.ScreenFrameRun.Run();
        }
        // The slice takes zero or more arguments, so the switch alone passes an empty array.
        if (args is ["--content", .. var content])
        {
            return await ContentRun.RunAsync(content).ConfigureAwait(false);
        }
        if (args is ["--road"])
        {
            return RoadRun.Run();
        }
        if (args is ["--hotupdate", .. var hotUpdate])
        {
            return await HotUpdate.HotUpdateRun.RunAsync(hotUpdate).ConfigureAwait(false);
        }
        // Needs exactly one argument after the switch; otherwise the list falls through to the
        // switcher.
        if (args is ["--web-cold", var subject])
        {
            return await WebLoadRun.ColdAsync(subject).ConfigureAwait(false);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
