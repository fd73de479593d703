/*
 * Checks how a baseline of accepted findings is read and matched. An entry names a kind and a node
 * pattern, may narrow them by screen and devices, and must give a reason; Match returns null when
 * no entry covers the finding. The JSON of the theories goes through the local Load helper, which
 * writes it to a temporary file because AcceptedFindings.Load takes a path.
 */
using System.IO;
using Xunit;
using Zandrik.App.Matrix;

namespace Zandrik.App.Tests.Matrix;

public sealed class AcceptedFindingsTests
{
    /// <summary>
    /// The one finding that the entries below are matched against. Their kinds, patterns and device
    /// names are chosen to fit or miss these values.
    /// </summary>
    private static readonly Finding Overflow = new(FindingKind.TextOverflow, "MainCanvas/MainLauncerView/LoadingUI/UiText", new PixelRect(0, 0, 10, 10), "two lines")
    {
        Screen = "road-consent",
        Device = "phone-20x9",
        Run = "app",
    };

    [Theory]
    [InlineData("""{ "kind": "text-overflow", "screen": "road-consent", "node": "MainCanvas/MainLauncerView/LoadingUI/UiText", "reason": "r" }""", true)]
    [InlineData("""{ "kind": "text-overflow", "node": "*/LoadingUI/UiText", "reason": "r" }""", true)]
    [InlineData("""{ "kind": "*", "screen": "road-*", "node": "MainCanvas/*", "reason": "r" }""", true)]
    [InlineData("""{ "kind": "text-overflow", "node": "*/LoadingUI/UiText", "devices": ["phone-20x9"], "reason": "r" }""", true)]
    [InlineData("""{ "kind": "text-overflow", "node": "*/LoadingUI/UiText", "devices": ["tablet-4x3"], "reason": "r" }""", false)]
    [InlineData("""{ "kind": "contrast", "node": "*/LoadingUI/UiText", "reason": "r" }""", false)]
    [InlineData("""{ "kind": "text-overflow", "screen": "gallery-*", "node": "*", "reason": "r" }""", false)]
    [InlineData("""{ "kind": "text-overflow", "node": "*/LoadingUI/UiText1", "reason": "r" }""", false)]
    [InlineData("""{ "kind": "text-overflow", "node": "LoadingUI/UiText", "reason": "r" }""", false)]
    public void An_entry_accepts_a_finding_of_its_kind_screen_node_and_devices(string entry, bool accepted)
    {
        var baseline = Load("""{ "accepted": [ """ + entry + " ] }");

        Assert.Equal(accepted, baseline.Match(Overflow) != null);
    }

    /// <summary>
    /// A reason of one blank counts as missing, and JSON that breaks off is reported as
    /// InvalidDataException like the other faults.
    /// </summary>
    [Theory]
    [InlineData("""{ "accepted": [ { "kind": "overflow", "node": "a", "reason": "r" } ] }""", "unknown kind")]
    [InlineData("""{ "accepted": [ { "kind": "contrast", "node": "a", "reason": " " } ] }""", "needs a node and a reason")]
    [InlineData("""{ "accepted": [ { "kind": "contrast", "reason": "r" } ] }""", "needs a node and a reason")]
    [InlineData("""{ "accepted": [ """, "cannot be read")]
    public void A_broken_baseline_says_what_is_wrong(string json, string said)
    {
        var error = Assert.Throws<InvalidDataException>(() => Load(json));

        Assert.Contains(said, error.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void No_baseline_file_accepts_nothing_and_the_shipped_one_reads()
    {
        // A missing file gives an empty baseline and no exception.
        Assert.Null(AcceptedFindings.Load(Path.Combine(Path.GetTempPath(), "no-such-baseline.json")).Match(Overflow));
        Assert.All(AcceptedFindings.Load(AcceptedFindings.DefaultFile).Entries, e => Assert.True(e.Reason.Length > 40, e.Node));
    }

    private static AcceptedFindings Load(string json)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, json);
            return AcceptedFindings.Load(file);
        }
        finally
        {
            // Runs also when Load throws, as the broken baselines make it do.
            File.Delete(file);
        }
    }
}
