/*
 * Stores two floats and supplies the arithmetic that 2D positions and directions need, from
 * componentwise operators up to interpolation and a damped follow. Set, Normalize, the instance
 * Scale and the indexer setter change the vector itself, while the static functions and operators
 * return new values. The functions build on one another: SignedAngle takes its size from Angle and
 * its sign from Cross, and SmoothDamp uses ClampMagnitude for its speed limit and Dot for its
 * overshoot test. The equality operators accept a small tolerance, while Equals and GetHashCode
 * are exact.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A 2D vector or point; also used for screen positions (origin bottom-left, y up).</summary>
[Serializable]
public partial struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Tolerance used by normalising (magnitudes below it count as zero).</summary>
    public const float EPSILON = 0.00001f;
    /// <summary>
    /// Smallest product of two lengths that Angle will divide by; below it the angle is reported as
    /// 0.
    /// </summary>
    public const float EPSILON_NORMAL_SQRT = 1e-15f;

    public float x;
    public float y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index + ".");
            }
        }
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public readonly float Magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y);
    }

    /// <summary>
    /// Avoids the square root, so it is the cheaper choice when lengths are only compared with each
    /// other or with a squared limit.
    /// </summary>
    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y;
    }

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            // Works on a copy, because Normalize overwrites the vector it is called on.
            Vector2 v = this;
            v.Normalize();
            return v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Makes this vector length 1 in place, or zero when it is too short to have a direction.</summary>
    public void Normalize()
    {
        float mag = Magnitude;
        // (3, 4) has length 5 and becomes (0.6, 0.8). A NaN length fails the comparison and so
        // also ends as zero.
        if (mag > EPSILON) this /= mag;
        else this = Zero;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>z of the 3D cross product: positive when b is counter-clockwise from a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>a rotated 90 degrees counter-clockwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Needs a unit-length normal, as nothing here divides by its length. For (1, -1) and normal
    /// (0, 1) the dot product is -1, the factor is 2 and the result is (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        float factor = -2f * Dot(inNormal, inDirection);
        return new Vector2(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y);
    }

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // Equals the product of both lengths, found with one square root instead of two.
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < EPSILON_NORMAL_SQRT) return 0f;
        // Rounding can push the ratio for parallel vectors slightly past 1 or -1, where Acos would
        // return NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when to is counter-clockwise from from.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * Mathf.Sign(Cross(from, to));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        // Comparing squares means a vector already within the limit is returned unchanged without
        // a square root. Otherwise (3, 4) limited to 2 becomes (1.2, 1.6).
        if (sqr > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sqr);
            return new Vector2(vector.x / mag * maxLength, vector.y / mag * maxLength);
        }
        return vector;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        // Holds the result between a and b: t = 2 gives the same point as t = 1.
        t = Mathf.Clamp01(t);
        return new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    }

    /// <summary>
    /// Leaves t unrestricted, so it extrapolates: from (0, 0) to (10, 0), t = 1.5 gives (15, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x, dy = target.y - current.y;
        float sqr = dx * dx + dy * dy;
        // The zero test comes first so that the division by dist below cannot be by zero, even for
        // a negative step. A negative step otherwise skips the arrival test and moves away from
        // the target. From (0, 0) to (3, 4) a step of 2 gives (1.2, 1.6), and a step of 5 or more
        // returns the target exactly.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqr);
        return new Vector2(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta);
    }

    /// <summary>
    /// Picks each component separately, so the result may be neither input: (1, 5) and (3, 2) give
    /// (1, 2).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Critically damped follow; see <see cref="Mathf.SmoothDamp"/>. The speed limit caps the length of the move.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The lower bound keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e to the power -x without calling Exp: x = 1 gives about 0.3683 against
        // 0.3679. A deltaTime of 0 gives exactly 1, so no decay is applied.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector2 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        // The real target is kept for the overshoot test, since target is then moved to lie
        // exactly change away from current. That makes the step obey the speed limit when the
        // offset was shortened.
        Vector2 originalTo = target;
        target = current - change;
        Vector2 temp = (currentVelocity + omega * change) * deltaTime;
        // currentVelocity carries the motion between calls, so the caller must pass the same
        // variable each time. temp has to be computed first because it needs the old velocity.
        currentVelocity = (currentVelocity - omega * temp) * exp;
        // From (10, 0) to (0, 0) at rest, with smoothTime 1, deltaTime 0.5 and no effective speed
        // limit, omega is 2, x is 1, and change and temp are both (10, 0). The output is about
        // (7.37, 0) and the velocity about (-7.37, 0).
        Vector2 output = target + (change + temp) * exp;
        // A positive dot product means the output lies beyond the real target as seen from
        // current, so it is snapped there and the velocity cleared; leftover speed would carry the
        // next call past it.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = Zero;
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Divides componentwise; a zero divisor gives infinity or NaN rather than an exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>True when the two points are closer than 1e-5.</summary>
    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        // Tolerant equality is not transitive: a can equal b and b equal c while a and c differ.
        // Matching infinities subtract to NaN and so compare unequal here, though Equals accepts
        // them.
        float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y;
        return dx * dx + dy * dy < EPSILON * EPSILON;
    }

    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>
    /// Drops z without a cast, so a 3D value passed where a Vector2 is expected silently loses its
    /// depth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator System.Numerics.Vector2(Vector2 v) => new(v.x, v.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    /// <summary>
    /// Consistent with the exact Equals; vectors that are merely == may have different hash codes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // By default (1, 2.5) prints as (1.00, 2.50) whatever the current culture is.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
