using System;
using Spectre.Console;

namespace Zandrik.ContentTool.Cli;

/// <summary>What every command runs against: the console it writes to, the environment it reads keys from and its clock.</summary>
internal sealed record ToolContext(IAnsiConsole Console, Func<string, string?> Environment, TimeProvider Time);
