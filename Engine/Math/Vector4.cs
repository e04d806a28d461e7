/*
 * Holds four floats as a mutable value type, with the arithmetic, interpolation, projection and
 * conversions built on them. Length-based methods rest on Magnitude, SqrMagnitude or Dot, and both
 * the Normalized property and the in-place Normalize defer to the static Normalize. Equality comes
 * in two kinds: the == operator accepts a small distance, while Equals and GetHashCode work on
 * exact components, so hashed collections follow the strict kind. Implicit conversions link it to
 * the smaller vectors and to System.Numerics, filling missing components with 0 and dropping
 * surplus ones.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A four-component vector: homogeneous points, shader parameters, packed values.</summary>
[Serializable]
public partial struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>
    /// Serves two limits: the length at or below which Normalize gives up, and the distance below
    /// which == calls two vectors equal. Changing it moves both.
    /// </summary>
    public const float EPSILON = 0.00001f;

    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        // With w at 0 the vector acts as a direction in homogeneous use, unaffected by
        // translation; a point needs w = 1 through the four-argument constructor.
        w = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
        w = 0f;
    }

    /// <summary>
    /// Indices 0 to 3 map to x, y, z and w; any other index throws on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Vector4 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index " + index + ".");
            }
        }
    }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Test for this value with Equals: == subtracts first, and infinity minus infinity is NaN,
    /// which makes the comparison false.
    /// </summary>
    public static Vector4 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// All four components count, w included: (1, 2, 2, 4) has length 5.
    /// </summary>
    public readonly float Magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z + w * w);
    }

    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z + w * w;
    }

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector4 Normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public static Vector4 Normalize(Vector4 value)
    {
        float mag = value.Magnitude;
        // The test guards the division for zero and tiny vectors, and a NaN length also fails it
        // and yields Zero. For (0, 0, 3, 4) the length is 5 and the result (0, 0, 0.6, 0.8).
        return mag > EPSILON ? value / mag : Zero;
    }

    public void Scale(Vector4 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
        w *= scale.w;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    /// <summary>
    /// Returns the part of a that lies along b. Dividing by b's squared length means b need not be
    /// normalized: a = (3, 4, 0, 0) and b = (2, 0, 0, 0) give 6 / 4 = 1.5, hence (3, 0, 0, 0).
    /// </summary>
    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        float sqr = Dot(b, b);
        // A b of almost no length has no usable direction, and this check keeps the division away
        // from zero.
        return sqr < Mathf.Epsilon ? Zero : b * (Dot(a, b) / sqr);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 2 to 4 with t = 1.5 gives 5. At t = 1 float rounding
    /// can leave the result slightly off b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float sqr = delta.SqrMagnitude;
        // Returning target itself makes the last step land exactly, without overshoot, and the
        // zero test keeps the division below from dividing by 0. The sign of maxDistanceDelta is
        // checked because squaring would hide it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        // Scales delta to the step length: from zero towards (3, 4, 0, 0) with a step of 2, the
        // factor is 2 / 5 = 0.4 and the result (1.2, 1.6, 0, 0). A negative step moves away from
        // target.
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>
    /// Chosen per component, and a NaN in either input carries through to that component, as
    /// MathF.Min defines.
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Float division doesn't throw on d = 0; components become infinity, or NaN where they were 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>True when the two vectors are closer than 1e-5.</summary>
    public static bool operator ==(Vector4 lhs, Vector4 rhs) => (lhs - rhs).SqrMagnitude < EPSILON * EPSILON;
    /// <summary>
    /// As the negation of ==, this is true whenever a component is NaN, even for a vector compared
    /// with itself.
    /// </summary>
    public static bool operator !=(Vector4 lhs, Vector4 rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it, so a projected homogeneous point must be divided by w
    /// beforehand.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator System.Numerics.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector4(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    /// <summary>
    /// Agrees with Equals, not with ==: two vectors that are == but differ in a last digit can hash
    /// differently and count as separate dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Two decimals by default, so 0.001 prints as 0.00 and different vectors can print alike;
        // pass a format to see more digits.
        format ??= "F2";
        // The invariant culture keeps the decimal mark a point, so it can't be confused with the
        // commas between components.
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
