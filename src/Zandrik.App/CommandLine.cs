using System;
using System.Globalization;
using System.IO;
using Vessa.Native;
using Vessa.Platform;

namespace Zandrik.App;

/// <summary>Parses the App's options; a bad one is reported as a message, never as an exception.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: Zandrik.App [options]

          --screen WxH          simulated device screen in pixels (default 1080x2400)
          --window-scale S      window size relative to the screen (default: fits the desktop)
          --headless            no window; the same real-time frame loop, drawn off-screen
          --settle              before each frame, let started file reads, requests and worker
                                actions land (up to 5 s each), so that a run of N frames repeats
                                (for scripted screenshots; time-outs and --content-rate then lag)
          --frames N            run N frames, then exit 0
          --exit-on-log TEXT    exit 0 after the frame in which a log line containing TEXT was written
          --watch-node NAME     log the first frame that drew the node NAME ("Node NAME first drawn")
                                and the first that drew it fully opaque ("Node NAME drawn opaque")
          --screenshot FILE     write the last frame as a PNG of the screen's size
          --platform NAME       android (default), iphone, windows-editor, windows, macos-editor, macos, webgl, linux
          --config FILE         use this GameConfig.json instead of the packaged one
          --data-dir DIR        the persistent-data folder (default: the user's data folder)
          --log FILE            also write the log to FILE
          --log-level LEVEL     debug, info (default), warning or error; debug adds the stacks of
                                ordinary failures
          --tap X,Y@SECONDS     press and release at stage point X,Y (origin at the canvas centre,
                                y up) SECONDS after start; may be given many times
          --gallery             show every widget in its states instead of the launcher
          --gallery-open NAME   the gallery with one launcher screen open: popupframes, retryoneline,
                                retrythreelines, servermessage, busy, summary0..2, document0..1,
                                loading, loadingcreep, loadingdownload, loadinglink,
                                xcxloading, xcxloadingtoutiao, xcxretry, xcxcadpa
          --server URL          talk to this server (server info, privacy text, legal pages, content);
                                no dev server is started
          --no-dev-server       start no dev server; use the addresses GameConfig.json names
          --content-rate KBPS   the dev server sends content at KBPS kilobytes a second, so that a
                                download can be watched (default: full speed)
          --scenario FILE       the dev server starts with this server-info scenario (JSON; see
                                src/Zandrik.DevServer/README.md)
          --native-permission grant|deny|ask
                                how the simulated phone answers the phone-state permission request
                                (android and iphone; default ask: a permission dialog)
          --native-back quit|stay
                                what the simulated phone does on the back message that declining
                                the privacy policy sends (default quit: the App exits 0)
          --help                show this text
        """;

    public static AppOptions Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{arg} needs a value.");
                }
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--screen":
                        (o.ScreenWidth, o.ScreenHeight) = ParseSize(Value());
                        break;
                    case "--window-scale":
                        var scale = ParseFloat(arg, Value());
                        if (scale <= 0 || scale > 8)
                        {
                            throw new FormatException("--window-scale must be above 0 and at most 8.");
                        }
                        o.WindowScale = scale;
                        break;
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--settle":
                        o.Settle = true;
                        break;
                    case "--log-level":
                        o.LogLevel = ParseWord<Vessa.Logging.LogLevel>(arg, Value());
                        break;
                    case "--scenario":
                        o.ScenarioFile = Value();
                        if (!File.Exists(o.ScenarioFile))
                        {
                            throw new FormatException($"--scenario: no file at {o.ScenarioFile}.");
                        }
                        break;
                    case "--frames":
                        var text = Value();
                        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        {
                            throw new FormatException($"--frames needs a whole number of at least 1, not \"{text}\".");
                        }
                        o.Frames = frames;
                        break;
                    case "--exit-on-log":
                        o.ExitOnLog = Value();
                        if (o.ExitOnLog.Length == 0)
                        {
                            throw new FormatException("--exit-on-log needs a text to watch for.");
                        }
                        break;
                    case "--watch-node":
                        o.WatchNode = Value();
                        if (o.WatchNode.Length == 0)
                        {
                            throw new FormatException("--watch-node needs a node name.");
                        }
                        break;
                    case "--screenshot":
                        o.Screenshot = Value();
                        break;
                    case "--platform":
                        var word = Value();
                        if (!PlatformNames.TryParse(word, out var kind))
                        {
                            throw new FormatException($"Unknown platform \"{word}\"; use one of: {string.Join(", ", PlatformNames.Words)}.");
                        }
                        o.Platform = kind;
                        break;
                    case "--config":
                        o.ConfigFile = Value();
                        if (!File.Exists(o.ConfigFile))
                        {
                            throw new FormatException($"--config: no file at {o.ConfigFile}.");
                        }
                        break;
                    case "--data-dir":
                        o.DataDir = Value();
                        break;
                    case "--log":
                        o.LogFile = Value();
                        break;
                    case "--tap":
                        o.Taps.Add(ParseTap(Value()));
                        break;
                    case "--gallery-open":
                        var screenName = Value();
                        if (!Enum.TryParse<Gallery.GalleryScreen>(screenName, ignoreCase: true, out var screen) || !Enum.IsDefined(screen))
                        {
                            throw new FormatException($"Unknown gallery screen \"{screenName}\"; use one of: {string.Join(", ", Enum.GetNames<Gallery.GalleryScreen>()).ToLowerInvariant()}.");
                        }
                        o.Gallery = true;
                        o.GalleryScreen = screen;
                        break;
                    case "--server":
                        var url = Value();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.AbsolutePath != "/")
                        {
                            throw new FormatException($"--server needs an http or https address without a path, such as http://192.168.1.20:18600, not \"{url}\".");
                        }
                        o.ServerUrl = url.TrimEnd('/');
                        break;
                    case "--no-dev-server":
                        o.NoDevServer = true;
                        break;
                    case "--content-rate":
                        var rate = Value();
                        if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes) || kilobytes < 1)
                        {
                            throw new FormatException($"--content-rate needs a whole number of kilobytes a second, at least 1, not \"{rate}\".");
                        }
                        o.ContentRate = kilobytes;
                        break;
                    case "--native-permission":
                        o.NativePermission = ParseWord<NativePermissionMode>(arg, Value());
                        break;
                    case "--native-back":
                        o.NativeBack = ParseWord<NativeBackMode>(arg, Value());
                        break;
                    case "--gallery":
                        o.Gallery = true;
                        break;
                    case "--help" or "-h":
                        o.ShowHelp = true;
                        break;
                    default:
                        throw new FormatException($"Unknown option \"{arg}\".");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return o;
            }
        }
        if (o.ContentRate != null && (o.ServerUrl != null || o.NoDevServer))
        {
            error = "--content-rate slows the App's own dev server; it cannot be combined with --server or --no-dev-server.";
        }
        else if (o.ScenarioFile != null && (o.ServerUrl != null || o.NoDevServer))
        {
            error = "--scenario sets the App's own dev server; it cannot be combined with --server or --no-dev-server.";
        }
        return o;
    }

    /// <summary>
    /// Why the persistent-data folder cannot serve, or none: it must be a folder (made if missing) that
    /// takes a file, found by writing one, as the store and the log will.
    /// </summary>
    public static string? CheckDataDir(string folder, bool given)
    {
        var name = given ? $"--data-dir {folder}" : $"The persistent-data folder {folder}";
        if (File.Exists(folder))
        {
            return $"{name} is a file, not a folder.";
        }
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{name} cannot be written ({ex.Message}).";
        }
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }
        throw new FormatException($"--screen needs WIDTHxHEIGHT in pixels between 16 and 16384, such as 1080x2400, not \"{text}\".");
    }

    private static ScriptedTap ParseTap(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y)
            && double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return new ScriptedTap(new System.Numerics.Vector2(x, y), seconds);
        }
        throw new FormatException($"--tap needs X,Y@SECONDS, such as 0,-172@2.5, not \"{text}\".");
    }

    /// <summary>One of an enumeration's names, in lower case on the command line.</summary>
    private static T ParseWord<T>(string option, string text)
        where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }
        throw new FormatException($"{option} needs one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}, not \"{text}\".");
    }

    private static float ParseFloat(string option, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            return v;
        }
        throw new FormatException($"{option} needs a number, not \"{text}\".");
    }
}
