using System.Collections.Generic;

namespace Zandrik.App.Matrix;

/// <summary>
/// A finding accepted on purpose: its kind, the screen and the node path (each may hold "*" for any
/// run of characters; "*" alone for all), on the devices listed or on all, and the reason a reader of
/// the baseline needs.
/// </summary>
public sealed class AcceptedFinding
{
    public string Kind { get; set; } = "";

    public string Screen { get; set; } = "*";

    public string Node { get; set; } = "";

    public List<string>? Devices { get; set; }

    public string Reason { get; set; } = "";
}
