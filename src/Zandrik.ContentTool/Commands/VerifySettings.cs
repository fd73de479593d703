/*
 * Holds the values of verify as typed; VerifyCommand requires a key or Unsigned before it checks
 * anything.
 */
using Spectre.Console.Cli;

namespace Zandrik.ContentTool.Commands;

internal sealed class VerifySettings : CommandSettings
{
    [CommandArgument(0, "<DIR>")]
    public string Folder { get; init; } = "";

    [CommandOption("--key <FILE>")]
    public string? Key { get; init; }

    [CommandOption("--unsigned")]
    public bool Unsigned { get; init; }
}
