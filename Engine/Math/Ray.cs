/*
 * Pairs a starting point with a direction that both the constructor and the Direction setter
 * normalise, which lets GetPoint read its argument as a length along the ray. The equality
 * operators compare with Vector3's tolerance, while Equals and GetHashCode work on exact
 * components.
 */
using System.Globalization;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
[Serializable]
public struct Ray : IEquatable<Ray>, IFormattable
{
    private Vector3 m_Origin;
    private Vector3 m_Direction;

    /// <summary>direction is normalised; a zero direction stays zero.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        m_Direction = direction.Normalized;
    }

    public Vector3 Origin { readonly get => m_Origin; set => m_Origin = value; }

    /// <summary>Always unit length (or zero); assigned values are normalised.</summary>
    public Vector3 Direction { readonly get => m_Direction; set => m_Direction = value.Normalized; }

    /// <summary>
    /// Relies on the unit direction: from (1, 0, 0) along (0, 0, 1), distance 3 gives (1, 0, 3). A
    /// negative distance lands behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public static bool operator ==(Ray lhs, Ray rhs) => lhs.m_Origin == rhs.m_Origin && lhs.m_Direction == rhs.m_Direction;
    public static bool operator !=(Ray lhs, Ray rhs) => !(lhs == rhs);

    /// <summary>Exact comparison, unlike ==.</summary>
    public readonly bool Equals(Ray other) => m_Origin.Equals(other.m_Origin) && m_Direction.Equals(other.m_Direction);
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);
    /// <summary>
    /// Matches Equals, not ==, so two rays that == accepts as equal can still hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_Origin, m_Direction);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "Origin: " + m_Origin.ToString(format, formatProvider) + ", Dir: " + m_Direction.ToString(format, formatProvider);
    }
}
