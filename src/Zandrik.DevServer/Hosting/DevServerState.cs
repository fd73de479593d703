using Microsoft.Extensions.Logging;
using Zandrik.DevServer.Scenarios;

namespace Zandrik.DevServer.Hosting;

/// <summary>What the endpoints of one running server share.</summary>
internal sealed class DevServerState(ScenarioPlayer player, ILogger logger)
{
    private volatile string? movedBase;

    public ScenarioPlayer Player { get; } = player;

    public ILogger Logger { get; } = logger;

    /// <summary>The second address, known once the server is bound.</summary>
    public string? MovedBase
    {
        get => movedBase;
        set => movedBase = value;
    }
}
