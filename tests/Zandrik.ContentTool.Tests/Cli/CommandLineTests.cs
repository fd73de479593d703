/*
 * Checks which command lines the tool accepts and that a refusal prints both the error and the
 * usage text. Attribute arguments must be constants, while the folders exist only at run time, so
 * the rows use words such as SOURCE and OUT that the test replaces before it runs the tool. The
 * last test starts the program as a separate process to check the exit code that a calling script
 * would see.
 */
using System;
using System.IO;
using Xunit;
using Zandrik.ContentTool.Tests.Support;

namespace Zandrik.ContentTool.Tests.Cli;

public sealed class CommandLineTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    /// <summary>
    /// A row meant to fail for one reason should be valid otherwise, or it proves nothing about
    /// that reason. "--out" followed by "--unsigned" counts as a missing value, "--out=OUT"
    /// together with "--out OUT2" as the same option given twice, and verifying SOURCE as naming a
    /// folder that exists but holds no build.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ExitCodes.BadUsage)]
    [InlineData(new[] { "bild" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "--help" }, ExitCodes.Ok)]
    [InlineData(new[] { "help" }, ExitCodes.Ok)]
    [InlineData(new[] { "build" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--unsigned", "--fast" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "--unsigned", "--include", "HotUpdate.dll=MODULE" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--unsigned", "--include", "HotUpdate.dll=MODULE", "--", "extra" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "EXTRA", "--out", "OUT", "--unsigned", "--include", "HotUpdate.dll=MODULE" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out=OUT", "--out", "OUT2", "--unsigned", "--include", "HotUpdate.dll=MODULE" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--unsigned", "--include", "nothing" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--out", "OUT2", "--unsigned" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--version", "x", "--unsigned", "--include", "HotUpdate.dll=MODULE" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "MISSING", "--out", "OUT", "--unsigned" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--key", "MISSING" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "SOURCE", "--out", "OUT", "--unsigned", "--include", "HotUpdate.dll=MODULE" }, ExitCodes.Ok)]
    [InlineData(new[] { "diff", "OUT" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "build", "--help" }, ExitCodes.Ok)]
    [InlineData(new[] { "verify" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "verify", "MISSING", "--unsigned" }, ExitCodes.BadUsage)]
    [InlineData(new[] { "verify", "SOURCE", "--unsigned" }, ExitCodes.BadUsage)]
    public void ExitCodesSayWhetherTheCommandLineWasUsable(string[] args, int expected)
    {
        // Only whole arguments are replaced and others pass unchanged, so "EXTRA" reaches the tool
        // as a literal second folder. A new placeholder needs a case here, or the tool receives
        // the bare word.
        var real = Array.ConvertAll(args, a => a switch
        {
            "SOURCE" => tool.Source,
            "OUT" => Path.Combine(tool.Folder, "out"),
            "OUT2" => Path.Combine(tool.Folder, "out2"),
            "--out=OUT" => "--out=" + Path.Combine(tool.Folder, "out"),
            "MISSING" => Path.Combine(tool.Folder, "missing"),
            "HotUpdate.dll=MODULE" => "HotUpdate.dll=" + tool.Module,
            _ => a,
        });

        // The message prints the row's own words and not the replaced paths, so a failing row is
        // easy to find.
        Assert.True(expected == tool.Run(real), string.Join(' ', args) + ": " + tool.Output);
        if (expected == ExitCodes.BadUsage)
        {
            Assert.Contains("error:", tool.Output, StringComparison.Ordinal);
            Assert.Contains("Usage:", tool.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheProgramExitsWithTheVerificationsCode()
    {
        var output = tool.Build();
        Assert.Equal(ExitCodes.Ok, RunProcess("verify", output, "--key", ToolFixture.DevPublicKey));
        // Adds one byte without renaming the bundle, so the catalog still finds the file but its
        // content no longer matches. The same folder verified as Ok just before, so the failure
        // comes from this byte.
        File.AppendAllText(Directory.GetFiles(Path.Combine(output, "remote"), "words_*.bundle")[0], "!");

        Assert.Equal(ExitCodes.Failed, RunProcess("verify", output, "--key", ToolFixture.DevPublicKey));
        Assert.Equal(ExitCodes.BadUsage, RunProcess("verify"));
    }

    /// <summary>
    /// Runs the tool's dll through the dotnet host and expects it beside the test assembly, so the
    /// build must copy it into the test output folder.
    /// </summary>
    private static int RunProcess(params string[] args) =>
        ToolProcess.Run(ToolProcess.Dotnet, [Path.Combine(AppContext.BaseDirectory, "zandrik-content.dll"), .. args]).ExitCode;
}
