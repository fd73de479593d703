using System.Collections.Generic;
using Vessa.Core;
using Vessa.Hosting;

namespace Vessa.Net;

/// <summary>One request as its source sees it, taken on the main thread when it was sent.</summary>
/// <param name="OverrideFile">The file that stands in for a package entry, when the app package's entry is overridden.</param>
/// <param name="Cap">The largest body kept, already bounded to what an array holds.</param>
internal sealed record FetchContext(
    Host Host, string Url, string Method, KeyValuePair<string, string>[] Headers, byte[]? Payload, string? OverrideFile, long Cap, BodyReader Body);
