using Vessa.Core;
using Vessa.Hosting;
using Vessa.Logging;

namespace Zandrik.App;

/// <summary>The App's own lines, under its category in the host's log.</summary>
internal static class AppLog
{
    public static CategoryLog Of(Host host) => host.Log.For(HostLog.AppCategory);
}
