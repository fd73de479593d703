using System;
using System.Diagnostics.CodeAnalysis;
using System.Linq;
using System.Reflection;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Zandrik.ContentTool.Cli;

/// <summary>
/// A command of the tool. The parser runs leniently (its strict mode fills a missing option value
/// with a placeholder instead of refusing it), so what strict parsing would refuse is refused here:
/// an unknown option, anything after "--", and an option of one value given twice (the parser
/// would keep the last).
/// </summary>
internal abstract class ToolCommand<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] TSettings> : Command<TSettings>
    where TSettings : CommandSettings
{
    public override ValidationResult Validate(CommandContext context, TSettings settings)
    {
        if (context.Remaining.Parsed.Count > 0)
        {
            throw new UsageException($"{context.Name}: unknown option {Spelled(context.Remaining.Parsed.First().Key)}.");
        }

        if (context.Remaining.Raw.Count > 0)
        {
            throw new UsageException($"{context.Name}: unexpected \"{context.Remaining.Raw[0]}\".");
        }

        foreach (var property in typeof(TSettings).GetProperties())
        {
            if (property.GetCustomAttribute<CommandOptionAttribute>() is not { } option || property.PropertyType.IsArray || property.PropertyType == typeof(bool))
            {
                continue;
            }

            var name = "--" + option.LongNames[0];
            if (context.Arguments.Count(a => a == name || a.StartsWith(name + "=", StringComparison.Ordinal) || a.StartsWith(name + ":", StringComparison.Ordinal)) > 1)
            {
                throw new UsageException($"{context.Name}: {name} may be given once.");
            }
        }

        return base.Validate(context, settings);
    }

    private static string Spelled(string option) => option.StartsWith('-') ? option : (option.Length == 1 ? "-" : "--") + option;
}
