using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using Spectre.Console;
using Vessa.Content.Format;

namespace Zandrik.ContentTool.Tests;

/// <summary>
/// A temp folder with a source folder (a local group, a remote glob group and a remote group with an
/// included module) and a way to run the tool in-process with its output captured, on a clock that
/// stands still at <see cref="Now"/>.
/// </summary>
internal sealed class ToolFixture : IDisposable
{
    public ToolFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "zandrik-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
        Write("launch/Splash.txt", "splash");
        Write("words/a.json", """{"words":["苹果"]}""");
        Write("words/b.json", """{"words":["朋友"]}""");
        Write("words/.hidden.json", "{}");
        Write("AssemblyConfig.json", """[{"Name":"HotUpdate.dll","Type":1}]""");
        File.WriteAllBytes(Module, [0x4d, 0x5a, 0x90, 0x00]);
        Manifest = JsonNode.Parse("""
            {
              "version": "3",
              "groups": [
                { "name": "base", "labels": ["launch"], "assets": [ { "path": "launch/Splash.txt", "name": "Splash" } ] },
                { "name": "words", "remote": true, "labels": ["words"], "assets": [ { "glob": "words/*.json" } ] },
                { "name": "assembly", "remote": true, "labels": ["assembly"], "assets": [
                    { "path": "AssemblyConfig.json", "name": "AssemblyConfig" },
                    { "include": "HotUpdate.dll" } ] }
              ]
            }
            """)!.AsObject();
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string DevKey => Path.Combine(RepoRoot, "keys", "dev-content-signing.DEVELOPMENT-ONLY.pem");

    public static string DevPublicKey => Path.Combine(RepoRoot, "keys", "dev-content-signing.DEVELOPMENT-ONLY.public.pem");

    public string Folder { get; }

    public string Source => Path.Combine(Folder, "source");

    /// <summary>The built module, outside the source folder as a build's output would be.</summary>
    public string Module => Path.Combine(Folder, "HotUpdate.dll");

    public JsonObject Manifest { get; }

    public Dictionary<string, string> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>The tool's clock: the real time when the fixture was made, so what it builds also holds for a real process.</summary>
    public DateTimeOffset Now { get; set; } = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    public string Output { get; private set; } = "";

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public int Run(params string[] args)
    {
        File.WriteAllText(Path.Combine(Source, "content.json"), Manifest.ToJsonString());
        var writer = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
        console.Profile.Width = 400;
        var code = ContentTool.Run(args, console, name => Environment.GetValueOrDefault(name), new FixedClock(Now));
        Output = writer.ToString();
        return code;
    }

    /// <summary>A signed build of the source into <paramref name="name"/> under the temp folder; returns its path.</summary>
    public string Build(string name = "out", params string[] extra)
    {
        var output = Path.Combine(Folder, name);
        var code = Run(["build", Source, "--out", output, "--key", DevKey, "--include", "HotUpdate.dll=" + Module, .. extra]);
        return code == ExitCodes.Ok ? output : throw new InvalidOperationException("build failed: " + Output);
    }

    public int Verify(string folder, params string[] extra) => Run(["verify", folder, .. extra.Length == 0 ? new[] { "--key", DevPublicKey } : extra]);

    public static ContentCatalogData Catalog(string remoteFolder) =>
        CatalogCodec.Read(File.ReadAllBytes(Directory.GetFiles(remoteFolder, "catalog_*.json").Single(f => !f.EndsWith(ContentNames.StatementExtension, StringComparison.Ordinal))));

    /// <summary>The release statement of a build's remote folder (or, for a local-only build, its local one), read unchecked.</summary>
    public static ReleaseStatement Release(string output)
    {
        var remote = Path.Combine(output, "remote");
        var file = Directory.Exists(remote)
            ? Directory.GetFiles(remote, "*" + ContentNames.StatementExtension).Single()
            : Path.Combine(output, "local", "aa", ContentNames.LocalStatementFile);
        return ReleaseStatement.Read(File.ReadAllBytes(file), publicKey: null);
    }

    /// <summary>Every file under <paramref name="folder"/> by its "/"-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>A time as release statements and the tool's output write it.</summary>
    public static string Utc(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zandrik.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Zandrik.slnx not found above " + AppContext.BaseDirectory);
    }
}
