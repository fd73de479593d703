namespace Zandrik.ContentTool.Diffing;

/// <summary>A bundle as one catalog lists it.</summary>
public sealed record BundleSide(string FileName, bool Remote, long Size, string Hash, int AssetCount)
{
    public string Where => Remote ? "remote" : "local";
}
