/*
 * Declares the server's log messages as partial methods whose bodies the logging source generator
 * writes from the attributes. It pairs each placeholder with the parameter of the same name,
 * ignoring case, so the two must be renamed together. The caller passes the logger, which settles
 * the category; the host's logger factory drops anything below Information, so a message declared
 * at a lower level would not appear.
 */
using System;
using Microsoft.Extensions.Logging;

namespace Zandrik.DevServer.Hosting;

/// <summary>The server's log lines.</summary>
internal static partial class DevServerLog
{
    /// <summary>
    /// Status is text because a dropped or aborted request is logged as "reset" in place of its
    /// code.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Bytes} B {Milliseconds} ms (port {Port})")]
    public static partial void Request(ILogger logger, string method, string path, string status, long bytes, long milliseconds, int port);

    /// <summary>
    /// The exception needs no placeholder; the generator passes it to the logger separately.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    public static partial void RequestFailed(ILogger logger, Exception exception, string method, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Server info for {GameName} {ClientType} {GameVersion}: {Kind} (port {Port})")]
    public static partial void ServerInfo(ILogger logger, string gameName, string clientType, string gameVersion, string kind, int port);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Server info request is not the expected XML (port {Port})")]
    public static partial void ServerInfoNotUnderstood(ILogger logger, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "Scenario: {Scenario}")]
    public static partial void ScenarioSet(ILogger logger, string scenario);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} The scenario stays as it was.")]
    public static partial void ScenarioRejected(ILogger logger, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Admin request from {Remote} refused: only loopback callers may change the scenario")]
    public static partial void AdminRefused(ILogger logger, string remote);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Address} is busy; listening on a free port instead")]
    public static partial void PortBusy(ILogger logger, string address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Listening on {Address}, which other machines can reach")]
    public static partial void NotLoopback(ILogger logger, string address);

    /// <summary>
    /// The addresses come from the bound endpoints, so a configured port 0 shows here as the port
    /// actually taken.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Dev server on {Addresses}; moved address {Moved}; content {Content}")]
    public static partial void Listening(ILogger logger, string addresses, string moved, string content);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Error} Playing the normal scenario.")]
    public static partial void ScenarioFallback(ILogger logger, string error);

    /// <summary>
    /// Folders are checked while the pipeline is built, so one created later stays unserved until
    /// the next start.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Folder {Folder} does not exist; nothing is served from it")]
    public static partial void FolderMissing(ILogger logger, string folder);
}
