using System.Collections.Generic;
using System.Linq;

namespace Zandrik.Launcher.Tests.Support;

/// <summary>GameConfig.json texts: the packaged file's thirteen keys, with some replaced or left out.</summary>
internal static class ConfigJson
{
    private static readonly (string Key, string Value)[] Full =
    {
        ("GAME_NAME", "\"MivraMobile_ruvo\""),
        ("GAME_VERSION", "\"1.0.0\""),
        ("RUN_MOBILE_OS", "\"Android\""),
        ("REQUEST_URL", "\"ZEPH\""),
        ("CDN_URL", "\"http://127.0.0.1:18600\""),
        ("SERVER_URL", "\"http://127.0.0.1:18600\""),
        ("ANE_WEB_URL", "\"\""),
        ("STAGE_W", "1080"),
        ("STAGE_H", "2341"),
        ("CHECKING_FLG", "\"\""),
        ("SWF_CDN_URL", "\"\""),
        ("HOT_UPDATE_PATH", "\"/web/resources/zandrikForVessa/\""),
        ("GAME_FRAME", "60"),
    };

    /// <summary>The full file with one value replaced (the value is JSON text).</summary>
    public static string With(string key, string json) => Write(Full.Select(p => p.Key == key ? (key, json) : p));

    public static string Write(IEnumerable<(string Key, string Value)> pairs) =>
        "{" + string.Join(",", pairs.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";
}
