namespace Vessa.Testing;

/// <summary>One request as the loopback server saw it, with the Content-Type and Range headers exactly as sent ("" for none).</summary>
public sealed record LoggedRequest(string Method, string Path, string PathAndQuery, string ContentType, long? ContentLength, string Range, byte[] Body);
