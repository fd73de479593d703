using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zandrik.DevServer.Admin;
using Zandrik.DevServer.Hosting;
using Zandrik.DevServer.Scenarios;
using Zandrik.DevServer.ServerInfo;

namespace Zandrik.DevServer;

/// <summary>
/// The dev server, run inside another program or by itself: the server-info service, "/yinsi.txt",
/// the legal pages, their font and the content root, on the addresses it is given and on a second
/// ("moved") address.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    public const string PrivacyTextPath = "/yinsi.txt";

    /// <summary>The category of the server's own log lines.</summary>
    public const string LogCategory = "DevServer";

    private WebApplication? app;
    private ILoggerFactory? loggerFactory;
    private ScenarioPlayer? player;

    /// <summary>Where the server listens; null until started.</summary>
    public DevServerAddresses? Addresses { get; private set; }

    /// <summary>The scenario being played; null until started.</summary>
    public Scenario? Scenario => player?.Current;

    /// <summary>Replaces the scenario, as PUT /admin/scenario does; throws <see cref="ArgumentException"/> for a bad one.</summary>
    public void SetScenario(Scenario scenario)
    {
        var running = player ?? throw new InvalidOperationException("The dev server is not running.");
        running.Set(scenario);
    }

    /// <summary>Starts listening off the caller's thread; see <see cref="Start"/>.</summary>
    public Task<DevServerAddresses> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default) =>
        Task.Run(() => Start(options), cancellationToken);

    /// <summary>
    /// Starts listening and returns once bound, for a program that starts the server before its frame
    /// loop. A busy port makes the server take a free port of the same address when
    /// <see cref="DevServerOptions.FallBackToFreePort"/> is set (the result says so); otherwise the
    /// <see cref="IOException"/> of the failed bind is thrown. Bad options throw <see cref="ArgumentException"/>.
    /// </summary>
    public DevServerAddresses Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (app != null)
        {
            throw new InvalidOperationException("The dev server is already running.");
        }
        var addresses = ParseUrls(options);
        loggerFactory = CreateLoggerFactory(options.LogProvider);
        var logger = loggerFactory.CreateLogger(LogCategory);
        player = new ScenarioPlayer(InitialScenario(options, logger));
        var state = new DevServerState(player, logger);
        try
        {
            Addresses = Bind(options, addresses, options.MovedPort, state, fellBack: false);
        }
        catch (Exception ex) when (options.FallBackToFreePort && IsAddressInUse(ex))
        {
            foreach (var address in addresses.Where(a => a.Port != 0))
            {
                DevServerLog.PortBusy(logger, address.ToString());
            }
            Addresses = Bind(options, addresses.Select(a => a.WithPort(0)).ToList(), 0, state, fellBack: true);
        }
        catch (Exception ex) when (IsAddressInUse(ex) && ex is not IOException)
        {
            // Two programs binding the same port at once can lose at listen rather than at bind, with a bare socket error.
            DisposeLogging();
            throw new IOException(ex.Message, ex);
        }
        catch
        {
            DisposeLogging();
            throw;
        }
        foreach (var address in addresses.Where(a => !a.IsLoopback))
        {
            DevServerLog.NotLoopback(logger, address.ToString());
        }
        DevServerLog.Listening(logger, string.Join(", ", Addresses.Urls), Addresses.MovedUrl, options.ContentRoot);
        return Addresses;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (app != null)
        {
            var running = app;
            app = null;
            await running.StopAsync(cancellationToken);
            await running.DisposeAsync();
        }
        DisposeLogging();
        Addresses = null;
        player = null;
    }

    /// <summary>
    /// Stops for callers without an asynchronous context. Requests in flight get a moment to finish, so that
    /// none of them meets a disposed server (a program ending mid-handshake, say); then open connections are dropped.
    /// </summary>
    public void Dispose()
    {
        var running = app;
        app = null;
        if (running != null)
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                // Off the caller's synchronisation context: a host's main context only runs during frames.
                // A synchronous stop waits by its nature, for at most the two seconds of grace.
#pragma warning disable RS0030
                Task.Run(() => running.StopAsync(stop.Token)).GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            catch (OperationCanceledException)
            {
                // Past the grace period: what is left is dropped below.
            }
            ((IDisposable)running).Dispose();
        }
        DisposeLogging();
        Addresses = null;
        player = null;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await StopAsync(stop.Token);
    }

    private DevServerAddresses Bind(DevServerOptions options, IReadOnlyList<ListenAddress> addresses, int movedPort, DevServerState state, bool fellBack)
    {
        var listens = new List<ListenOptions>();
        ListenOptions? moved = null;
        // Nothing here is reloaded: watching the content root for settings files would put a watch on every
        // folder under the program's (125 of them beside the App) for nothing.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggerFactory!);
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            foreach (var address in addresses)
            {
                kestrel.Listen(address.Address, address.Port, listen => listens.Add(listen));
            }
            kestrel.Listen(addresses[0].Address, movedPort, listen => moved = listen);
        });
        var built = builder.Build();
        Configure(built, options, state);
        try
        {
            // The host's own synchronous start: binding is quick and the caller wants the address at once.
            built.Start();
        }
        catch
        {
            ((IDisposable)built).Dispose();
            throw;
        }
        app = built;
        var urls = listens.Select(l => ListenAddress.Url(l.IPEndPoint!.Address, l.IPEndPoint.Port)).ToList();
        var movedUrl = ListenAddress.Url(moved!.IPEndPoint!.Address, moved.IPEndPoint.Port);
        state.MovedBase = movedUrl;
        return new DevServerAddresses(urls[0], urls, movedUrl, fellBack);
    }

    private static void Configure(WebApplication app, DevServerOptions options, DevServerState state)
    {
        app.UseRequestLog(state);
        app.UseLoopbackOnly(state);
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.Equals(PrivacyTextPath, StringComparison.Ordinal) && state.Player.Current.PrivacyTextMissing)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(context);
        });
        var types = ContentTypes.Create();
        app.UseContentAliases(options.ContentRoot, options.ContentAliases);
        if (options.ContentRateKilobytesPerSecond is { } rate)
        {
            app.UseContentThrottle(options.ContentRoot, new TransferRate(rate * 1024L));
        }
        // The content root comes first, so a content folder's own "/yinsi.txt" or page wins over the built-in one.
        ServeFolder(app, options.ContentRoot, "", types, anyType: true, state.Logger);
        ServeFolder(app, options.PagesRoot, "", types, anyType: false, state.Logger);
        ServeFolder(app, options.FontsRoot, "/fonts", types, anyType: false, state.Logger);
        app.UseRouting();
        app.MapPost(ServerInfoEndpoint.Path, context => ServerInfoEndpoint.HandleAsync(context, state));
        app.MapAdmin(state);
    }

    private static void ServeFolder(WebApplication app, string folder, string requestPath, FileExtensionContentTypeProvider types, bool anyType, ILogger logger)
    {
        if (!Directory.Exists(folder))
        {
            DevServerLog.FolderMissing(logger, folder);
            return;
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            // PhysicalFileProvider refuses paths that leave the folder and hides dot files.
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            RequestPath = requestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = anyType,
            DefaultContentType = "application/octet-stream",
        });
    }

    private static Scenario InitialScenario(DevServerOptions options, ILogger logger)
    {
        if (options.ScenarioFile == null)
        {
            var error = ScenarioReader.Check(options.Scenario);
            if (error == null)
            {
                return options.Scenario;
            }
            DevServerLog.ScenarioFallback(logger, error);
            return Scenario.Normal;
        }
        var scenario = ScenarioReader.ReadFile(options.ScenarioFile, out var fileError);
        if (scenario == null)
        {
            DevServerLog.ScenarioFallback(logger, fileError!);
            return Scenario.Normal;
        }
        DevServerLog.ScenarioSet(logger, ScenarioReader.Write(scenario, indented: false));
        return scenario;
    }

    private static List<ListenAddress> ParseUrls(DevServerOptions options)
    {
        if (options.Urls.Count == 0)
        {
            throw new ArgumentException("The dev server needs at least one address.", nameof(options));
        }
        var addresses = new List<ListenAddress>();
        foreach (var url in options.Urls)
        {
            addresses.Add(ListenAddress.Parse(url, out var error) ?? throw new ArgumentException(error, nameof(options)));
        }
        if (options.ContentRateKilobytesPerSecond is < 1)
        {
            throw new ArgumentException($"The content rate {options.ContentRateKilobytesPerSecond} KB/s is not above 0.", nameof(options));
        }
        if (options.MovedPort is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentException($"The moved port {options.MovedPort} is not a port.", nameof(options));
        }
        if (options.MovedPort != 0 && addresses.Any(a => a.Port == options.MovedPort))
        {
            throw new ArgumentException($"The moved port {options.MovedPort} must differ from the listening ports.", nameof(options));
        }
        return addresses;
    }

    private static ILoggerFactory CreateLoggerFactory(ILoggerProvider? provider) =>
        LoggerFactory.Create(logging =>
        {
            if (provider != null)
            {
                logging.AddProvider(provider);
            }
            else
            {
                logging.AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.TimestampFormat = "HH:mm:ss.fff ";
                });
            }
            logging.SetMinimumLevel(LogLevel.Information);
            // The framework's start-up chatter would drown the request lines.
            logging.AddFilter("Microsoft", LogLevel.Warning);
        });

    private static bool IsAddressInUse(Exception ex)
    {
        for (var e = (Exception?)ex; e != null; e = e.InnerException)
        {
            if (e is AddressInUseException or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }
        return false;
    }

    private void DisposeLogging()
    {
        loggerFactory?.Dispose();
        loggerFactory = null;
    }
}
