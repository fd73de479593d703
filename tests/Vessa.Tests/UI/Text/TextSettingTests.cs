/*
 * Checks that a text asks for a redraw only when a setting really changes. A table maps each
 * setting's name to two actions, one that assigns the value the text already has and one that
 * assigns a different value. The theories receive only the names and look the actions up, so a new
 * setting needs just one more table entry to be covered by the redraw test.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Vessa.UI;
using Vessa.UI.Text;
using Xunit;

namespace Vessa.Tests.UI.Text;

public sealed class TextSettingTests
{
    // Each setting with the value AddText leaves it at, and another one.
    private static readonly Dictionary<string, (Action<TextComponent> Same, Action<TextComponent> Other)> Settings = new()
    {
        ["Text"] = (t => t.Text = "家长监护 ab", t => t.Text = "家长"),
        ["Font"] = (t => t.Font = t.Font, t => t.Font = null),
        ["FontSize"] = (t => t.FontSize = 20, t => t.FontSize = 30),
        ["FontStyle"] = (t => t.FontStyle = FontStyle.Regular, t => t.FontStyle = FontStyle.Bold),
        ["HorizontalAlignment"] = (t => t.HorizontalAlignment = HorizontalTextAlignment.Left, t => t.HorizontalAlignment = HorizontalTextAlignment.Right),
        ["VerticalAlignment"] = (t => t.VerticalAlignment = VerticalTextAlignment.Top, t => t.VerticalAlignment = VerticalTextAlignment.Bottom),
        ["LineSpacing"] = (t => t.LineSpacing = 0, t => t.LineSpacing = 50),
        ["CharacterSpacing"] = (t => t.CharacterSpacing = 0, t => t.CharacterSpacing = 20),
        ["OverflowMode"] = (t => t.OverflowMode = TextOverflowMode.Overflow, t => t.OverflowMode = TextOverflowMode.Truncate),
        ["WordWrapping"] = (t => t.WordWrapping = true, t => t.WordWrapping = false),
        ["RichText"] = (t => t.RichText = true, t => t.RichText = false),
    };

    /// <summary>
    /// The keys serve as test data because a string gives every case a readable name, which a pair
    /// of delegates would not.
    /// </summary>
    public static TheoryData<string> Names() => new(Settings.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void SettingTheHeldValueAsksForNoDrawAndAnotherDoes(string name)
    {
        using var scene = new TextScene();
        // Text and size must match the table's "Same" values, or assigning them would be a real
        // change.
        var t = scene.AddText("家长监护 ab", 400, 100, size: 20);
        scene.Test.Step();
        using (var surface = SKSurface.Create(new SKImageInfo(540, 360)))
        {
            scene.Host.DrawIfChanged(surface);
        }
        // Drawing once clears the pending request, so whatever follows is caused by the setting
        // alone.
        Assert.False(scene.Host.NeedsDraw);

        // The held value has to be assigned first; after the other one it would be a change
        // itself.
        Settings[name].Same(t);
        Assert.False(scene.Host.NeedsDraw);
        Settings[name].Other(t);
        Assert.True(scene.Host.NeedsDraw);
    }

    [Theory]
    [InlineData("FontSize")]
    [InlineData("CharacterSpacing")]
    public void ASettingThatWidensTheTextIsSeenByTheNextPreferredWidth(string name)
    {
        using var scene = new TextScene();
        var t = scene.AddText("家长监护 ab", 400, 100, size: 20);
        // This first read matters, since it gives the text a width that would be out of date after
        // the change.
        var before = t.PreferredWidth;
        Settings[name].Other(t);
        // Size 30 instead of 20 widens the four Chinese characters from 80 to 120, and a spacing
        // of 20 adds 4 in each of six gaps, so both go well beyond the margin of 1 left for
        // rounding.
        Assert.True(t.PreferredWidth > before + 1);
    }
}
