using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Reflection;
using Xunit;
using Zandrik.ContentTool.Tests.Support;

namespace Zandrik.ContentTool.Tests;

/// <summary>
/// The tool as a user installs it: packed as a .NET tool, installed into a tool folder from a local
/// feed (no other source, so nothing is fetched), and run on the sample content. Packing reuses the
/// build these tests run against, so the whole case takes a few seconds.
/// </summary>
public sealed class ToolPackageTests : IDisposable
{
    private readonly ToolFixture tool = new();

    public void Dispose() => tool.Dispose();

    [Fact]
    [Trait("Category", "Package")]
    public void TheInstalledToolBuildsVerifiesAndComparesTheSampleContent()
    {
        var feed = Path.Combine(tool.Folder, "feed");
        var tools = Path.Combine(tool.Folder, "tools");
        var project = Path.Combine(ToolFixture.RepoRoot, "src", "Zandrik.ContentTool", "Zandrik.ContentTool.csproj");
        var configuration = typeof(ToolPackageTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        Succeeds(ToolProcess.Dotnet, "pack", project, "--no-build", "-c", configuration, "-o", feed);

        using (var package = ZipFile.OpenRead(Assert.Single(Directory.GetFiles(feed, "Zandrik.ContentTool.*.nupkg"))))
        {
            var files = package.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("tools/net10.0/any/Vessa.Content.Format.dll", files);
            Assert.DoesNotContain(files, f => f.EndsWith("/Vessa.dll", StringComparison.Ordinal));
            // SkiaSharp's libraries, for the atlas packer, are the only natives, and without their symbols.
            var natives = files.Where(f => f.Contains("/runtimes/", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(natives);
            Assert.All(natives, f => Assert.Matches(@"/native/libSkiaSharp\.(so|dylib|dll)$", f));
        }

        // A config that lists no source, so --add-source is the only one.
        var config = Path.Combine(tool.Folder, "nuget.config");
        File.WriteAllText(config, "<configuration><packageSources><clear /></packageSources></configuration>");
        Succeeds(ToolProcess.Dotnet, "tool", "install", "--tool-path", tools, "--configfile", config, "--add-source", feed, "Zandrik.ContentTool");

        var installed = Path.Combine(tools, OperatingSystem.IsWindows() ? "zandrik-content.exe" : "zandrik-content");
        var output = Path.Combine(tool.Folder, "sample");
        var source = Path.Combine(ToolFixture.RepoRoot, "samples", "WordGame", "content");
        Succeeds(installed, "build", source, "--out", output, "--key", ToolFixture.DevKey, "--include", "HotUpdate.dll=" + tool.Module);
        Assert.Contains("Verified: 11 checks passed.", Succeeds(installed, "verify", output, "--key", ToolFixture.DevPublicKey), StringComparison.Ordinal);
        Assert.Contains("0 added, 0 removed, 0 changed, 3 unchanged", Succeeds(installed, "diff", output, output), StringComparison.Ordinal);

        File.AppendAllText(Directory.GetFiles(Path.Combine(output, "remote"), "words_*.bundle")[0], "!");
        var broken = ToolProcess.Run(installed, ["verify", output, "--key", ToolFixture.DevPublicKey]);
        Assert.True(broken.ExitCode == ExitCodes.Failed, broken.Output);
        Assert.Contains("VERIFICATION FAILED: 1 problem(s).", broken.Output, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.BadUsage, ToolProcess.Run(installed, ["verify"]).ExitCode);
    }

    private static string Succeeds(string program, params string[] args)
    {
        var (exitCode, output) = ToolProcess.Run(program, args, timeoutSeconds: 120);
        Assert.True(exitCode == 0, $"{Path.GetFileName(program)} {string.Join(' ', args)} exited with {exitCode}:\n{output}");
        return output;
    }
}
