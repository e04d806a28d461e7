/*
 * Holds three ints as a mutable value type and supplies the component-wise arithmetic, comparison,
 * conversion and text output that grid code needs. Set, Clamp, the instance Scale and the index
 * setter change the vector they are called on, while the operators and static methods build a new
 * one. Distance goes through subtraction and Magnitude, and the comparison and text overloads each
 * funnel into one member that does the work. Float vectors come in through the floor, ceiling,
 * rounding or truncating conversions, which differ in the cell they pick.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A 3D vector of integers: voxel and grid cells.</summary>
[Serializable]
public struct Vector3Int : IEquatable<Vector3Int>, IFormattable
{
    public int x;
    public int y;
    public int z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3Int(int x, int y)
    {
        this.x = x;
        this.y = y;
        z = 0;
    }

    /// <summary>
    /// Valid indices are 0 to 2 for x, y and z; anything else, negatives included, throws on both
    /// read and write.
    /// </summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3Int index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3Int index " + index + ".");
            }
        }
    }

    /// <summary>
    /// Each access builds a fresh value, so changing a returned vector cannot alter the constant
    /// for other callers.
    /// </summary>
    public static Vector3Int Zero => new(0, 0, 0);
    public static Vector3Int One => new(1, 1, 1);
    public static Vector3Int Up => new(0, 1, 0);
    public static Vector3Int Down => new(0, -1, 0);
    public static Vector3Int Left => new(-1, 0, 0);
    public static Vector3Int Right => new(1, 0, 0);
    /// <summary>
    /// Positive z is forward, as positive y is up and positive x is right.
    /// </summary>
    public static Vector3Int Forward => new(0, 0, 1);
    public static Vector3Int Back => new(0, 0, -1);

    /// <summary>
    /// The squares are summed in int before the cast to float, so the sum must fit in int: a lone
    /// component of 46340 gives 2147395600, just inside the limit.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt((float)(x * x + y * y + z * z));
    /// <summary>
    /// Enough for comparing lengths without a square root, and exact while the sum fits in int: (1,
    /// 2, 2) gives 9, where Magnitude gives 3.
    /// </summary>
    public readonly int SqrMagnitude => x * x + y * y + z * z;

    public void Set(int newX, int newY, int newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>
    /// Works in place, so calling it on a vector returned by a property changes only that temporary
    /// copy.
    /// </summary>
    public void Scale(Vector3Int scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Clamps each component into the given range, in place.</summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Mathf.Clamp(x, min.x, max.x);
        y = Mathf.Clamp(y, min.y, max.y);
        z = Mathf.Clamp(z, min.z, max.z);
    }

    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).Magnitude;
    /// <summary>
    /// Picks per component, so the result may equal neither input: (1, 5, 0) and (3, 2, 0) give (1,
    /// 2, 0).
    /// </summary>
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y), System.Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y), System.Math.Max(a.z, b.z));

    /// <summary>
    /// Flooring keeps cells the same size across the origin: -0.5 falls in cell -1, whereas the
    /// explicit cast below would put it in cell 0.
    /// </summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));
    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));
    /// <summary>Rounds each component half to even.</summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    /// <summary>
    /// Component by component, neither a dot nor a cross product: (1, 2, 3) * (4, 5, 6) is (4, 10,
    /// 18).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>Integer division of each component (rounds toward zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3Int lhs, Vector3Int rhs) => lhs.x == rhs.x && lhs.y == rhs.y && lhs.z == rhs.z;
    public static bool operator !=(Vector3Int lhs, Vector3Int rhs) => !(lhs == rhs);

    /// <summary>
    /// A float holds integers exactly only up to 16777216 in size; larger components may be
    /// rounded.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>Truncates each component toward zero, as a float-to-int cast does.</summary>
    public static explicit operator Vector3Int(Vector3 v) => new((int)v.x, (int)v.y, (int)v.z);
    /// <summary>Drops z.</summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);
    /// <summary>
    /// Built from the same three fields that Equals compares, so equal vectors hash alike. Don't
    /// change a vector's fields in a way that should affect a key already stored, and don't save
    /// the hash, since HashCode is seeded per process.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Without a provider the text doesn't depend on the machine's culture, and a null format
        // prints plain integers, such as (1, -2, 3).
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
