/*
 * Runs one command line and returns its exit code. Run sets up the parser with the four commands,
 * hands them the console, environment and clock through one registered ToolContext, and lets their
 * exceptions come back to it. It is the place where exceptions become messages and codes: a
 * command line that cannot be carried out gives BadUsage with the usage text, and invalid content
 * gives Failed. Other exceptions go on to the caller.
 */
using System;
using System.Collections.Generic;
using Spectre.Console;
using Spectre.Console.Cli;
using Vessa.Content.Format;
using Zandrik.ContentTool.Cli;
using Zandrik.ContentTool.Commands;

namespace Zandrik.ContentTool;

/// <summary>The content tool's commands: build, diff and verify.</summary>
public static class ContentTool
{
    /// <summary>
    /// Shown by the help command, by --help through UsageHelp and after each usage error, so a
    /// change to an option in the settings classes has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage:
          zandrik-content build SOURCE --out DIR [--manifest FILE] [--version N] [--key FILE | --unsigned] [--include NAME=PATH]...
                                [--sequence N] [--expires WHEN] [--clean]
          zandrik-content diff OLD NEW
          zandrik-content verify DIR [--key FILE | --unsigned]

        build   bundles SOURCE (a folder with content.json, or the --manifest FILE inside it) into
                DIR/local/aa (the App's streaming assets) and DIR/remote (the web server's folder). The key comes from --key or ZANDRIK_CONTENT_KEY
                (a PEM path or PEM text); without one, only --unsigned builds, for tests. Beside each
                catalog goes a signed release statement: --sequence N (1 or more; by default one more
                than the build already in DIR, else 1) must grow from release to release, and clients
                refuse it after --expires WHEN (a UTC time 2027-03-25T18:00:00Z, a date 2027-03-25 or
                a lifetime such as 90d or 36h; by default 90d).
        diff    lists the bundles added, removed and changed between two builds, with their sizes,
                and both releases; warns when clients would refuse the new one.
        verify  checks the hash file, the signature, the release statement (and its expiry) and every
                bundle byte for byte against the catalog, and refuses files the catalog does not list. The public key comes from --key or
                ZANDRIK_CONTENT_PUBLIC_KEY (else the public part of ZANDRIK_CONTENT_KEY).

        Exit codes: 0 ok, 1 verification failed or invalid content, 2 bad usage.
        """;

    /// <param name="environment">Reads an environment variable; tests pass their own.</param>
    public static int Run(IReadOnlyList<string> args, IAnsiConsole console, Func<string, string?> environment) =>
        Run(args, console, environment, TimeProvider.System);

    /// <inheritdoc cref="Run(IReadOnlyList{string}, IAnsiConsole, Func{string, string?})"/>
    /// <param name="time">The clock that release expiries are set and checked by.</param>
    public static int Run(IReadOnlyList<string> args, IAnsiConsole console, Func<string, string?> environment, TimeProvider time)
    {
        try
        {
            // Thrown inside the try so that an empty command line gets the same message, usage
            // text and exit code as any other usage error.
            if (args.Count == 0)
            {
                throw new UsageException("No command given.");
            }

            var app = new CommandApp();
            app.Configure(config =>
            {
                config.SetApplicationName("zandrik-content");
                // Sends the parser's own output to the caller's console as well, which lets a test
                // capture it.
                config.ConfigureConsole(console);
                config.SetHelpProvider(new UsageHelp());
                // Every failure comes back here, to be told in one line with the exit code it deserves.
                config.PropagateExceptions();
                // The commands take a ToolContext in their constructors, and this registration is
                // what supplies it; without it they could not be created.
                config.Settings.Registrar.RegisterInstance(new ToolContext(console, environment, time));
                config.AddCommand<BuildCommand>("build");
                config.AddCommand<DiffCommand>("diff");
                config.AddCommand<VerifyCommand>("verify");
                config.AddCommand<HelpCommand>("help");
            });
            // Returns what the chosen command's Execute returned, so verify can report Failed
            // without throwing.
            return app.Run(args);
        }
        catch (Exception e) when (e is UsageException or CommandAppException)
        {
            // The interpolated form escapes the message, so square brackets in a path or option
            // are printed and not read as markup. CommandAppException covers what the parser
            // itself refuses, such as an unknown command.
            console.MarkupLineInterpolated($"[red]error:[/] {e.Message}");
            console.WriteLine();
            console.WriteLine(Usage);
            return ExitCodes.BadUsage;
        }
        catch (ContentFormatException e)
        {
            // No usage text here: the command line was understood and the content is at fault.
            console.MarkupLineInterpolated($"[red]failed:[/] {e.Message}");
            return ExitCodes.Failed;
        }
    }
}
