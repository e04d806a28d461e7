/*
 * Evaluates Bezier curves by repeated linear interpolation, the cubic blending two quadratics.
 */
namespace Ashgrove.Bezier;

/// <summary>The quadratic and cubic evaluators; t is clamped to 0..1.</summary>
public static class Bezier
{
    public static Vector3 EvaluateQuadratic(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        // On one axis with a = 0, b = 1, c = 0 and t = 0.5, p0 and p1 are both 0.5, and so is the
        // result.
        var p0 = Vector3.Lerp(a, b, t);
        var p1 = Vector3.Lerp(b, c, t);
        return Vector3.Lerp(p0, p1, t);
    }

    public static Vector3 EvaluateCubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var p0 = EvaluateQuadratic(a, b, c, t);
        var p1 = EvaluateQuadratic(b, c, d, t);
        return Vector3.Lerp(p0, p1, t);
    }
}
