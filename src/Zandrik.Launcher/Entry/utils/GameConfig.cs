using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Net;

namespace entry.utils;

/// <summary>The record that GameConfig.json is read into; its keys are these field names, in any letter case.</summary>
public sealed class GameConfig
{
    /// <summary>Largest settings file read: the real one is a few hundred bytes, and a larger one is refused unread.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The frame rates a file may set; outside them a value is brought to the nearest.</summary>
    public const int MinFrameRate = 1;

    public const int MaxFrameRate = 240;

    private const string GameConfigFileName = "GameConfig.json";
    private const string GameConfigEntry = "assets/" + GameConfigFileName;
    private const int ShownValueChars = 60;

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
        request.MaxBodyBytes = MaxFileBytes;
        yield return request.Send();
        switch (request.Result)
        {
            case WebRequestResult.ConnectionError or WebRequestResult.ProtocolError:
                Log.Error("GameCofing.json is null.");
                Log.Info($"{GameConfigFileName} cannot be read: {request.Error}");
                break;
            case WebRequestResult.DataProcessingError:
                // The only processing error of a read is a body over the cap: the file was not read.
                Log.Error($"{host.Paths.PackageEntryFile(GameConfigEntry)} is too large for a settings file (more than {MaxFileBytes} bytes); "
                    + "it is not read, and the built-in settings stay in force.");
                break;
            default:
                var config = Parse(request.Text, out var error);
                if (config != null)
                {
                    GameLauncherUtil.SetInfo(config);
                }
                else
                {
                    // A broken file must not stop the start-up: keep the built-in settings and say why.
                    Log.Error($"{GameConfigFileName} cannot be read as settings ({error}); the built-in settings stay in force.");
                }
                break;
        }
        onCompleteEvent?.Invoke();
    }

    /// <summary>
    /// The record in <paramref name="json"/>, read key by key, or none with the reason when the text is no
    /// JSON object. A key of the wrong type or out of range is logged by name and takes its built-in value,
    /// so one bad key cannot cost the others (the server address above all). Keys the file lacks are left
    /// empty and named in a warning.
    /// </summary>
    internal static GameConfig? Parse(string json, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the file is empty";
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = root.ValueKind == JsonValueKind.Null
                    ? "the file holds no JSON object"
                    : $"the JSON value could not be converted to {typeof(GameConfig).FullName}: the file holds {Describe(root.ValueKind)}, not one object of settings";
                return null;
            }
            var config = new GameConfig();
            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (config.Read(property.Name.ToUpperInvariant(), property.Value))
                {
                    present.Add(property.Name.ToUpperInvariant());
                }
            }
            WarnOfAbsentKeys(present);
            return config;
        }
    }

    /// <summary>Fills the field <paramref name="key"/> names; false when no field has that name.</summary>
    private bool Read(string key, JsonElement value)
    {
        switch (key)
        {
            case nameof(GAME_NAME): GAME_NAME = ReadText(key, value, LauncherDefaults.GameName); break;
            case nameof(GAME_VERSION): GAME_VERSION = ReadText(key, value, LauncherDefaults.GameVersion); break;
            case nameof(RUN_MOBILE_OS): RUN_MOBILE_OS = ReadText(key, value, LauncherDefaults.RunMobileOs); break;
            case nameof(REQUEST_URL): REQUEST_URL = ReadText(key, value, LauncherDefaults.RequestUrl); break;
            case nameof(CDN_URL): CDN_URL = ReadText(key, value, LauncherDefaults.DevServerUrl); break;
            case nameof(SERVER_URL): SERVER_URL = ReadText(key, value, LauncherDefaults.DevServerUrl); break;
            case nameof(ANE_WEB_URL): ANE_WEB_URL = ReadText(key, value, ""); break;
            case nameof(STAGE_W): STAGE_W = ReadStageSize(key, value, LauncherDefaults.StageWidth); break;
            case nameof(STAGE_H): STAGE_H = ReadStageSize(key, value, LauncherDefaults.StageHeight); break;
            case nameof(CHECKING_FLG): CHECKING_FLG = ReadText(key, value, ""); break;
            case nameof(SWF_CDN_URL): SWF_CDN_URL = ReadText(key, value, ""); break;
            case nameof(HOT_UPDATE_PATH): HOT_UPDATE_PATH = ReadText(key, value, LauncherDefaults.HotUpdatePath); break;
            case nameof(GAME_FRAME): GAME_FRAME = ReadFrameRate(key, value); break;
            case nameof(DEBUG_MODE): DEBUG_MODE = ReadFlag(key, value); break;
            case nameof(DEBUG_LOG_SERVER): DEBUG_LOG_SERVER = ReadText(key, value, null); break;
            default: return false;
        }
        return true;
    }

    /// <summary>A text, or none for null (as a key left out).</summary>
    private static string? ReadText(string key, JsonElement value, string? builtIn) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => Refuse(key, value, "not a text", builtIn, builtIn == null ? "none" : "\"" + builtIn + "\""),
    };

    /// <summary>A stage size: a finite number above zero that a 32-bit float holds.</summary>
    private static float ReadStageSize(string key, JsonElement value, float builtIn)
    {
        var shownBuiltIn = builtIn.ToString(CultureInfo.InvariantCulture);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var size))
        {
            return Refuse(key, value, "not a number", builtIn, shownBuiltIn);
        }
        var single = (float)size;
        return float.IsFinite(single) && single > 0 ? single : Refuse(key, value, "not a finite size above 0", builtIn, shownBuiltIn);
    }

    /// <summary>A whole number of frames a second, brought into <see cref="MinFrameRate"/>..<see cref="MaxFrameRate"/>.</summary>
    private static int ReadFrameRate(string key, JsonElement value)
    {
        var shownBuiltIn = LauncherDefaults.FrameRate.ToString(CultureInfo.InvariantCulture);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var rate) || !double.IsFinite(rate) || rate != Math.Floor(rate))
        {
            return Refuse(key, value, "not a whole number", LauncherDefaults.FrameRate, shownBuiltIn);
        }
        var clamped = (int)Math.Clamp(rate, MinFrameRate, MaxFrameRate);
        if (clamped != rate)
        {
            Log.Warning($"{GameConfigFileName}: {key} {Shown(value)} is outside {MinFrameRate} to {MaxFrameRate} frames a second; the frame rate is {clamped}.");
        }
        return clamped;
    }

    private static bool ReadFlag(string key, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => Refuse(key, value, "not true or false", false, "false"),
    };

    private static T Refuse<T>(string key, JsonElement value, string expected, T builtIn, string shownBuiltIn)
    {
        Log.Error($"{GameConfigFileName}: {key} is {Shown(value)}, {expected}; {key} keeps its built-in value {shownBuiltIn}.");
        return builtIn;
    }

    private static string Shown(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length > ShownValueChars ? raw[..ShownValueChars] + "…" : raw;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "a boolean",
    };

    /// <summary>
    /// Every copied setting is replaced, so a key the file lacks becomes empty (a missing STAGE_W collapses
    /// the stage); name such keys, so the operator sees why.
    /// </summary>
    private static void WarnOfAbsentKeys(HashSet<string> present)
    {
        var absent = Array.FindAll(CopiedKeys, key => !present.Contains(key));
        if (absent.Length > 0)
        {
            Log.Warning($"{GameConfigFileName} has no {string.Join(", ", absent)}; those settings are left empty.");
        }
    }
}
