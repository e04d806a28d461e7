namespace Ashgrove.Bezier;

/// <summary>
/// A piecewise cubic bezier spline: anchors at indices divisible by 3 with two control points
/// between neighbours; open (3n + 1 points) or closed (3n points, the last segment ending at point 0).
/// Controls can be derived automatically. Samples the curve into evenly spaced points.
/// </summary>
[Serializable]
public class BezierCurve
{
    public const int POINT_BUFFER_PADDING = 3;
    public const float SEGMENT_DEFAULT_SPACING = 0.1f;
    public const float SEGMENT_DEFAULT_RESOLUTION = 10f;

    [Authored] private List<Vector3> m_Points;
    [Authored] private bool m_IsClosed;
    [Authored] private bool m_AutoSetControlPoints;

    public BezierCurve()
    {
        m_Points = new List<Vector3>
        {
            Vector3.Left,
            (Vector3.Left + Vector3.Up) * 0.5f,
            (Vector3.Right + Vector3.Down) * 0.5f,
            Vector3.Right,
        };
    }

    public int NumPoints => m_Points.Count;

    public int NumSegments => m_Points.Count / 3;

    public List<Vector3> Points => m_Points;

    public Vector3 this[int i]
    {
        get => m_Points[i];
        set => m_Points[i] = value;
    }

    public bool IsClosed
    {
        get => m_IsClosed;
        set
        {
            if (m_IsClosed == value) return;
            m_IsClosed = value;
            if (m_IsClosed)
            {
                m_Points.Add(m_Points[^1] * 2f - m_Points[^2]);
                m_Points.Add(m_Points[0] * 2f - m_Points[1]);
                if (m_AutoSetControlPoints)
                {
                    AutoSetAnchorControlPoints(0);
                    AutoSetAnchorControlPoints(m_Points.Count - 3);
                }
            }
            else
            {
                m_Points.RemoveRange(m_Points.Count - 2, 2);
                if (m_AutoSetControlPoints) AutoSetStartAndEndControls();
            }
        }
    }

    public bool AutoSetControlPoints
    {
        get => m_AutoSetControlPoints;
        set
        {
            if (value && !m_AutoSetControlPoints)
            {
                m_AutoSetControlPoints = true;
                AutoSetAllControlPoints();
                return;
            }
            m_AutoSetControlPoints = value;
        }
    }

    /// <summary>
    /// Adds a segment ending at the anchor. On a closed curve the segment goes in before the closing
    /// controls, so that the closing segment runs from the new anchor back to point 0.
    /// </summary>
    public void AddAnchorPoint(Vector3 anchorPosition)
    {
        int lastAnchor = m_IsClosed ? m_Points.Count - 3 : m_Points.Count - 1;
        var c1 = m_Points[lastAnchor] * 2f - m_Points[lastAnchor - 1];
        int at = lastAnchor + 1;
        if (m_IsClosed)
        {
            // The old closing controls now belong to the new closing segment.
            m_Points.InsertRange(at, new[] { c1, (c1 + anchorPosition) * 0.5f, anchorPosition });
            at += 2;
        }
        else
        {
            m_Points.Add(c1);
            m_Points.Add((c1 + anchorPosition) * 0.5f);
            m_Points.Add(anchorPosition);
            at = m_Points.Count - 1;
        }
        if (m_AutoSetControlPoints) AutoSetAllAffectedControlPoints(at);
    }

    public void SplitSegment(Vector3 anchorPosition, int segmentIndex)
    {
        m_Points.InsertRange(segmentIndex * 3 + 2, new[] { Vector3.Zero, anchorPosition, Vector3.Zero });
        if (m_AutoSetControlPoints) AutoSetAllAffectedControlPoints(segmentIndex * 3 + 3);
        else AutoSetAnchorControlPoints(segmentIndex * 3 + 3);
    }

    public void DeleteAnchorPoint(int anchorIndex)
    {
        if (NumSegments <= 2 && (m_IsClosed || NumSegments <= 1)) return;
        if (anchorIndex == 0)
        {
            if (m_IsClosed) m_Points[^1] = m_Points[2];
            m_Points.RemoveRange(0, 3);
        }
        else if (anchorIndex == m_Points.Count - 1 && !m_IsClosed)
        {
            m_Points.RemoveRange(anchorIndex - 2, 3);
        }
        else
        {
            m_Points.RemoveRange(anchorIndex - 1, 3);
        }
    }

