/*
 * Answers the plain word help with the shared usage text and exit code Ok, where a usage error
 * prints the same text but returns BadUsage.
 */
using System.Threading;
using Spectre.Console;
using Spectre.Console.Cli;
using Zandrik.ContentTool.Cli;

namespace Zandrik.ContentTool.Commands;

internal sealed class HelpCommand(ToolContext tool) : ToolCommand<EmptyCommandSettings>
{
    public override int Execute(CommandContext context, EmptyCommandSettings settings, CancellationToken cancellationToken)
    {
        tool.Console.WriteLine(ContentTool.Usage);
        return ExitCodes.Ok;
    }
}
