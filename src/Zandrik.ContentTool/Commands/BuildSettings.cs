/*
 * Holds the values of build as typed; BuildCommand checks and converts them.
 */
using Spectre.Console.Cli;

namespace Zandrik.ContentTool.Commands;

internal sealed class BuildSettings : CommandSettings
{
    [CommandArgument(0, "<SOURCE>")]
    public string Source { get; init; } = "";

    /// <summary>
    /// Nullable although required, so that BuildCommand can refuse its absence with its own
    /// message.
    /// </summary>
    [CommandOption("--out <DIR>")]
    public string? Out { get; init; }

    [CommandOption("--manifest <FILE>")]
    public string? Manifest { get; init; }

    [CommandOption("--version <N>")]
    public string? Version { get; init; }

    [CommandOption("--key <FILE>")]
    public string? Key { get; init; }

    [CommandOption("--unsigned")]
    public bool Unsigned { get; init; }

    /// <summary>
    /// Being an array exempts it from ToolCommand's given-once check, so it may be repeated.
    /// </summary>
    [CommandOption("--include <NAME=PATH>")]
    public string[] Include { get; init; } = [];

    [CommandOption("--sequence <N>")]
    public string? Sequence { get; init; }

    [CommandOption("--expires <WHEN>")]
    public string? Expires { get; init; }

    [CommandOption("--clean")]
    public bool Clean { get; init; }
}
