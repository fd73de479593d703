/*
 * Parse makes one pass over the arguments and is the only way to get an instance; Has, Single and
 * All then answer from what it stored. Options are stored and looked up with their leading dashes,
 * compared ordinally.
 */
using System;
using System.Collections.Generic;

namespace Zandrik.ContentTool.Cli;

/// <summary>A command line split into its command, positional arguments, valued options and flags.</summary>
public sealed class ToolArguments
{
    /// <summary>
    /// A key exists only once it has a value, so a stored list is never empty; Single relies on
    /// that.
    /// </summary>
    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    private ToolArguments(string command)
    {
        Command = command;
    }

    public string Command { get; }

    public List<string> Positional { get; } = [];

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/>: <paramref name="valued"/> options take the
    /// next argument, <paramref name="flagNames"/> take none; anything else starting with "--" is refused.
    /// </summary>
    public static ToolArguments Parse(string command, IReadOnlyList<string> args, int positional, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flagNames)
    {
        var parsed = new ToolArguments(command);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Positionals may stand between options, and an argument with a single dash counts as
            // one.
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                parsed.Positional.Add(arg);
                continue;
            }

            // The whole argument must equal the name, so "--key=a.pem" is unknown; the form is
            // "--key a.pem". A name in both collections is treated as a flag.
            if (Contains(flagNames, arg))
            {
                parsed.flags.Add(arg);
            }
            else if (Contains(valued, arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{command}: {arg} needs a value.");
                }

                if (!parsed.values.TryGetValue(arg, out var list))
                {
                    parsed.values[arg] = list = [];
                }

                // Advancing i keeps the value from being read again as an argument, and it is
                // taken even when it starts with "--".
                list.Add(args[++i]);
            }
            else
            {
                throw new UsageException($"{command}: unknown option {arg}.");
            }
        }

        // The count must match exactly, neither fewer nor more.
        if (parsed.Positional.Count != positional)
        {
            throw new UsageException($"{command}: expected {positional} argument(s), got {parsed.Positional.Count}.");
        }

        return parsed;
    }

    public bool Has(string flag) => flags.Contains(flag);

    /// <summary>The value of an option given at most once, or null.</summary>
    public string? Single(string option)
    {
        if (!values.TryGetValue(option, out var list))
        {
            return null;
        }

        // Parse accepts repeats, so a second value is refused only when the option is read here.
        return list.Count == 1 ? list[0] : throw new UsageException($"{Command}: {option} may be given once.");
    }

    /// <summary>
    /// Values keep their command-line order; an absent option gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<string> All(string option) => values.TryGetValue(option, out var list) ? list : [];

    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
