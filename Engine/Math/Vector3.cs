using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A 3D vector or point. The world is y-up and left-handed: +x right, +y up, +z forward.
/// </summary>
[Serializable]
public partial struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Tolerance used by normalising (magnitudes below it count as zero) and by ==.</summary>
    public const float EPSILON = 0.00001f;
    public const float EPSILON_NORMAL_SQRT = 1e-15f;

    public float x;
    public float y;
    public float z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index + ".");
            }
        }
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float Magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z);
    }

    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 Normalized => Normalize(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Makes this vector length 1 in place, or zero when it is too short to have a direction.</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>v with length 1, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.Magnitude;
        return mag > EPSILON ? new Vector3(value.x / mag, value.y / mag, value.z / mag) : Zero;
    }

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product; in this left-handed world Cross(Right, Up) is Forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < EPSILON_NORMAL_SQRT) return 0f;
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from from to to, positive when the turn is a positive rotation about axis
    /// (for axis Up, Forward to Right is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Mathf.Sign(Dot(axis, Cross(from, to)));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            float k = maxLength / MathF.Sqrt(sqr);
            return new Vector3(vector.x * k, vector.y * k, vector.z * k);
        }
        return vector;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>
    /// Spherical interpolation: the direction turns at a constant rate from a to b while the length
    /// goes linearly from |a| to |b|. t is clamped to 0..1.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float magA = a.Magnitude, magB = b.Magnitude;
        if (magA < EPSILON || magB < EPSILON) return LerpUnclamped(a, b, t);
        Vector3 dirA = a / magA, dirB = b / magB;
        float dot = Mathf.Clamp(Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-5f) return LerpUnclamped(a, b, t);
        Vector3 dir = TurnTowards(dirA, dirB, dot, angle * t);
        return dir * (magA + (magB - magA) * t);
    }

    /// <summary>
    /// Turns current toward target by at most maxRadiansDelta (radians, unlike the rest of the API:
    /// the name says so) and changes its length toward target's by at most maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float magA = current.Magnitude, magB = target.Magnitude;
        if (magA < EPSILON || magB < EPSILON) return MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 dirA = current / magA, dirB = target / magB;
        float dot = Mathf.Clamp(Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(dot);
        float mag = Mathf.MoveTowards(magA, magB, maxMagnitudeDelta);
        if (angle < 1e-5f) return dirB * mag;
        float step = MathF.Min(maxRadiansDelta, angle);
        step = MathF.Max(step, angle - MathF.PI); // a negative delta turns away, but no further than opposite
        return TurnTowards(dirA, dirB, dot, step) * mag;
    }

    // Unit dirA turned by angle (radians) in the plane of dirA and dirB, toward dirB.
    private static Vector3 TurnTowards(Vector3 dirA, Vector3 dirB, float dot, float angle)
    {
        Vector3 ortho = dirB - dirA * dot;
        float orthoMag = ortho.Magnitude;
        if (orthoMag < 1e-6f)
        {
            // Opposite directions: any perpendicular plane will do; prefer one containing Up.
            ortho = Cross(dirA, Up);
            if (ortho.SqrMagnitude < 1e-6f) ortho = Cross(dirA, Right);
            ortho = Cross(ortho, dirA).Normalized;
        }
        else
        {
            ortho /= orthoMag;
        }
        return dirA * MathF.Cos(angle) + ortho * MathF.Sin(angle);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x, dy = target.y - current.y, dz = target.z - current.z;
        float sqr = dx * dx + dy * dy + dz * dz;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float k = maxDistanceDelta / MathF.Sqrt(sqr);
        return new Vector3(current.x + dx * k, current.y + dy * k, current.z + dz * k);
    }

    /// <summary>The part of vector along onNormal (which need not be unit length); zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        if (sqr < Mathf.Epsilon) return Zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>The part of vector lying in the plane through the origin with this normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqr = Dot(planeNormal, planeNormal);
        if (sqr < Mathf.Epsilon) return vector;
        return vector - planeNormal * (Dot(vector, planeNormal) / sqr);
    }

    /// <summary>inDirection mirrored by the plane with unit normal inNormal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Makes normal unit length and tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        if (normal == Zero) normal = Forward;
        tangent = Normalize(tangent - Project(tangent, normal));
        if (tangent == Zero) tangent = AnyPerpendicular(normal);
    }

    /// <summary>As the two-argument form, and also makes binormal unit length and perpendicular to both.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        binormal = binormal - Project(binormal, normal) - Project(binormal, tangent);
        binormal = Normalize(binormal);
        if (binormal == Zero) binormal = Cross(normal, tangent);
    }

    private static Vector3 AnyPerpendicular(Vector3 unit)
    {
        Vector3 c = Cross(unit, Up);
        if (c.SqrMagnitude < 1e-6f) c = Cross(unit, Right);
        return Normalize(c);
    }

    /// <summary>Critically damped follow; see <see cref="Mathf.SmoothDamp"/>. The speed limit caps the length of the move.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 originalTo = target;
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = Zero;
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the two points are closer than 1e-5.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y, dz = lhs.z - rhs.z;
        return dx * dx + dy * dy + dz * dz < EPSILON * EPSILON;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator System.Numerics.Vector3(Vector3 v) => new(v.x, v.y, v.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
