using System;

namespace Zandrik.ContentTool.Cli;

/// <summary>The command line cannot be carried out; the tool prints the message and exits with <see cref="ExitCodes.BadUsage"/>.</summary>
public sealed class UsageException : Exception
{
    public UsageException()
    {
    }

    public UsageException(string message)
        : base(message)
    {
    }

    public UsageException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
