/*
 * Checks extensions on plain values: colours, vectors, lists, quaternions and curves. The copy,
 * rotation, mean and curve tests are pure arithmetic and need no host. Shuffling and smooth
 * damping run under a HeadlessHost, the first after seeding RandomSource and the second with time
 * that advances only through host.Step. Expected numbers are worked out by hand or follow from a
 * property that must hold for any seed.
 */
namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class ValueExtensionsTests
{
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void CopiesReplaceOneComponentOnly()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.9f, 0.4f), c.SetB(0.9f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), c.SetAlpha(1f));
        Assert.Equal(new Color(0.5f, 0.2f, 0.3f, 0.4f), c.SetR(0.5f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c); // the input stays

        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 9f, 3f), v.SetY(9f));
        Assert.Equal(new Vector2(1f, 3f), v.xz());
        Assert.Equal(new Vector2(2f, 3f), v.yz());
        // Dropping z gives (1, 2), and the setter then replaces x on that copy: (7, 2).
        Assert.Equal(new Vector2(7f, 2f), v.xy().SetX(7f));
    }

    [Theory]
    [InlineData(90f, 0f, 1f)]
    [InlineData(-90f, 0f, -1f)]
    [InlineData(180f, -1f, 0f)]
    public void RotateTurnsCounterClockwise(float degrees, float x, float y)
    {
        // Turning (1, 0) gives (cos, sin) of the angle, so 90 degrees yields (0, 1); rounding
        // leaves tiny remainders, hence the tolerance.
        var r = new Vector2(1f, 0f).Rotate(degrees);
        Near(x, r.x);
        Near(y, r.y);
    }

    [Fact]
    public void CentreIsTheMeanAndEmptyIsNotANumber()
    {
        // The sum (2, 4, 6) divided by 2 points is (1, 2, 3).
        Assert.Equal(new Vector3(1f, 2f, 3f), new[] { Vector3.Zero, new Vector3(2f, 4f, 6f) }.GetCenterPosition());
        // An empty array divides zero by zero, which in float gives NaN and no exception, so
        // callers have to check for it.
        Assert.True(float.IsNaN(Array.Empty<Vector3>().GetCenterPosition().x));
    }

    [Fact]
    public void ShuffleIsASingleCycle()
    {
        using var host = new HeadlessHost();
        for (int seed = 0; seed < 20; seed++)
        {
            // Seeding from the loop makes a failing shuffle repeatable.
            RandomSource.InitState(seed);
            var two = new List<string> { "A", "B" };
            two.Shuffle();
            // The only single cycle of two items is the swap, so the result is the same for each
            // seed.
            Assert.Equal(new[] { "B", "A" }, two);

            var three = new List<string> { "A", "B", "C" };
            three.Shuffle();
            // Of the six orders of three items only these two move everything round in one cycle;
            // a fair shuffle would also give the other four.
            Assert.Contains(string.Concat(three), new[] { "BCA", "CAB" });

            var many = Enumerable.Range(0, 10).ToArray();
            many.Shuffle();
            for (int i = 0; i < many.Length; i++) Assert.NotEqual(i, many[i]);
        }
    }

    [Fact]
    public void SmoothDampFollowsTheShortWayAndHoldsWithoutTime()
    {
        using var host = new HeadlessHost();
        var rot = Quaternion.Identity;
        // Not zero, so the check below can tell an untouched derivative from one that was reset.
        var deriv = new Quaternion(0.1f, 0f, 0f, 0f);
        // No frame yet: no time has passed, nothing moves.
        Assert.Equal(rot, rot.SmoothDamp(Quaternion.Euler(0f, 90f, 0f), ref deriv, 0.1f));
        Assert.Equal(new Quaternion(0.1f, 0f, 0f, 0f), deriv);

        // The target given on the far side of the double cover is reached the short way.
        var target = Quaternion.Euler(0f, 90f, 0f);
        // Negating all four components gives the same rotation, but blending towards it component
        // by component would go the long way round.
        var far = new Quaternion(-target.x, -target.y, -target.z, -target.w);
        deriv = default;
        // Lets one frame pass; without it the call would return its input, as above.
        host.Step(1);
        var first = rot.SmoothDamp(far, ref deriv, 0.2f);
        // The start is 90 degrees from the target, so a smaller angle shows that the first step
        // goes the right way.
        Assert.True(Quaternion.Angle(first, target) < 90f);
        // Blending components changes the length, so the result must have been normalised to be a
        // valid rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(first, first) - 1f) < 1e-4f);
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            rot = rot.SmoothDamp(far, ref deriv, 0.2f);
        }
        Assert.True(Quaternion.Angle(rot, target) < 0.5f);
    }

    [Fact]
    public void ReversedCurveMirrorsKeysInTime()
    {
        var curve = new FloatCurve(new CurveKey(0f, 0f, 1f, 2f, 0.2f, 0.4f), new CurveKey(2f, 1f, 3f, 4f, 0.6f, 0.8f));
        // Key time becomes duration minus time, in and out swap sides, and tangents change sign.
        // The source key at 2 with tangents 3 and 4 lands at 0 with -4 and -3, and its weights 0.6
        // and 0.8 become 0.8 and 0.6.
        var reversed = curve.Reverse();
        Assert.Equal(2f, curve.GetDuration());
        Assert.Equal(2, reversed.Length);
        // Keys in time order: the source's last key is now at 0.
        Assert.Equal((0f, 1f, -4f, -3f, 0.8f, 0.6f), (reversed[0].Time, reversed[0].Value, reversed[0].InTangent, reversed[0].OutTangent, reversed[0].InWeight, reversed[0].OutWeight));
        Assert.Equal((2f, 0f, -2f, -1f, 0.4f, 0.2f), (reversed[1].Time, reversed[1].Value, reversed[1].InTangent, reversed[1].OutTangent, reversed[1].InWeight, reversed[1].OutWeight));
        // Read backwards, the curves agree.
        var plain = FloatCurve.EaseInOut(0f, 0f, 2f, 1f);
        // The curve lasts 2, so time 0.5 in the source is 2 - 0.5 = 1.5 in the reversed one.
        Near(plain.Evaluate(0.5f), plain.Reverse().Evaluate(1.5f));
        // A curve without keys has no duration to mirror around, and reversing it throws.
        Assert.Throws<InvalidOperationException>(() => new FloatCurve().Reverse());
    }
}
