namespace Zandrik.ContentTool;

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The content is wrong: verification found a mismatch, or a manifest or catalog breaks the rules.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong: unknown option, missing argument, folder or key.</summary>
    public const int BadUsage = 2;
}
