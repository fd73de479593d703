using Zandrik.DevServer;

namespace Zandrik.App;

/// <summary>How the server setup ended: the dev server started (or none), or why the App must not go on.</summary>
/// <param name="Server">The dev server started here, or none.</param>
/// <param name="Failure">Set when the launcher could only talk to the wrong server; the App then stops.</param>
internal sealed record ServerStart(DevServerHost? Server, string? Failure = null)
{
    /// <summary>The address of a dev server that is to start after the first frames, when its port was free.</summary>
    public string? Deferred { get; init; }
}
