/*
 * Parses the command line, starts the host, then waits until Ctrl+C or SIGTERM completes one
 * shared task and stops the host. The exit code is 0 for help or a normal stop, 1 for a failed
 * start and 2 for unusable arguments.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Zandrik.DevServer;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = DevServerCommandLine.Parse(args, out var error, out var help);
        if (help)
        {
            Console.WriteLine(DevServerCommandLine.Usage);
            return 0;
        }
        if (options == null)
        {
            Console.Error.WriteLine("Zandrik.DevServer: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        await using var host = new DevServerHost();
        try
        {
            await host.StartAsync(options);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            Console.Error.WriteLine("Zandrik.DevServer: cannot start: " + ex.Message);
            return 1;
        }

        // Asynchronous continuations keep StopAsync from running inside TrySetResult on the signal
        // handler's thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process before StopAsync has run;
            // TrySetResult also tolerates a repeated signal.
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        await stop.Task;
        await host.StopAsync();
        return 0;
    }
}
