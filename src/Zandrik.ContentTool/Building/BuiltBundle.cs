using Vessa.Content.Format;

namespace Zandrik.ContentTool.Building;

/// <summary>One bundle of a build: its group, where it is served from, its file and what the catalog says of it.</summary>
public sealed record BuiltBundle(string Group, bool Remote, string FileName, byte[] Bytes, BundleRequestOptions Options, int AssetCount);
