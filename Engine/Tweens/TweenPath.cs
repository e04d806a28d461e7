namespace Engine;

/// <summary>How a path goes through its points.</summary>
public enum PathKind
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
    /// <summary>Cubic Bezier segments; the points come in threes: first control, second control, end.</summary>
    CubicBezier,
}

/// <summary>Which way a tween oriented along its path may turn.</summary>
public enum PathMode
{
    /// <summary>Any direction (same as <see cref="Full3D"/>).</summary>
    Ignore,
    Full3D,
    /// <summary>Turns about the vertical axis only.</summary>
    TopDown2D,
    /// <summary>Turns about the depth axis only, the right axis pointing along the path.</summary>
    Sidescroller2D,
}

/// <summary>
/// A path through points sampled into a polyline (every given point is a vertex) and walked at
/// constant speed by distance.
/// </summary>
public sealed class TweenPath
{
    /// <summary>Floats per sample in <see cref="Table"/>: its running distance along the path, then x, y, z.</summary>
    internal const int STRIDE = 4;

    private readonly float[] m_Table;
    private int m_LastSegment; // where the last point was found

    /// <param name="start">Where the path starts (the tweened value when the tween starts).</param>
    /// <param name="points">The points after the start; for <see cref="PathKind.CubicBezier"/> a multiple of three.</param>
    /// <param name="resolution">Samples per segment of a curved path (below 1 counts as 1).</param>
    public TweenPath(Vector3 start, IReadOnlyList<Vector3> points, PathKind kind = PathKind.Linear, int resolution = 10)
    {
        if (points == null) throw new ArgumentNullException(nameof(points));
        if (kind == PathKind.CubicBezier && points.Count % 3 != 0)
            throw new ArgumentException($"A cubic Bezier path takes its points in threes (control, control, end); {points.Count} points were given.", nameof(points));
        Kind = kind;
        Resolution = Math.Max(1, resolution);
        Start = start;
        Points = points.ToArray();

        var samples = new List<Vector3> { start };
        switch (kind)
        {
            case PathKind.Linear:
                samples.AddRange(Points);
                break;
            case PathKind.CatmullRom:
                SampleCatmullRom(samples);
                break;
            case PathKind.CubicBezier:
                SampleBezier(samples);
                break;
        }
        m_Table = new float[samples.Count * STRIDE];
        float distance = 0f;
        for (int i = 0; i < samples.Count; i++)
        {
            if (i > 0) distance += Vector3.Distance(samples[i - 1], samples[i]);
            int row = STRIDE * i;
            m_Table[row] = distance;
            m_Table[row + 1] = samples[i].x;
            m_Table[row + 2] = samples[i].y;
            m_Table[row + 3] = samples[i].z;
        }
        Length = distance;
    }

    public PathKind Kind { get; }

    public int Resolution { get; }

    public Vector3 Start { get; }

    public Vector3[] Points { get; }

    /// <summary>Colour the path is drawn with when debugging it (none for not drawn).</summary>
    public Color? GizmoColor { get; set; }

    public float Length { get; }

    public Vector3 End => Row(m_Table, SampleCount - 1);

    // Samples in the polyline, the start included.
    private int SampleCount => m_Table.Length / STRIDE;

    /// <summary>The sampled polyline, one row of <see cref="STRIDE"/> floats per sample (distance, x, y, z).</summary>
    internal float[] Table => m_Table;

    /// <summary>The point at fraction <paramref name="t"/> (0…1, clamped) of the path's length.</summary>
    public Vector3 PointAt(float t)
    {
        PointAt(t, out var point);
        return point;
    }

    /// <summary>As <see cref="PointAt(float)"/>, written through <paramref name="point"/> (no stack copy of the result to stall on).</summary>
    internal void PointAt(float t, out Vector3 point) => PointAt(m_Table, Length, ref m_LastSegment, t, out point);

