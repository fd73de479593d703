/*
 * Checks how a layout rectangle turns its angles into a flat matrix and what happens to its
 * placement when its node changes parent. The angle tests push one point through LocalMatrix. The
 * reparenting tests compare either the world matrix from before and after the move, with a layout
 * pass ahead of each reading, or the local values that must stay as they were.
 */
using System.Numerics;
using Vessa.Testing;
using Vessa.UI;
using Vessa.UI.Layout;
using Xunit;

namespace Vessa.Tests.UI.Layout;

public sealed class LayoutRectTests
{
    /// <summary>
    /// The point 10,5 has unequal coordinates, so a swap, a mirror and a turn each give a different
    /// result. The last row fixes the order: the z turn comes first, 10,5 to -5,10, and the half
    /// turn about y then mirrors x to give 5,10. The other order would end at -5,-10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 5)]
    [InlineData(0, 0, 90, -5, 10)]
    [InlineData(0, 180, 0, -10, 5)]
    [InlineData(180, 0, 0, 10, -5)]
    [InlineData(180, 180, 0, -10, -5)]
    [InlineData(0, 180, 90, 5, 10)]
    public void Euler_angles_seen_straight_on_rotate_mirror_or_both(float x, float y, float z, float expectedX, float expectedY)
    {
        using var t = new TestHost();
        var node = t.Node("Box");
        var rect = node.AddComponent<LayoutRect>();
        rect.EulerAngles = new Vector3(x, y, z);
        var p = Vector2.Transform(new Vector2(10, 5), rect.LocalMatrix());
        Assert.Equal(expectedX, p.X, 3);
        Assert.Equal(expectedY, p.Y, 3);
        // Rotation reads back the z angle alone, even when x or y is tilted.
        Assert.Equal(z, rect.Rotation);
    }

    [Fact]
    public void Setting_the_z_rotation_alone_keeps_an_earlier_tilt()
    {
        using var t = new TestHost();
        var rect = t.Node("Box").AddComponent<LayoutRect>();
        rect.EulerAngles = new Vector3(0, 180, 0);
        // Writing Rotation must replace only the z part; if it rebuilt the angles from z alone,
        // the 180 about y would be lost.
        rect.Rotation = 0;
        Assert.Equal(new Vector3(0, 180, 0), rect.EulerAngles);
        // Writing the whole vector does clear the tilt, so the matrix leaves the point where it
        // is.
        rect.EulerAngles = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(10, 5), Vector2.Transform(new Vector2(10, 5), rect.LocalMatrix()));
    }

    [Theory]
    // the new parent's position, scale and rotation; the moving node's anchors and pivot (0.5 is the centre), its tilt about y and its turn
    // (a turned node under an unevenly scaled parent would be sheared, which no rectangle can be)
    [InlineData(200f, 50f, 1f, 1f, 0f, 0.5f, 0f, 10f)]
    [InlineData(200f, 50f, 1f, 1f, 0f, 0f, 0f, 10f)]
    [InlineData(-120f, 30f, 2f, 0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(-120f, 30f, 1.5f, 1.5f, 30f, 0f, 0f, 10f)]
    [InlineData(60f, 0f, -1f, 1f, 0f, 0.5f, 0f, 10f)]
    [InlineData(200f, 50f, 1f, 1f, 0f, 0.5f, 180f, 10f)]
    public void Moving_under_another_parent_with_world_placement_kept_draws_the_node_where_it_was(
        float parentX, float parentY, float parentScaleX, float parentScaleY, float parentTurn, float anchor, float tiltY, float turn)
    {
        using var t = new TestHost();
        var parentRect = t.Node("Parent").AddComponent<LayoutRect>();
        parentRect.SizeDelta = new Vector2(300, 200);
        parentRect.AnchoredPosition = new Vector2(parentX, parentY);
        parentRect.LocalScale = new Vector3(parentScaleX, parentScaleY, 1);
        parentRect.Rotation = parentTurn;
        var node = t.Node("Box");
        var rect = node.AddComponent<LayoutRect>();
        // Anchors and pivot share one point, with y as 1 - anchor: 0 gives the upper left corner,
        // 1 the lower right.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(anchor, 1 - anchor);
        rect.SizeDelta = new Vector2(40, 20);
        rect.AnchoredPosition = new Vector2(-300, 80);
        rect.LocalScale = new Vector3(1.25f, 1.25f, 1);
        rect.EulerAngles = new Vector3(0, tiltY, turn);
        t.Host.Layout();
        // Taken after a layout pass and before the move, as the reference for both branches below.
        var before = rect.World;

        // The local values have to change to cancel the new parent. Under the one scaled 2 by 0.5,
        // for example, a local scale of 0.625 by 2.5 gives the same 1.25 as before.
        node.SetParent(parentRect.Node, keepWorldPlacement: true);
        t.Host.Layout();

        Assert.Same(parentRect.Node, node.Parent);
        Assert.Equal(before.Translation.X, rect.World.Translation.X, 3);
        Assert.Equal(before.Translation.Y, rect.World.Translation.Y, 3);
        // Without a tilt the four matrix terms must match too, so turn, scale and mirroring are
        // all held, including under the parent with a scale of -1.
        if (tiltY == 0)
        {
            Assert.Equal(before.M11, rect.World.M11, 4);
            Assert.Equal(before.M12, rect.World.M12, 4);
            Assert.Equal(before.M21, rect.World.M21, 4);
            Assert.Equal(before.M22, rect.World.M22, 4);
        }
        else
        {
            // A node turned about y keeps its own angles and scale and only moves.
            Assert.Equal(new Vector3(0, tiltY, turn), rect.EulerAngles);
            Assert.Equal(new Vector3(1.25f, 1.25f, 1), rect.LocalScale);
        }
    }

    /// <summary>
    /// A parent with an x scale of 0 maps every x to one value, so its matrix has no inverse and no
    /// local placement could restore the old world one. The move must still go through and leave
    /// the local values alone, without NaN or infinity.
    /// </summary>
    [Fact]
    public void Under_a_parent_squashed_to_nothing_the_local_placement_stays_and_without_the_flag_it_always_does()
    {
        using var t = new TestHost();
        var flat = t.Node("Flat").AddComponent<LayoutRect>();
        flat.LocalScale = new Vector3(0, 1, 1);
        var moved = t.Node("Moved").AddComponent<LayoutRect>();
        moved.AnchoredPosition = new Vector2(-300, 80);
        var plain = t.Node("Plain").AddComponent<LayoutRect>();
        plain.AnchoredPosition = new Vector2(-300, 80);
        var bare = t.Node("Bare");

        moved.Node.SetParent(flat.Node, keepWorldPlacement: true);
        plain.Node.SetParent(flat.Node, keepWorldPlacement: false);
        // This node is given no LayoutRect, so there is no placement to keep and only the change
        // of parent is checked.
        bare.SetParent(flat.Node, keepWorldPlacement: true);

        Assert.Equal(new Vector2(-300, 80), moved.AnchoredPosition);
        Assert.Equal(new Vector2(-300, 80), plain.AnchoredPosition);
        Assert.Equal(Vector3.One, moved.LocalScale);
        Assert.Same(flat.Node, bare.Parent);
    }
}
