/*
 * Checks the geometric shapes Rect, Bounds, Plane and Ray on numbers small enough to follow by
 * hand. The main concern is the boundary: Rect leaves out its maximum edges and does not count
 * touching as overlap, while Bounds includes its maximum and does count touching. The ray tests
 * also fix what the out distance holds on a miss. Ray normalizes its direction, so the distances
 * are in world units.
 */
using Engine;
using static Engine.Tests.Math.MathAssert;

namespace Engine.Tests.Math;

public class ShapeTests
{
    [Theory]
    [InlineData(0, 0, true)]      // minimum corner is inside
    [InlineData(10, 5, false)]    // maximum corner is outside
    [InlineData(9.999f, 4.999f, true)]
    [InlineData(10, 2, false)]    // right edge
    [InlineData(5, 5, false)]     // top edge
    [InlineData(0, 4.9f, true)]   // left edge
    [InlineData(-0.001f, 2, false)]
    [InlineData(5, -0.001f, false)]
    public void RectContainsIncludesMinimumEdgesOnly(float x, float y, bool inside)
    {
        // Containment is half-open, minimum <= p < maximum, so two rectangles side by side never
        // both claim a point on their common edge.
        Rect r = new(0, 0, 10, 5);
        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        // The Vector3 overload ignores z, hence the far-off 99.
        Assert.Equal(inside, r.Contains(new Vector3(x, y, 99)));
        // A rectangle with negative size covers the same area.
        Assert.Equal(inside, new Rect(10, 5, -10, -5).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void RectEdgesCentreAndNormalizedPoints()
    {
        // MinMaxRect takes two corners while the constructor takes a corner and a size: 12 - 2 =
        // 10 wide and 8 - 3 = 5 high.
        Rect r = Rect.MinMaxRect(2, 3, 12, 8);
        Assert.Equal(new Rect(2, 3, 10, 5), r);
        Assert.Equal(new Vector2(7, 5.5f), r.Center);
        // Setting XMin moves only the left edge, so the width shrinks to 12 - 4 = 8. Setting
        // Center, below, keeps the size and moves both edges.
        r.XMin = 4;
        Assert.Equal(12f, r.XMax);
        Assert.Equal(8f, r.Width);
        r.Center = new Vector2(0, 0);
        Assert.Equal(new Vector2(-4, -2.5f), r.Min);
        Assert.Equal(new Vector2(8, 5), r.Size);
        // Across, -4 + 0.5 * 8 = 0; up, -2.5 + 1 * 5 = 2.5. The next line goes the other way: (-2
        // + 4) / 8 = 0.25.
        Assert.Equal(new Vector2(0, 2.5f), Rect.NormalizedToPoint(r, new Vector2(0.5f, 1f)));
        Assert.Equal(new Vector2(0.25f, 0.5f), Rect.PointToNormalized(r, new Vector2(-2, 0)));
        Assert.True(r.Overlaps(new Rect(3, 2, 10, 10)));
        Assert.False(r.Overlaps(new Rect(4, 0, 1, 1))); // only touches the right edge
    }

    /// <summary>
    /// A miss leaves the distance at 0, so the return value has to be read first. A hit may carry a
    /// negative distance when the ray starts inside the box.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        // origin, direction, hit, distance — box centred at (0, 0, 10), size 2
        { V(0, 0, 0), V(0, 0, 1), true, 9f },
        { V(0, 0, 20), V(0, 0, -1), true, 9f },
        { V(0, 0, 0), V(0, 0, -1), false, 0f },        // box behind
        { V(0, 2, 0), V(0, 0, 1), false, 0f },         // passes above, parallel to the top
        { V(0, 1, 0), V(0, 0, 1), true, 9f },          // grazes the top face
        { V(-5, 0, 5), V(1, 0, 1), true, 5.656854f },  // enters through the corner edge at (-1, 0, 9)
        { V(0, 0, 10), V(1, 0, 0), true, -1f },        // starts inside: entry lies behind
        { V(5, 5, 5), V(1, 1, 1), false, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void BoundsIntersectRay(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        // The second argument is the full size, so the box spans z from 9 to 11 and a ray from the
        // origin enters at 9.
        Bounds b = new(V(0, 0, 10), V(2, 2, 2));
        Assert.Equal(hit, b.IntersectRay(new Ray(origin, direction), out float d));
        Near(distance, d, 1e-4f);
    }

    [Fact]
    public void BoundsGrowContainAndMeasure()
    {
        // An empty box at the origin still holds the origin, so growing starts from that point and
        // not from nothing.
        Bounds b = new(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(V(1, 2, 3));
        b.Encapsulate(V(-1, 0, 0));
        Assert.Equal(V(-1, 0, 0), b.Min);
        Assert.Equal(V(1, 2, 3), b.Max);
        b.Encapsulate(new Bounds(V(0, 0, -5), V(2, 2, 2)));
        Assert.Equal(V(-1, -1, -6), b.Min);
        // Expand adds to the whole size, so 2 moves each face out by 1 and the minimum z goes from
        // -6 to -7.
        b.Expand(2);
        Assert.Equal(V(-2, -2, -7), b.Min);
        Assert.True(b.Contains(b.Max));
        Assert.False(b.Contains(b.Max + V(0, 0.01f, 0)));
        Assert.Equal(V(2, 0, 0), new Bounds(Vector3.Zero, V(4, 4, 4)).ClosestPoint(V(5, 0, 0)));
        // The face is at x = 2, so the gap is 3 and its square 9.
        Assert.Equal(9f, new Bounds(Vector3.Zero, V(4, 4, 4)).SqrDistance(V(5, 0, 0)));
        Assert.True(new Bounds(Vector3.Zero, V(2, 2, 2)).Intersects(new Bounds(V(2, 0, 0), V(2, 2, 2)))); // touching
        Assert.False(new Bounds(Vector3.Zero, V(2, 2, 2)).Intersects(new Bounds(V(2.1f, 0, 0), V(2, 2, 2))));
    }

    [Fact]
    public void PlaneDistancesSidesAndRaycasts()
    {
        Plane ground = new(Vector3.Up, V(0, 2, 0));
        Assert.Equal(3f, ground.GetDistanceToPoint(V(4, 5, 6)));
        Assert.True(ground.GetSide(V(0, 3, 0)));
        Assert.False(ground.GetSide(V(0, 1, 0)));
        Assert.Equal(V(4, 2, 6), ground.ClosestPointOnPlane(V(4, 5, 6)));

        // The direction is normalized, so enter is 8 * sqrt(2), about 11.3, and not 8; GetPoint
        // uses the same unit.
        Assert.True(ground.Raycast(new Ray(V(0, 10, 0), V(0, -1, 1)), out float enter));
        Near(V(0, 2, 8), new Ray(V(0, 10, 0), V(0, -1, 1)).GetPoint(enter));
        // Both misses return false, but enter tells them apart: negative when the plane lies
        // behind the ray, 0 when the ray runs parallel to it.
        Assert.False(ground.Raycast(new Ray(V(0, 10, 0), Vector3.Up), out enter));
        Assert.True(enter < 0f);
        Assert.False(ground.Raycast(new Ray(V(0, 10, 0), Vector3.Forward), out enter));
        Assert.Equal(0f, enter);

        // Three points: clockwise seen from above in this left-handed world gives an upward normal.
        Plane p = new(V(0, 1, 0), V(0, 1, 1), V(1, 1, 0));
        Near(Vector3.Up, p.Normal);
        // Distance is the constant in dot(normal, p) + distance = 0, so a plane at height 1 facing
        // up has -1.
        Near(-1f, p.Distance);
    }

    [Fact]
    public void RayNormalizesItsDirection()
    {
        Ray r = new(V(1, 0, 0), V(0, 0, 5));
        Assert.Equal(Vector3.Forward, r.Direction);
        Assert.Equal(V(1, 0, 3), r.GetPoint(3));
    }
}
