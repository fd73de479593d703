/*
 * Lists which paths, bundle names and versions ContentNames accepts, and checks how file names are
 * built and taken from ids. The WhyNot methods return null for an accepted name and a reason for a
 * refused one.
 */
using Vessa.Content.Format;
using Xunit;

namespace Vessa.Content.Format.Tests;

public sealed class ContentNamesTests
{
    /// <summary>
    /// In "a..b/c" the dots are part of a longer segment, so they do not climb to a parent folder.
    /// Letters outside ASCII are allowed here, though not in bundle names.
    /// </summary>
    [Theory]
    [InlineData("words.json")]
    [InlineData("words/WordList.json")]
    [InlineData("HotUpdate.dll")]
    [InlineData("a..b/c")]
    [InlineData("汉字/词表.json")]
    public void RelativePathsInsideTheFolderAreAccepted(string path)
    {
        Assert.Null(ContentNames.WhyNotRelativePath(path));
    }

    /// <summary>
    /// Backslashes, drive letters, stream names and trailing dots or spaces are refused because
    /// Windows treats them specially; refusing them everywhere keeps a path's meaning the same on
    /// each platform.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../words.json")]
    [InlineData("words/../../x")]
    [InlineData("words/./x")]
    [InlineData("/etc/passwd")]
    [InlineData("words\\x.json")]
    [InlineData("..\\x")]
    [InlineData("C:/x")]
    [InlineData("C:x")]
    [InlineData("words//x")]
    [InlineData("words/")]
    [InlineData("x.json:stream")]
    [InlineData("trailing.")]
    [InlineData("trailing /x")]
    [InlineData("line\nbreak")]
    public void NamesThatReachOutsideOrMisbehaveAreRefused(string path)
    {
        Assert.NotNull(ContentNames.WhyNotRelativePath(path));
    }

    [Theory]
    [InlineData("words", true)]
    [InlineData("Word-List_2", true)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    [InlineData("a/b", false)]
    [InlineData("词", false)]
    public void BundleNamesAreShortPlainWords(string name, bool ok)
    {
        Assert.Equal(ok, ContentNames.WhyNotBundleName(name) is null);
    }

    /// <summary>
    /// Digits are needed on both sides of a dot, so "1." fails. A version becomes part of catalog
    /// file names, where a slash would change the folder.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1.2.3", true)]
    [InlineData("", false)]
    [InlineData("1.", false)]
    [InlineData("v1", false)]
    [InlineData("1.hash", false)]
    [InlineData("1/2", false)]
    public void VersionsAreDigitGroups(string version, bool ok)
    {
        Assert.Equal(ok, ContentNames.WhyNotVersion(version) is null);
    }

    [Fact]
    public void BundleFileNamesCarryTheirHash()
    {
        // Two different halves show which part is used: only the 32 a's reach the file name.
        var hash = new string('a', 32) + new string('b', 32);

        Assert.Equal("words_" + new string('a', 32) + ".bundle", ContentNames.BundleFileName("words", hash));
        Assert.Equal("x.bundle", ContentInternalIds.FileName("remote/x.bundle"));
        // Without a slash the whole id is the file name.
        Assert.Equal("x.bundle", ContentInternalIds.FileName("x.bundle"));
    }
}
