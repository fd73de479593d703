using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Diffing;

/// <summary>One build's release statement as diff reads it, unchecked: the statement, or why there is none to show.</summary>
public sealed record ReleaseSide(ReleaseStatement? Statement, string? Problem)
{
    public string Describe() => Statement is { } s
        ? $"release {s.Sequence}, expires {ReleaseOptions.Format(s.Expires)}"
        : Problem ?? "no release statement";
}
