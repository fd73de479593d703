using System.Collections.Generic;

namespace Zandrik.App;

/// <summary>
/// What the server setup learns before the host exists: the address the settings name and whether its port is
/// free. It reads a file and binds a socket, so it runs beside the host's start; its warnings wait for the log.
/// </summary>
/// <param name="Configured">The server address the launcher will use, or none.</param>
/// <param name="SettingsRead">False when the launcher keeps its built-in settings (no file, or no settings in it).</param>
/// <param name="PortFree">Whether nothing listened on that address's port (a loopback http address only).</param>
/// <param name="Warnings">What reading the settings found wrong, for the host's log.</param>
internal sealed record ServerProbe(string? Configured, bool SettingsRead, bool PortFree, IReadOnlyList<string> Warnings)
{
    /// <summary>For a run whose command line decides the server: nothing was read.</summary>
    public static readonly ServerProbe Skipped = new(null, false, false, []);
}
