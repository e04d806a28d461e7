/*
 * Stores a colour as four bytes, with blending, exact equality and formatting. Blends are computed
 * in float for each component and brought back to a byte by Mix, which both Lerp methods reach.
 * Unlike Color, == and Equals agree here, since both compare the bytes exactly.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An RGBA colour of four bytes, as pixels are stored.</summary>
[Serializable]
public struct Color32 : IEquatable<Color32>, IFormattable
{
    /// <summary>
    /// Structs are laid out in declaration order by default, so reordering these fields would
    /// change the byte order in memory.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color32 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index " + index + ".");
            }
        }
    }

    /// <summary>Blend of a and b with t clamped to 0..1, each component rounded.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Blend of a and b for any t; components past 0..255 are clamped.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        Mix(a.r, b.r, t), Mix(a.g, b.g, t), Mix(a.b, b.b, t), Mix(a.a, b.a, t));

    /// <summary>
    /// Bytes widen to int, so b - a may be negative: 200 to 100 at t = 0.25 gives 175. Clamping
    /// comes before the cast because t may overshoot: 100 to 200 at t = 2 gives 300, stored as 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Mix(byte a, byte b, float t) => (byte)Mathf.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);

    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>
    /// Packs the components into one int with r lowest, so different colours never share a hash; it
    /// is negative when a is 128 or more.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format prints plain integers, such as (255, 0, 0, 255); "X2" would print two hex
        // digits per component.
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
