using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Xunit;

namespace Vessa.Tests.Storage;

/// <summary>The store probe as a second real process, started and waited for until it says <c>ready</c>.</summary>
internal sealed class StoreProbe : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;

    private StoreProbe(Process process)
    {
        this.process = process;
    }

    /// <summary>Starts the probe with <paramref name="args"/> and returns once it has said <paramref name="ready"/>.</summary>
    public static async Task<StoreProbe> StartAsync(string ready, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreKillProbe.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var probe = new StoreProbe(Process.Start(start)!);
        var line = await probe.process.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout);
        if (line != ready)
        {
            probe.process.Kill();
            Assert.Fail($"The probe said {line ?? "nothing"}: {await probe.process.StandardError.ReadToEndAsync()}");
        }
        return probe;
    }

    /// <summary>Tells the probe to finish (a lock holder ends its transaction) and waits until it has exited.</summary>
    public async Task ReleaseAsync()
    {
        await process.StandardInput.WriteLineAsync();
        await process.StandardInput.FlushAsync();
        await process.WaitForExitAsync().WaitAsync(StartTimeout);
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>Kills the probe wherever it is and waits until it is gone.</summary>
    public async ValueTask DisposeAsync()
    {
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
