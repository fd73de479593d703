namespace Vessa.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,

    /// <summary>An answer with a 2xx or 3xx status, or a local file read in full.</summary>
    Success,

    /// <summary>No answer: refused, unreachable, reset, TLS failure, time-out, invalid address, missing file or aborted.</summary>
    ConnectionError,

    /// <summary>An answer with a status of 400 or above; its body is still kept.</summary>
    ProtocolError,

    /// <summary>The answer came but could not be kept, such as a body over the size cap.</summary>
    DataProcessingError,
}
