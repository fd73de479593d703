using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Zandrik.DevServer;

/// <summary>The standalone server's command line.</summary>
internal static class DevServerCommandLine
{
    public const string Usage =
        "Usage: Zandrik.DevServer [options]\n"
        + "  --urls URLS        addresses to listen on, separated by ';' (default http://127.0.0.1:18600)\n"
        + "  --content DIR      the content root served at / (default: the bundled sample content)\n"
        + "  --scenario FILE    the server-info scenario to start with (JSON; see README.md)\n"
        + "  --moved-port N     port of the second address that the \"moved\" answer points to (default: a free one)\n"
        + "  --max-body BYTES   largest request body accepted (default 65536)\n"
        + "  --content-rate KBPS send the content root's files at KBPS kilobytes a second in all (default: full speed)\n"
        + "  --help             show this text\n";

    /// <summary>The options, or null with <paramref name="error"/> set; <paramref name="help"/> when --help was given.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // Standing alone, a busy port is the user's to sort out: it fails rather than moving silently.
        var options = new DevServerOptions { FallBackToFreePort = false };
        error = null;
        help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                return options;
            }
            if (name is not ("--urls" or "--content" or "--scenario" or "--moved-port" or "--max-body" or "--content-rate"))
            {
                error = $"unknown option \"{name}\".";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value.";
                return null;
            }
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    var urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    if (urls.Count == 0)
                    {
                        error = "--urls needs at least one address.";
                        return null;
                    }
                    options = options with { Urls = urls };
                    break;
                case "--content":
                    options = options with { ContentRoot = value };
                    break;
                case "--scenario":
                    options = options with { ScenarioFile = value };
                    break;
                case "--moved-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = $"--moved-port \"{value}\" is not a port.";
                        return null;
                    }
                    options = options with { MovedPort = port };
                    break;
                case "--content-rate":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate == 0)
                    {
                        error = $"--content-rate \"{value}\" is not a whole number of kilobytes a second above 0.";
                        return null;
                    }
                    options = options with { ContentRateKilobytesPerSecond = rate };
                    break;
                default:
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) || bytes == 0)
                    {
                        error = $"--max-body \"{value}\" is not a positive number of bytes.";
                        return null;
                    }
                    options = options with { MaxRequestBodyBytes = bytes };
                    break;
            }
        }
        return options;
    }
}
