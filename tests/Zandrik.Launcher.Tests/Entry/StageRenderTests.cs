using System.Threading.Tasks;
using entry.res;
using entry.utils;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;
using Zandrik.Launcher.Tests.Support;

namespace Zandrik.Launcher.Tests.Entry;

public sealed class StageRenderTests
{
    // Half-size screens of the same shapes: the metrics depend on the shape only, and the pictures compare four times faster.
    [Theory]
    [InlineData(540, 1200, "stage_540x1200")]
    [InlineData(540, 960, "stage_540x960")]
    [InlineData(540, 1400, "stage_540x1400")]
    public async Task StageMapsOntoTheScreen(int w, int h, string golden)
    {
        using var stage = LauncherStage.OnAppPackage(w, h);
        await stage.StartAsync();
        var view = stage.Root("MainCanvas").Find("MainLauncerView")!.GetComponent<BaseUI>()!;

        // The design stage in one colour with a block in each of its corners, so the picture shows where the stage lies.
        var board = Block(stage.T, view, "Stage", GameLauncherUtil.STAGE_W, GameLauncherUtil.STAGE_H, 0, 0, 0x2E6BD1);
        const float size = 160;
        var dx = (GameLauncherUtil.STAGE_W - size) / 2;
        var dy = (GameLauncherUtil.STAGE_H - size) / 2;
        Block(stage.T, board, "TopLeft", size, size, -dx, dy, 0xF2C230);
        Block(stage.T, board, "TopRight", size, size, dx, dy, 0xE0483E);
        Block(stage.T, board, "BottomLeft", size, size, -dx, -dy, 0x3EC46D);
        Block(stage.T, board, "BottomRight", size, size, dx, -dy, 0xFFFFFF);
        // The stored canvas width, as a band across the middle.
        Block(stage.T, board, "CanvasWidth", GameLauncherUtil.CANVAS_W, 80, 0, 0, 0x101010);

        using var image = stage.T.Host.Snapshot();
        Assert.Equal((w, h), (image.Width, image.Height));
        GoldenImage.AssertMatches(image, golden);
    }

    private static BaseUI Block(TestHost t, BaseUI parent, string name, float width, float height, float x, float y, int colour)
    {
        var node = t.Node(name);
        node.SetParent(parent.Node);
        var ui = node.AddComponent<BaseUI>();
        ui.Create();
        ui.SetWidth(width);
        ui.SetHeight(height);
        ui.SetX(x);
        ui.SetY(y);
        node.AddComponent<Image>().Color = Utils.HexToColor(colour);
        parent.AddChild(ui);
        return ui;
    }
}
