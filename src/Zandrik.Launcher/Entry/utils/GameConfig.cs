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
                KeepSettingsOfAbsentKeys(config, text);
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
    /// Gives each field whose key the file lacks the setting in force, so that a partial file changes
    /// only what it names instead of blanking the rest (a missing STAGE_W would collapse the stage).
    /// </summary>
    private static void KeepSettingsOfAbsentKeys(GameConfig config, string json)
    {
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var document = JsonDocument.Parse(json))
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                present.Add(property.Name);
            }
        }
        config.GAME_NAME = present.Contains(nameof(GAME_NAME)) ? config.GAME_NAME : GameLauncherUtil.GAME_NAME;
        config.GAME_VERSION = present.Contains(nameof(GAME_VERSION)) ? config.GAME_VERSION : GameLauncherUtil.GAME_VERSION;
        config.RUN_MOBILE_OS = present.Contains(nameof(RUN_MOBILE_OS)) ? config.RUN_MOBILE_OS : GameLauncherUtil.RUN_MOBILE_OS;
        config.REQUEST_URL = present.Contains(nameof(REQUEST_URL)) ? config.REQUEST_URL : GameLauncherUtil.REQUEST_URL;
        config.CDN_URL = present.Contains(nameof(CDN_URL)) ? config.CDN_URL : GameLauncherUtil.CDN_URL;
        config.SERVER_URL = present.Contains(nameof(SERVER_URL)) ? config.SERVER_URL : GameLauncherUtil.SERVER_URL;
        config.ANE_WEB_URL = present.Contains(nameof(ANE_WEB_URL)) ? config.ANE_WEB_URL : GameLauncherUtil.ANE_WEB_URL;
        config.STAGE_W = present.Contains(nameof(STAGE_W)) ? config.STAGE_W : GameLauncherUtil.STAGE_W;
        config.STAGE_H = present.Contains(nameof(STAGE_H)) ? config.STAGE_H : GameLauncherUtil.STAGE_H;
        config.CHECKING_FLG = present.Contains(nameof(CHECKING_FLG)) ? config.CHECKING_FLG : GameLauncherUtil.CHECKING_FLG;
        config.SWF_CDN_URL = present.Contains(nameof(SWF_CDN_URL)) ? config.SWF_CDN_URL : GameLauncherUtil.SWF_CDN_URL;
        config.HOT_UPDATE_PATH = present.Contains(nameof(HOT_UPDATE_PATH)) ? config.HOT_UPDATE_PATH : GameLauncherUtil.HOT_UPDATE_PATH;
        config.GAME_FRAME = present.Contains(nameof(GAME_FRAME)) ? config.GAME_FRAME : GameLauncherUtil.GAME_FRAME;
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
