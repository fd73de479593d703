/*
 * Exercises the node tree: sibling order, activity inherited from ancestors, parenting, component
 * lookup, destruction and lookup by path. Each test builds a small tree in its own TestHost and
 * reads the result back from the nodes or the scene. Only destruction needs a hook, which Probe
 * counts, and no test steps a frame, so all these effects must be visible as soon as the call
 * returns.
 */
using System;
using System.Linq;
using Vessa.Core;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Graphics;
using Xunit;

namespace Vessa.Tests.Core;

public sealed class NodeTreeTests
{
    /// <summary>
    /// Joins the children's names in sibling order, so that a whole order can be compared as one
    /// string.
    /// </summary>
    private static string Order(Node parent) => string.Join(",", parent.Children.Select(c => c.Name));

    /// <summary>
    /// The index is the place after the move. C starts at 2; taking it out leaves A,B,D, and
    /// inserting at 3 gives A,B,D,C. Values out of range are clamped: 99 acts as 3 and -5 as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "C,A,B,D")]
    [InlineData(1, "A,C,B,D")]
    [InlineData(3, "A,B,D,C")]
    [InlineData(99, "A,B,D,C")]
    [InlineData(-5, "C,A,B,D")]
    public void SiblingIndexMovesAndShiftsTheOthers(int index, string expected)
    {
        using var t = new TestHost();
        var parent = t.Node("P");
        foreach (var n in new[] { "A", "B", "C", "D" })
        {
            t.Node(n).SetParent(parent);
        }
        parent.Find("C")!.SiblingIndex = index;
        Assert.Equal(expected, Order(parent));
    }

    [Fact]
    public void FirstAndLastSibling()
    {
        using var t = new TestHost();
        var parent = t.Node("P");
        var a = t.Node("A");
        var b = t.Node("B");
        a.SetParent(parent);
        b.SetParent(parent);
        a.SetAsLastSibling();
        Assert.Equal("B,A", Order(parent));
        a.SetAsFirstSibling();
        Assert.Equal("A,B", Order(parent));
    }

    [Fact]
    public void ActiveInTreeFollowsEveryAncestor()
    {
        using var t = new TestHost();
        var root = t.Node("root");
        var mid = t.Node("mid");
        var leaf = t.Node("leaf");
        mid.SetParent(root);
        leaf.SetParent(mid);
        root.SetActive(false);
        // ActiveSelf is the node's own switch and ignores its ancestors; ActiveInTree needs the
        // node and its whole chain of parents to be on.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInTree);
        mid.SetActive(false);
        root.SetActive(true);
        // The root is on again but mid is now off, so one inactive ancestor at any level is
        // enough.
        Assert.False(leaf.ActiveInTree);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInTree);

        // Moving under an inactive parent deactivates in the tree, and back again.
        var off = t.Node("off");
        off.SetActive(false);
        mid.SetParent(off);
        Assert.False(leaf.ActiveInTree);
        mid.SetParent(null);
        Assert.True(leaf.ActiveInTree);
        // A null parent makes the node a root of the scene rather than detaching it.
        Assert.Contains(mid, t.Host.Scene.Roots);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        using var t = new TestHost();
        var a = t.Node("a");
        var b = t.Node("b");
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the tree as it was, with b still under a.
        Assert.Equal(a, b.Parent);
    }

    [Fact]
    public void ComponentsAreFoundByStaticAndRunTimeType()
    {
        using var t = new TestHost();
        var n = t.Node("n");
        var probe = n.AddComponent<Probe>();
        Assert.Same(probe, n.GetComponent<Probe>());
        // Lookup by a base type finds the derived component, here the only one on the node.
        Assert.Same(probe, n.GetComponent(typeof(ScriptComponent)));
        // Goes through the type's name and back, as a caller that knows the type only at run time
        // would.
        Assert.Same(probe, n.GetComponent(Type.GetType(typeof(Probe).AssemblyQualifiedName!)!));
        var added = n.AddComponent(typeof(AlphaGroup));
        Assert.IsType<AlphaGroup>(added);
        // A type that is not a component is refused with an exception, not a null result.
        Assert.Throws<ArgumentException>(() => n.AddComponent(typeof(string)));
        n.DestroyComponent(probe);
        Assert.Null(n.GetComponent<Probe>());
        Assert.Equal(1, probe.Destroyed);
    }

    [Fact]
    public void DestroyingANodeDestroysItsSubtreeAndRunsEachHookOnce()
    {
        using var t = new TestHost();
        var root = t.Node("root");
        var child = t.Node("child");
        var grandchild = t.Node("grandchild");
        child.SetParent(root);
        grandchild.SetParent(child);
        var probes = new[] { root, child, grandchild }.Select(n => n.AddComponent<Probe>()).ToArray();
        // An inactive node is destroyed with its tree too.
        child.SetActive(false);

        // Destroying the root again, and then a child that went with it, must do nothing, or the
        // counts below would exceed 1.
        root.Destroy();
        root.Destroy();
        child.Destroy();

        Assert.All(probes, p => Assert.Equal(1, p.Destroyed));
        Assert.True(grandchild.IsDestroyed);
        Assert.DoesNotContain(root, t.Host.Scene.Roots);
        // A destroyed node takes no new components.
        Assert.Throws<InvalidOperationException>(() => root.AddComponent<Probe>());
    }

    [Fact]
    public void FindWalksNamesFromTheRoots()
    {
        using var t = new TestHost();
        var canvas = t.Node("MainCanvas");
        var view = t.Node("MainLauncerView");
        view.SetParent(canvas);
        // The path starts with a root's name and goes down one child per slash; a missing step
        // gives null.
        Assert.Same(view, t.Host.Scene.Find("MainCanvas/MainLauncerView"));
        Assert.Null(t.Host.Scene.Find("MainCanvas/Nothing"));
    }

    internal sealed class Probe : ScriptComponent
    {
        public int Destroyed { get; private set; }

        protected internal override void OnDestroyed() => Destroyed++;
    }
}
