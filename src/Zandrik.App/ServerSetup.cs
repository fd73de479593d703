using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using entry.ui;
using entry.utils;
using Vessa.Core;
using Vessa.Desktop.Net;
using Vessa.Hosting;
using Vessa.Platform;
using Zandrik.DevServer;

namespace Zandrik.App;

/// <summary>
/// Decides which server the launcher talks to: the dev server started here on the address the settings
/// name (moved to a free port when that one is busy), or the one the command line names.
/// </summary>
internal static class ServerSetup
{
    private const string ConfigEntry = "assets/GameConfig.json";

    /// <summary>
    /// Reads the server address from the settings and tries its port, without the host (see <see cref="ServerProbe"/>);
    /// nothing when the command line names the server or wants none.
    /// </summary>
    /// <param name="configFile">The settings file the launcher reads.</param>
    /// <param name="configName">That file as the user named it, for messages.</param>
    public static ServerProbe Probe(AppOptions options, string configFile, string configName)
    {
        if (options.ServerUrl is not null || options.NoDevServer)
        {
            return ServerProbe.Skipped;
        }
        // The address check's first use of addresses costs as much as the settings read before it: a thread
        // of its own pays it meanwhile.
        new Thread(WarmUpPortTry) { Name = "Zandrik port warm-up", IsBackground = true }.Start();
        var warnings = new List<string>();
        var configured = ReadServerUrl(warnings, configFile, configName, out var settingsRead);
        var free = IsLoopbackHttp(configured) && PortIsFree(configured!);
        return new ServerProbe(configured, settingsRead, free, warnings);
    }

    /// <summary>The dev server started, or none, or why the App cannot go on.</summary>
    /// <param name="configFile">The settings file the launcher reads.</param>
    /// <param name="probe">What <see cref="Probe"/> found for these options.</param>
    public static ServerStart Apply(Host host, AppOptions options, string configFile, ServerProbe probe)
    {
        if (options.ServerUrl is { } given)
        {
            AppLog.Of(host).Info($"Server: {given} (from the command line); no dev server started.");
            YinSiDiaUI.DOC_SITE_URL = given.TrimEnd('/');
            if (RewriteAddresses(host, configFile, null, given) is { } problem)
            {
                AppLog.Of(host).Warning(problem);
            }
            return new ServerStart(null);
        }
        if (options.NoDevServer)
        {
            AppLog.Of(host).Info("Server: as GameConfig.json says; no dev server started.");
            return new ServerStart(null);
        }
        foreach (var warning in probe.Warnings)
        {
            AppLog.Of(host).Warning(warning);
        }
        var configured = probe.Configured;
        var settingsRead = probe.SettingsRead;
        if (!IsLoopbackHttp(configured))
        {
            AppLog.Of(host).Info($"Server: {configured ?? "none"} is not a loopback http address; no dev server started.");
            return new ServerStart(null);
        }
        if (probe.PortFree)
        {
            // The common case: nothing needs the server before the launcher's first request, a second
            // after its loading screen comes in, so it starts after the first frames (see StartDeferred).
            YinSiDiaUI.DOC_SITE_URL = configured!.TrimEnd('/');
            return new ServerStart(null) { Deferred = configured };
        }
        // A busy port moves the server, and the settings with it, before the launcher reads them.
        var server = new DevServerHost();
        try
        {
            var at = server.Start(ServerOptions(host, options, configured!));
            Started(host, options, at);
            YinSiDiaUI.DOC_SITE_URL = at.BaseUrl.TrimEnd('/');
            if (at.FellBack)
            {
                if (!settingsRead)
                {
                    // The launcher keeps its built-in settings this run, so those are what must move.
                    PointLauncherAt(host, at.BaseUrl, "built-in server and content addresses");
                }
                else if (RewriteAddresses(host, configFile, configured, at.BaseUrl) is { } problem)
                {
                    // Going on would hand the launcher to whatever else holds the configured port.
                    server.Dispose();
                    return new ServerStart(null, $"{configured} is busy, so the dev server took {at.BaseUrl}, and {problem} "
                        + $"The App stops rather than talk to whatever listens on {configured}.");
                }
            }
            return new ServerStart(server);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            CannotStart(host, configured!, ex, server);
            return new ServerStart(null);
        }
    }

    /// <summary>
    /// Starts the dev server that <see cref="Apply"/> put off, on the address it found free. Runs off the
    /// frame thread. Should the port have been taken since, the server takes a free one and the launcher,
    /// which has read its settings by now, is pointed at it.
    /// </summary>
    public static DevServerHost? StartDeferred(Host host, AppOptions options, string configured)
    {
        var server = new DevServerHost();
        try
        {
            var at = server.Start(ServerOptions(host, options, configured));
            Started(host, options, at);
            if (at.FellBack)
            {
                // The requests already made are sent there by the App's gate; the addresses are for those to come.
                host.MainContext.Post(() =>
                {
                    YinSiDiaUI.DOC_SITE_URL = at.BaseUrl.TrimEnd('/');
                    PointLauncherAt(host, at.BaseUrl, "server and content addresses");
                });
            }
            return server;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            CannotStart(host, configured, ex, server);
            return null;
        }
    }

    private static DevServerOptions ServerOptions(Host host, AppOptions options, string configured) => new()
    {
        Urls = [configured.TrimEnd('/')],
        LogProvider = host.Log,
        ContentRateKilobytesPerSecond = options.ContentRate,
        ScenarioFile = options.ScenarioFile,
    };

