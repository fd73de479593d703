/*
 * Checks the device profiles that the matrix and the window keys use: what the shipped file must
 * contain, how a profile is turned on its side, how Next, Rotate and Find move through the list,
 * and which faults make Load throw. The shipped file is read through DeviceProfiles.DefaultFile,
 * so editing it can fail the first and third tests. The faulty files are written to a temporary
 * path.
 */
using System.IO;
using System.Linq;
using Vessa.Core;
using Xunit;
using Zandrik.App.Matrix;

namespace Zandrik.App.Tests.Matrix;

public sealed class DeviceProfilesTests
{
    [Fact]
    public void The_shipped_profiles_cover_the_shapes_players_hold()
    {
        var profiles = DeviceProfiles.Load(DeviceProfiles.DefaultFile);

        // Long and short phones, a notch, tablets, an unfolded foldable, a phone held sideways.
        double[] aspects = [20 / 9.0, 19.5 / 9, 16 / 9.0, 4 / 3.0, 3 / 2.0];
        // Height over width, within 0.02. That is tight enough to tell the two long phones apart:
        // 20:9 is 2.222 and 19.5:9 is 2.167.
        foreach (var aspect in aspects)
        {
            Assert.Contains(profiles, p => System.Math.Abs(((double)p.Height / p.Width) - aspect) < 0.02);
        }
        Assert.Contains(profiles, p => p.Name.Contains("notch") && p.Insets.Top > 100);
        Assert.Contains(profiles, p => p.Width > p.Height && p.Insets.Left > 0);
        // The unfolded foldable: upright but nearly square. The limit of 1.25 keeps a 4:3 tablet,
        // at 1.333, from passing for it.
        Assert.Contains(profiles, p => p.Height > p.Width && (double)p.Height / p.Width < 1.25);
        // Names are joined with commas for --matrix and passed to --device, so the pattern leaves
        // no room for commas, blanks or capitals.
        Assert.All(profiles, p => Assert.Matches("^[a-z0-9.-]+$", p.Name));
    }

    [Fact]
    public void Turning_a_device_swaps_its_pixels_and_takes_the_insets_round()
    {
        // The insets are given as left, top, right, bottom: 110 px at the top and 63 px at the
        // bottom.
        var phone = new DeviceProfile("phone", "a phone", 1080, 2400, 400, new ScreenInsets(0, 110, 0, 63));

        var turned = phone.Turned();

        Assert.Equal(("phone-turned", 2400, 1080), (turned.Name, turned.Width, turned.Height));
        // The top edge goes to the left, the bottom to the right.
        Assert.Equal(new ScreenInsets(110, 0, 63, 0), turned.Insets);
        // 44 points at 160 to the inch come to 44 * 400 / 160 = 110 px on this 400-dpi phone.
        Assert.Equal(110, phone.MinTapPixels);
    }

    [Fact]
    public void The_window_keys_go_through_the_profiles_in_order_and_turn_back()
    {
        var profiles = DeviceProfiles.Load(DeviceProfiles.DefaultFile);
        var first = profiles[0];

        // Next wraps from the last profile to the first, and starts at the first when there is no
        // current one.
        Assert.Equal(profiles[1].Name, DeviceProfiles.Next(profiles, first).Name);
        Assert.Equal(first.Name, DeviceProfiles.Next(profiles, profiles[^1]).Name);
        Assert.Equal(first.Name, DeviceProfiles.Next(profiles, null).Name);
        // A turned device stays turned on the next profile.
        Assert.Equal(profiles[1].Name + "-turned", DeviceProfiles.Next(profiles, first.Turned()).Name);
        Assert.Equal(first.Name + "-turned", DeviceProfiles.Rotate(profiles, first).Name);
        Assert.Equal(first, DeviceProfiles.Rotate(profiles, DeviceProfiles.Rotate(profiles, first)));
        // Find ignores case and understands the "-turned" suffix; an unknown name gives null.
        Assert.Equal(first.Turned(), DeviceProfiles.Find(profiles, first.Name.ToUpperInvariant() + "-turned"));
        Assert.Null(DeviceProfiles.Find(profiles, "phone-that-is-not"));
    }

    /// <summary>
    /// Insets of 1300 and 1100 use up all 2400 px of height, so no usable screen is left. The names
    /// "a" and "A" count as the same device.
    /// </summary>
    [Theory]
    [InlineData("not json", "cannot be read")]
    [InlineData("""{ "profiles": [ { "name": "a", "width": 1080, "height": 2400, "dpi": 400, "insets": { "top": -1 } } ] }""", "no usable")]
    [InlineData("""{ "profiles": [ { "name": "a", "width": 1080, "height": 2400, "dpi": 400, "insets": { "top": 1300, "bottom": 1100 } } ] }""", "no usable")]
    [InlineData("""{ "profiles": [ { "name": "", "width": 1080, "height": 2400, "dpi": 400 } ] }""", "no usable")]
    [InlineData("""{ "profiles": [ { "name": "a", "width": 1080, "height": 2400, "dpi": 0 } ] }""", "no usable")]
    [InlineData("""{ "profiles": [ { "name": "a", "width": 1080, "height": 2400, "dpi": 400 }, { "name": "A", "width": 720, "height": 1280, "dpi": 300 } ] }""", "twice")]
    public void A_broken_profile_file_says_what_is_wrong(string json, string said)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, json);

            var error = Assert.Throws<InvalidDataException>(() => DeviceProfiles.Load(file));

            Assert.Contains(said, error.Message, System.StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
