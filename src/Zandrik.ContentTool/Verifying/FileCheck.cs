namespace Zandrik.ContentTool.Verifying;

/// <summary>The outcome for one file (or, with an empty file name, for a whole folder): null <see cref="Problem"/> means it matched.</summary>
public sealed record FileCheck(string Folder, string File, long? Size, string? Problem, string Note = "")
{
    public bool Ok => Problem is null;
}
