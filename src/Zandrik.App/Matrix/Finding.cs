namespace Zandrik.App.Matrix;

/// <summary>One fault on one screenshot: what, on which node, where on the picture, and why.</summary>
public sealed record Finding(string Kind, string Node, PixelRect Rect, string Reason)
{
    public string Screen { get; init; } = "";

    public string Device { get; init; } = "";

    /// <summary>"app" or "mini".</summary>
    public string Run { get; init; } = "";

    /// <summary>Why it is accepted, from the baseline; none when it is new.</summary>
    public string? Accepted { get; init; }
}
