/*
 * Holds Mathf to its conventions at the edges: wrapping angles, clamping, rounding, zero time
 * steps and empty input. Smoothing is run as a loop over many frames, with the velocity handed
 * from call to call, and also checked for the Vector2 and Vector3 versions.
 */
using Engine;

namespace Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// From 10 to 350 is 340, which wraps to -20. Exactly half a turn stays +180, and one degree
    /// more flips to -179.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(-720, 30, 30)]
    [InlineData(45, 45, 0)]
    public void DeltaAngleIsTheShortestSignedDifference(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));
    }

    /// <summary>
    /// The result is not wrapped back: 350 plus half of 20 gives 360, not 0. The factor is clamped,
    /// so 2 gives the target.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 0.5f, 45)]
    [InlineData(0, 90, 2f, 90)]
    [InlineData(170, -170, 0.25f, 175)]
    public void LerpAngleWrapsTheShortWay(float a, float b, float t, float expected)
    {
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t));
    }

    [Fact]
    public void MoveTowardsAngleCrossesZeroAndLandsOnTarget()
    {
        // The way from 355 to 10 is 15 degrees. A step of 10 stops at 365, unwrapped; a step of 30
        // would pass the target and returns it as given, 10 and not 370.
        MathAssert.Near(365f, Mathf.MoveTowardsAngle(355, 10, 10));
        Assert.Equal(10f, Mathf.MoveTowardsAngle(355, 10, 30));
        Assert.Equal(5f, Mathf.MoveTowards(0, 10, 5));
        Assert.Equal(10f, Mathf.MoveTowards(0, 10, 50));
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershootAndRespectsMaxSpeed()
    {
        // SmoothDamp keeps its state in velocity, so the same variable must go into each call.
        float value = 0f, velocity = 0f, previous = 0f;
        for (int i = 0; i < 300; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            // Each step must neither pass the target nor fall back, which an overshoot or a swing
            // would break. 300 steps of 1/60 are five seconds.
            Assert.True(value <= 10f && value >= previous, $"step {i}: {value}");
            previous = value;
        }
        MathAssert.Near(10f, value, 1e-3f);

        float limited = 0f, limitedVelocity = 0f;
        for (int i = 0; i < 60; i++) limited = Mathf.SmoothDamp(limited, 100f, ref limitedVelocity, 0.1f, 5f, 1f / 60f);
        // The lower bound shows that the value moves at all; the extra 0.01 leaves room for
        // rounding.
        Assert.InRange(limited, 1f, 5.01f); // one second at no more than 5 units per second

        Vector3 pos = Vector3.Zero, vel = Vector3.Zero;
        for (int i = 0; i < 300; i++) pos = Vector3.SmoothDamp(pos, new Vector3(3, -4, 12), ref vel, 0.3f, float.PositiveInfinity, 1f / 60f);
        MathAssert.Near(new Vector3(3, -4, 12), pos, 1e-3f);

        Vector2 p2 = Vector2.Zero, v2 = Vector2.Zero;
        for (int i = 0; i < 300; i++) p2 = Vector2.SmoothDamp(p2, new Vector2(-6, 8), ref v2, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.True(p2 == new Vector2(-6, 8), p2.ToString("F5"));
    }

    [Fact]
    public void SmoothDampWithZeroDeltaStaysAndKeepsVelocityFinite()
    {
        float velocity = 2f;
        // With no time passed the velocity must come back untouched, since the caller carries it
        // into the next frame.
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 9f, ref velocity, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(2f, velocity);

        // Already at the target with no time passing: velocity used to come out as 0/0.
        velocity = 0f;
        Assert.Equal(9f, Mathf.SmoothDamp(9f, 9f, ref velocity, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, velocity);
    }

    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void RoundToIntRoundsHalfToEven(float value, float expected)
    {
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Fact]
    public void SmallHelpersFollowTheirConventions()
    {
        // Zero counts as positive.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        MathAssert.Near(1.5f, Mathf.Repeat(7.5f, 3f));
        // Negative input wraps up into the range: -0.5 + 3 = 2.5. PingPong turns back at 3, so 4
        // gives 2.
        MathAssert.Near(2.5f, Mathf.Repeat(-0.5f, 3f));
        MathAssert.Near(2f, Mathf.PingPong(4f, 3f));
        MathAssert.Near(0.25f, Mathf.InverseLerp(10, 20, 12.5f));
        // An empty range gives 0 where the plain formula would divide by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        Assert.Equal(1f, Mathf.Lerp(0, 1, 3));
        Assert.Equal(3f, Mathf.LerpUnclamped(0, 1, 3));
        Assert.Equal(0.5f, Mathf.SmoothStep(0, 1, 0.5f));
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 2f));
        Assert.Equal(4, Mathf.Max(4, -3, 2));
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        // The tolerance grows with the numbers: a gap of 0.5 passes at a million, while 0.001
        // fails at 1.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
    }

    /// <summary>
    /// Closest picks the nearer power: 5 is 1 from 4 and 3 from 8. A tie goes up, so 6 gives 8.
    /// Zero is no power, its next is 0 and its closest 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, 1)]
    [InlineData(2, true, 2, 2)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(100, false, 128, 128)]
    [InlineData(1024, true, 1024, 1024)]
    [InlineData(0, false, 0, 1)]
    public void PowerOfTwoHelpers(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void PerlinNoiseStaysInRangeIsDeterministicAndVaries()
    {
        float min = 1f, max = 0f;
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 200; j++)
            {
                // Uneven steps keep the samples off whole coordinates, and the offsets take in
                // negative and large ones.
                float x = i * 0.173f - 17f, y = j * 0.219f + 3000f;
                float n = Mathf.PerlinNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }
        // Staying in range is not enough, as a constant would pass too.
        Assert.True(max - min > 0.5f, $"range only {min}..{max}");
        Assert.Equal(Mathf.PerlinNoise(1.3f, 7.7f), Mathf.PerlinNoise(1.3f, 7.7f));
        // At whole coordinates the noise sits at the middle of its range.
        Assert.Equal(0.5f, Mathf.PerlinNoise(4f, 9f));
        // Continuous: close samples are close.
        Assert.True(MathF.Abs(Mathf.PerlinNoise(2.5f, 2.5f) - Mathf.PerlinNoise(2.501f, 2.5f)) < 0.01f);
    }

    [Fact]
    public void GammaAndLinearAreInverses()
    {
        for (float v = 0f; v <= 1f; v += 0.05f)
            MathAssert.Near(v, Mathf.LinearToGammaSpace(Mathf.GammaToLinearSpace(v)), 1e-5f);
        MathAssert.Near(0.21404f, Mathf.GammaToLinearSpace(0.5f), 1e-4f);
    }
}
