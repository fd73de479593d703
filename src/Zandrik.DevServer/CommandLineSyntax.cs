using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Linq;
using System.Text;

namespace Zandrik.DevServer;

/// <summary>
/// How the App's and the standalone server's command lines read: only the options listed (no built-in
/// help, version or directives, and "@FILE" stays a value), an option given again takes its last value
/// with every one checked, a value that looks like an option counts as missing, the first problem in
/// command-line order is the one reported, and the help lists each option with its meaning.
/// </summary>
public static class CommandLineSyntax
{
    private const int MeaningColumn = 24;
    private const int Width = 100;

    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>An option that takes one value; <paramref name="read"/> throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static Option<T> Value<T>(string name, string valueName, string meaning, Func<string, T> read) =>
        new(name)
        {
            HelpName = valueName,
            Description = meaning,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result => ReadAll(result, name, read) is { } values ? values[^1] : default,
        };

    /// <summary>An option that takes one text, as given.</summary>
    public static Option<string> Value(string name, string valueName, string meaning) => Value(name, valueName, meaning, text => text);

    /// <summary>An option that may be given many times, each value kept in order.</summary>
    public static Option<List<T>> Values<T>(string name, string valueName, string meaning, Func<string, T> read) =>
        new(name)
        {
            HelpName = valueName,
            Description = meaning,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result => ReadAll(result, name, read) ?? [],
        };

    /// <summary>An option without a value; a word after it is not taken as one.</summary>
    public static Option<bool> Flag(string name, string meaning, params string[] aliases) =>
        new(name, aliases) { Description = meaning, Arity = ArgumentArity.Zero };

    public static ParseResult Parse(IReadOnlyList<string> args, IEnumerable<Option> options)
    {
        var root = new RootCommand();
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var option in options)
        {
            root.Options.Add(option);
        }
        return root.Parse(args, Configuration);
    }

    /// <summary>Applies the value of <paramref name="option"/> when it was given.</summary>
    public static void IfGiven<T>(this ParseResult result, Option<T> option, Action<T> apply)
    {
        if (result.GetResult(option) != null)
        {
            apply(result.GetValue(option)!);
        }
    }

    /// <summary>The first thing wrong, from the left, or none; a word no option takes is named by <paramref name="unknown"/>.</summary>
    public static string? FirstError(ParseResult result, Func<string, string> unknown)
    {
        var tokens = result.Tokens;
        var taken = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var option in result.RootCommandResult.Command.Options)
        {
            taken.UnionWith(result.GetResult(option)?.Tokens ?? []);
        }
        // A word no option took is wrong even where the library lets it pass ("--" alone).
        var first = (At: int.MaxValue, Message: result.Errors.Count > 0 ? result.Errors[0].Message : null);
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type != TokenType.Option && !taken.Contains(tokens[i]))
            {
                first = (i, unknown(tokens[i].Value));
                break;
            }
        }
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult { IdentifierToken: { } name })
            {
                var at = IndexOf(tokens, name);
                if (at < first.At)
                {
                    first = (at, error.Message);
                }
            }
        }
        return first.Message;
    }

    /// <summary>
    /// The help: <paramref name="usage"/>, then one entry an option (its aliases, name and value) with its
    /// meaning beside it, wrapped; an entry too long for the left column has its meaning below it.
    /// </summary>
    public static string Help(string usage, IEnumerable<Option> options)
    {
        var text = new StringBuilder(usage).Append("\n\n");
        foreach (var option in options)
        {
            var entry = "  " + string.Join(", ", option.Aliases.Append(option.Name)) + (option.HelpName is { } value ? " " + value : "");
            text.Append(entry);
            var column = entry.Length;
            if (column > MeaningColumn - 2)
            {
                text.Append('\n');
                column = 0;
            }
            text.Append(' ', MeaningColumn - column);
            column = MeaningColumn;
            foreach (var word in (option.Description ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (column > MeaningColumn && column + 1 + word.Length > Width)
                {
                    text.Append('\n').Append(' ', MeaningColumn);
                    column = MeaningColumn;
                }
                else if (column > MeaningColumn)
                {
                    text.Append(' ');
                    column++;
                }
                text.Append(word);
                column += word.Length;
            }
            text.Append('\n');
        }
        return text.ToString().TrimEnd();
    }

    private static List<T>? ReadAll<T>(ArgumentResult result, string name, Func<string, T> read)
    {
        // Each time the option is named it needs a value of its own.
        var named = result.Parent is OptionResult option ? option.IdentifierTokenCount : 1;
        if (result.Tokens.Count < named || result.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
        {
            result.AddError($"{name} needs a value.");
            return null;
        }
        var values = new List<T>(result.Tokens.Count);
        foreach (var token in result.Tokens)
        {
            try
            {
                values.Add(read(token.Value));
            }
            catch (FormatException ex)
            {
                result.AddError(ex.Message);
                return null;
            }
        }
        return values;
    }

    private static int IndexOf(IReadOnlyList<Token> tokens, Token token)
    {
        for (var i = 0; i < tokens.Count; i++)
        {
            if (ReferenceEquals(tokens[i], token))
            {
                return i;
            }
        }
        return int.MaxValue;
    }
}
