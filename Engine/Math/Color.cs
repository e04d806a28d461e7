/*
 * Stores a colour as four floats and converts it between RGB and HSV, sRGB and linear light,
 * Vector4 and the byte-based Color32. Arithmetic and blending treat alpha like the other three
 * components and leave results unbounded, so values outside 0..1 survive until the conversion to
 * Color32 or a non-HDR HSVToRGB clamps them. Equality comes in two forms: == compares through
 * Vector4 with a tolerance, while Equals and GetHashCode work on the exact floats.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An RGBA colour with float components, normally 0..1 (HDR values may exceed 1).
/// Colours are stored as authored (sRGB-encoded) unless a caller converts with <see cref="Linear"/>.
/// </summary>
[Serializable]
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        a = 1f;
    }

    /// <summary>
    /// Indices 0 to 3 follow the r, g, b, a order that the Vector4 conversion also uses; any other
    /// index throws on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index + ".");
            }
        }
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>A slightly warm yellow, (1, 0.92, 0.016), as game palettes expect.</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// The colour part is black, so a blend from Clear to White passes through half-transparent
    /// grey (0.5, 0.5, 0.5, 0.5) at t = 0.5.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (0.299 r + 0.587 g + 0.114 b).</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The largest of r, g and b.</summary>
    public readonly float MaxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This sRGB-encoded colour in linear light; alpha unchanged.</summary>
    public readonly Color Linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This linear-light colour sRGB-encoded; alpha unchanged.</summary>
    public readonly Color Gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6, t = 1.5 gives 0.8. Alpha is blended
    /// separately and does not weight the colour components.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue, saturation and value of an RGB colour, each 0..1 (value may exceed 1 for HDR colours).</summary>
    public static void RGBToHSV(Color rgbColor, out float h, out float s, out float v)
    {
        float max = MathF.Max(MathF.Max(rgbColor.r, rgbColor.g), rgbColor.b);
        float min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        float delta = max - min;
        v = max;
        // Black has max 0, so the test avoids dividing zero by zero.
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; 0 is reported, and returning here keeps the divisions below away from
        // a zero delta.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        // Exact comparison works because max is a copy of one of the components. The offsets 0, 2
        // and 4 place the hue around red, green or blue on a six-part circle, and red wins ties:
        // yellow (1, 1, 0) gives 1, then 1/6 after the division.
        if (max == rgbColor.r) h = (rgbColor.g - rgbColor.b) / delta;
        else if (max == rgbColor.g) h = (rgbColor.b - rgbColor.r) / delta + 2f;
        else h = (rgbColor.r - rgbColor.g) / delta + 4f;
        h /= 6f;
        // Hues on the magenta side of red come out negative: (1, 0, 0.5) gives -0.5 / 6 = -0.083,
        // wrapped to 0.917.
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which is folded back to 0 so
        // that h stays below 1.
        if (h >= 1f) h -= 1f;
    }

    /// <summary>
    /// Passes hdr as true, so a v above 1 gives components above 1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v) => HSVToRGB(h, s, v, true);

    /// <summary>
    /// Opaque colour of hue h (wrapping), saturation s and value v. Without hdr the components are
    /// clamped to 0..1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr)
    {
        Color c;
        // Without saturation the hue has no effect, and a negative s is treated as 0.
        if (s <= 0f)
        {
            c = new Color(v, v, v, 1f);
        }
        else
        {
            // Subtracting the floor wraps any hue, negative ones included: -0.25 becomes 0.75, so
            // h6 is 4.5, sector 4 with f = 0.5.
            float h6 = (h - MathF.Floor(h)) * 6f;
            int sector = (int)MathF.Floor(h6);
            float f = h6 - sector;
            // Within a sector one component stays at v, one at the low p, and the third moves
            // between them: q falls and t rises as f grows. For h = 0.25, s = 1, v = 1, sector 1
            // with f = 0.5 gives (0.5, 1, 0).
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            c = sector switch
            {
                0 => new Color(v, t, p, 1f),
                1 => new Color(q, v, p, 1f),
                2 => new Color(p, v, t, 1f),
                3 => new Color(p, q, v, 1f),
                4 => new Color(t, p, v, 1f),
                _ => new Color(v, p, q, 1f),
            };
        }
        // Each component is clamped on its own, which can change the hue: about (2, 1.5, 1)
        // becomes white.
        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r);
            c.g = Mathf.Clamp01(c.g);
            c.b = Mathf.Clamp01(c.b);
        }
        return c;
    }

    /// <summary>
    /// The operators include alpha: adding two opaque colours gives alpha 2, and scaling by 0.5
    /// also halves the opacity.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(float d, Color a) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    /// <summary>
    /// Dividing by zero throws nothing; it yields infinities or NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator /(Color a, float d) => new(a.r / d, a.g / d, a.b / d, a.a / d);

    /// <summary>True when the colours differ by less than 1e-5 (as four-component vectors).</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Each component clamped to 0..1 and rounded to the nearest of 256 steps.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Dividing by 255 mirrors ToByte, so a Color32 converted to Color and back is unchanged.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping first keeps the cast within byte range. MathF.Round sends ties to the even number:
    /// 0.5 becomes 127.5, then 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    /// <summary>
    /// Hashes the exact floats to agree with Equals; two colours that == accepts as equal may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Two decimals and the invariant culture are the defaults, so White prints as (1.00, 1.00,
        // 1.00, 1.00) whatever the machine's locale.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
