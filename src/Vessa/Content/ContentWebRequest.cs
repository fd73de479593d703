using System.Collections.Generic;

namespace Vessa.Content;

/// <summary>
/// A request the content system is about to send, handed to the web-request override on the main
/// thread; the override may change the address or add headers.
/// </summary>
public sealed class ContentWebRequest
{
    internal ContentWebRequest(string url) => Url = url;

    public string Url { get; set; }

    public Dictionary<string, string> Headers { get; } = new();
}
