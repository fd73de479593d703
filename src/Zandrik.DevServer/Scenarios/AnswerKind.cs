namespace Zandrik.DevServer.Scenarios;

/// <summary>What the server-info service does with one request.</summary>
public enum AnswerKind
{
    /// <summary>A well-formed answer that lets the start-up go on.</summary>
    Normal,

    /// <summary>A well-formed answer whose <c>serveUrl</c> is the server's second, moved address.</summary>
    Moved,

    /// <summary><c>serverstatus</c> "1", with <c>servermessage</c> only when the answer gives one.</summary>
    Maintenance,

    /// <summary>A non-empty <c>message</c> that stops the start-up.</summary>
    Message,

    /// <summary>Status 500 with a short text body.</summary>
    Http500,

    /// <summary>A normal answer after a wait (6 seconds unless the answer says otherwise).</summary>
    Delay,

    /// <summary>The connection is dropped without an answer.</summary>
    Reset,

    /// <summary>Status 200 with an empty body.</summary>
    Empty,

    /// <summary>Status 200 with an XML body cut off in the middle.</summary>
    Malformed,

    /// <summary>Status 200 with an HTML page, as a captive portal or a proxy would send.</summary>
    Html,

    /// <summary>Status 200 with a well-formed answer padded past what a client should parse (about 5 MB).</summary>
    Huge,

    /// <summary>Status 200 with an answer whose DOCTYPE declares nested entities that expand to gigabytes.</summary>
    Dtd,

    /// <summary>A normal answer in which every element comes twice, the first time with a wrong value.</summary>
    Repeated,
}
