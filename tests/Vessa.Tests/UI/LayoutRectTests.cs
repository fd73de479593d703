/*
 * Checks that a layout rectangle's angles about x, y and z become the right flat matrix, and that
 * its z rotation can be set without losing a tilt.
 */
using System.Numerics;
using Vessa.Testing;
using Vessa.UI;
using Xunit;

namespace Vessa.Tests.UI;

public sealed class LayoutRectTests
{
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
        Assert.Equal(z, rect.Rotation);
    }

    [Fact]
    public void Setting_the_z_rotation_alone_keeps_an_earlier_tilt()
    {
        using var t = new TestHost();
        var rect = t.Node("Box").AddComponent<LayoutRect>();
        rect.EulerAngles = new Vector3(0, 180, 0);
        // Only z is written here, so the 180 about y must still be there when the angles are read
        // back.
        rect.Rotation = 0;
        Assert.Equal(new Vector3(0, 180, 0), rect.EulerAngles);
        rect.EulerAngles = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(10, 5), Vector2.Transform(new Vector2(10, 5), rect.LocalMatrix()));
    }
}
