using System.IO;
using System.Linq;
using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;
using Zandrik.ContentTool.Folders;

namespace Zandrik.ContentTool.Building;

/// <summary>
/// The release statement of the build already in an output folder, so the next build can take the
/// next sequence. Read without checking the signature: only its number is taken, and a wrong number
/// costs no more than a release clients refuse, which verify and diff point out.
/// </summary>
public static class PreviousRelease
{
    /// <summary>The statement with the highest sequence under OUT/local/aa and OUT/remote; null when there is none.</summary>
    public static (ReleaseStatement Statement, string File)? Find(string outFolder)
    {
        var files = new[] { Path.Combine(outFolder, BuiltContent.LocalFolder, ContentNames.LocalFolder, ContentNames.LocalStatementFile) }
            .Where(File.Exists)
            .Concat(Directory.Exists(Path.Combine(outFolder, BuiltContent.RemoteFolder))
                ? Directory.EnumerateFiles(Path.Combine(outFolder, BuiltContent.RemoteFolder), "*" + ContentNames.StatementExtension).Order(System.StringComparer.Ordinal)
                : []);
        (ReleaseStatement Statement, string File)? highest = null;
        foreach (var file in files)
        {
            var statement = Read(file);
            if (highest is null || statement.Sequence > highest.Value.Statement.Sequence)
            {
                highest = (statement, file);
            }
        }

        return highest;
    }

    private static ReleaseStatement Read(string file)
    {
        try
        {
            return StatementFiles.ReadUnchecked(file);
        }
        catch (ContentFormatException e)
        {
            throw new UsageException($"build: the previous build's {file} cannot give the next release sequence ({e.Message}); give --sequence N.", e);
        }
    }
}
