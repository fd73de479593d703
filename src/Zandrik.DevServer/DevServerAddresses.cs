using System.Collections.Generic;

namespace Zandrik.DevServer;

/// <summary>Where a started server actually listens.</summary>
/// <param name="BaseUrl">The first address, e.g. "http://127.0.0.1:18600", without a trailing slash.</param>
/// <param name="Urls">Every configured address as bound, in the order given.</param>
/// <param name="MovedUrl">The second address that the "moved" answer points to.</param>
/// <param name="FellBack">True when a busy port made the server take a free one.</param>
public sealed record DevServerAddresses(string BaseUrl, IReadOnlyList<string> Urls, string MovedUrl, bool FellBack);