    public Vector3[] GetPointsInSegment(int i) =>
        new[] { m_Points[i * 3], m_Points[i * 3 + 1], m_Points[i * 3 + 2], m_Points[LoopIndex(i * 3 + 3)] };

    public void MovePoint(int i, Vector3 position)
    {
        if (m_AutoSetControlPoints && i % 3 != 0) return;
        var delta = position - m_Points[i];
        m_Points[i] = position;
        if (m_AutoSetControlPoints)
        {
            AutoSetAllAffectedControlPoints(i);
            return;
        }
        if (i % 3 == 0)
        {
            if (i + 1 < m_Points.Count || m_IsClosed) m_Points[LoopIndex(i + 1)] += delta;
            if (i - 1 >= 0 || m_IsClosed) m_Points[LoopIndex(i - 1)] += delta;
            return;
        }
        bool nextIsAnchor = (i + 1) % 3 == 0;
        int anchor = nextIsAnchor ? i + 1 : i - 1;
        int opposite = nextIsAnchor ? i + 2 : i - 2;
        if ((opposite >= 0 && opposite < m_Points.Count) || m_IsClosed)
        {
            var a = m_Points[LoopIndex(anchor)];
            float distance = (a - m_Points[LoopIndex(opposite)]).Magnitude;
            var dir = (a - position).Normalized;
            m_Points[LoopIndex(opposite)] = a + dir * distance;
        }
    }

    /// <summary>Points one spacing apart along the whole curve, starting with point 0.</summary>
    public Vector3[] CalculateEvenlySpacedPoints(float spacing, float resolution)
    {
        var result = new List<Vector3>();
        CalculateEvenlySpacedPoints(spacing, resolution, result);
        return result.ToArray();
    }

    /// <summary>
    /// The same points written into a list in place of what it held, so that sampling again (a run
    /// resumed) keeps the list's storage instead of building new arrays.
    /// </summary>
    public void CalculateEvenlySpacedPoints(float spacing, float resolution, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        CheckSampling(spacing, resolution);
        result.Clear();
        result.Add(m_Points[0]);
        var previous = m_Points[0];
        float distance = 0f;
        var p = m_Segment ??= new Vector3[4];
        for (int s = 0; s < NumSegments; s++)
        {
            p[0] = m_Points[s * 3];
            p[1] = m_Points[s * 3 + 1];
            p[2] = m_Points[s * 3 + 2];
            p[3] = m_Points[LoopIndex(s * 3 + 3)];
            SampleSegment(p, spacing, resolution, result, ref previous, ref distance);
        }
    }

    // The four points of the segment being sampled.
    private Vector3[]? m_Segment;

    /// <summary>Points one default spacing apart along one segment, starting with its first point.</summary>
    public Vector3[] CalculateEvenlySpacedPointsInSegment(int segmentIndex)
    {
        var p = GetPointsInSegment(segmentIndex);
        var previous = p[0];
        var result = new List<Vector3> { previous };
        float distance = 0f;
        SampleSegment(p, SEGMENT_DEFAULT_SPACING, SEGMENT_DEFAULT_RESOLUTION, result, ref previous, ref distance);
        return result.ToArray();
    }

