namespace Zandrik.Launcher.Tests.Support;

/// <summary>One request as the local server saw it, with the Content-Type header exactly as sent.</summary>
internal sealed record ReceivedRequest(string Method, string PathAndQuery, string ContentType, long? ContentLength, byte[] Body);