    private static void Started(Host host, AppOptions options, DevServerAddresses at)
    {
        AppLog.Of(host).Info($"Dev server at {at.BaseUrl} (moved-address port {at.MovedUrl})"
            + (options.ContentRate is { } rate ? $", content at {rate} KB/s." : "."));
    }

    private static void PointLauncherAt(Host host, string baseUrl, string which)
    {
        GameLauncherUtil.SERVER_URL = baseUrl;
        GameLauncherUtil.CDN_URL = baseUrl;
        AppLog.Of(host).Info($"The launcher's {which} point at {baseUrl} for this run.");
    }

    private static void CannotStart(Host host, string configured, Exception ex, DevServerHost server)
    {
        AppLog.Of(host).Error($"The dev server cannot start ({ex.Message}); the launcher uses {configured} as configured.");
        server.Dispose();
    }

    /// <summary>Whether nothing listens on the address's port now: a bind that is let go at once.</summary>
    private static void WarmUpPortTry()
    {
        _ = IsLoopbackHttp(LauncherDefaults.DevServerUrl);
    }

    private static bool PortIsFree(string url)
    {
        var uri = new Uri(url);
        return PortTry.IsFree(IPAddress.Parse(uri.Host), uri.Port);
    }

    internal static bool IsLoopbackHttp(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
        && (uri.IsLoopback && IPAddress.TryParse(uri.Host, out _)) && uri.AbsolutePath == "/";

    /// <summary>
    /// The server address the launcher will use: the file's SERVER_URL, or the launcher's built-in one when
    /// it keeps its built-in settings (<paramref name="settingsRead"/> false: the file cannot be read or
    /// holds no settings object) or when the key is not a text; none when the file leaves the key out.
    /// </summary>
    private static string? ReadServerUrl(List<string> warnings, string configFile, string configName, out bool settingsRead)
    {
        settingsRead = false;
        try
        {
            if (ReadConfigText(configFile, out var size) is not { } text)
            {
                warnings.Add($"{Path.GetFullPath(configFile)} is too large for a settings file ({size} bytes); it is not read for the server address.");
                return LauncherDefaults.DevServerUrl;
            }
            // A document, not nodes: lighter to set up on the way to the first frame, and it takes a key
            // given twice as the launcher does (the last one holds).
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"{configName} holds no settings; the dev server starts on the launcher's built-in address {LauncherDefaults.DevServerUrl}.");
                return LauncherDefaults.DevServerUrl;
            }
            settingsRead = true;
            string? found = null;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (string.Equals(property.Name, "SERVER_URL", StringComparison.OrdinalIgnoreCase))
                {
                    found = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : LauncherDefaults.DevServerUrl;
                }
            }
            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{configName} cannot be read ({ex.Message}); the dev server starts on the launcher's built-in address {LauncherDefaults.DevServerUrl}.");
        }
        catch (JsonException)
        {
            warnings.Add($"{configName} is not JSON; the dev server starts on the launcher's built-in address {LauncherDefaults.DevServerUrl}.");
        }
        return LauncherDefaults.DevServerUrl;
    }

    /// <summary>An address setting as the launcher takes it: a key that is not a text keeps the built-in address.</summary>
    private static string TextOrBuiltIn(JsonNode? value) =>
        value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : LauncherDefaults.DevServerUrl;

    /// <summary>The settings as indented JSON, written node by node (no serializer, so a trimmed App writes them too).</summary>
    private static byte[] Indented(JsonNode node)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            node.WriteTo(writer);
        }
        return buffer.ToArray();
    }

    /// <summary>The settings file's text; none when it is larger than a settings file can be, and then it is not read.</summary>
    private static string? ReadConfigText(string configFile, out long size)
    {
        using var stream = new FileStream(configFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        size = stream.Length;
        if (size > GameConfig.MaxFileBytes)
        {
            return null;
        }
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Makes the launcher's server and content addresses <paramref name="baseUrl"/>: the settings file is
    /// rewritten into the persistent folder and read in place of the packaged one. With
    /// <paramref name="replaced"/>, only addresses equal to it change; otherwise both do. Returns why
    /// that cannot be done, or none.
    /// </summary>
    private static string? RewriteAddresses(Host host, string configFile, string? replaced, string baseUrl)
    {
        try
        {
            if (ReadConfigText(configFile, out var size) is not { } text)
            {
                return $"{Path.GetFullPath(configFile)} is too large for a settings file ({size} bytes); it is not copied, and the launcher is not pointed at {baseUrl}.";
            }
            if (JsonNode.Parse(text) is not JsonObject node)
            {
                return $"GameConfig.json holds no settings object; the launcher is not pointed at {baseUrl}.";
            }
            foreach (var key in new[] { "SERVER_URL", "CDN_URL" })
            {
                foreach (var (name, value) in System.Linq.Enumerable.ToArray(node))
                {
                    if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
                    {
                        continue;
                    }
                    if (replaced == null || string.Equals(TextOrBuiltIn(value).TrimEnd('/'), replaced.TrimEnd('/'), StringComparison.OrdinalIgnoreCase))
                    {
                        node[name] = baseUrl.TrimEnd('/');
                    }
                }
            }
            var rewritten = Path.Combine(host.Paths.PersistentDataPath, "GameConfig.server.json");
            Directory.CreateDirectory(host.Paths.PersistentDataPath);
            File.WriteAllBytes(rewritten, Indented(node));
            host.Paths.OverridePackageEntry(ConfigEntry, rewritten);
            return null;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            return $"GameConfig.json cannot be pointed at {baseUrl} ({ex.Message}).";
        }
    }
}
