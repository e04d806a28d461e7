using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An axis-aligned 2D rectangle from its minimum corner (X, Y) and its size. In screen space the
/// origin is the bottom-left corner and y grows upward, so (X, Y) is the bottom-left corner there.
/// </summary>
[Serializable]
public struct Rect : IEquatable<Rect>, IFormattable
{
    private float m_X;
    private float m_Y;
    private float m_Width;
    private float m_Height;

    public Rect(float x, float y, float width, float height)
    {
        m_X = x;
        m_Y = y;
        m_Width = width;
        m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
    {
        m_X = position.x;
        m_Y = position.y;
        m_Width = size.x;
        m_Height = size.y;
    }

    public Rect(Rect source)
    {
        this = source;
    }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float x, float y, float width, float height)
    {
        m_X = x;
        m_Y = y;
        m_Width = width;
        m_Height = height;
    }

    public float X { readonly get => m_X; set => m_X = value; }
    public float Y { readonly get => m_Y; set => m_Y = value; }
    public float Width { readonly get => m_Width; set => m_Width = value; }
    public float Height { readonly get => m_Height; set => m_Height = value; }

    public Vector2 Position
    {
        readonly get => new(m_X, m_Y);
        set
        {
            m_X = value.x;
            m_Y = value.y;
        }
    }

    /// <summary>Setting the centre moves the rectangle and keeps its size.</summary>
    public Vector2 Center
    {
        readonly get => new(m_X + m_Width * 0.5f, m_Y + m_Height * 0.5f);
        set
        {
            m_X = value.x - m_Width * 0.5f;
            m_Y = value.y - m_Height * 0.5f;
        }
    }

    /// <summary>Setting a minimum keeps the opposite edge where it was.</summary>
    public Vector2 Min
    {
        readonly get => new(XMin, YMin);
        set
        {
            XMin = value.x;
            YMin = value.y;
        }
    }

    /// <summary>Setting a maximum keeps the opposite edge where it was.</summary>
    public Vector2 Max
    {
        readonly get => new(XMax, YMax);
        set
        {
            XMax = value.x;
            YMax = value.y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(m_Width, m_Height);
        set
        {
            m_Width = value.x;
            m_Height = value.y;
        }
    }

    public float XMin
    {
        readonly get => MathF.Min(m_X, m_X + m_Width);
        set
        {
            float oldMax = XMax;
            m_X = value;
            m_Width = oldMax - m_X;
        }
    }

    public float YMin
    {
        readonly get => MathF.Min(m_Y, m_Y + m_Height);
        set
        {
            float oldMax = YMax;
            m_Y = value;
            m_Height = oldMax - m_Y;
        }
    }

    public float XMax
    {
        readonly get => MathF.Max(m_X, m_X + m_Width);
        set => m_Width = value - m_X;
    }

    public float YMax
    {
        readonly get => MathF.Max(m_Y, m_Y + m_Height);
        set => m_Height = value - m_Y;
    }

    /// <summary>True for points on the minimum edges and inside; the maximum edges are outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(Vector2 point) =>
        point.x >= XMin && point.x < XMax && point.y >= YMin && point.y < YMax;

    /// <summary>As the 2D form; z is ignored.</summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the interiors overlap; rectangles that only touch do not.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The point at normalised coordinates (0..1 each, clamped) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.XMin, rectangle.XMax, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle.YMin, rectangle.YMax, normalizedRectCoordinates.y));

    /// <summary>Normalised coordinates (0..1 each, clamped) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.XMin, rectangle.XMax, point.x),
        Mathf.InverseLerp(rectangle.YMin, rectangle.YMax, point.y));

    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Rect other) =>
        m_X.Equals(other.m_X) && m_Y.Equals(other.m_Y) && m_Width.Equals(other.m_Width) && m_Height.Equals(other.m_Height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_X, m_Y, m_Width, m_Height);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + m_X.ToString(format, formatProvider) + ", y:" + m_Y.ToString(format, formatProvider)
            + ", width:" + m_Width.ToString(format, formatProvider) + ", height:" + m_Height.ToString(format, formatProvider) + ")";
    }
}
