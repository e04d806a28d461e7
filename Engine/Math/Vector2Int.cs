/*
 * Stores a pair of ints with componentwise arithmetic and converts it to and from the float
 * vectors. Widening to Vector2 is implicit, while the way back needs a cast or one of FloorToInt,
 * CeilToInt and RoundToInt, which differ in how they treat fractions. Equality and hashing both
 * use the raw integers, so they agree with each other. Set, Clamp, the instance Scale and the
 * indexer setter change the vector itself; the static functions and operators return new values.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A 2D vector of integers: grid cells, pixel coordinates, sizes.</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>, IFormattable
{
    public int x;
    public int y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2Int index " + index + "."),
        };
        set
        {
            // An index other than 0 or 1 throws before anything is written, leaving the vector
            // unchanged.
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2Int index " + index + ".");
            }
        }
    }

    public static Vector2Int Zero => new(0, 0);
    public static Vector2Int One => new(1, 1);
    public static Vector2Int Up => new(0, 1);
    public static Vector2Int Down => new(0, -1);
    public static Vector2Int Left => new(-1, 0);
    public static Vector2Int Right => new(1, 0);

    public readonly float Magnitude => MathF.Sqrt((float)(x * x + y * y));
    /// <summary>
    /// The sum is formed in int, here and in Magnitude, so it must stay within int range: 46340
    /// squared fits, 46341 squared does not.
    /// </summary>
    public readonly int SqrMagnitude => x * x + y * y;

    public void Set(int newX, int newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vector2Int scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Clamps each component into the given range, in place.</summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        // Each axis is limited on its own: (12, -3) clamped between (0, 0) and (9, 9) becomes (9,
        // 0).
        x = Mathf.Clamp(x, min.x, max.x);
        y = Mathf.Clamp(y, min.y, max.y);
    }

    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).Magnitude;
    /// <summary>
    /// Uses System.Math because MathF works only on floats, which cannot hold every int exactly.
    /// </summary>
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y));

    /// <summary>
    /// Rounds toward negative infinity, so -0.5 becomes -1, whereas the explicit cast turns it into
    /// 0. The difference matters when mapping negative positions to grid cells.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y));
    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y));
    /// <summary>Rounds each component half to even.</summary>
    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);
    /// <summary>Integer division of each component (rounds toward zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2Int lhs, Vector2Int rhs) => lhs.x == rhs.x && lhs.y == rhs.y;
    public static bool operator !=(Vector2Int lhs, Vector2Int rhs) => !(lhs == rhs);

    /// <summary>
    /// Float holds integers exactly only up to 16777216 in magnitude; larger components may be
    /// rounded.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    /// <summary>Truncates each component toward zero, as a float-to-int cast does.</summary>
    public static explicit operator Vector2Int(Vector2 v) => new((int)v.x, (int)v.y);
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);
    /// <summary>
    /// Equal vectors hash alike under both == and Equals, so this type works predictably as a
    /// dictionary key.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Format may stay null: integers then print plainly, as in (3, -4), with no decimals
        // added.
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
