/*
 * Comparisons with a tolerance for the math tests, naming both values on failure.
 */
using Engine;

namespace Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected:F5}, got {actual:F5}");
    }

    /// <summary>Same rotation: q and -q both count.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float dot = MathF.Abs(Quaternion.Dot(expected.Normalized, actual.Normalized));
        // The dot product is the cosine of half the angle, hence the factor 2. Rounding can lift
        // it just above 1, where Acos gives NaN and equal rotations would fail.
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
        Assert.True(angle <= degrees, $"expected {expected:F5}, got {actual:F5} ({angle} degrees apart)");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
