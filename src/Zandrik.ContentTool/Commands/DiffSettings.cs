/*
 * Carries the two required paths of diff, the old build before the new.
 */
using Spectre.Console.Cli;

namespace Zandrik.ContentTool.Commands;

internal sealed class DiffSettings : CommandSettings
{
    [CommandArgument(0, "<OLD>")]
    public string Old { get; init; } = "";

    [CommandArgument(1, "<NEW>")]
    public string New { get; init; } = "";
}
