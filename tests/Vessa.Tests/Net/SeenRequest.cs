namespace Vessa.Tests.Net;

/// <summary>A request as the test server received it.</summary>
public sealed record SeenRequest(string Method, string ContentType, long? ContentLength, byte[] Body);
