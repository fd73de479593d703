using System.Numerics;
using entry.res;
using Vessa.Core;
using Vessa.UI;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class BaseScrollViewTests
{
    private static BaseScrollView TopAnchoredList(WidgetStage stage, float contentHeight = 1500)
    {
        var view = stage.Make<BaseScrollView>("List");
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
        view.SetWidth(300);
        view.SetHeight(250);
        Assert.Equal(new Vector2(300, 250), view.viewPort.rectTransform.Size);
    }

    [Fact]
    public void Top_anchored_content_starts_at_the_viewport_top_whatever_its_height()
    {
        foreach (var height in new[] { 100f, 1500f })
        {
            using var stage = new WidgetStage();
            var view = TopAnchoredList(stage, height);
            var content = view.content.rectTransform;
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
        Assert.NotEqual(0f, view.GetContentY());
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
        Assert.Equal(255, shot.GetPixel(100, 100).Red);
        Assert.NotEqual(255, shot.GetPixel(20, 100).Red);
        Assert.NotEqual(255, shot.GetPixel(100, 60).Red);
    }

    [Fact]
    public void Layout_helpers_reuse_one_component_and_null_child_is_ignored()
    {
        using var stage = new WidgetStage();
        var view = TopAnchoredList(stage);
        view.content.SetVerticalLayoutGroup(4);
        var group = view.content.SetVerticalLayoutGroup(10);
        var all = new System.Collections.Generic.List<VerticalLayoutGroup>();
        view.content.Node.GetComponents(all);
        Assert.Single(all);
        Assert.Equal(10f, group.Spacing);
        var fitter = view.content.SetContenSizeFitter(FitMode.Unconstrained, FitMode.PreferredSize);
        Assert.Equal(FitMode.PreferredSize, fitter.VerticalFit);
        var children = view.content.Node.ChildCount;
        view.SetContentChild(null);
        Assert.Equal(children, view.content.Node.ChildCount);
    }
}
