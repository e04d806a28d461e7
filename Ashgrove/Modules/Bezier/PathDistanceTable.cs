namespace Ashgrove.Bezier;

/// <summary>
/// Sampled points of a path with the cumulative length of the polyline through them, so that a
/// lookup by distance is a binary search. Built once per sampling (it copies the points); lookups
/// allocate nothing and give exactly what the linear walk of <see cref="BezierCurve.GetPointAtDistance(List{Vector3}, float, float)"/> gives.
/// </summary>
public sealed class PathDistanceTable
{
    // Room for at least the points held: sampling again keeps it when the new points fit.
    private Vector3[] m_Points = Array.Empty<Vector3>();
    private float[] m_Lengths = Array.Empty<float>();     // m_Lengths[i]: length of the piece from point i - 1 to point i
    private float[] m_Cumulative = Array.Empty<float>();  // m_Cumulative[i]: polyline length from point 0 to point i
    private int m_Count;

    public PathDistanceTable(IReadOnlyList<Vector3> points) => Reset(points);

    /// <summary>Takes new points in place of the ones held, in the storage it has when they fit.</summary>
    public void Reset(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentOutOfRangeException(nameof(points), "At least one sampled point is needed.");
        int n = points.Count;
        if (m_Points.Length < n)
        {
            m_Points = new Vector3[n];
            m_Lengths = new float[n];
            m_Cumulative = new float[n];
        }
        m_Count = n;
        m_Points[0] = points[0];
        m_Lengths[0] = 0f;
        m_Cumulative[0] = 0f;
        float accumulated = 0f;
        for (int i = 1; i < n; i++)
        {
            m_Points[i] = points[i];
            // Summed in the walk's own order, so every boundary is the very float the walk compares with.
            float length = (m_Points[i] - m_Points[i - 1]).Magnitude;
            m_Lengths[i] = length;
            accumulated += length;
            m_Cumulative[i] = accumulated;
        }
    }

    public int Count => m_Count;

    public Vector3 this[int index] => (uint)index < (uint)m_Count ? m_Points[index] : throw new IndexOutOfRangeException();

    /// <summary>The polyline length through every point.</summary>
    public float Length => m_Cumulative[m_Count - 1];

    /// <summary>The polyline length from point 0 to point <paramref name="index"/>.</summary>
    public float DistanceAt(int index) => (uint)index < (uint)m_Count ? m_Cumulative[index] : throw new IndexOutOfRangeException();

    /// <summary>
    /// The index i of the piece (point i - 1 to point i) holding the distance: the first whose end
    /// is at or beyond it; the point count when the distance is past the end (or not a number).
    /// </summary>
    public int PieceAt(float distance)
    {
        int lo = 1, hi = m_Count;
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
        if (m_Count < 2) return m_Points[0];
        int i = PieceAt(distance);
        if (i >= m_Count) return m_Points[m_Count - 1];
        float length = m_Lengths[i];
        float f = length > 0f ? (distance - m_Cumulative[i - 1]) / length : 0f;
        return Vector3.Lerp(m_Points[i - 1], m_Points[i], Mathf.Clamp01(f));
    }
}
