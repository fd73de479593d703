/*
 * Checks requests whose file: and jar: URLs are answered from the local disk. The constructor lays
 * out a temporary folder holding one package twice, as a folder and as a zip, and Dispose removes
 * it. Jar builds the URL for a package and an entry, and GetAsync sends it and steps the host
 * until it is done. Many tests run the same entry against both forms, because callers must not be
 * able to tell them apart.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Threading.Tasks;
using Vessa.Logging;
using Vessa.Net;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Net;

public sealed class WebRequestLocalReadTests : IDisposable
{
    private const string Config = "{\"GAME_NAME\":\"本地\"}";

    /// <summary>
    /// xUnit creates a new instance for each test case, so a test gets its own folder and may add
    /// files without affecting another.
    /// </summary>
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("vessa-net-");

    public WebRequestLocalReadTests()
    {
        // A package as a folder and the same package as a zip, with a file beside them that no entry may reach.
        Write("app/assets/GameConfig.json", Config);
        Write("app/assets/sub/other.txt", "other");
        Write("secret.txt", "secret");
        // The archive holds the contents of app without the name app itself, so entries start with
        // assets/ in both forms.
        ZipFile.CreateFromDirectory(Path.Combine(root.FullName, "app"), Path.Combine(root.FullName, "app.apk"));
        Write("not-a-zip.apk", "plain text");
    }

    private static readonly string[] PackageNames = { "app", "app.apk" };

    /// <summary>
    /// Theory data has to be static, while the temporary folder belongs to an instance. Only names
    /// are listed here, and Jar adds the folder when the test runs.
    /// </summary>
    public static TheoryData<string> Packages => new(PackageNames);

    /// <summary>
    /// Entry paths are normalised before the lookup: assets/sub/../GameConfig.json becomes
    /// assets/GameConfig.json, single dots and doubled slashes drop out, and %2F counts as a slash.
    /// </summary>
    public static TheoryData<string, string> Entries => new()
    {
        { "assets/GameConfig.json", Config },
        { "assets/sub/../GameConfig.json", Config },
        { "./assets//sub/other.txt", "other" },
        { "assets/sub%2Fother.txt", "other" },
    };

    /// <summary>
    /// These climb above the package root or start from an absolute path. In
    /// assets/sub/../../../secret.txt two folders are entered and three left, which ends beside the
    /// package, where secret.txt really exists. Encoded dots and backslashes must be seen through
    /// as well.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret.txt",
        "assets/../../secret.txt",
        "assets/sub/../../../secret.txt",
        "%2E%2E/secret.txt",
        "assets\\..\\..\\secret.txt",
        "/etc/passwd",
        "//etc/passwd",
    };

    public void Dispose() => root.Delete(true);

    [Fact]
    public async Task FileUrlReadsTheFile()
    {
        using var t = Stepping.CreateHost();
        var request = await GetAsync(t, "file://" + Path.Combine(root.FullName, "app/assets/GameConfig.json"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // A local read that succeeds reports 200 like an HTTP answer, while one that cannot reach
        // its file reports 0.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Config, request.Text);
    }

    [Theory]
    [InlineData("file:///no/such/file.txt", "file not found")]
    [InlineData("file://relative/path.txt", "Invalid URL")]
    public async Task FileUrlFailuresAreConnectionErrors(string url, string error)
    {
        using var t = Stepping.CreateHost();
        var request = await GetAsync(t, url);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task JarUrlReadsEntriesOfAFolderAndOfAZipAlike(string entry, string text)
    {
        foreach (var package in PackageNames)
        {
            using var t = Stepping.CreateHost();
            var request = await GetAsync(t, Jar(package, entry));

            // Written as a condition with a message so that a failure names the package form and
            // the request's error.
            Assert.True(WebRequestResult.Success == request.Result, $"{package}: {request.Error}");
            Assert.Equal(text, request.Text);
        }
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task MissingEntriesAndPackagesAreConnectionErrors(string package)
    {
        using var t = Stepping.CreateHost();
        // A folder, with or without its trailing slash, and an empty entry count as not found;
        // only files can be read.
        foreach (var entry in new[] { "assets/Missing.json", "assets/sub", "assets/sub/", "" })
        {
            var request = await GetAsync(t, Jar(package, entry));
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Contains("not found", request.Error, StringComparison.Ordinal);
        }
        var missingPackage = await GetAsync(t, Jar("no-such.apk", "assets/GameConfig.json"));
        Assert.Equal(WebRequestResult.ConnectionError, missingPackage.Result);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public async Task EntriesThatLeaveThePackageAreRefused(string entry)
    {
        using var t = Stepping.CreateHost();
        foreach (var package in PackageNames)
        {
            var request = await GetAsync(t, Jar(package, entry));

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            // The wording is checked because a plain "not found" would also be a connection error,
            // without showing that the path was refused.
            Assert.Contains("lies outside the package", request.Error, StringComparison.Ordinal);
            Assert.Empty(request.Data);
        }
    }

    [Fact]
    public async Task AnOverriddenEntryOfTheAppPackageReadsTheOtherFile()
    {
        var package = Path.Combine(root.FullName, "app");
        var replacement = Write("replacement.json", "{\"GAME_NAME\":\"替换\"}");
        // Passing the folder makes it the host's own package, the one Paths.DataPath points to and
        // OverridePackageEntry applies to.
        using var t = Stepping.CreateHost(package);
        t.Host.Paths.OverridePackageEntry("assets/GameConfig.json", replacement);

        var overridden = await GetAsync(t, "jar:file://" + t.Host.Paths.DataPath + "!/assets/GameConfig.json");
        // The second read shows that an override replaces its one entry and leaves the rest of the
        // package readable.
        var untouched = await GetAsync(t, "jar:file://" + t.Host.Paths.DataPath + "!/assets/sub/other.txt");

        Assert.Equal("{\"GAME_NAME\":\"替换\"}", overridden.Text);
        Assert.Equal("other", untouched.Text);
    }

    [Fact]
    public async Task APackageThatIsNoZipIsAConnectionErrorWithAClearReason()
    {
        using var t = Stepping.CreateHost();
        var request = await GetAsync(t, Jar("not-a-zip.apk", "assets/GameConfig.json"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("not-a-zip.apk is not a readable package", request.Error, StringComparison.Ordinal);
        // The failure belongs to the request and is told through its Error; it must not appear as
        // an error in the log as well.
        Assert.DoesNotContain(t.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// In order: no "!/" between package and entry, an inner URL that is not file:, and a package
    /// path that is not absolute. Only the first pattern uses the folder filled in for {0}.
    /// </summary>
    [Theory]
    [InlineData("jar:file://{0}/app")]
    [InlineData("jar:http://127.0.0.1/app.apk!/assets/GameConfig.json")]
    [InlineData("jar:file://relative.apk!/assets/GameConfig.json")]
    public async Task MalformedJarUrlsAreInvalid(string pattern)
    {
        using var t = Stepping.CreateHost();
        var request = await GetAsync(t, string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, root.FullName));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Invalid URL", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task LocalReadsKeepToTheBodyCap(string package)
    {
        using var t = Stepping.CreateHost();
        using var fits = WebRequest.Get(Jar(package, "assets/GameConfig.json"));
        // The cap counts bytes, not characters. Config has 18 characters but 22 bytes in UTF-8, as
        // its two Chinese characters take three each, so 22 fits and 21 is one too few.
        fits.MaxBodyBytes = System.Text.Encoding.UTF8.GetByteCount(Config);
        using var over = WebRequest.Get(Jar(package, "assets/GameConfig.json"));
        over.MaxBodyBytes = fits.MaxBodyBytes - 1;
        var fitsOp = fits.Send(t.Host);
        var overOp = over.Send(t.Host);
        await Stepping.UntilAsync(t, () => fitsOp.IsDone && overOp.IsDone);

        Assert.Equal(WebRequestResult.Success, fits.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, over.Result);
        // The entry was found, hence 200, but its body was too long. The data stays empty instead
        // of holding a cut-off part.
        Assert.Equal(200, over.ResponseCode);
        Assert.Empty(over.Data);
    }

    private static async Task<WebRequest> GetAsync(TestHost t, string url)
    {
        // The request is returned without being disposed, so that the caller can read its result,
        // text and error.
        var request = WebRequest.Get(url);
        await Stepping.UntilDoneAsync(t, request.Send(t.Host));
        return request;
    }

    /// <summary>
    /// The entry is appended as it stands, with no escaping or path joining, so that dots, percent
    /// signs and backslashes reach the reader unchanged.
    /// </summary>
    private string Jar(string package, string entry) => "jar:file://" + Path.Combine(root.FullName, package) + "!/" + entry;

    /// <summary>
    /// Creates missing folders on the way and returns the full path, which the override test passes
    /// on as the replacement.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}
