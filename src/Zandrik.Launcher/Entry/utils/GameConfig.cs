using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using Vessa.Core;
using Vessa.Logging;
using Vessa.Net;

namespace entry.utils;

/// <summary>The record that GameConfig.json is read into; its keys are these field names, in any letter case.</summary>
public sealed class GameConfig
{
    private const string GameConfigFileName = "GameConfig.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
    };

    private static readonly string[] CopiedKeys =
    {
        nameof(GAME_NAME), nameof(GAME_VERSION), nameof(RUN_MOBILE_OS), nameof(REQUEST_URL), nameof(CDN_URL), nameof(SERVER_URL),
        nameof(ANE_WEB_URL), nameof(STAGE_W), nameof(STAGE_H), nameof(CHECKING_FLG), nameof(SWF_CDN_URL), nameof(HOT_UPDATE_PATH), nameof(GAME_FRAME),
    };

    public string? GAME_NAME;
    public string? GAME_VERSION;
    public string? RUN_MOBILE_OS;
    public string? REQUEST_URL;
    public string? CDN_URL;
    public string? SERVER_URL;
    public string? ANE_WEB_URL;
    public float STAGE_W;
    public float STAGE_H;
    public string? CHECKING_FLG;
    public string? SWF_CDN_URL;
    public string? HOT_UPDATE_PATH;
    public int GAME_FRAME;
    public bool DEBUG_MODE;
    public string? DEBUG_LOG_SERVER;

    /// <summary>Reads the packaged settings file, applies it, then calls <paramref name="onCompleteEvent"/>.</summary>
    public static IEnumerator InitializationSync(Action? onCompleteEvent)
    {
        var host = Host.Current!;
        var url = "jar:file://" + host.Paths.DataPath + "!/assets/" + GameConfigFileName;
        using var request = WebRequest.Get(url);
        yield return request.Send();
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Log.Error("GameCofing.json is null.");
        }
        else
        {
            var text = request.Text;
            var config = Parse(text, out var error);
            if (config != null)
            {
                WarnOfAbsentKeys(text);
                GameLauncherUtil.SetInfo(config);
            }
            else
            {
                // A broken file must not stop the start-up: keep the built-in settings and say why.
                Log.Error($"{GameConfigFileName} cannot be read as settings ({error}); the built-in settings stay in force.");
            }
        }
        onCompleteEvent?.Invoke();
    }

    /// <summary>
    /// Every copied setting is replaced, so a key the file lacks becomes empty (a missing STAGE_W collapses
    /// the stage); name such keys, so the operator sees why.
    /// </summary>
    private static void WarnOfAbsentKeys(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        var absent = new List<string>();
        foreach (var key in CopiedKeys)
        {
            var found = false;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                found |= string.Equals(property.Name, key, StringComparison.OrdinalIgnoreCase);
            }
            if (!found)
            {
                absent.Add(key);
            }
        }
        if (absent.Count > 0)
        {
            Log.Warning($"{GameConfigFileName} has no {string.Join(", ", absent)}; those settings are left empty.");
        }
    }

    /// <summary>The record in <paramref name="json"/>, or none with the reason.</summary>
    public static GameConfig? Parse(string json, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the file is empty";
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<GameConfig>(json, JsonOptions);
            if (config == null)
            {
                error = "the file holds no JSON object";
            }
            return config;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }
}
