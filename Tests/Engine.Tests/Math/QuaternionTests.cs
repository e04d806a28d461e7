/*
 * Fixes the rotation conventions of Quaternion: Euler angles in degrees applied z, then x, then y,
 * and products that act from right to left. Expected values come from axis vectors, composed
 * AngleAxis turns, Matrix4x4 and System.Numerics. A quaternion and its negation are the same
 * rotation, so tests compare through SameRotation or through rotated vectors where the sign or the
 * angles may differ. The remaining tests cover inputs without a unique answer, such as zero,
 * parallel or opposite vectors and gimbal lock.
 */
using Engine;
using static Engine.Tests.Math.MathAssert;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// MemberData looks this up by name and needs it public and static. Quarter and half turns
    /// carry axes onto axes, so each expected value can be checked by hand.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ConventionCases => new()
    {
        // euler, input, expected
        { V(0, 90, 0), Vector3.Forward, Vector3.Right },
        { V(90, 0, 0), Vector3.Forward, Vector3.Down },
        { V(0, 0, 90), Vector3.Right, Vector3.Up },
        { V(0, -90, 0), Vector3.Forward, Vector3.Left },
        { V(0, 180, 0), Vector3.Right, Vector3.Left },
        // z first, then x, then y: Right -> Up (z) -> Forward (x) -> Right (y)
        { V(90, 90, 90), Vector3.Right, Vector3.Right },
        { V(90, 90, 0), Vector3.Up, Vector3.Right },
    };

    [Theory]
    [MemberData(nameof(ConventionCases))]
    public void EulerFollowsTheWorldConvention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Near(expected, Quaternion.Euler(euler) * input);
        // The matrix route must agree with the quaternion route, or objects would turn differently
        // depending on which one is used.
        Near(expected, Matrix4x4.Rotate(Quaternion.Euler(euler)).MultiplyVector(input));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 200, 370)]
    [InlineData(89, 5, -7)]
    [InlineData(179, -33, 250)]
    public void EulerIsTheProductOfAxisRotationsInZxyOrder(float x, float y, float z)
    {
        // The rightmost factor acts first: z about Forward, then x about Right, then y about Up.
        Quaternion composed = Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) * Quaternion.AngleAxis(z, Vector3.Forward);
        SameRotation(composed, Quaternion.Euler(x, y, z), 0.001f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, -60, -120)]
    [InlineData(45, 359.5f, 0.25f)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(270, 0, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 0, 180)]
    public void EulerAnglesRoundTripToTheSameRotationAndStayInRange(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // At x = 90 or -90 the y and z turns share an axis, so many angle triples give one
        // rotation. The angles themselves may therefore change, and only the rotation rebuilt from
        // them is compared. Negative inputs come back as their non-negative equivalents, such as
        // -30 as 330.
        Vector3 e = q.EulerAngles;
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
        SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(330, 200, 5)]
    [InlineData(60, 0, 359)]
    public void EulerAnglesGiveBackTheAnglesAwayFromGimbalLock(float x, float y, float z)
    {
        // These x values stay clear of 90 and 270 and all angles lie between 0 and 360, so the
        // triple is unique and must return number for number.
        Near(V(x, y, z), Quaternion.Euler(x, y, z).EulerAngles, 1e-3f);
    }

    [Fact]
    public void SettingEulerAnglesSetsTheRotation()
    {
        Quaternion q = Quaternion.Identity;
        q.EulerAngles = V(0, 90, 0);
        Near(Vector3.Right, q * Vector3.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(1, 1, 1, 0, 1, 0)]
    [InlineData(0.3f, -0.8f, 0.2f, 0, 0, 1)]
    [InlineData(0, 0, 1, 1, 1, 0)]
    public void LookRotationPointsForwardAndKeepsUpInThePlane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // Forward need not be a unit vector, nor up perpendicular to it; LookRotation has to cope
        // with both.
        Vector3 forward = V(fx, fy, fz), up = V(ux, uy, uz);
        Quaternion q = Quaternion.LookRotation(forward, up);
        Near(forward.Normalized, q * Vector3.Forward);
        Vector3 rotatedUp = q * Vector3.Up;
        Assert.True(Vector3.Dot(rotatedUp, up) > 0f, "up should stay on the side of the given up");
        // Cross(forward, up) is the normal of the plane that holds both, so a zero dot product
        // puts the rotated up in that plane, with no roll.
        Near(0f, Vector3.Dot(Vector3.Cross(forward, up), rotatedUp), 1e-4f);
        // Up cross forward must give right, which rules out a mirrored set of axes.
        Near(Vector3.Cross(rotatedUp, q * Vector3.Forward), q * Vector3.Right);
    }

    [Fact]
    public void LookRotationHandlesDegenerateInput()
    {
        // A zero forward names no direction, and the answer is exactly the identity rather than
        // NaN components.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        // Up parallel to forward: still looks the right way.
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Up, Vector3.Up) * Vector3.Forward);
        Near(Vector3.Down, Quaternion.LookRotation(V(0, -3, 0)) * Vector3.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 2, 0, 0, -5, 0)]
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    [InlineData(1, 2, 3, 1, 2, 3)]
    public void FromToRotationTakesFromOntoTo(float ax, float ay, float az, float bx, float by, float bz)
    {
        // The cases include opposite vectors, where the cross product is zero and any
        // perpendicular axis will do, and equal vectors, where the turn is zero. Lengths differ as
        // well, so directions are compared after normalizing.
        Vector3 from = V(ax, ay, az), to = V(bx, by, bz);
        Near(to.Normalized, (Quaternion.FromToRotation(from, to) * from).Normalized);
        // A rotation with an added twist would also carry one vector onto the other, but would
        // turn further than the angle between them.
        Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, Quaternion.FromToRotation(from, to)), 0.01f);
    }

    [Fact]
    public void SlerpMovesAtConstantRateAlongTheShortestPath()
    {
        // The two lie 90 degrees apart about y, so t = 0.25 gives 10 + 22.5 = 32.5 and t = 0.5
        // gives 55.
        Quaternion a = Quaternion.Euler(0, 10, 0), b = Quaternion.Euler(0, 100, 0);
        SameRotation(Quaternion.Euler(0, 55, 0), Quaternion.Slerp(a, b, 0.5f));
        SameRotation(Quaternion.Euler(0, 32.5f, 0), Quaternion.Slerp(a, b, 0.25f));
        // -b is the same rotation; the result must not take the long way round.
        Quaternion negB = new(-b.x, -b.y, -b.z, -b.w);
        SameRotation(Quaternion.Euler(0, 55, 0), Quaternion.Slerp(a, negB, 0.5f));
        // 350 -> 10 goes through 0, not through 180.
        SameRotation(Quaternion.Identity, Quaternion.Slerp(Quaternion.Euler(0, 350, 0), Quaternion.Euler(0, 10, 0), 0.5f));
        // Halfway, a normalized linear blend meets the spherical one by symmetry, so both can
        // share this expected value.
        SameRotation(Quaternion.Identity, Quaternion.Lerp(Quaternion.Euler(0, 350, 0), Quaternion.Euler(0, 10, 0), 0.5f));
        // Clamped versus unclamped.
        SameRotation(b, Quaternion.Slerp(a, b, 2f));
        // Without the clamp t = 2 runs on past the target: 10 + 2 * 90 = 190.
        SameRotation(Quaternion.Euler(0, 190, 0), Quaternion.SlerpUnclamped(a, b, 2f));
        // Equal ends have no angle between them, where the plain slerp formula would divide by the
        // sine of zero.
        SameRotation(a, Quaternion.Slerp(a, a, 0.3f));
    }

    [Fact]
    public void RotateTowardsStepsByTheGivenAngleAndStopsAtTheTarget()
    {
        Quaternion from = Quaternion.Identity, to = Quaternion.Euler(0, 90, 0);
        // The step is in degrees here, while Vector3.RotateTowards takes radians.
        Quaternion step = Quaternion.RotateTowards(from, to, 30f);
        Near(30f, Quaternion.Angle(from, step), 0.01f);
        SameRotation(Quaternion.Euler(0, 30, 0), step);
        SameRotation(to, Quaternion.RotateTowards(from, to, 500f));
    }

    [Theory]
    [InlineData(37, 1, 2, 3)]
    [InlineData(180, 0, 1, 0)]
    [InlineData(300, -1, 0, 0.5f)]
    public void AngleAxisRoundTrips(float angle, float ax, float ay, float az)
    {
        Quaternion q = Quaternion.AngleAxis(angle, V(ax, ay, az));
        q.ToAngleAxis(out float outAngle, out Vector3 outAxis);
        // An angle about an axis equals 360 minus that angle about the opposite axis, so 300 may
        // come back as 60. Hence the rotations are compared, not the numbers.
        SameRotation(q, Quaternion.AngleAxis(outAngle, outAxis));
        Near(1f, outAxis.Magnitude);
        // The identity has no axis of its own, so only its angle is checked.
        Quaternion.Identity.ToAngleAxis(out float zero, out _);
        Assert.Equal(0f, zero);
    }

    [Fact]
    public void InverseUndoesAndProductsComposeRightToLeft()
    {
        Quaternion q = Quaternion.Euler(20, 50, 70);
        Vector3 v = V(1, 2, 3);
        Near(v, Quaternion.Inverse(q) * (q * v));
        Quaternion yaw = Quaternion.Euler(0, 90, 0), pitch = Quaternion.Euler(90, 0, 0);
        // pitch first (Forward -> Down), then yaw leaves Down alone.
        Near(Vector3.Down, (yaw * pitch) * Vector3.Forward);
        // yaw first (Forward -> Right), then pitch leaves Right alone.
        Near(Vector3.Right, (pitch * yaw) * Vector3.Forward);
    }

    [Fact]
    public void EqualityUsesTheDotProductAndNumericsConversionKeepsTheRotation()
    {
        Quaternion q = Quaternion.Euler(10, 20, 30);
        // The nudge moves the dot product from 1 by about 1e-6, which == forgives and the
        // component-wise Equals does not. One degree of yaw, tested below, lowers it to cos(0.5) =
        // 0.99996, which is enough to differ.
        Quaternion nudged = new(q.x + 1e-5f, q.y, q.z, q.w);
        Assert.True(q == nudged);
        Assert.False(q.Equals(nudged));
        Assert.True(q != Quaternion.Euler(10, 21, 30));

        System.Numerics.Quaternion n = q;
        Near(q * V(1, 2, 3), (Vector3)System.Numerics.Vector3.Transform(new System.Numerics.Vector3(1, 2, 3), n));
    }

    [Fact]
    public void DefaultZeroQuaternionActsAsIdentityOnVectorsAndNormalizesToIdentity()
    {
        // A default struct has w = 0 and so is not the identity, whose w is 1. Fields and array
        // elements nobody assigned hold this value, and they must still leave vectors unchanged.
        Quaternion zero = default;
        Near(V(1, 2, 3), zero * V(1, 2, 3));
        Assert.Equal(Quaternion.Identity, zero.Normalized);
        Assert.Equal(Vector3.Zero, zero.EulerAngles);
    }
}
