using System.Collections.Generic;

namespace Vessa.Web;

/// <summary>
/// A navigation to one of a view's message schemes, reported instead of loaded: for
/// "app://close/now?x=1" the scheme is "app", the path "close/now" and the arguments {x: 1}.
/// </summary>
public sealed record WebViewMessage(string Url, string Scheme, string Path, IReadOnlyDictionary<string, string> Args);
