/*
 * Feeds the renderer sizes, scales and settings that have no sensible picture and checks that the
 * damage stays local. BadSizes crosses all image types with useless sizes, and that test expects
 * nothing to be drawn for the node or for its masked child. BadSettings names settings that Apply
 * puts on one image per type; there the bad images may look like anything. Both tests add a green
 * "After" image last and look for its colour, which shows that drawing went on and that no broken
 * state reached the next node.
 */
using System;
using System.Numerics;
using SkiaSharp;
using Vessa.Tests.UI;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.Rendering;

public sealed class SceneRendererBadSizeTests
{
    public static TheoryData<ImageType, float, float, float> BadSizes()
    {
        var data = new TheoryData<ImageType, float, float, float>();
        // Eight rows have a bad width or height at scale 1; the last three have a good size and a
        // bad scale, so both ways to lose the area are covered.
        var sizes = new (float W, float H, float Scale)[]
        {
            (0, 50, 1),
            (50, 0, 1),
            (-40, 50, 1),
            (50, -40, 1),
            (float.NaN, 50, 1),
            (50, float.NaN, 1),
            (float.PositiveInfinity, 50, 1),
            (50, float.NegativeInfinity, 1),
            (50, 50, float.NaN),
            (50, 50, 0),
            (50, 50, float.PositiveInfinity),
        };
        // Goes over the enum itself, so a new image type is tested without a change here.
        foreach (var type in Enum.GetValues<ImageType>())
        {
            foreach (var (w, h, scale) in sizes)
            {
                data.Add(type, w, h, scale);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void ASizeWithNoAreaDrawsNothingAndBreaksNothing(ImageType type, float width, float height, float scale)
    {
        using var scene = new ImageScene();
        var image = scene.AddImage("Bad", 0, 0, width, height, Color.White, TestSprites.Regions());
        image.Type = type;
        image.FillAmount = 0.6f;
        image.Node.LayoutRect!.LocalScale = new Vector3(scale, scale, 1);
        // Corners, shadow and mask all work from the node's rectangle, so each of them has to cope
        // with the bad size as well.
        image.Node.AddComponent<RoundedCorners>().Radius = 10;
        image.Node.AddComponent<Shadow>();
        image.Node.AddComponent<Mask>();
        // The child has a good size and covers both points checked below. They can show the
        // background only if a mask without area hides its children.
        scene.AddImage("Child", 0, 0, 80, 80, Color.White, parent: image.Node);
        // A sibling and not a child, placed from 60 to 80 and so outside the child's reach of 40,
        // which means its pixels come from nothing else.
        scene.AddImage("After", 70, 70, 20, 20, new Color(0, 1, 0));
        scene.Test.Step(2);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 0, 0)));
        Assert.True(ImageScene.IsBackground(ImageScene.At(bitmap, 20, -20)));
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 70, 70), SKColors.Lime), "nodes drawn afterwards are unaffected");
        // Hit testing follows the same rule as drawing: a mask without area does not contain even
        // its own centre.
        Assert.False(image.Node.GetComponent<Mask>()!.ContainsScreenPoint(scene.ScreenPoint(0, 0)));
    }

    /// <summary>
    /// The names must be spelled as in the switch in Apply, which leaves the image unchanged for a
    /// name it doesn't know.
    /// </summary>
    public static TheoryData<string> BadSettings() => new()
    {
        "multiplier 0", "multiplier NaN", "multiplier -2", "multiplier huge", "multiplier tiny",
        "radius NaN", "radius huge", "radius negative", "radii NaN",
        "shadow NaN", "shadow huge", "fill NaN", "alpha NaN", "colour NaN", "sprite rect NaN", "border huge",
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsNeverBreakDrawing(string setting)
    {
        using var scene = new ImageScene();
        foreach (var type in Enum.GetValues<ImageType>())
        {
            // One image per type in a row, 40 apart and 30 wide, so they don't overlap: value 0 is
            // at x -60, value 1 at -20.
            var image = scene.AddImage(type.ToString(), -60 + ((int)type * 40), 0, 30, 60, Color.White, TestSprites.Regions());
            image.Type = type;
            image.FillAmount = 0.6f;
            Apply(image, setting);
        }
        scene.AddImage("After", 70, 70, 20, 20, new Color(0, 1, 0));
        scene.Test.Step(2);
        using var bitmap = scene.Render();
        Assert.True(ImageScene.Near(ImageScene.At(bitmap, 70, 70), SKColors.Lime));
        // A picture that looks right is not enough, since a failure could be logged and passed
        // over, so the log must hold no errors either.
        Assert.Empty(scene.Test.Lines.FindAll(l => l.Level == Vessa.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Changes one thing per name and leaves the rest valid, so a failing case points at the
    /// setting it names.
    /// </summary>
    private static void Apply(Image image, string setting)
    {
        var node = image.Node;
        switch (setting)
        {
            case "multiplier 0":
                image.PixelsPerUnitMultiplier = 0;
                break;
            case "multiplier NaN":
                image.PixelsPerUnitMultiplier = float.NaN;
                break;
            case "multiplier -2":
                image.PixelsPerUnitMultiplier = -2;
                break;
            case "multiplier huge":
                image.PixelsPerUnitMultiplier = 1e30f;
                break;
            case "multiplier tiny":
                image.PixelsPerUnitMultiplier = 1e-30f;
                break;
            case "radius NaN":
                node.AddComponent<RoundedCorners>().Radius = float.NaN;
                break;
            case "radius huge":
                node.AddComponent<RoundedCorners>().Radius = float.MaxValue;
                break;
            case "radius negative":
                node.AddComponent<RoundedCorners>().Radius = -20;
                break;
            case "radii NaN":
                // A different kind of bad value for each corner: not a number, infinite, negative
                // and huge.
                node.AddComponent<FourRadiusRoundedCorners>().Radii = new Vector4(float.NaN, float.PositiveInfinity, -1, float.MaxValue);
                break;
            case "shadow NaN":
                node.AddComponent<Shadow>().Distance = new Vector2(float.NaN, 3);
                break;
            case "shadow huge":
                node.AddComponent<Shadow>().Distance = new Vector2(float.MaxValue, -float.MaxValue);
                break;
            case "fill NaN":
                image.FillAmount = float.NaN;
                break;
            case "alpha NaN":
                node.AddComponent<AlphaGroup>().Alpha = float.NaN;
                break;
            case "colour NaN":
                image.Color = new Color(float.NaN, 1, 1, float.NaN);
                break;
            case "sprite rect NaN":
                // Keeps the texture the image already has and replaces just the region, so the bad
                // rectangle is the sole difference.
                image.Sprite = Sprite.Create(image.Sprite!.Texture, new SKRect(float.NaN, 0, 10, 10));
                break;
            case "border huge":
                image.Sprite = Sprite.Create(image.Sprite!.Texture, border: new Vector4(float.MaxValue, float.MaxValue, float.MaxValue, float.MaxValue));
                break;
        }
    }
}
