using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Vessa.Testing;

/// <summary>
/// Debian's nginx serving a folder on a free 127.0.0.1 port, as production serves content. It runs
/// with a config, prefix, pid file, logs and temp folders of its own in a temp folder, in the
/// foreground as one process (no master, no daemon), so that killing it leaves nothing behind and the
/// machine's nginx service, if any, plays no part. Each request is logged with the value of
/// <see cref="ClientHeader"/>, so a test can tell its clients apart.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    /// <summary>The request header whose value the access log records for each request.</summary>
    public const string ClientHeader = "X-Test-Client";

    private static readonly string[] Places = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx"];

    private readonly DirectoryInfo dir;
    private readonly Process process;

    private NginxServer(DirectoryInfo dir, Process process, int port)
    {
        this.dir = dir;
        this.process = process;
        Port = port;
    }

    /// <summary>The nginx executable on PATH or where Debian puts it; null when none is installed.</summary>
    public static string? Executable { get; } = Find();

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    private string AccessLog => Path.Combine(dir.FullName, "logs", "access.log");

    private string ErrorLog => Path.Combine(dir.FullName, "logs", "error.log");

    /// <summary>
    /// Starts nginx serving <paramref name="root"/> and waits until it accepts connections.
    /// <paramref name="bytesPerSecond"/> limits each answer's rate (0: no limit);
    /// <paramref name="requestsPerClient"/> limits the requests one client (by <see cref="ClientHeader"/>)
    /// has open at once, answering more with 503 (0: no limit).
    /// </summary>
    public static async Task<NginxServer> StartAsync(string root, int bytesPerSecond = 0, int requestsPerClient = 0)
    {
        var executable = Executable ?? throw new InvalidOperationException("nginx is not installed.");
        for (var attempt = 1; ; attempt++)
        {
            var dir = Directory.CreateTempSubdirectory("vessa-nginx-");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "logs"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "temp"));
            var port = FreePort();
            var config = Path.Combine(dir.FullName, "nginx.conf");
            File.WriteAllText(config, Config(dir.FullName, Path.GetFullPath(root), port, bytesPerSecond, requestsPerClient));
            var start = new ProcessStartInfo(executable)
            {
                ArgumentList = { "-p", dir.FullName + "/", "-c", config, "-e", Path.Combine(dir.FullName, "logs", "error.log") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
            var server = new NginxServer(dir, process, port);
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                await server.WaitUntilListeningAsync();
                return server;
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("Address already in use", StringComparison.Ordinal))
            {
                // Another program took the free port between the probe and nginx's bind.
                server.Dispose();
            }
            catch
            {
                server.Dispose();
                throw;
            }
        }
    }

    /// <summary>The access log's entries so far, in the order nginx finished the requests.</summary>
    public IReadOnlyList<NginxRequest> Requests()
    {
        if (!File.Exists(AccessLog))
        {
            return [];
        }

        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var entries = new List<NginxRequest>();
        while (reader.ReadLine() is { } line)
        {
            var f = line.Split('\t');
            if (f.Length != 6)
            {
                continue;
            }

            static string Value(string v) => v == "-" ? "" : v;
            entries.Add(new NginxRequest(Value(f[0]), f[1], int.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture), Value(f[4]), f[5] == "OK"));
        }

        return entries;
    }

    /// <summary>The access log's entries once <paramref name="done"/> holds for them (nginx logs a request just after its last byte leaves), or after <paramref name="limit"/>.</summary>
    public async Task<IReadOnlyList<NginxRequest>> RequestsWhenAsync(Func<IReadOnlyList<NginxRequest>, bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var requests = Requests();
            if (done(requests) || watch.Elapsed > limit)
            {
                return requests;
            }

            await Task.Delay(20);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }

        process.Dispose();
        try
        {
            dir.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Find()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Select(p => Path.Combine(p, "nginx"));
        return path.Concat(Places).FirstOrDefault(File.Exists);
    }

    private static int FreePort() => UnusedPort.Next();

    private static string Config(string prefix, string root, int port, int bytesPerSecond, int requestsPerClient)
    {
        var header = "$http_" + ClientHeader.ToLowerInvariant().Replace('-', '_');
        var limits = (bytesPerSecond > 0 ? $"        limit_rate {bytesPerSecond};\n" : "")
            + (requestsPerClient > 0 ? $"        limit_conn per_client {requestsPerClient};\n" : "");
        // Every path nginx writes lies under the prefix, and the temp paths are set so nothing is made
        // in the build's default folders.
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            worker_rlimit_nofile 16384;
            events {
                worker_connections 8192;
            }
            http {
                log_format clients '{{header}}\t$uri\t$status\t$body_bytes_sent\t$http_range\t$request_completion';
                access_log {{prefix}}/logs/access.log clients;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                default_type application/octet-stream;
                sendfile on;
                keepalive_requests 10000;
                limit_conn_zone {{header}} zone=per_client:4m;
                server {
                    listen 127.0.0.1:{{port}} backlog=4096;
                    root {{root}};
            {{limits}}    }
            }

            """;
    }

    /// <summary>Until nginx has written its pid file, which it does once its port is bound, and takes a connection.</summary>
    private async Task WaitUntilListeningAsync()
    {
        var watch = Stopwatch.StartNew();
        var pidFile = Path.Combine(dir.FullName, "nginx.pid");
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {process.ExitCode}: {ReadErrors()}");
            }

            if (File.Exists(pidFile) && await AcceptsAsync())
            {
                return;
            }

            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException($"nginx did not listen on {Port} within 10 s: {ReadErrors()}");
            }

            await Task.Delay(20);
        }
    }

    private async Task<bool> AcceptsAsync()
    {
        using var probe = new TcpClient();
        try
        {
            await probe.ConnectAsync(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private string ReadErrors()
    {
        try
        {
            return File.Exists(ErrorLog) ? File.ReadAllText(ErrorLog) : "(no error log)";
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }
}
