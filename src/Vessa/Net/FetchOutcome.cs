namespace Vessa.Net;

/// <summary>What fetching a request came to, applied to the request on the main thread.</summary>
internal sealed record FetchOutcome(WebRequestResult Result, long Code, string Error, byte[]? Data)
{
    public const string ConnectFailed = "Cannot connect to destination host";

    public static FetchOutcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, error, null);

    /// <summary>No answer, for a reason worth naming after the usual text.</summary>
    public static FetchOutcome NoConnection(string detail) => Failed($"{ConnectFailed}: {detail}");

    public static FetchOutcome NotFound(string path) => NoConnection($"file not found: {path}");

    public static FetchOutcome InvalidUrl(string url) => Failed($"Invalid URL: \"{url}\"");

    /// <summary>A body read in full from a local source.</summary>
    public static FetchOutcome Read(byte[] data) => new(WebRequestResult.Success, 200, "", data);
}
