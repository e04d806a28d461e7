using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half size (extents).</summary>
[Serializable]
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 Center { readonly get => m_Center; set => m_Center = value; }
    public Vector3 Extents { readonly get => m_Extents; set => m_Extents = value; }

    public Vector3 Size
    {
        readonly get => m_Extents * 2f;
        set => m_Extents = value * 0.5f;
    }

    public Vector3 Min
    {
        readonly get => m_Center - m_Extents;
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => m_Center + m_Extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>Grows the box to include point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to include bounds.</summary>
    public void Encapsulate(Bounds bounds) => SetMinMax(Vector3.Min(Min, bounds.Min), Vector3.Max(Max, bounds.Max));

    /// <summary>Grows the size by amount on every axis (the extents by half of it).</summary>
    public void Expand(float amount)
    {
        float half = amount * 0.5f;
        m_Extents += new Vector3(half, half, half);
    }

    /// <summary>Grows the size by amount, per axis.</summary>
    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    /// <summary>True for points inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.x >= min.x && point.x <= max.x
            && point.y >= min.y && point.y <= max.y
            && point.z >= min.z && point.z <= max.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 min = Min, max = Max, omin = bounds.Min, omax = bounds.Max;
        return min.x <= omax.x && max.x >= omin.x
            && min.y <= omax.y && max.y >= omin.y
            && min.z <= omax.z && max.z >= omin.z;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, Min), Max);

    /// <summary>Squared distance from point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).SqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// True when the ray meets the box at or ahead of its origin. distance is how far along the ray the
    /// ray enters the box; it is zero or negative when the origin is already inside (the entry lies
    /// behind), and 0 on a miss.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 origin = ray.Origin, dir = ray.Direction, min = Min, max = Max;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this slab: inside it or never.
                if (o < lo || o > hi)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }
        if (tMax < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = float.IsNegativeInfinity(tMin) ? 0f : tMin; // a zero direction inside the box
        return true;
    }

    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs.m_Center == rhs.m_Center && lhs.m_Extents == rhs.m_Extents;
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_Center, m_Extents);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Center: " + m_Center.ToString(format, formatProvider) + ", Extents: " + m_Extents.ToString(format, formatProvider);
    }
}
