using System.Collections.Generic;
using Spectre.Console.Cli.Help;
using Spectre.Console.Rendering;
using Text = Spectre.Console.Text;

namespace Zandrik.ContentTool.Cli;

/// <summary>Answers --help, for the tool or any command, with the one usage text.</summary>
internal sealed class UsageHelp : IHelpProvider
{
    public IEnumerable<IRenderable> Write(ICommandModel model, ICommandInfo? command) => [new Text(ContentTool.Usage + "\n")];
}
