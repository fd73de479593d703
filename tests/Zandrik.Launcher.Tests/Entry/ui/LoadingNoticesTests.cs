/*
 * Checks how the loading screen turns a notices JSON file in the package folder into its filing
 * line (UiText1) and publication notice (UiText4). Each test writes a temporary package, starts a
 * LoadingStage on it, shows the screen with LoadingUIComeIn, then compares the label texts and the
 * logged lines. The stage is declared inside the try block, so it is disposed before the finally
 * block deletes the folder it reads from.
 */
using System.IO;
using System.Linq;
using entry.ui;
using Vessa.Logging;
using Vessa.UI.Text;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.ui;

public sealed class LoadingNoticesTests
{
    /// <summary>
    /// The two leading spaces separate the filing record from the link. They stay when the record
    /// is empty, so a test with a record expects that record followed directly by this constant.
    /// </summary>
    private const string EmptyFilingLine = "  <u><link=jiazhang>家长监护工程</link></u>";
    private const string EmptyNotice = "著作权人：\n出版单位：\n批准文号：\n出版物号：\nApp备案号：";

    /// <summary>A package folder holding only the notices file, or none when <paramref name="json"/> is null.</summary>
    private static string Package(string? json)
    {
        // Each call gets its own uniquely named folder, and the calling test must delete it.
        var dir = Directory.CreateTempSubdirectory("zandrik-notices-").FullName;
        if (json != null)
        {
            var file = Path.Combine(dir, "Resources", "APP", "config", "LoadingNotices.json");
            // WriteAllText does not create folders, so the whole path has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        return dir;
    }

    private static string Text(LoadingStage stage, string name) => stage.Part<TextComponent>(name).Text;

    /// <summary>
    /// The cases are no file, JSON cut off inside a string, an array as the root, a number where
    /// text is expected, and the literal null. The last is valid JSON that yields no object, hence
    /// its own reason text.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"filingRecord\": \"文网游备字", "cannot be read")]
    [InlineData("[\"not\", \"an object\"]", "cannot be read")]
    [InlineData("{ \"isbn\": 9787498123459 }", "cannot be read")]
    [InlineData("null", "holds no object")]
    public void A_missing_or_unreadable_file_is_reported_once_and_the_labels_show_without_values(string? json, string reason)
    {
        var package = Package(json);
        try
        {
            using var stage = new LoadingStage(dataPath: package);
            stage.View.LoadingUIComeIn(null);
            Assert.Equal(EmptyFilingLine, Text(stage, "UiText1"));
            Assert.Equal(EmptyNotice, Text(stage, "UiText4"));

            // A screen made again after teardown reads nothing and reports nothing more.
            stage.View.DisposeAll();
            stage.T.Step();
            stage.View.LoadingUIComeIn(null);
            Assert.Equal(EmptyNotice, Text(stage, "UiText4"));
            // The log is read after both builds of the screen, so a single error here also shows
            // that the second build reported nothing.
            var errors = stage.T.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            var error = Assert.Single(errors);
            Assert.Contains("APP/config/LoadingNotices.json", error.Message);
            Assert.Contains(reason, error.Message);
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }

    [Fact]
    public void Absent_values_stay_empty_with_a_warning_that_names_them()
    {
        // FilingRecord is written with a capital F and must still be matched. The explicit null
        // for isbn must count as absent, just like the three keys that are left out.
        var package = Package("""{ "FilingRecord": "文网游备字〔2026〕M-CSG 0318号", "copyrightOwner": "上海岚驿网络科技有限公司", "isbn": null }""");
        try
        {
            using var stage = new LoadingStage(dataPath: package);
            stage.View.LoadingUIComeIn(null);
            Assert.Equal("文网游备字〔2026〕M-CSG 0318号" + EmptyFilingLine, Text(stage, "UiText1"));
            Assert.Equal("著作权人：上海岚驿网络科技有限公司\n出版单位：\n批准文号：\n出版物号：\nApp备案号：", Text(stage, "UiText4"));
            var warning = Assert.Single(stage.T.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("publisher, approvalNumber, isbn, appFilingNumber", warning.Message);
            Assert.DoesNotContain(stage.T.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }

    [Fact]
    public void The_file_is_read_once_per_host()
    {
        var package = Package("""{ "copyrightOwner": "岚驿", "publisher": "青梧", "approvalNumber": "〔2026〕1号", "isbn": "978-7-498-12345-9", "appFilingNumber": "沪ICP备1号", "filingRecord": "备字1号" }""");
        try
        {
            using var stage = new LoadingStage(dataPath: package);
            stage.View.LoadingUIComeIn(null);
            var first = Text(stage, "UiText4");
            Assert.StartsWith("著作权人：岚驿\n", first);
            Assert.Contains("出版物号：ISBN 978-7-498-12345-9\n", first);
            // With the file gone, the second build can show the same notice only from values kept
            // since the first. A new read would log an error, which the last assertion would
            // catch.
            File.Delete(Path.Combine(package, "Resources", "APP", "config", "LoadingNotices.json"));

            stage.View.DisposeAll();
            stage.T.Step();
            stage.View.LoadingUIComeIn(null);
            Assert.Equal(first, Text(stage, "UiText4"));
            Assert.DoesNotContain(stage.T.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }
}
