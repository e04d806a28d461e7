namespace Ashgrove.Bezier;

/// <summary>
/// Sampled points of a path with the cumulative length of the polyline through them, so that a
/// lookup by distance is a binary search. Built once per sampling (it copies the points); lookups
/// allocate nothing and give exactly what the linear walk of <see cref="BezierCurve.GetPointAtDistance(List{Vector3}, float, float)"/> gives.
/// </summary>
public sealed class PathDistanceTable
{
    private readonly Vector3[] m_Points;
    private readonly float[] m_Lengths;     // m_Lengths[i]: length of the piece from point i - 1 to point i
    private readonly float[] m_Cumulative;  // m_Cumulative[i]: polyline length from point 0 to point i

    public PathDistanceTable(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentOutOfRangeException(nameof(points), "At least one sampled point is needed.");
        m_Points = new Vector3[points.Count];
        m_Lengths = new float[points.Count];
        m_Cumulative = new float[points.Count];
        m_Points[0] = points[0];
        float accumulated = 0f;
        for (int i = 1; i < m_Points.Length; i++)
        {
            m_Points[i] = points[i];
            // Summed in the walk's own order, so every boundary is the very float the walk compares with.
            float length = (m_Points[i] - m_Points[i - 1]).Magnitude;
            m_Lengths[i] = length;
            accumulated += length;
            m_Cumulative[i] = accumulated;
        }
    }

    public int Count => m_Points.Length;

    public Vector3 this[int index] => m_Points[index];

    /// <summary>The polyline length through every point.</summary>
    public float Length => m_Cumulative[^1];

    /// <summary>The polyline length from point 0 to point <paramref name="index"/>.</summary>
    public float DistanceAt(int index) => m_Cumulative[index];

    /// <summary>
    /// The index i of the piece (point i - 1 to point i) holding the distance: the first whose end
    /// is at or beyond it; the point count when the distance is past the end (or not a number).
    /// </summary>
    public int PieceAt(float distance)
    {
        int lo = 1, hi = m_Points.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (distance <= m_Cumulative[mid]) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The point at a distance along the polyline: the first point below 0, the last one past the end.</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        if (m_Points.Length < 2) return m_Points[0];
        int i = PieceAt(distance);
        if (i >= m_Points.Length) return m_Points[^1];
        float length = m_Lengths[i];
        float f = length > 0f ? (distance - m_Cumulative[i - 1]) / length : 0f;
        return Vector3.Lerp(m_Points[i - 1], m_Points[i], Mathf.Clamp01(f));
    }
}
