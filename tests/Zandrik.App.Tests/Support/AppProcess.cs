/*
 * Starts the built App under the dotnet host with its own temporary folder as working directory,
 * so relative names in the arguments and names given to PathOf mean the same files. RunAsync waits
 * for the exit and returns the exit code with both output streams. Disposing deletes the folder,
 * so a test must read its files before that.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Zandrik.App.Tests.Support;

/// <summary>Runs the built App as a separate process in a scratch folder and collects what it wrote.</summary>
internal sealed class AppProcess : IDisposable
{
    public AppProcess() => Folder = Directory.CreateTempSubdirectory("zandrik-app-").FullName;

    public string Folder { get; }

    public static string AppDll
    {
        get
        {
            // The build writes the output folder into this test assembly as metadata; Single
            // throws if the entry is missing or given twice.
            var output = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppOutput").Value!;
            return Path.GetFullPath(Path.Combine(output, "Zandrik.App.dll"));
        }
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Runs the App with <paramref name="args"/>; a run that outlives <paramref name="timeoutSeconds"/> is killed and fails the test.</summary>
    public async Task<AppRun> RunAsync(string[] args, double timeoutSeconds = 60)
    {
        // Prefers the host named by the environment and otherwise relies on "dotnet" being on the
        // search path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Assert.Fail throws, so a killed run yields no AppRun.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"Zandrik.App {string.Join(' ', args)} still ran after {timeoutSeconds} s.");
        }
        return new AppRun(process.ExitCode, await stdout.ConfigureAwait(false), await stderr.ConfigureAwait(false));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
