/*
 * Checks that content stored under Android/ is also served when a client asks for another
 * platform's folder. The first test runs against the sample content packed into the dev server's
 * build output, found through the assembly's DevServerOutput metadata, so that build has to come
 * first. The other two create small files in a running server's own content root, to show that a
 * folder's own file goes first, that an unknown folder is not redirected, and that an empty alias
 * map turns the behaviour off.
 */
using System.IO;
using System.Linq;
using System.Net;
using System.Reflection;
using System.Text;
using System.Threading.Tasks;
using Xunit;
using Zandrik.DevServer.Tests.Support;

namespace Zandrik.DevServer.Tests;

/// <summary>One copy of the content answers for every platform folder the launcher asks.</summary>
public sealed class PlatformFoldersTests
{
    /// <summary>
    /// Has no slash at the end, because each folder value in the theory brings its own.
    /// </summary>
    private const string Content = "/web/resources/zandrikForVessa";

    /// <summary>The content root the standalone server serves by default, beside its own program.</summary>
    private static string StandaloneContent =>
        Path.Combine(typeof(PlatformFoldersTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevServerOutput").Value!, "DevServer", "content");

    /// <summary>
    /// The folder value stands between the prefix and the file name. "//" therefore asks for an
    /// empty folder name, and "/" for the file directly under zandrikForVessa.
    /// </summary>
    [Theory]
    [InlineData("/Android/")]
    [InlineData("/IOS/")]
    [InlineData("/WebGL/")]
    [InlineData("//")] // the Linux identity has no platform word
    [InlineData("/")]
    public async Task The_standalone_servers_sample_content_is_served_under_every_platform_folder(string folder)
    {
        var android = Path.Combine(StandaloneContent, "web", "resources", "zandrikForVessa", "Android");
        // Checked first with its own message, so that missing build output is not mistaken for a
        // fault in the aliases.
        Assert.True(File.Exists(Path.Combine(android, "catalog_1.json")), $"the dev server's build packed no sample content into {android}");
        // The content root is the build output itself, so ownContentRoot is false.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { ContentRoot = StandaloneContent }, ownContentRoot: false);

        // Catalog names are fixed, while the bundles are listed from the disk, so the test follows
        // whatever the build packed.
        foreach (var file in new[] { "catalog_1.json", "catalog_1.hash", "catalog_1.sig", "catalog_1.release.json" }
            .Concat(Directory.GetFiles(android, "*.bundle").Select(Path.GetFileName)))
        {
            using var response = await server.Client.GetAsync(Content + folder + file);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The expected bytes come from the Android folder whichever folder was asked for.
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(android, file!)), await response.Content.ReadAsByteArrayAsync());
        }
        // No second copy: the other folders are answered from Android/.
        Assert.False(Directory.Exists(Path.Combine(android, "..", "IOS")));
        // The request log names the path as asked.
        Assert.Contains(server.Log.Lines, l => l.Contains("GET " + Content + folder + "catalog_1.json 200", System.StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_platform_folders_own_file_wins_and_other_folders_are_not_aliased()
    {
        await using var server = await RunningServer.StartAsync();
        var root = Path.Combine(server.ContentRoot, "web", "resources", "zandrikForVessa");
        Directory.CreateDirectory(Path.Combine(root, "Android"));
        Directory.CreateDirectory(Path.Combine(root, "IOS"));
        Directory.CreateDirectory(Path.Combine(root, "Other"));
        // Both files have the same name but different text, so the body of an answer tells which
        // folder it came from.
        await File.WriteAllTextAsync(Path.Combine(root, "Android", "a.bundle"), "android");
        await File.WriteAllTextAsync(Path.Combine(root, "IOS", "a.bundle"), "ios");

        // IOS has its own a.bundle and must not be overruled by the alias. WebGL does not exist on
        // disk, so its request falls through to Android.
        Assert.Equal("ios", await server.Client.GetStringAsync(Content + "/IOS/a.bundle"));
        Assert.Equal("android", await server.Client.GetStringAsync(Content + "/WebGL/a.bundle"));
        // Other exists but is empty. The 404 shows that Android stands in for particular folder
        // names and not for whichever folder lacks the file.
        using var other = await server.Client.GetAsync(Content + "/Other/a.bundle");
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        // Neither IOS nor Android has a folder x, and the a.bundle one level up must not answer in
        // its place.
        using var deeper = await server.Client.GetAsync(Content + "/IOS/x/a.bundle");
        Assert.Equal(HttpStatusCode.NotFound, deeper.StatusCode);
        // An alias does not hide a missing file: Android has no b.bundle either, so the answer is
        // still 404.
        using var missing = await server.Client.GetAsync(Content + "/WebGL/b.bundle");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Without_aliases_only_the_folder_itself_answers()
    {
        // The empty map replaces the default aliases instead of adding to them.
        await using var server = await RunningServer.StartAsync(RunningServer.Defaults with { ContentAliases = new System.Collections.Generic.Dictionary<string, string>() });
        var android = Path.Combine(server.ContentRoot, "web", "resources", "zandrikForVessa", "Android");
        Directory.CreateDirectory(android);
        // The file is there under Android, so the 404 below can only come from the missing alias.
        await File.WriteAllBytesAsync(Path.Combine(android, "a.bundle"), Encoding.UTF8.GetBytes("android"));

        using var response = await server.Client.GetAsync(Content + "/IOS/a.bundle");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
