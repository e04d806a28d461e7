using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A rotation as a unit quaternion. a * b rotates by b, then by a; q * v rotates v.
/// A positive angle about an axis turns clockwise when looking along the axis (left-handed):
/// about Up, Forward turns toward Right. Euler angles are degrees, applied z, then x, then y.
/// The default value is all zeros, not Identity; it still rotates vectors as Identity does.
/// </summary>
[Serializable]
public partial struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Two rotations whose dot product exceeds 1 minus this compare equal with ==.</summary>
    public const float EPSILON = 0.000001f;

    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index + ".");
            }
        }
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get => ToEulerAngles(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation with length 1; Identity when it is (nearly) zero.</summary>
    public readonly Quaternion Normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-12f) return Identity;
        float inv = 1f / mag;
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The opposite rotation (the conjugate; rotations are unit quaternions).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Inverse(Quaternion rotation) => new(-rotation.x, -rotation.y, -rotation.z, rotation.w);

    /// <summary>Angle in degrees (0..180) of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - EPSILON ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Rotation of angle degrees about axis (which need not be unit length); Identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float mag = axis.Magnitude;
        if (mag < 1e-12f) return Identity;
        float half = angle * 0.5f * Mathf.Deg2Rad;
        float s = MathF.Sin(half) / mag;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Angle in degrees (0..360) and unit axis of this rotation; axis Right for no rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        float w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.Right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation by z degrees about Forward, then x about Right, then y about Up.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * 0.5f * Mathf.Deg2Rad, hy = y * 0.5f * Mathf.Deg2Rad, hz = z * 0.5f * Mathf.Deg2Rad;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // Expanded AngleAxis(y, Up) * AngleAxis(x, Right) * AngleAxis(z, Forward).
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    private static Vector3 ToEulerAngles(Quaternion q)
    {
        // Work in double: near x = +-90 the small terms decide y and z.
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        double n = qx * qx + qy * qy + qz * qz + qw * qw;
        if (n < 1e-24) return Vector3.Zero;
        double s = 2.0 / n;
        // Elements of the rotation matrix R = Ry * Rx * Rz that the three angles come from.
        double m12 = s * (qy * qz - qw * qx);
        double sinX = System.Math.Clamp(-m12, -1.0, 1.0);
        double ex, ey, ez;
        if (System.Math.Abs(sinX) < 0.999999)
        {
            double m02 = s * (qx * qz + qw * qy);
            double m22 = 1.0 - s * (qx * qx + qy * qy);
            double m10 = s * (qx * qy + qw * qz);
            double m11 = 1.0 - s * (qx * qx + qz * qz);
            ex = System.Math.Asin(sinX);
            ey = System.Math.Atan2(m02, m22);
            ez = System.Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: y and z turn about the same axis; put it all in y.
            double m00 = 1.0 - s * (qy * qy + qz * qz);
            double m20 = s * (qx * qz - qw * qy);
            ex = sinX > 0 ? System.Math.PI * 0.5 : -System.Math.PI * 0.5;
            ey = System.Math.Atan2(-m20, m00);
            ez = 0.0;
        }
        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / System.Math.PI);
        d %= 360.0;
        if (d < 0.0) d += 360.0;
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// Rotation whose Forward is along forward and whose Up is as close to upwards as possible.
    /// A zero forward gives Identity; an upwards that is parallel to forward is ignored and the
    /// shortest turn from Forward is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        float fm = forward.Magnitude;
        if (fm < 1e-6f) return Identity;
        Vector3 f = forward / fm;
        Vector3 r = Vector3.Cross(upwards, f);
        float rm = r.Magnitude;
        if (rm < 1e-6f) return FromToRotation(Vector3.Forward, f);
        r /= rm;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view, Vector3.Up);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    // Quaternion of the rotation matrix whose columns are the images of Right, Up and Forward.
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Shortest rotation taking direction from to direction to; Identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        float norms = MathF.Sqrt(fromDirection.SqrMagnitude * toDirection.SqrMagnitude);
        if (norms < 1e-12f) return Identity;
        float dot = Vector3.Dot(fromDirection, toDirection);
        if (dot < -norms * (1f - 1e-6f))
        {
            // Opposite: half a turn about any axis perpendicular to from.
            Vector3 axis = Vector3.Cross(Vector3.Right, fromDirection);
            if (axis.SqrMagnitude < 1e-6f * fromDirection.SqrMagnitude) axis = Vector3.Cross(Vector3.Up, fromDirection);
            axis = axis.Normalized;
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        Vector3 c = Vector3.Cross(fromDirection, toDirection);
        return Normalize(new Quaternion(c.x, c.y, c.z, norms + dot));
    }

    /// <summary>Normalised linear blend along the shorter way; t is clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t));
    }

    /// <summary>Constant-rate interpolation along the shorter way; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => new SlerpArc(a, b).At(t);

    /// <summary>
    /// The arc of a spherical blend from one rotation to another, worked out once: keys blended
    /// every frame (an animation's) pay only for the point along it.
    /// </summary>
    internal readonly struct SlerpArc
    {
        private readonly Quaternion m_From, m_To;
        private readonly float m_Theta, m_SinTheta;
        private readonly bool m_Linear;

        public SlerpArc(Quaternion a, Quaternion b)
        {
            float dot = Dot(a, b);
            if (dot < 0f)
            {
                b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
                dot = -dot;
            }
            m_From = a;
            m_To = b;
            // Nearly the same rotation: the sine ratio loses precision, a linear blend does not.
            m_Linear = dot > 0.9995f;
            m_Theta = m_Linear ? 0f : MathF.Acos(dot);
            m_SinTheta = m_Linear ? 0f : MathF.Sin(m_Theta);
        }

        public Quaternion At(float t)
        {
            float wa, wb;
            if (m_Linear)
            {
                wa = 1f - t;
                wb = t;
            }
            else
            {
                wa = MathF.Sin((1f - t) * m_Theta) / m_SinTheta;
                wb = MathF.Sin(t * m_Theta) / m_SinTheta;
            }
            var a = m_From;
            var b = m_To;
            return Normalize(new Quaternion(
                wa * a.x + wb * b.x,
                wa * a.y + wb * b.y,
                wa * a.z + wb * b.z,
                wa * a.w + wb * b.w));
        }
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        float x2 = rotation.x * 2f, y2 = rotation.y * 2f, z2 = rotation.z * 2f;
        float xx = rotation.x * x2, yy = rotation.y * y2, zz = rotation.z * z2;
        float xy = rotation.x * y2, xz = rotation.x * z2, yz = rotation.y * z2;
        float wx = rotation.w * x2, wy = rotation.w * y2, wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>True when the two are (nearly) the same quaternion; q and -q do not compare equal.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - EPSILON;
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator System.Numerics.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
