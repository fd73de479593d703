namespace Vessa.Testing;

/// <summary>
/// One line of <see cref="NginxServer"/>'s access log: the client header's value, the path, the
/// status, the body bytes sent, the Range header ("" when none, like the client) and whether nginx
/// sent the whole answer.
/// </summary>
internal sealed record NginxRequest(string Client, string Path, int Status, long BodyBytes, string Range, bool Completed);
