using System.Globalization;

namespace Engine;

/// <summary>
/// A plane: the points p with Dot(Normal, p) + Distance = 0. Normal is unit length; the side it
/// points to is the positive side.
/// </summary>
[Serializable]
public struct Plane : IEquatable<Plane>, IFormattable
{
    private Vector3 m_Normal;
    private float m_Distance;

    /// <summary>Plane with this normal (normalised) through inPoint.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_Normal = inNormal.Normalized;
        m_Distance = -Vector3.Dot(m_Normal, inPoint);
    }

    /// <summary>Plane with this normal (normalised) and signed distance d from the origin along -normal.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        m_Normal = inNormal.Normalized;
        m_Distance = d;
    }

    /// <summary>Plane through three points; the normal follows Cross(b - a, c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        m_Normal = Vector3.Cross(b - a, c - a).Normalized;
        m_Distance = -Vector3.Dot(m_Normal, a);
    }

    public Vector3 Normal { readonly get => m_Normal; set => m_Normal = value; }
    public float Distance { readonly get => m_Distance; set => m_Distance = value; }

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane Flipped => new() { m_Normal = -m_Normal, m_Distance = -m_Distance };

    public void Flip()
    {
        m_Normal = -m_Normal;
        m_Distance = -m_Distance;
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>Moves the plane by translation.</summary>
    public void Translate(Vector3 translation) => m_Distance -= Vector3.Dot(m_Normal, translation);

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_Normal, point) + m_Distance;

    /// <summary>True when point is strictly on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_Normal * GetDistanceToPoint(point);

    /// <summary>
    /// True when the ray meets the plane ahead of its origin. enter is the distance along the ray to
    /// the meeting point; it is negative when the plane lies behind (and the result false), and 0 when
    /// the ray runs parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, m_Normal);
        float ndot = -Vector3.Dot(ray.Origin, m_Normal) - m_Distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public static bool operator ==(Plane lhs, Plane rhs) => lhs.Equals(rhs);
    public static bool operator !=(Plane lhs, Plane rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Plane other) => m_Normal.Equals(other.m_Normal) && m_Distance.Equals(other.m_Distance);
    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_Normal, m_Distance);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(normal:" + m_Normal.ToString(format, formatProvider) + ", distance:" + m_Distance.ToString(format, formatProvider) + ")";
    }
}
