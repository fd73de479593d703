using System;
using BenchmarkDotNet.Running;

namespace Vessa.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--probe"])
        {
            return Probe.Run();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
