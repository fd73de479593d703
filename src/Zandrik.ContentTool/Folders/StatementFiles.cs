using System.IO;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Folders;

/// <summary>Reads release statement files, refusing one too long to be a statement before reading it.</summary>
public static class StatementFiles
{
    /// <summary>The file's bytes; throws <see cref="ContentFormatException"/> for a file longer than a statement may be.</summary>
    public static byte[] ReadBytes(string path)
    {
        var length = new FileInfo(path).Length;
        return length <= ReleaseStatement.MaxFileLength
            ? File.ReadAllBytes(path)
            : throw new ContentFormatException($"The release statement has {length} bytes, more than the {ReleaseStatement.MaxFileLength} it may have.");
    }

    /// <summary>The statement the file holds, its signature unchecked (for showing and counting, never for trusting).</summary>
    public static ReleaseStatement ReadUnchecked(string path) => ReleaseStatement.Read(ReadBytes(path), publicKey: null);
}
