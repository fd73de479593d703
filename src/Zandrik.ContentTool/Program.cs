/*
 * Hands the arguments, the console and the environment lookup to ContentTool.Run and returns its
 * exit code.
 */
using System;
using Spectre.Console;

namespace Zandrik.ContentTool;

internal static class Program
{
    private static int Main(string[] args) => ContentTool.Run(args, AnsiConsole.Console, Environment.GetEnvironmentVariable);
}
