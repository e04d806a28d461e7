/*
 * Checks FloatCurve evaluation against formulas and numbers worked out by hand: Hermite segments,
 * weighted Bezier segments, presets, wrapping and key order. Near, imported statically from
 * TweenTestHost, does the comparisons that need a tolerance.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Curves;

public class FloatCurveTests
{
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void HermiteSegmentMatchesTheHandFormula(float s)
    {
        // Keys (1, 2, out 3) and (3, −1, in 0.5): dt = 2.
        var curve = new FloatCurve(new CurveKey(1f, 2f, 0f, 3f), new CurveKey(3f, -1f, 0.5f, 0f));
        // Tangents are slopes per unit of time while s runs from 0 to 1 over the segment, so each
        // tangent term is multiplied by dt.
        float dt = 2f, s2 = s * s, s3 = s2 * s;
        float expected = (2 * s3 - 3 * s2 + 1) * 2f + (s3 - 2 * s2 + s) * dt * 3f + (-2 * s3 + 3 * s2) * -1f + (s3 - s2) * dt * 0.5f;
        Near(expected, curve.Evaluate(1f + s * dt));
    }

    [Fact]
    public void WeightedSegmentIsABezierInTimeAndValue()
    {
        // Flat tangents, both inner weights 0.5: control points (0,0) (0.5,0) (0.5,1) (1,1).
        var a = new CurveKey(0f, 0f, 0f, 0f, 1f / 3f, 0.5f);
        var b = new CurveKey(1f, 1f, 0f, 0f, 0.5f, 1f / 3f);
        var curve = new FloatCurve(a, b);
        Near(0.5f, curve.Evaluate(0.5f));
        // x(u) = 1.5u(1−u) + u³ = 0.25 by hand at u ≈ 0.201964; y(u) = 3(1−u)u² + u³.
        float u = 0.2019642f;
        // These two lines check the hand-worked numbers themselves, before the curve is held to
        // them.
        Near(0.25f, 1.5f * u * (1 - u) + u * u * u, 1e-5f);
        Near(0.1058925f, 3f * (1 - u) * u * u + u * u * u, 1e-5f);
        Near(0.1058925f, curve.Evaluate(0.25f), 1e-4f);
        // Heavier weights hold the value flatter near the keys than the Hermite form does.
        var hermite = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.True(curve.Evaluate(0.25f) < hermite.Evaluate(0.25f));

        // Default weights (a third) give the Hermite curve.
        var third = new FloatCurve(new CurveKey(0f, 0f, 2f, 2f, 1f / 3f, 1f / 3f), new CurveKey(1f, 1f, -1f, -1f, 1f / 3f, 1f / 3f));
        var plain = new FloatCurve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f, -1f, -1f));
        for (float t = 0f; t <= 1f; t += 0.125f) Near(plain.Evaluate(t), third.Evaluate(t), 1e-4f);
    }

    [Fact]
    public void PresetsAndEnds()
    {
        var linear = FloatCurve.Linear(0f, 1f, 2f, 5f);
        // The slope is (5 - 1) / 2 = 2, so time 1 gives 1 + 2 = 3.
        Near(3f, linear.Evaluate(1f));
        Near(2f, linear.Evaluate(0.5f));
        Assert.Equal(1f, linear.Evaluate(-3f)); // clamped
        Assert.Equal(5f, linear.Evaluate(9f));

        var constant = FloatCurve.Constant(0f, 1f, 0.7f);
        Near(0.7f, constant.Evaluate(0.4f));

        var ease = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        Near(0.5f, ease.Evaluate(0.5f));
        Near(3f * 0.0625f - 2f * 0.015625f, ease.Evaluate(0.25f)); // smoothstep

        // An infinite tangent makes the segment a step: the left value holds right up to the next
        // key, whose own value applies from its exact time.
        var step = new FloatCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 4f, float.PositiveInfinity, 0f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(4f, step.Evaluate(1f));

        // A curve without keys evaluates to 0 and doesn't throw.
        Assert.Equal(0f, new FloatCurve().Evaluate(0.5f));
        var loop = FloatCurve.Linear(0f, 0f, 1f, 1f);
        loop.PostWrapMode = CurveWrapMode.Loop;
        // Looping drops the whole periods, so 2.25 reads as 0.25. Ping-pong runs the second period
        // backwards, so 1.25 reads as 2 - 1.25 = 0.75.
        Near(0.25f, loop.Evaluate(2.25f));
        loop.PostWrapMode = CurveWrapMode.PingPong;
        Near(0.75f, loop.Evaluate(1.25f));
    }

    [Fact]
    public void KeysReadOutOfOrderAreSortedAndAddKeyKeepsOrder()
    {
        var curve = new FloatCurve { Keys = new[] { new CurveKey(2f, 1f), new CurveKey(0f, 0f) } };
        curve.OnAfterRead();
        Assert.Equal(0f, curve[0].Time);
        // AddKey returns the index at which the key was placed, or -1 when a key already has that
        // time. The refused key isn't added, so three times remain.
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(1f, 6f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time).ToArray());
    }
}
