using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.Tests.Support;

/// <summary>A dev server on 127.0.0.1 with a free port and a temporary content root, stopped on dispose.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>The header the launcher's POST routine sends, which is not a valid media type for HttpClient's parser.</summary>
    public const string LauncherContentType = "application/x-www-form-urlencoded;charset=UTF-8;text/html";

    public const string LauncherBody =
        "<ROOT><getServerInfo><gameName>MivraMobile_ruvo</gameName><clientType>Android</clientType><gameVersion>1.0.0</gameVersion></getServerInfo></ROOT>";

    private RunningServer(DevServerHost host, DevServerAddresses addresses, string contentRoot, LogCapture log)
    {
        Host = host;
        Addresses = addresses;
        ContentRoot = contentRoot;
        Log = log;
        Client = new HttpClient { BaseAddress = new Uri(addresses.BaseUrl) };
    }

    public DevServerHost Host { get; }

    public DevServerAddresses Addresses { get; }

    public string ContentRoot { get; }

    public LogCapture Log { get; }

    public HttpClient Client { get; }

    /// <summary>Options for a free loopback port.</summary>
    public static DevServerOptions Defaults => new() { Urls = ["http://127.0.0.1:0"] };

    public static Task<RunningServer> StartAsync(params ScenarioAnswer[] answers) =>
        StartAsync(Defaults with { Scenario = answers.Length == 0 ? Scenario.Normal : new Scenario { Answers = answers } });

    /// <summary>Starts with <paramref name="options"/> and, unless told otherwise, an empty temporary content root.</summary>
    public static async Task<RunningServer> StartAsync(DevServerOptions options, bool ownContentRoot = true)
    {
        var contentRoot = Path.Combine(Path.GetTempPath(), "zandrik-devserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        var log = new LogCapture();
        var host = new DevServerHost();
        var addresses = await host.StartAsync(options with
        {
            ContentRoot = ownContentRoot ? contentRoot : options.ContentRoot,
            LogProvider = log,
        });
        return new RunningServer(host, addresses, contentRoot, log);
    }

    /// <summary>POSTs the launcher's request exactly as the launcher sends it.</summary>
    public Task<HttpResponseMessage> PostServerInfoAsync(string? baseUrl = null, string body = LauncherBody) =>
        PostRawAsync(Client, (baseUrl ?? Addresses.BaseUrl) + "/web/GetZandrikTextMobileServerInfo.do", body);

    public static Task<HttpResponseMessage> PostRawAsync(HttpClient client, string url, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", LauncherContentType);
        return client.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(ContentRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
