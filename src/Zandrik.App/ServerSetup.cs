using System;
using System.IO;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using entry.ui;
using entry.utils;
using Vessa.Core;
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

    /// <summary>The dev server started, or none.</summary>
    public static DevServerHost? Apply(Host host, AppOptions options, string configFile)
    {
        if (options.ServerUrl is { } given)
        {
            host.Log.Info($"Server: {given} (from the command line); no dev server started.");
            YinSiDiaUI.DOC_SITE_URL = given.TrimEnd('/');
            RewriteAddresses(host, configFile, null, given);
            return null;
        }
        if (options.NoDevServer)
        {
            host.Log.Info("Server: as GameConfig.json says; no dev server started.");
            return null;
        }
        var configured = ReadServerUrl(host, configFile);
        if (!IsLoopbackHttp(configured))
        {
            host.Log.Info($"Server: {configured ?? "none"} is not a loopback http address; no dev server started.");
            return null;
        }
        var server = new DevServerHost();
        try
        {
            var at = server.Start(new DevServerOptions
            {
                Urls = [configured!.TrimEnd('/')],
                LogProvider = new HostLogProvider(host.Log),
                ContentRateKilobytesPerSecond = options.ContentRate,
            });
            host.Log.Info($"Dev server at {at.BaseUrl} (moved-address port {at.MovedUrl})"
                + (options.ContentRate is { } rate ? $", content at {rate} KB/s." : "."));
            YinSiDiaUI.DOC_SITE_URL = at.BaseUrl.TrimEnd('/');
            if (at.FellBack)
            {
                RewriteAddresses(host, configFile, configured, at.BaseUrl);
            }
            return server;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException)
        {
            host.Log.Error($"The dev server cannot start ({ex.Message}); the launcher uses {configured} as configured.");
            server.Dispose();
            return null;
        }
    }

    internal static bool IsLoopbackHttp(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
        && (uri.IsLoopback && IPAddress.TryParse(uri.Host, out _)) && uri.AbsolutePath == "/";

    private static string? ReadServerUrl(Host host, string configFile)
    {
        try
        {
            if (ReadConfigText(configFile, out var size) is not { } text)
            {
                host.Log.Warning($"{Path.GetFullPath(configFile)} is too large for a settings file ({size} bytes); it is not read for the server address.");
                return null;
            }
            var node = JsonNode.Parse(text);
            foreach (var (key, value) in node?.AsObject() ?? new JsonObject())
            {
                if (string.Equals(key, "SERVER_URL", StringComparison.OrdinalIgnoreCase) && value?.GetValueKind() == JsonValueKind.String)
                {
                    return value.GetValue<string>();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The launcher reports a broken file itself when it reads it.
        }
        return null;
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
    /// <paramref name="replaced"/>, only addresses equal to it change; otherwise both do.
    /// </summary>
    private static void RewriteAddresses(Host host, string configFile, string? replaced, string baseUrl)
    {
        try
        {
            if (ReadConfigText(configFile, out var size) is not { } text)
            {
                host.Log.Warning($"{Path.GetFullPath(configFile)} is too large for a settings file ({size} bytes); it is not copied, and the launcher is not pointed at {baseUrl}.");
                return;
            }
            if (JsonNode.Parse(text) is not JsonObject node)
            {
                host.Log.Warning($"GameConfig.json holds no settings object; the launcher is not pointed at {baseUrl}.");
                return;
            }
            foreach (var key in new[] { "SERVER_URL", "CDN_URL" })
            {
                foreach (var (name, value) in System.Linq.Enumerable.ToArray(node))
                {
                    if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
                    {
                        continue;
                    }
                    var current = value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
                    if (replaced == null || string.Equals(current?.TrimEnd('/'), replaced.TrimEnd('/'), StringComparison.OrdinalIgnoreCase))
                    {
                        node[name] = baseUrl.TrimEnd('/');
                    }
                }
            }
            var rewritten = Path.Combine(host.Paths.PersistentDataPath, "GameConfig.server.json");
            Directory.CreateDirectory(host.Paths.PersistentDataPath);
            File.WriteAllText(rewritten, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            host.Paths.OverridePackageEntry(ConfigEntry, rewritten);
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            host.Log.Warning($"GameConfig.json cannot be pointed at {baseUrl} ({ex.Message}); the launcher keeps its addresses.");
        }
    }
}
