using System;
using System.Collections.Generic;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// An asset ready to be bundled: its name, every label it carries, and the file that holds its bytes,
/// or, for what the tool makes itself (a packed atlas), the bytes with the source they came from.
/// </summary>
public sealed record SourceAsset(string Name, IReadOnlyList<string> Labels, string File)
{
    /// <summary>Bytes the tool made; when set, <see cref="File"/> only says where they came from.</summary>
    public ReadOnlyMemory<byte>? Made { get; init; }

    public ReadOnlyMemory<byte> ReadBytes() => Made ?? System.IO.File.ReadAllBytes(File);
}
