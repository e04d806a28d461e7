/*
 * Checks Vector2, Vector3, Vector4 and the integer vectors: equality, text, angles, interpolation,
 * projections, conversions and indexers. Two rules recur: the == operator allows a small tolerance
 * while Equals does not, and a zero-length input gives a defined result instead of NaN. Angles are
 * in degrees except for the step of Vector3.RotateTowards, which is in radians. Signed angles must
 * agree with the turns that Quaternion.AngleAxis makes.
 */
using System.Globalization;
using Engine;
using static Engine.Tests.Math.MathAssert;

namespace Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void EqualityOperatorHasToleranceButEqualsIsExact()
    {
        // The two z values differ by about 5e-6, which a float near 3 can still tell apart; ==
        // forgives that, but not the 1e-4 used below.
        Vector3 a = V(1, 2, 3), b = V(1, 2, 3.000005f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != V(1, 2, 3.0001f));
        Assert.True(new Vector2(1, 2) == new Vector2(1.000005f, 2));
        Assert.True(new Vector4(1, 2, 3, 4) == new Vector4(1, 2, 3, 4.000005f));
        Assert.False(new Vector4(1, 2, 3, 4).Equals(new Vector4(1, 2, 3, 4.000005f)));
    }

    [Fact]
    public void ToStringIsInvariantWithTwoDecimals()
    {
        // German formatting writes a decimal comma, so any number formatted with the current
        // culture would fail here. The finally block restores the culture even after a failed
        // assert, so that later code on this thread does not inherit it.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.00, 3.25)", V(1.5f, -2, 3.25f).ToString());
            Assert.Equal("(1.500, 2.000)", new Vector2(1.5f, 2).ToString("F3"));
            // Components print as x, y, z, w; a quarter turn about y has sine and cosine of 45
            // degrees, both 0.71.
            Assert.Equal("(0.00, 0.71, 0.00, 0.71)", Quaternion.Euler(0, 90, 0).ToString());
            Assert.Equal("(3, -4)", new Vector2Int(3, -4).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void NormalizeTreatsTinyVectorsAsZero()
    {
        // The cut-off lies between 1e-6 and 1e-4: below it the result is zero, above it a full
        // unit vector.
        Assert.Equal(Vector3.Zero, V(1e-6f, 0, 0).Normalized);
        Assert.Equal(Vector3.Right, V(1e-4f, 0, 0).Normalized);
        Vector3 v = V(0, 3, 4);
        // Normalize changes the vector in place, while Normalized returns a new one. The length is
        // 5, giving 0.6 and 0.8.
        v.Normalize();
        Near(V(0, 0.6f, 0.8f), v);
        Assert.Equal(Vector2.Zero, new Vector2(1e-6f, 0).Normalized);
        Assert.Equal(Vector4.Zero, new Vector4(0, 0, 0, 1e-6f).Normalized);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(1, 0, 1, 0, 0, 1, -45)]
    public void SignedAngleAboutUpFollowsTheRotationConvention(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Vector3 from = V(ax, ay, az), to = V(bx, by, bz);
        // Forward to Right is +90 about Up, the same sense in which a yaw of 90 turns Forward.
        Near(expected, Vector3.SignedAngle(from, to, Vector3.Up), 1e-3f);
        if (MathF.Abs(expected) < 180f)
            Near(to.Normalized, (Quaternion.AngleAxis(expected, Vector3.Up) * from).Normalized);
    }

    [Fact]
    public void Vector2AnglesAreCounterClockwisePositive()
    {
        // In the plane the positive sense runs from Right to Up, and Perpendicular turns the same
        // way.
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.Right, Vector2.Up));
        Assert.Equal(-90f, Vector2.SignedAngle(Vector2.Up, Vector2.Right));
        Assert.Equal(Vector2.Up, Vector2.Perpendicular(Vector2.Right));
        // A zero vector has no direction; the angle is defined as 0 instead of the NaN a division
        // by its length would give.
        Assert.Equal(0f, Vector2.Angle(Vector2.Zero, Vector2.Up));
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.Up));
    }

    [Fact]
    public void SlerpTurnsDirectionAndBlendsLength()
    {
        // Direction and length blend separately: half of the 90 degree turn is 45, and the length
        // is (2 + 4) / 2 = 3. A straight blend would give a length of only about 2.2.
        Vector3 mid = Vector3.Slerp(V(2, 0, 0), V(0, 0, 4), 0.5f);
        Near(3f, mid.Magnitude);
        Near(45f, Vector3.Angle(mid, Vector3.Right), 1e-3f);
        // Opposite vectors still turn through a perpendicular.
        Vector3 half = Vector3.Slerp(Vector3.Right, Vector3.Left, 0.5f);
        // Opposite vectors do not fix a plane to turn in, so only the length and the right angle
        // are required, not the side.
        Near(1f, half.Magnitude);
        Near(0f, Vector3.Dot(half, Vector3.Right));
        // The factor 3 is clamped to 1, so the result stops at the target.
        Near(V(0, 0, 4), Vector3.Slerp(V(2, 0, 0), V(0, 0, 4), 3f));
    }

    [Fact]
    public void RotateTowardsTurnsByRadiansAndChangesLengthByMagnitudeDelta()
    {
        // The last two arguments limit the turn and the change of length independently: the
        // direction moves 30 degrees and the length goes from 1 to 1.5 on its way to 3.
        Vector3 r = Vector3.RotateTowards(V(1, 0, 0), V(0, 0, 3), 30f * Mathf.Deg2Rad, 0.5f);
        Near(30f, Vector3.Angle(r, Vector3.Right), 1e-3f);
        Near(1.5f, r.Magnitude);
        Near(V(0, 0, 3), Vector3.RotateTowards(V(1, 0, 0), V(0, 0, 3), 10f, 10f));
    }

    [Fact]
    public void ProjectionsReflectionsAndMoves()
    {
        // The length of the second vector cancels out: 10 / 25 * (0, 5, 0) = (0, 2, 0). With a
        // zero vector that division has no answer, and the result is zero.
        Near(V(0, 2, 0), Vector3.Project(V(3, 2, 1), V(0, 5, 0)));
        Assert.Equal(Vector3.Zero, Vector3.Project(V(3, 2, 1), Vector3.Zero));
        Near(V(3, 0, 1), Vector3.ProjectOnPlane(V(3, 2, 1), Vector3.Up));
        Near(V(1, 1, 0), Vector3.Reflect(V(1, -1, 0), Vector3.Up));
        Near(V(3, 0, 0), Vector3.MoveTowards(Vector3.Zero, V(10, 0, 0), 3));
        Near(V(10, 0, 0), Vector3.MoveTowards(Vector3.Zero, V(10, 0, 0), 30));
        // The length is 5, so clamping it to 1 multiplies by 0.2.
        Near(V(0, 3, 4) * 0.2f, Vector3.ClampMagnitude(V(0, 3, 4), 1f));
        Assert.Equal(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        Assert.Equal(new Vector2(2, 1), Vector2.Reflect(new Vector2(2, -1), Vector2.Up));

        // The first vector keeps its direction and the second gives way: (1, 1, 0) loses its part
        // along y and is then normalized. Swapping the arguments changes the result.
        Vector3 n = V(0, 2, 0), t = V(1, 1, 0);
        Vector3.OrthoNormalize(ref n, ref t);
        Near(Vector3.Up, n);
        Near(Vector3.Right, t);
    }

    [Fact]
    public void ConversionsBetweenVectorKinds()
    {
        Vector3 fromV2 = new Vector2(1, 2);
        Assert.Equal(V(1, 2, 0), fromV2);
        Vector2 fromV3 = V(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), fromV3);
        System.Numerics.Vector3 n = V(1, 2, 3);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), n);
        // The added w is 0, so a matrix treats the converted vector as a direction and does not
        // translate it.
        Vector4 fromV3To4 = V(1, 2, 3);
        Assert.Equal(new Vector4(1, 2, 3, 0), fromV3To4);

        Assert.Equal(new Vector2Int(1, -2), Vector2Int.FloorToInt(new Vector2(1.7f, -1.2f)));
        Assert.Equal(new Vector2Int(2, -1), Vector2Int.CeilToInt(new Vector2(1.2f, -1.7f)));
        // A half goes to the even neighbour: 2.5 becomes 2 here, and 3.5 becomes 4 in the
        // Vector3Int check below.
        Assert.Equal(new Vector2Int(2, -2), Vector2Int.RoundToInt(new Vector2(2.5f, -1.6f)));
        // The cast cuts toward zero, so -1.9 becomes -1 where FloorToInt would give -2.
        Assert.Equal(new Vector2Int(1, -1), (Vector2Int)new Vector2(1.9f, -1.9f));
        Assert.Equal(new Vector3Int(0, 4, -1), Vector3Int.RoundToInt(V(0.4f, 3.5f, -0.6f)));
        Vector3 fromInt = new Vector3Int(1, 2, 3);
        Assert.Equal(V(1, 2, 3), fromInt);
        Assert.Equal(5f, Vector2Int.Distance(Vector2Int.Zero, new Vector2Int(3, 4)));
        Assert.Equal(new Vector3Int(2, 4, 6), new Vector3Int(1, 2, 3) * 2);
    }

    [Fact]
    public void IndexersRejectOutOfRange()
    {
        Vector3 v = V(1, 2, 3);
        v[2] = 9;
        Assert.Equal(9f, v.z);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2(1, 2)[-1]);
        // Four components mean that 4 is the first index out of range, for the colour below as
        // well.
        Assert.Throws<IndexOutOfRangeException>(() => Quaternion.Identity[4]);
        Assert.Throws<IndexOutOfRangeException>(() => Color.Red[4]);
    }
}
