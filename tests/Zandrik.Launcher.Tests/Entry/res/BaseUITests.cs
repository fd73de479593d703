/*
 * Checks BaseUI, a component that drives its node's LayoutRect and AlphaGroup, against a real node
 * tree. A test opens its own TestHost, adds components to named nodes, calls Create and compares
 * the getters with the rect, the group and the sibling order. Position tests run Host.Layout
 * before Corner reads the result, and the frame test advances time with Step. Family and
 * ParentAndChild build the small trees, and Order turns the sibling order into a string. The
 * helpers keep no state, so tests cannot influence one another.
 */
using System;
using System.Linq;
using System.Numerics;
using entry.res;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Vessa.UI.Layout;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class BaseUITests
{
    [Fact]
    public void CreateTakesOrAddsTheComponentsAndResetsOnlyItsOwnValues()
    {
        using var t = new TestHost();
        var node = t.Node("W");
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchoredPosition = new Vector2(5, 6);
        rect.LocalScale = new Vector3(2, 2, 2);
        rect.SizeDelta = new Vector2(250, 40);
        rect.Pivot = new Vector2(0, 1);
        var ui = node.AddComponent<BaseUI>();

        // Before Create: both flags off, opacity 1.
        Assert.Equal((false, false, 1f), (ui.GetVisable(), ui.GetTouchEnable(), ui.GetAlpha()));

        // The rect was added first with odd values, so Create has to adopt it instead of making
        // another: position (5, 6) and scale 2 go back to 0 and 1, while size and pivot must
        // survive.
        ui.Create();
        Assert.Same(rect, ui.rectTransform);
        Assert.Same(node.GetComponent<AlphaGroup>(), ui.canvasGroup);
        Assert.Equal((0f, 0f, 1f, 1f), (ui.GetX(), ui.GetY(), ui.GetScaleX(), ui.GetScaleY()));
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal((true, true, 1f), (ui.GetVisable(), ui.GetTouchEnable(), ui.GetAlpha()));
        Assert.Equal((1f, true, true), (ui.canvasGroup.Alpha, ui.canvasGroup.Interactable, ui.canvasGroup.BlocksHits));
        // Size, pivot and anchors are left as they were.
        Assert.Equal(new Vector2(250, 40), rect.Size);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);

        // Moves values away from their defaults, so that the second Create is seen to reset them
        // and not merely to find them unchanged.
        ui.SetX(10);
        ui.SetAlpha(0.4f);
        ui.SetTouchEnable(false);
        ui.SetVisable(false);
        var group = ui.canvasGroup;
        ui.Create();
        Assert.Same(group, ui.canvasGroup);
        // A repeated Create must reuse the group; a second AlphaGroup on the node would multiply
        // the opacity or block touches behind the getters' back.
        Assert.Single(node.Components.OfType<AlphaGroup>());
        Assert.Equal((0f, true, true, 1f), (ui.GetX(), ui.GetVisable(), ui.GetTouchEnable(), ui.GetAlpha()));
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksHits));
    }

    /// <summary>
    /// Each row is a small script run from left to right. For "hide alpha:0.5 show", hiding sets
    /// the group to 0, the opacity 0.5 is only stored meanwhile, and showing writes 0.5 to the
    /// group. The group takes touches only while the widget is both visible and touch-enabled,
    /// which is why "hide touch:on" still expects false.
    /// </summary>
    [Theory]
    // calls; group opacity, interactable = blocks hits; GetVisable, GetTouchEnable, GetAlpha
    [InlineData("", 1f, true, true, true, 1f)]
    [InlineData("hide", 0f, false, false, true, 1f)]
    [InlineData("hide alpha:0.5", 0f, false, false, true, 0.5f)]
    [InlineData("hide alpha:0.5 show", 0.5f, true, true, true, 0.5f)]
    [InlineData("hide touch:on", 0f, true, false, true, 1f)]
    [InlineData("hide touch:on show", 1f, true, true, true, 1f)]
    [InlineData("touch:off", 1f, false, true, false, 1f)]
    [InlineData("touch:off hide show", 1f, false, true, false, 1f)]
    [InlineData("hide touch:off show", 1f, false, true, false, 1f)]
    [InlineData("alpha:0.3", 0.3f, true, true, true, 0.3f)]
    [InlineData("alpha:1.5", 1.5f, true, true, true, 1.5f)]
    [InlineData("alpha:-0.5", -0.5f, true, true, true, -0.5f)]
    // A fade of the group by someone else leaves the stored opacity; showing writes it back.
    [InlineData("fade:0.2", 0.2f, true, true, true, 1f)]
    [InlineData("alpha:0.6 fade:0.2 show", 0.6f, true, true, true, 0.6f)]
    [InlineData("fade:0.2 hide", 0f, false, false, true, 1f)]
    public void VisibilityTouchAndOpacityDriveTheAlphaGroup(string calls, float opacity, bool touch, bool visible, bool touchEnable, float alpha)
    {
        using var t = new TestHost();
        var ui = t.Node("W").AddComponent<BaseUI>();
        ui.Create();
        foreach (var call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon: "alpha:0.5" becomes ("alpha", "0.5"), and a bare word
            // such as "hide" gets an empty argument that its case does not read.
            var (name, arg) = call.Contains(':') ? (call[..call.IndexOf(':')], call[(call.IndexOf(':') + 1)..]) : (call, "");
            switch (name)
            {
                case "hide":
                    ui.SetVisable(false);
                    break;
                case "show":
                    ui.SetVisable(true);
                    break;
                case "touch":
                    ui.SetTouchEnable(arg == "on");
                    break;
                case "alpha":
                    // The invariant culture keeps "0.5" readable on machines whose decimal
                    // separator is a comma.
                    ui.SetAlpha(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "fade":
                    // Writes to the group directly and bypasses SetAlpha, so GetAlpha must go on
                    // returning the stored value.
                    ui.canvasGroup.Alpha = float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    // An unknown word fails the row, so a typo in a script cannot pass as a call
                    // without effect.
                    throw new ArgumentException(call);
            }
        }

        // Compared without tolerance: parsing "0.3" gives the same float as the literal 0.3f,
        // provided the value is stored without arithmetic or clamping.
        Assert.Equal(opacity, ui.canvasGroup.Alpha);
        Assert.Equal(touch, ui.canvasGroup.Interactable);
        Assert.Equal(touch, ui.canvasGroup.BlocksHits);
        Assert.Equal((visible, touchEnable, alpha), (ui.GetVisable(), ui.GetTouchEnable(), ui.GetAlpha()));
        // Hiding never deactivates the node.
        Assert.True(ui.Node.ActiveSelf);
    }

    [Fact]
    public void ScaleSettersKeepTheOtherAxisAndFlattenZ()
    {
        using var t = new TestHost();
        var ui = t.Node("W").AddComponent<BaseUI>();
        ui.Create();

        // Three different numbers show which axis was touched: SetScaleX(2) turns (1, 3, 5) into
        // (2, 3, 1).
        ui.rectTransform.LocalScale = new Vector3(1, 3, 5);
        ui.SetScaleX(2);
        Assert.Equal(new Vector3(2, 3, 1), ui.rectTransform.LocalScale);

        // Set again in full, because the previous call has already flattened z to 1 and would hide
        // a SetScaleY that leaves z alone.
        ui.rectTransform.LocalScale = new Vector3(1, 3, 5);
        ui.SetScaleY(4);
        Assert.Equal(new Vector3(1, 4, 1), ui.rectTransform.LocalScale);
        Assert.Equal((1f, 4f), (ui.GetScaleX(), ui.GetScaleY()));
    }

    [Fact]
    public void PositionsAreCentreOffsetsWithYUpward()
    {
        using var t = new TestHost();
        var (parent, child) = ParentAndChild(t, 400, 300);
        child.SetWidth(100);
        child.SetHeight(50);

        child.SetX(150);
        child.SetY(125);
        t.Host.Layout();
        // The centre at (150, 125) plus half of 100 × 50 gives (200, 150), exactly the upper right
        // corner of the 400 × 300 parent.
        Assert.Equal(new Vector2(200, 150), Corner(child, 1, 1));

        child.SetX(-150);
        child.SetY(-125);
        t.Host.Layout();
        Assert.Equal(new Vector2(-200, -150), Corner(child, 0, 0));
        Assert.Equal((-150f, -125f, 100f, 50f), (child.GetX(), child.GetY(), child.GetWidth(), child.GetHeight()));

        // A centre-pivot node grows equally on both sides.
        child.SetX(0);
        child.SetY(0);
        child.SetWidth(300);
        t.Host.Layout();
        Assert.Equal((new Vector2(-150, -25), new Vector2(150, 25)), (Corner(child, 0, 0), Corner(child, 1, 1)));
        Assert.Equal(400f, parent.GetWidth());
    }

    [Fact]
    public void PivotLeftTopPutsTheCornerOnTheParentsCornerAndGrowsRightAndDown()
    {
        using var t = new TestHost();
        var (_, child) = ParentAndChild(t, 400, 300);
        // A non-zero start makes the zeros below prove that SetPivotLeftTop also resets the
        // position.
        child.SetX(100);
        child.SetY(100);

        child.SetPivotLeftTop();
        t.Host.Layout();
        Assert.Equal((0f, 0f), (child.GetX(), child.GetY()));
        Assert.Equal(new Vector2(-200, 150), Corner(child, 0, 1));

        child.SetWidth(250);
        child.SetHeight(80);
        child.SetX(10);
        child.SetY(-20);
        t.Host.Layout();
        // From the parent's corner (-200, 150), the offset (10, -20) gives (-190, 130). Adding the
        // width 250 and subtracting the height 80 gives the lower right corner (60, 50).
        Assert.Equal(new Vector2(-190, 130), Corner(child, 0, 1));
        Assert.Equal(new Vector2(60, 50), Corner(child, 1, 0));
    }

    [Fact]
    public void RemoveChildDeactivatesInPlaceAndAddChildBringsItToTheFront()
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        var (a, b) = (kids[0], kids[1]);

        p.RemoveChild(b);
        Assert.False(p.IsAddChild(b));
        Assert.False(b.Node.ActiveInTree);
        // Removal keeps both the place among the siblings and the parent, so AddChild can bring
        // the child back by activating and reordering it.
        Assert.Equal("A,B,C,D", Order(p));
        Assert.Same(p.Node, b.Node.Parent);

        p.AddChild(b);
        Assert.True(p.IsAddChild(b));
        Assert.Equal("A,C,D,B", Order(p));

        // A first child shown again goes last too.
        p.AddChild(a);
        Assert.Equal("C,D,B,A", Order(p));
    }

    [Fact]
    public void AddChildAtActivatesAndMoves()
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        var d = kids[3];
        p.RemoveChild(d);

        p.AddChildAt(d, 0);
        Assert.True(d.Node.ActiveSelf);
        Assert.Equal("D,A,B,C", Order(p));
        Assert.Equal(0, p.GetChildIndex(d));
    }

    [Fact]
    public void ChildOperationsLeaveTheParentOfTheChildAlone()
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        var other = t.Node("Other").AddComponent<BaseUI>();
        other.Create();

        // A belongs to p, not to other. The calls still switch A off and on and move it last, but
        // among its real siblings.
        other.RemoveChild(kids[0]);
        other.AddChild(kids[0]);
        Assert.Same(p.Node, kids[0].Node.Parent);
        Assert.Equal("B,C,D,A", Order(p));
    }

    /// <summary>
    /// The first four rows swap distant and neighbouring places, in both argument orders; the
    /// children in between must not shift. The other four must leave the order alone: the same
    /// child twice, null on either side, and a destroyed child.
    /// </summary>
    [Theory]
    [InlineData("A", "C", "C,B,A,D")]
    [InlineData("C", "A", "C,B,A,D")]
    [InlineData("D", "A", "D,B,C,A")]
    [InlineData("B", "C", "A,C,B,D")]
    [InlineData("A", "A", "A,B,C,D")]
    [InlineData("A", null, "A,B,C,D")]
    [InlineData(null, "B", "A,B,C,D")]
    [InlineData("A", "gone", "A,B,C,D")]
    public void SwapChildrenExchangesTwoPlaces(string? first, string? second, string expected)
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        var gone = t.Node("gone").AddComponent<BaseUI>();
        gone.Node.SetParent(p.Node);
        // Destroyed while still a child of p, which leaves a non-null reference to a component
        // whose node is gone. It happens in all rows, so the expected orders never contain "gone".
        gone.Node.Destroy();
        BaseUI? Pick(string? name) => name == null ? null : name == "gone" ? gone : kids.Single(k => k.Node.Name == name);

        p.SwapChildren(Pick(first), Pick(second));

        Assert.Equal(expected, Order(p));
    }

    [Fact]
    public void AbsentOrDestroyedChildrenAreIgnored()
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        var gone = kids[1];
        gone.Node.Destroy();
        var detached = kids[2];
        // Only the component is destroyed. Node C stays in the tree, so the calls below must
        // neither move it nor switch it off.
        detached.Node.DestroyComponent(detached);

        foreach (var child in new BaseUI?[] { null, gone, detached })
        {
            p.AddChild(child);
            p.AddChildAt(child, 0);
            p.RemoveChild(child);
            p.SetChildIndex(child, 0);
            Assert.False(p.IsAddChild(child));
            Assert.Equal(-1, p.GetChildIndex(child));
        }
        Assert.Equal("A,C,D", Order(p));
        Assert.True(detached.Node.ActiveSelf);
    }

    [Fact]
    public void RemoveChildrenHidesEveryDirectChildAndTheCountFollows()
    {
        using var t = new TestHost();
        var (p, kids) = Family(t);
        // A plain node without a BaseUI: counting and hiding go by nodes, not by components.
        var caption = t.Node("BtnText");
        caption.SetParent(p.Node);
        var grandchild = t.Node("TagImage");
        grandchild.SetParent(kids[0].Node);
        p.RemoveChild(kids[1]);

        // A, C, D and BtnText count; B was removed, and the grandchild is not a direct child.
        Assert.Equal(4, p.GetActiveChildCount());

        p.RemoveChildren();
        Assert.Equal(0, p.GetActiveChildCount());
        Assert.False(caption.ActiveSelf);
        Assert.Equal("A,B,C,D,BtnText", Order(p));
        // Its own flag stays on. It stops being active in the tree only through its parent, so it
        // returns when A does.
        Assert.True(grandchild.ActiveSelf);

        p.AddChild(kids[2]);
        Assert.Equal(1, p.GetActiveChildCount());
    }

    [Fact]
    public void FrameHookRunsWhileHiddenButNotWhileRemoved()
    {
        using var t = new TestHost();
        var parent = t.Node("P").AddComponent<BaseUI>();
        parent.Create();
        var child = t.Node("C").AddComponent<FrameCounter>();
        child.Node.SetParent(parent.Node);
        child.Create();

        t.Step();
        // Hiding works through the alpha group and leaves the node active, so the second step
        // still counts.
        child.SetVisable(false);
        t.Step();
        Assert.Equal(2, child.Frames);

        parent.RemoveChild(child);
        t.Step();
        Assert.Equal(2, child.Frames);

        parent.AddChild(child);
        t.Step();
        // Counting goes on from 2, since adding the child again reactivates the same component.
        Assert.Equal(3, child.Frames);

        // An inactive ancestor stops it too.
        parent.Node.SetActive(false);
        t.Step();
        Assert.Equal(3, child.Frames);
    }

    /// <summary>
    /// Inactive children are listed too, which lets the tests see that a removed child keeps its
    /// place.
    /// </summary>
    private static string Order(BaseUI parent) => string.Join(",", parent.Node.Children.Select(c => c.Name));

    private static (BaseUI Parent, BaseUI[] Children) Family(TestHost t)
    {
        var parent = t.Node("P").AddComponent<BaseUI>();
        parent.Create();
        // ToArray runs the lambda once per name, before the method returns. Left lazy, the
        // sequence would make new nodes at each enumeration. Array index and sibling index agree
        // at the start, so kids[0] is A.
        var children = new[] { "A", "B", "C", "D" }.Select(name =>
        {
            var child = t.Node(name).AddComponent<BaseUI>();
            child.Node.SetParent(parent.Node);
            child.Create();
            return child;
        }).ToArray();
        return (parent, children);
    }

    /// <summary>
    /// The child's size is left to the caller. Expected corners count from the parent's centre,
    /// which lies on the root's origin.
    /// </summary>
    private static (BaseUI Parent, BaseUI Child) ParentAndChild(TestHost t, float width, float height)
    {
        var parent = t.Node("P").AddComponent<BaseUI>();
        parent.Create();
        parent.SetWidth(width);
        parent.SetHeight(height);
        var child = t.Node("C").AddComponent<BaseUI>();
        child.Node.SetParent(parent.Node);
        child.Create();
        return (parent, child);
    }

    /// <summary>A corner of the node's rectangle (0 or 1 on each axis, y up) in the root's space.</summary>
    private static Vector2 Corner(BaseUI ui, float u, float v)
    {
        // The point is found in the rect's own space first, and World then carries it to the root
        // with position and scale applied.
        var r = ui.rectTransform.Rect;
        var p = Vector2.Transform(new Vector2(r.X + (u * r.Width), r.Y + (v * r.Height)), ui.rectTransform.World);
        // Rounding removes the float noise of the matrix, so callers can compare exact vectors.
        return new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
    }
}
