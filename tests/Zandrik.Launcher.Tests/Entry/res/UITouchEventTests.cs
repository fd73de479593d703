/*
 * Checks how touch listeners on a BaseUI are registered, removed, ordered and called. Scene
 * supplies a stage and a 200 by 100 box in its middle, so a tap at Vector2.Zero lands on the box.
 * Handlers append to the heard list, and tests compare its content and order after sending input.
 * Plain handlers receive the node and return-data handlers the pointer record, and the two kinds
 * are kept in separate lists.
 */
using System.Collections.Generic;
using System.Numerics;
using entry.res;
using Vessa.Core;
using Vessa.Input;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Zandrik.Launcher.Tests.Entry.res;

public sealed class UITouchEventTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// every time.
    /// </summary>
    private readonly List<string> heard = new();

    private void H1(Node n) => heard.Add("H1");

    private void H2(Node n) => heard.Add("H2");

    /// <summary>
    /// Rounds the position to whole units, so the expected text is stable.
    /// </summary>
    private void Data(PointerEventRecord r) => heard.Add($"data {r.Position.X:0},{r.Position.Y:0}");

    /// <summary>
    /// Hands over a live stage that it does not dispose. The caller must do so, which is why the
    /// tests follow it with a using declaration.
    /// </summary>
    private static (WidgetStage Stage, BaseUI Box) Scene()
    {
        var stage = new WidgetStage();
        var box = stage.Make<BaseUI>("Box");
        box.SetWidth(200);
        box.SetHeight(100);
        box.Node.AddComponent<Image>();
        stage.T.Step();
        return (stage, box);
    }

    [Fact]
    public void Same_handler_is_held_once_and_re_adding_moves_it_last()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(UITouchEvent.ON_CLICK, H1);
        box.AddEventListener(UITouchEvent.ON_CLICK, H2);
        // H1 is already registered. Adding it again must move it behind H2 and not make it run
        // twice, giving H2 then H1.
        box.AddEventListener(UITouchEvent.ON_CLICK, H1);
        stage.Tap(Vector2.Zero);
        Assert.Equal(new[] { "H2", "H1" }, heard);
    }

    [Fact]
    public void Plain_handlers_hear_the_node_first_then_return_data_handlers_the_record()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        Node? got = null;
        // Registered first on purpose: the plain handler added afterwards must still be called
        // before it.
        box.AddReturnDataEventListener("OnClick", Data);
        box.AddEventListener("OnClick", n => { got = n; heard.Add("plain"); });
        stage.Tap(Vector2.Zero);
        Assert.Same(box.Node, got);
        // The record carries screen coordinates, so a tap at the stage's middle is reported as
        // 540,1200 and not as 0,0.
        Assert.Equal(new[] { "plain", "data 540,1200" }, heard);
    }

    /// <summary>
    /// Names must match exactly, including case: "onclick" is refused where "OnClick" is accepted.
    /// A refused name is ignored without an exception and appears in neither list.
    /// </summary>
    [Theory]
    [InlineData("OnClick", true)]
    [InlineData("OnDown", true)]
    [InlineData("OnUp", true)]
    [InlineData("onclick", false)]
    [InlineData("OnTap", false)]
    [InlineData("", false)]
    public void Only_the_five_exact_names_register(string name, bool registers)
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(name, H1);
        box.AddReturnDataEventListener(name, Data);
        Assert.Equal(registers, box.HasEventListener(name));
        Assert.Equal(registers, box.HasReturnDataEventListener(name));
    }

    [Fact]
    public void Each_role_reaches_only_its_own_list()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(UITouchEvent.ON_UP, n => heard.Add("up"));
        box.AddEventListener(UITouchEvent.ON_DOWN, n => heard.Add("down"));
        stage.Pointer.Down(Vector2.Zero);
        // Checked before the release to show that the press alone does not reach the up listener.
        Assert.Equal(new[] { "down" }, heard);
        stage.Pointer.Up(Vector2.Zero);
        Assert.Equal(new[] { "down", "up" }, heard);
    }

    [Fact]
    public void Removing_the_only_handler_empties_the_list()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(UITouchEvent.ON_DOWN, H1);
        box.RemoveEventListener(UITouchEvent.ON_DOWN, H1);
        Assert.False(box.HasEventListener(UITouchEvent.ON_DOWN));
        stage.Pointer.Down(Vector2.Zero);
        Assert.Empty(heard);
    }

    [Fact]
    public void Asking_or_removing_attaches_nothing()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        Assert.False(box.HasEventListener(UITouchEvent.ON_CLICK));
        // Removing a handler that was never added must be harmless and, like asking, must not
        // create the UITouchEvent component.
        box.RemoveEventListener(UITouchEvent.ON_CLICK, H1);
        box.RemoveReturnDataEventListener(UITouchEvent.ON_CLICK, Data);
        Assert.Null(box.Node.GetComponent<UITouchEvent>());
    }

    [Fact]
    public void A_listener_on_a_screen_root_hears_taps_on_its_pictures()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        // The picture is a child covering the middle of the box, so the tap lands on it. The
        // listener sits on the parent and must still hear it.
        var picture = stage.Make<BaseUI>("Picture", parent: box.Node);
        picture.SetWidth(50);
        picture.SetHeight(50);
        picture.Node.AddComponent<Image>();
        box.AddEventListener(UITouchEvent.ON_CLICK, H1);
        stage.T.Step();
        stage.Tap(Vector2.Zero);
        Assert.Equal(new[] { "H1" }, heard);
    }

    /// <summary>
    /// Each row switches off one thing, visibility or touch, after the listener was added. Either
    /// is enough to silence it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Hidden_or_untouchable_nodes_hear_nothing(bool visible, bool touch)
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(UITouchEvent.ON_CLICK, H1);
        if (!visible)
        {
            box.SetVisable(false);
        }
        if (!touch)
        {
            box.SetTouchEnable(false);
        }
        stage.T.Step();
        stage.Tap(Vector2.Zero);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_handler_that_removes_another_changes_the_list_from_the_next_event()
    {
        var (stage, box) = Scene();
        using var _ = stage;
        box.AddEventListener(UITouchEvent.ON_CLICK, n =>
        {
            heard.Add("first");
            box.RemoveEventListener(UITouchEvent.ON_CLICK, H2);
        });
        // Added after the handler that removes it, so H2 is still waiting its turn when the
        // removal happens. The current tap must still reach it, and the next one must not.
        box.AddEventListener(UITouchEvent.ON_CLICK, H2);
        stage.Tap(Vector2.Zero);
        Assert.Equal(new[] { "first", "H2" }, heard);
        heard.Clear();
        stage.Tap(Vector2.Zero);
        Assert.Equal(new[] { "first" }, heard);
    }
}