    private static void CheckSampling(float spacing, float resolution)
    {
        // A spacing or resolution that is not positive never advances the walk.
        if (!(spacing > 0f) || float.IsInfinity(spacing))
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "The sample spacing must be a positive number.");
        if (!(resolution > 0f) || float.IsInfinity(resolution))
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "The sampling resolution must be a positive number.");
    }

    private static void SampleSegment(Vector3[] p, float spacing, float resolution, List<Vector3> result, ref Vector3 previous, ref float distance)
    {
        float controlNetLength = (p[0] - p[1]).Magnitude + (p[1] - p[2]).Magnitude + (p[2] - p[3]).Magnitude;
        float estimatedLength = (p[0] - p[3]).Magnitude + controlNetLength * 0.5f;
        int divisions = (int)MathF.Ceiling(estimatedLength * resolution);
        float step = 1f / divisions;
        float t = 0f;
        do
        {
            t += step;
            var q = Bezier.EvaluateCubic(p[0], p[1], p[2], p[3], t);
            distance += (previous - q).Magnitude;
            while (distance >= spacing)
            {
                float overshoot = distance - spacing;
                // A spacing below the precision of the distance would not shrink it: stop there.
                if (!(overshoot < distance)) { distance = 0f; break; }
                var point = q + (previous - q).Normalized * overshoot;
                result.Add(point);
                distance = overshoot;
                previous = point;
            }
            previous = q;
        }
        while (t <= 1f);
    }

    /// <summary>
    /// The curve at t in [0, 1]; t is clamped, so 1 gives the end of the last segment (the last
    /// anchor of an open curve, point 0 of a closed one).
    /// </summary>
    public Vector3 EvaluateBezier(float t)
    {
        int segments = NumSegments;
        float scaled = segments * Mathf.Clamp01(t);
        int s = System.Math.Min((int)MathF.Floor(scaled), segments - 1);
        int i = s * 3;
        return Bezier.EvaluateCubic(m_Points[i], m_Points[i + 1], m_Points[i + 2], m_Points[LoopIndex(i + 3)], scaled - s);
    }

    public int LoopIndex(int i) => (i + m_Points.Count) % m_Points.Count;

    /// <summary>The point at an arc distance along sampled points; closed curves wrap the distance.</summary>
    public Vector3 GetPointAtDistance(List<Vector3> pathPoints, float pathLength, float distance)
    {
        if (pathPoints == null || pathPoints.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(pathPoints), "At least one sampled point is needed.");
        distance = WrapDistance(pathLength, distance);
        if (pathPoints.Count < 2) return pathPoints[0];
        float accumulated = 0f;
        for (int i = 1; i < pathPoints.Count; i++)
        {
            float length = (pathPoints[i] - pathPoints[i - 1]).Magnitude;
            if (distance <= accumulated + length)
            {
                float f = length > 0f ? (distance - accumulated) / length : 0f;
                return Vector3.Lerp(pathPoints[i - 1], pathPoints[i], Mathf.Clamp01(f));
            }
            accumulated += length;
        }
        return pathPoints[^1];
    }

    /// <summary>
    /// The same point as <see cref="GetPointAtDistance(List{Vector3}, float, float)"/> on the table's
    /// points, found by a binary search over their cumulative lengths; allocates nothing.
    /// </summary>
    public Vector3 GetPointAtDistance(PathDistanceTable table, float pathLength, float distance)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.GetPointAtDistance(WrapDistance(pathLength, distance));
    }

    private float WrapDistance(float pathLength, float distance) =>
        m_IsClosed && pathLength != 0f ? distance - pathLength * MathF.Truncate(distance / pathLength) : distance;

    private void AutoSetAllAffectedControlPoints(int updatedAnchorIndex)
    {
        for (int i = updatedAnchorIndex - 3; i <= updatedAnchorIndex + 3; i += 3)
            if ((i >= 0 && i < m_Points.Count) || m_IsClosed)
                AutoSetAnchorControlPoints(LoopIndex(i));
        AutoSetStartAndEndControls();
    }

    private void AutoSetAllControlPoints()
    {
        for (int i = 0; i < m_Points.Count; i += 3) AutoSetAnchorControlPoints(i);
        AutoSetStartAndEndControls();
    }

    private void AutoSetAnchorControlPoints(int anchorIndex)
    {
        var anchor = m_Points[anchorIndex];
        var dir = Vector3.Zero;
        float incoming = 0f, outgoing = 0f;
        if (anchorIndex - 3 >= 0 || m_IsClosed)
        {
            var offset = m_Points[LoopIndex(anchorIndex - 3)] - anchor;
            dir += offset.Normalized;
            incoming = offset.Magnitude;
        }
        if (anchorIndex + 3 < m_Points.Count || m_IsClosed)
        {
            var offset = m_Points[LoopIndex(anchorIndex + 3)] - anchor;
            dir -= offset.Normalized;
            outgoing = -offset.Magnitude;
        }
        dir = dir.Normalized;
        if (anchorIndex - 1 >= 0 || m_IsClosed) m_Points[LoopIndex(anchorIndex - 1)] = anchor + dir * incoming * 0.5f;
        if (anchorIndex + 1 < m_Points.Count || m_IsClosed) m_Points[LoopIndex(anchorIndex + 1)] = anchor + dir * outgoing * 0.5f;
    }

    private void AutoSetStartAndEndControls()
    {
        if (m_IsClosed) return;
        m_Points[1] = (m_Points[0] + m_Points[2]) * 0.5f;
        m_Points[^2] = (m_Points[^1] + m_Points[^3]) * 0.5f;
    }
}
