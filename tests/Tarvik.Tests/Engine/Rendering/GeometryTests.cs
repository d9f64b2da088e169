/*
 * Pins down the numeric conventions of the geometry types with hand-worked cases: rays against
 * boxes, boxes grown and moved by matrices, planes, and rectangles. The tests share no state and
 * need no world.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, true, 4f)]     // straight in through the near face
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, true, 0f)]      // from inside
    [InlineData(0f, 3f, -5f, 0f, 0f, 1f, false, 0f)]    // passes above
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, false, 0f)]     // box behind the origin
    [InlineData(-5f, -5f, -5f, 1f, 1f, 1f, true, 6.9282f)] // along the diagonal to the corner
    public void RayAgainstBox(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis; a ray
        // from z = -5 meets it after 4 units.
        var box = new Bounds(Vector3.Zero, new Vector3(2f));

        // The distance is a length, even for a direction that is not of unit length: the diagonal
        // case gives 4 * sqrt(3) = 6.9282, not 4.
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        if (hit) Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void BoxesGrowAndCarryThroughMatrices()
    {
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2f, 0f, 0f));
        // This box spans y from -3.5 to -2.5, which sets the new minimum; the point before it set
        // the maximum x to 2.
        b.Encapsulate(new Bounds(new Vector3(0f, -3f, 0f), Vector3.One));

        Assert.Equal(new Vector3(-0.5f, -3.5f, -0.5f), b.min);
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), b.max);

        // Extents start as (1, 2, 3); the quarter turn about Y swaps x and z, and the move comes
        // after the turn.
        var turned = new Bounds(Vector3.Zero, new Vector3(2f, 4f, 6f)).Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1f, 0f, 0f));
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), turned.center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 1f), turned.extents) < 1e-5f);
    }

    [Fact]
    public void PlaneAndRectBasics()
    {
        var ground = PlaneExtensions.Through(Vector3.UnitY, new Vector3(0f, 2f, 0f));

        Assert.True(ground.Raycast(new Ray(new Vector3(1f, 10f, 1f), -Vector3.UnitY), out float enter));
        Assert.Equal(8f, enter, 5);
        Assert.False(ground.Raycast(new Ray(new Vector3(1f, 10f, 1f), Vector3.UnitY), out _));
        Assert.False(ground.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        Assert.Equal(-2f, ground.GetDistanceToPoint(Vector3.Zero), 5);

        var r = Rect.MinMax(-1f, -2f, 3f, 2f);
        Assert.Equal(new Vector2(1f, 0f), r.center);
        // Edges are inclusive, so the maximum corner is inside and rectangles that only touch
        // there overlap.
        Assert.True(r.Contains(new Vector2(3f, 2f)));
        Assert.False(r.Contains(new Vector2(3.1f, 0f)));
        Assert.True(r.Overlaps(new Rect(3f, 2f, 1f, 1f)));
        Assert.False(r.Overlaps(new Rect(3.5f, 0f, 1f, 1f)));
    }
}
