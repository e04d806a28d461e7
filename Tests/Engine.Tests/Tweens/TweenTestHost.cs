/*
 * Gives the tween tests a headless engine with a fixed frame time, comparisons with a tolerance,
 * and a float box to animate. A test creates a host, starts tweens, steps the host and then
 * compares; the caller owns the host and disposes it.
 */
namespace Engine.Tests.Tweens;

internal static class TweenTestHost
{
    /// <summary>A frame of 1/8 s is exact in binary, so expected values need no slack for time.</summary>
    public const float FRAME = 0.125f;

    public static HeadlessHost Create() => new(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Error, LogToFile = false, FixedFrameDelta = FRAME });

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected:F5}, got {actual:F5}");

    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        float dot = MathF.Abs(Quaternion.Dot(expected.Normalized, actual.Normalized));
        // Rounding can push the dot just above 1, where Acos would return NaN.
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
        Assert.True(angle <= degrees, $"expected {expected:F5}, got {actual:F5} ({angle} degrees apart)");
    }

    /// <summary>A float box tweened through getter and setter.</summary>
    public sealed class Box
    {
        public float Value;
        public FloatTweener To(float end, float duration) => Engine.Tweens.To(() => Value, v => Value = v, end, duration);
    }
}
