/*
 * Exercises BaseScrollView on a WidgetStage: how its nodes are wired, how size and anchors place
 * the content, how drags move it, what gets clipped, and how SetContentChild takes over a node
 * placed elsewhere. Tests build a view, step frames so that layout and input take effect, then
 * read rectangles, content positions or pixels of a snapshot. Several share TopAnchoredList, a
 * vertical list 600 wide and 400 high, while the clipping and reparenting tests set up their own
 * view.
 */
using System.Numerics;
using entry.res;
using Vessa.Core;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class BaseScrollViewTests
{
    private static BaseScrollView TopAnchoredList(WidgetStage stage, float contentHeight = 1500)
    {
        var view = stage.Make<BaseScrollView>("List");
        // The middle of the top edge is used for all three arguments, which makes a content Y of 0
        // mean that the list is at its top.
        var top = new Vector2(0.5f, 1f);
        view.SetContentAnchors(top, top, top);
        view.SetWidth(600);
        view.SetHeight(400);
        view.SetScrollPolicyV(true);
        view.SetScrollPolicyH(false);
        view.SetContentWidth(600);
        view.SetContentHeight(contentHeight);
        stage.T.Step();
        return view;
    }

    [Fact]
    public void Builds_view_viewport_and_content_nodes()
    {
        using var stage = new WidgetStage();
        var view = stage.Make<BaseScrollView>("List");
        Assert.Equal("BaseViewport", view.viewPort.Node.Name);
        Assert.Same(view.Node, view.viewPort.Node.Parent);
        Assert.Equal("BaseContent", view.content.Node.Name);
        Assert.Same(view.viewPort.content, view.content);
        // The scroll component must work on these same two rectangles; with others, dragging would
        // move or bound something that is not the visible content.
        Assert.Same(view.viewPort.rectTransform, view.scrollRect.Viewport);
        Assert.Same(view.content.rectTransform, view.scrollRect.Content);
        Assert.False(view.viewPort.Node.GetComponent<Mask>()!.ShowMaskGraphic);
    }

    [Fact]
    public void Viewport_covers_the_view_and_follows_its_size()
    {
        using var stage = new WidgetStage();
        var view = TopAnchoredList(stage);
        Assert.Equal(view.rectTransform.Size, view.viewPort.rectTransform.Size);
        // No frame is stepped after the resize, so the viewport's size must already be right when
        // it is read.
        view.SetWidth(300);
        view.SetHeight(250);
        Assert.Equal(new Vector2(300, 250), view.viewPort.rectTransform.Size);
    }

    [Fact]
    public void Top_anchored_content_starts_at_the_viewport_top_whatever_its_height()
    {
        // One height is below the view's 400 and one above it, so both content that fits and
        // content that overflows must start at the top.
        foreach (var height in new[] { 100f, 1500f })
        {
            using var stage = new WidgetStage();
            var view = TopAnchoredList(stage, height);
            var content = view.content.rectTransform;
            // Both top edges are converted to screen space because the two rectangles have
            // different local origins.
            var topOfContent = content.LocalToScreen(new Vector2(0, content.Rect.YMax));
            var topOfView = view.rectTransform.LocalToScreen(new Vector2(0, view.rectTransform.Rect.YMax));
            Assert.Equal(topOfView.Y, topOfContent.Y, 2);
        }
    }

    [Fact]
    public void Diagonal_drag_moves_only_along_the_vertical_axis()
    {
        using var stage = new WidgetStage();
        var view = TopAnchoredList(stage);
        // The drag covers 150 units on each axis. Horizontal scrolling is off, so X must stay
        // exactly 0, while Y only has to pass 50 rather than match the full travel.
        stage.Pointer.Drag(new Vector2(0, -100), new Vector2(150, 50), 10);
        Assert.Equal(0f, view.GetContentX());
        Assert.True(view.GetContentY() > 50, $"content Y {view.GetContentY()}");
    }

    [Fact]
    public void SetContentY_zero_brings_a_scrolled_list_back_to_the_top()
    {
        using var stage = new WidgetStage();
        var view = TopAnchoredList(stage);
        stage.Pointer.Drag(new Vector2(0, -100), new Vector2(0, 100), 10);
        stage.T.Step(120);
        // Guards the test itself: without a real scroll, the final check for 0 would pass
        // trivially.
        Assert.NotEqual(0f, view.GetContentY());
        // Motion is stopped before the position is set, so that nothing left over from the drag
        // can shift the content in the step that follows.
        view.StopAnimation();
        view.SetContentY(0);
        stage.T.Step();
        Assert.Equal(0f, view.GetContentY());
    }

    [Fact]
    public void Only_content_shows_and_it_is_clipped_to_the_viewport()
    {
        using var stage = new WidgetStage(200, 200);
        var view = stage.Make<BaseScrollView>("List");
        view.SetWidth(100);
        view.SetHeight(100);
        var child = stage.T.Node("Fill");
        view.SetContentChild(child);
        var rect = child.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(180, 60);
        child.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        stage.T.Step();
        using var shot = Vessa.Testing.GoldenImage.ToBitmap(stage.T.Host.Snapshot());
        // With everything centred, the view covers pixels 50 to 150 both ways and the fill 10 to
        // 190 across and 70 to 130 down. (100, 100) is in both; (20, 100) is in the fill but
        // clipped; (100, 60) is in the viewport but above the fill, so it shows that the mask's
        // own graphic is not drawn.
        Assert.Equal(255, shot.GetPixel(100, 100).Red);
        Assert.NotEqual(255, shot.GetPixel(20, 100).Red);
        Assert.NotEqual(255, shot.GetPixel(100, 60).Red);
    }

    /// <summary>
    /// The expected local values undo the view's transform. In the second row, (-300 - 200) / 2 =
    /// -250 and the scale is 3 / 2 = 1.5. In the third, the offset (-500, 0) turned by -90 degrees
    /// becomes (0, 500), and the node's own rotation becomes 0 - 90 = -90.
    /// </summary>
    [Theory]
    // view x, scale and rotation; the node's stage x and scale; its local x, y, scale and rotation under the content after the move
    [InlineData(200f, 1f, 0f, -300f, 1f, -500f, 0f, 1f, 0f)]
    [InlineData(200f, 2f, 0f, -300f, 3f, -250f, 0f, 1.5f, 0f)]
    [InlineData(200f, 1f, 90f, -300f, 1f, 0f, 500f, 1f, -90f)]
    public void SetContentChild_keeps_where_the_node_is_drawn(float viewX, float viewScale, float viewTurn, float nodeX, float nodeScale, float localX, float localY, float localScale, float localTurn)
    {
        using var stage = new WidgetStage();
        var view = stage.Make<BaseScrollView>("List");
        view.SetWidth(600);
        view.SetHeight(400);
        view.SetX(viewX);
        view.SetScaleX(viewScale);
        view.SetScaleY(viewScale);
        view.rectTransform.Rotation = viewTurn;
        var node = stage.T.Node("Card");
        node.SetParent(stage.Root);
        var rect = node.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(40, 40);
        rect.AnchoredPosition = new Vector2(nodeX, 0);
        rect.LocalScale = new Vector3(nodeScale, nodeScale, 1);
        // No frame runs between the placement and the move: the move itself sees where the node is.
        stage.T.Host.Layout();
        // Taken before the move, as the reference for the world transform checked at the end.
        var drawnAt = rect.World;

        view.SetContentChild(node);
        stage.T.Step();

        Assert.Same(view.content.Node, node.Parent);
        Assert.Equal(localX, rect.AnchoredPosition.X, 3);
        Assert.Equal(localY, rect.AnchoredPosition.Y, 3);
        Assert.Equal(localScale, rect.LocalScale.X, 4);
        Assert.Equal(localScale, rect.LocalScale.Y, 4);
        Assert.Equal(localTurn, rect.Rotation, 3);
        Assert.Equal(drawnAt.Translation.X, rect.World.Translation.X, 3);
        Assert.Equal(drawnAt.Translation.Y, rect.World.Translation.Y, 3);
        // These four entries hold rotation and scale together, so they catch a turn or stretch
        // that the translation alone would miss.
        Assert.Equal(drawnAt.M11, rect.World.M11, 4);
        Assert.Equal(drawnAt.M12, rect.World.M12, 4);
        Assert.Equal(drawnAt.M21, rect.World.M21, 4);
        Assert.Equal(drawnAt.M22, rect.World.M22, 4);
    }

    [Fact]
    public void A_node_moved_into_the_content_is_drawn_where_it_stood()
    {
        using var stage = new WidgetStage(1080, 600);
        var view = stage.Make<BaseScrollView>("List");
        view.SetWidth(1080);
        view.SetHeight(600);
        view.SetX(200);
        var node = stage.T.Node("Card");
        node.SetParent(stage.Root);
        var rect = node.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(40, 40);
        rect.AnchoredPosition = new Vector2(-300, 0);
        node.AddComponent<Image>().Color = new Color(1, 0, 0, 1);

        // Unlike the theory above, no layout is requested between placing the node and moving it,
        // so the move must cope with a placement no frame has seen.
        view.SetContentChild(node);
        stage.T.Step();

        // Stage (-300, 0) is pixel (240, 300); the local position kept would have drawn it at (440, 300).
        using var shot = Vessa.Testing.GoldenImage.ToBitmap(stage.T.Host.Snapshot());
        // The centre of the 1080-wide stage is 540, giving 540 - 300 = 240; adding the view's
        // offset of 200 gives the wrong place, 440.
        Assert.Equal(255, shot.GetPixel(240, 300).Red);
        Assert.NotEqual(255, shot.GetPixel(440, 300).Red);
    }

    [Fact]
    public void Layout_helpers_reuse_one_component_and_null_child_is_ignored()
    {
        using var stage = new WidgetStage();
        var view = TopAnchoredList(stage);
        view.content.SetVerticalLayoutGroup(4);
        // The second call must change the spacing on the component the first one added; a second
        // layout group on the node would fail the count below.
        var group = view.content.SetVerticalLayoutGroup(10);
        var all = new System.Collections.Generic.List<VerticalLayoutGroup>();
        view.content.Node.GetComponents(all);
        Assert.Single(all);
        Assert.Equal(10f, group.Spacing);
        var fitter = view.content.SetContenSizeFitter(FitMode.Unconstrained, FitMode.PreferredSize);
        Assert.Equal(FitMode.PreferredSize, fitter.VerticalFit);
        // Counted just before the null call, so the comparison shows that null neither adds nor
        // removes a child.
        var children = view.content.Node.ChildCount;
        view.SetContentChild(null);
        Assert.Equal(children, view.content.Node.ChildCount);
    }
}
