namespace Zandrik.DevServer.Scenarios;

/// <summary>
/// One answer of the server-info service. Values left null take the server's defaults: its own
/// address for <c>serveUrl</c>, <c>requestUrl</c>, <c>cdnUrl</c> and <c>swfCdnUrl</c>, and empty texts.
/// </summary>
public sealed record ScenarioAnswer
{
    public AnswerKind Kind { get; init; } = AnswerKind.Normal;

    /// <summary>Wait before answering, in milliseconds; null means none, or 6000 for <see cref="AnswerKind.Delay"/>.</summary>
    public int? DelayMs { get; init; }

    public string? ServerMessage { get; init; }

    public string? Message { get; init; }

    public string? ServeUrl { get; init; }

    public string? RequestUrl { get; init; }

    public string? CdnUrl { get; init; }

    public string? CheckingFlg { get; init; }

    public string? SwfCdnUrl { get; init; }
}