    /// <summary>Where the row of sample <paramref name="sample"/> lies in a path's table, in bytes from the array.</summary>
    internal static int RowByte(int sample) => 16 + STRIDE * sizeof(float) * sample;

    /// <summary>
    /// The point at <paramref name="t"/> on the polyline of a path's <paramref name="table"/>;
    /// <paramref name="lastSegment"/> is where the last call found its point.
    /// </summary>
    internal static void PointAt(float[] table, float length, ref int lastSegment, float t, out Vector3 point)
    {
        int n = table.Length / STRIDE;
        if (n == 1 || length <= 0f) { point = Row(table, t < 1f ? 0 : n - 1); return; }
        if (t <= 0f) { point = Row(table, 0); return; }
        if (t >= 1f) { point = Row(table, n - 1); return; }
        int lo = Segment(table, t * length, ref lastSegment, out float f);
        point = Vector3.LerpUnclamped(Row(table, lo), Row(table, lo + 1), f);
    }

    private static Vector3 Row(float[] table, int sample) => new(table[STRIDE * sample + 1], table[STRIDE * sample + 2], table[STRIDE * sample + 3]);

    // The segment (its first sample) that holds distance d along the path, and how far through it d lies.
    // Distances are every STRIDE-th entry of the table.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Segment(float[] table, float d, ref int lastSegment, out float f)
    {
        int count = table.Length / STRIDE;
        int lo, hi;
        // A tween walks its path a little each frame: the segment of the last call or the next one
        // usually holds the point, which spares the search and its reads across the table.
        int last = lastSegment;
        if (last + 1 < count && table[STRIDE * last] <= d && d < table[STRIDE * (last + 1)]) { lo = last; hi = last + 1; }
        else if (last + 2 < count && table[STRIDE * (last + 1)] <= d && d < table[STRIDE * (last + 2)]) { lo = last + 1; hi = last + 2; }
        else
        {
            lo = 0;
            hi = count - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (table[STRIDE * mid] <= d) lo = mid; else hi = mid;
            }
        }
        lastSegment = lo;
        float dl = table[STRIDE * lo], span = table[STRIDE * hi] - dl;
        f = span <= 0f ? 0f : (d - dl) / span;
        return lo;
    }

    /// <summary>Draws the path with debug lines in its gizmo colour, if it has one.</summary>
    public void DrawDebug()
    {
        if (GizmoColor is not Color c) return;
        for (int i = 1; i < SampleCount; i++) DebugDraw.AddLine(Row(m_Table, i - 1), Row(m_Table, i), c);
    }

    private void SampleCatmullRom(List<Vector3> samples)
    {
        int n = Points.Length + 1;
        Vector3 P(int i)
        {
            // Ends are mirrored so the curve leaves and arrives along its first and last legs.
            if (i < 0) return 2f * At(0) - At(Math.Min(1, n - 1));
            if (i >= n) return 2f * At(n - 1) - At(Math.Max(0, n - 2));
            return At(i);
        }
        for (int seg = 0; seg < n - 1; seg++)
        {
            Vector3 p0 = P(seg - 1), p1 = P(seg), p2 = P(seg + 1), p3 = P(seg + 2);
            for (int s = 1; s <= Resolution; s++)
            {
                if (s == Resolution) { samples.Add(p2); break; }
                float t = (float)s / Resolution, t2 = t * t, t3 = t2 * t;
                samples.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
    }

    private Vector3 At(int i) => i == 0 ? Start : Points[i - 1];

    private void SampleBezier(List<Vector3> samples)
    {
        Vector3 from = Start;
        for (int i = 0; i + 2 < Points.Length; i += 3)
        {
            Vector3 c1 = Points[i], c2 = Points[i + 1], to = Points[i + 2];
            for (int s = 1; s <= Resolution; s++)
            {
                if (s == Resolution) { samples.Add(to); break; }
                float t = (float)s / Resolution, u = 1f - t;
                samples.Add(u * u * u * from + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * to);
            }
            from = to;
        }
    }
}
