using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A 4x4 transform for column vectors: p' = M * p, translation in the last column.
/// Field mRC is row R, column C; fields are laid out column by column, so the linear index
/// [i] is column * 4 + row. Projections follow the OpenGL clip convention (see Perspective).
/// </summary>
[Serializable]
[StructLayout(LayoutKind.Sequential)]
public partial struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by linear index column * 4 + row.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index " + index + ".");
            }
        }
    }

    public static Matrix4x4 Zero => default;

    public static Matrix4x4 Identity
    {
        get
        {
            Matrix4x4 m = default;
            m.m00 = 1f; m.m11 = 1f; m.m22 = 1f; m.m33 = 1f;
            return m;
        }
    }

    public readonly bool IsIdentity =>
        m00 == 1f && m11 == 1f && m22 == 1f && m33 == 1f &&
        m10 == 0f && m20 == 0f && m30 == 0f && m01 == 0f && m21 == 0f && m31 == 0f &&
        m02 == 0f && m12 == 0f && m32 == 0f && m03 == 0f && m13 == 0f && m23 == 0f;

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index " + index + "."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index " + index + "."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        if ((uint)index > 3u) throw new IndexOutOfRangeException("Invalid column index " + index + ".");
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        if ((uint)index > 3u) throw new IndexOutOfRangeException("Invalid row index " + index + ".");
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>The translation part.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Rotation of the upper 3x3 part, taken from its z and y columns (scale and skew discarded).</summary>
    public readonly Quaternion Rotation =>
        Quaternion.LookRotation(new Vector3(m02, m12, m22), new Vector3(m01, m11, m21));

    /// <summary>
    /// Scale that, with <see cref="Rotation"/>, best reproduces the upper 3x3 part: the column lengths,
    /// with x negated when the part mirrors.
    /// </summary>
    public readonly Vector3 LossyScale
    {
        get
        {
            float sx = MathF.Sqrt(m00 * m00 + m10 * m10 + m20 * m20);
            float sy = MathF.Sqrt(m01 * m01 + m11 * m11 + m21 * m21);
            float sz = MathF.Sqrt(m02 * m02 + m12 * m12 + m22 * m22);
            if (Determinant3x3 < 0f) sx = -sx;
            return new Vector3(sx, sy, sz);
        }
    }

    private readonly float Determinant3x3 =>
        m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);

    /// <summary>
    /// True when this is a translation, rotation and scale (no skew, no projection, no zero scale,
    /// finite elements).
    /// </summary>
    public readonly bool ValidTRS()
    {
        for (int i = 0; i < 16; i++)
            if (!float.IsFinite(this[i])) return false;
        if (m30 != 0f || m31 != 0f || m32 != 0f || m33 != 1f) return false;
        Vector3 c0 = new(m00, m10, m20), c1 = new(m01, m11, m21), c2 = new(m02, m12, m22);
        float l0 = c0.Magnitude, l1 = c1.Magnitude, l2 = c2.Magnitude;
        if (l0 < 1e-7f || l1 < 1e-7f || l2 < 1e-7f) return false;
        const float TOLERANCE = 1e-4f;
        return MathF.Abs(Vector3.Dot(c0, c1)) <= TOLERANCE * l0 * l1
            && MathF.Abs(Vector3.Dot(c0, c2)) <= TOLERANCE * l0 * l2
            && MathF.Abs(Vector3.Dot(c1, c2)) <= TOLERANCE * l1 * l2;
    }

    public readonly float Determinant
    {
        get
        {
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    public readonly Matrix4x4 Transpose
    {
        get
        {
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    /// <summary>The inverse, or <see cref="Zero"/> when the matrix is singular (see <see cref="Invert"/>).</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            Invert(in this, out Matrix4x4 result);
            return result;
        }
    }

    /// <summary>Inverts m; false, with a zero result, when m is singular.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float s0 = m.m00 * m.m11 - m.m10 * m.m01, s1 = m.m00 * m.m12 - m.m10 * m.m02, s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02, s4 = m.m01 * m.m13 - m.m11 * m.m03, s5 = m.m02 * m.m13 - m.m12 * m.m03;
        float c5 = m.m22 * m.m33 - m.m32 * m.m23, c4 = m.m21 * m.m33 - m.m31 * m.m23, c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23, c1 = m.m20 * m.m32 - m.m30 * m.m22, c0 = m.m20 * m.m31 - m.m30 * m.m21;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        if (det == 0f || !float.IsFinite(det))
        {
            result = default;
            return false;
        }
        float inv = 1f / det;
        Matrix4x4 r;
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * inv;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * inv;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * inv;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * inv;
        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * inv;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * inv;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * inv;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * inv;
        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * inv;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * inv;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * inv;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * inv;
        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * inv;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * inv;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * inv;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * inv;
        result = r;
        return true;
    }

    /// <summary>Translation, then rotation, then scale applied to a point read right to left: T * R * S.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        float x2 = rotation.x * 2f, y2 = rotation.y * 2f, z2 = rotation.z * 2f;
        float xx = rotation.x * x2, yy = rotation.y * y2, zz = rotation.z * z2;
        float xy = rotation.x * y2, xz = rotation.x * z2, yz = rotation.y * z2;
        float wx = rotation.w * x2, wy = rotation.w * y2, wz = rotation.w * z2;
        Matrix4x4 m;
        m.m00 = (1f - (yy + zz)) * scale.x; m.m10 = (xy + wz) * scale.x; m.m20 = (xz - wy) * scale.x; m.m30 = 0f;
        m.m01 = (xy - wz) * scale.y; m.m11 = (1f - (xx + zz)) * scale.y; m.m21 = (yz + wx) * scale.y; m.m31 = 0f;
        m.m02 = (xz + wy) * scale.z; m.m12 = (yz - wx) * scale.z; m.m22 = (1f - (xx + yy)) * scale.z; m.m32 = 0f;
        m.m03 = position.x; m.m13 = position.y; m.m23 = position.z; m.m33 = 1f;
        return m;
    }

    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 scale) => this = TRS(position, rotation, scale);

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = Identity;
        m.m03 = vector.x; m.m13 = vector.y; m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion rotation) => TRS(Vector3.Zero, rotation, Vector3.One);

    public static Matrix4x4 Scale(Vector3 vector)
    {
        Matrix4x4 m = default;
        m.m00 = vector.x; m.m11 = vector.y; m.m22 = vector.z; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Perspective projection in the OpenGL clip convention: the eye looks along -z of its view space
    /// (so a view matrix for a +z-forward camera must flip z), and view depths -near and -far map to
    /// normalised depths -1 and 1 after the divide by w. fieldOfView is the vertical angle in degrees;
    /// aspect is width / height.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float zNear, float zFar)
    {
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float depth = zNear - zFar;
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        m.m32 = -1f;
        return m;
    }

    /// <summary>
    /// Orthographic projection in the OpenGL clip convention: x in left..right and y in bottom..top map
    /// to -1..1, and view depths -near and -far map to -1 and 1 (the eye looks along -z).
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = Identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>
    /// Object-to-world transform of something placed at from with its Forward (+z) toward to and its
    /// Up toward up; not a view matrix. The matching OpenGL-style view matrix is
    /// Scale(1, 1, -1) * LookAt(from, to, up).Inverse.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    public static Matrix4x4 operator *(in Matrix4x4 a, in Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    public static Vector4 operator *(in Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point, dividing by the resulting w (use for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by the affine part only (fast; ignores the bottom row).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Exact comparison of all sixteen elements.</summary>
    public static bool operator ==(in Matrix4x4 lhs, in Matrix4x4 rhs) => lhs.Equals(rhs);
    public static bool operator !=(in Matrix4x4 lhs, in Matrix4x4 rhs) => !lhs.Equals(rhs);

    // System.Numerics works with row vectors (p' = p * M, translation in M41..M43): its matrix is our transpose.
    public static explicit operator System.Numerics.Matrix4x4(Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    public static explicit operator Matrix4x4(System.Numerics.Matrix4x4 n)
    {
        Matrix4x4 m;
        m.m00 = n.M11; m.m10 = n.M12; m.m20 = n.M13; m.m30 = n.M14;
        m.m01 = n.M21; m.m11 = n.M22; m.m21 = n.M23; m.m31 = n.M24;
        m.m02 = n.M31; m.m12 = n.M32; m.m22 = n.M33; m.m32 = n.M34;
        m.m03 = n.M41; m.m13 = n.M42; m.m23 = n.M43; m.m33 = n.M44;
        return m;
    }

    public readonly bool Equals(Matrix4x4 other) =>
        m00.Equals(other.m00) && m10.Equals(other.m10) && m20.Equals(other.m20) && m30.Equals(other.m30) &&
        m01.Equals(other.m01) && m11.Equals(other.m11) && m21.Equals(other.m21) && m31.Equals(other.m31) &&
        m02.Equals(other.m02) && m12.Equals(other.m12) && m22.Equals(other.m22) && m32.Equals(other.m32) &&
        m03.Equals(other.m03) && m13.Equals(other.m13) && m23.Equals(other.m23) && m33.Equals(other.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
    {
        HashCode h = default;
        for (int i = 0; i < 16; i++) h.Add(this[i]);
        return h.ToHashCode();
    }

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>Four lines, one per row, elements separated by tabs.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(160);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
