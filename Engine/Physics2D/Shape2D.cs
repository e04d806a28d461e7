/*
 * Answers two questions about 2D shapes: what axis-aligned box encloses one, and whether two of
 * them touch. A shape is built by a factory for its kind, and that kind decides which of the
 * fields hold meaning. The overlap test orders its two shapes by kind, then picks one test per
 * pairing; pairings with a box move points into the box's unrotated frame, while chains are tested
 * segment by segment. Touching edges count as overlapping.
 */
namespace Engine;

/// <summary>A world-space 2D shape: a circle, an oriented box or a chain of segments.</summary>
internal struct Shape2D
{
    /// <summary>
    /// The declared order matters: Overlap compares these values to put the lower kind first, and
    /// its cases cover only that order.
    /// </summary>
    public enum Kind : byte { Circle, Box, Chain }

    public Kind Type;
    public Vector2 Centre;
    public float Radius;
    public Vector2 HalfSize;
    public float Angle;
    public Vector2[]? Points;
    /// <summary>
    /// Points in use, which may be fewer than the buffer holds; it stays 0 for circles and boxes.
    /// </summary>
    private int m_Count;

    public readonly int Count => m_Count;

    public static Shape2D Circle(Vector2 centre, float radius) => new() { Type = Kind.Circle, Centre = centre, Radius = radius };

    public static Shape2D Box(Vector2 centre, Vector2 half, float angle) => new() { Type = Kind.Box, Centre = centre, HalfSize = half, Angle = angle };

    /// <summary>A chain reads its collider's own point buffer, which stays put for the pass.</summary>
    public static Shape2D Chain(Vector2[] points) => Chain(points, points.Length);

    /// <summary>A chain through the first <paramref name="count"/> points of the buffer.</summary>
    public static Shape2D Chain(Vector2[] points, int count) => new() { Type = Kind.Chain, Points = points, m_Count = count };

    /// <summary>The smallest axis-aligned box around the shape.</summary>
    public readonly void Bounds(out Vector2 min, out Vector2 max)
    {
        switch (Type)
        {
            case Kind.Circle:
                min = new Vector2(Centre.x - Radius, Centre.y - Radius);
                max = new Vector2(Centre.x + Radius, Centre.y + Radius);
                return;
            case Kind.Box:
                min = max = Corner(0);
                for (int i = 1; i < 4; i++) Grow(Corner(i), ref min, ref max);
                return;
            default:
                // Reads the first point unconditionally, so a chain needs a non-empty buffer.
                min = max = Points![0];
                for (int i = 1; i < m_Count; i++) Grow(Points[i], ref min, ref max);
                return;
        }
    }

    private static void Grow(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        min = new Vector2(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y));
        max = new Vector2(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y));
    }

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        // Swapping leaves a.Type below b.Type, so this recurses at most once.
        if (a.Type > b.Type) return Overlap(b, a);
        switch (a.Type, b.Type)
        {
            case (Kind.Circle, Kind.Circle):
                return (a.Centre - b.Centre).SqrMagnitude <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
            case (Kind.Circle, Kind.Box):
            {
                // The clamped point is the box's nearest to the centre. With half size (2, 1) and
                // a local centre (3, 1) it is (2, 1), so a radius of 1 just touches. A centre
                // inside the box clamps to itself, giving distance 0. Half sizes must not be
                // negative, or Clamp throws.
                var local = b.ToLocal(a.Centre);
                var clamped = new Vector2(Math.Clamp(local.x, -b.HalfSize.x, b.HalfSize.x), Math.Clamp(local.y, -b.HalfSize.y, b.HalfSize.y));
                return (local - clamped).SqrMagnitude <= a.Radius * a.Radius;
            }
            case (Kind.Circle, Kind.Chain):
                // A chain is open and has no interior: its last point is not joined to its first,
                // and a single point forms no segment, so it overlaps nothing.
                for (int i = 0; i + 1 < b.m_Count; i++)
                    if (SegmentDistanceSqr(a.Centre, b.Points![i], b.Points[i + 1]) <= a.Radius * a.Radius) return true;
                return false;
            case (Kind.Box, Kind.Box):
                // Two rectangles are apart only if a face direction of one of them separates them,
                // hence the test from both sides.
                return !Separated(a, b) && !Separated(b, a);
            case (Kind.Box, Kind.Chain):
                for (int i = 0; i + 1 < b.m_Count; i++)
                    if (a.SegmentHits(b.Points![i], b.Points[i + 1])) return true;
                return false;
            default:
                for (int i = 0; i + 1 < a.m_Count; i++)
                    for (int j = 0; j + 1 < b.m_Count; j++)
                        if (SegmentsCross(a.Points![i], a.Points[i + 1], b.Points![j], b.Points[j + 1])) return true;
                return false;
        }
    }

    private readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Centre;
        float c = MathF.Cos(-Angle), s = MathF.Sin(-Angle);
        return new Vector2(d.x * c - d.y * s, d.x * s + d.y * c);
    }

    /// <summary>
    /// Corners run (-,-), (+,-), (+,+), (-,+) before rotation by Angle, in radians.
    /// </summary>
    public readonly Vector2 Corner(int i)
    {
        float x = (i == 0 || i == 3) ? -HalfSize.x : HalfSize.x;
        float y = i < 2 ? -HalfSize.y : HalfSize.y;
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        return Centre + new Vector2(x * c - y * s, x * s + y * c);
    }

    /// <summary>True when every corner of <paramref name="other"/> lies outside one face pair of <paramref name="box"/>.</summary>
    private static bool Separated(in Shape2D box, in Shape2D other)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float min = float.MaxValue, max = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = box.ToLocal(other.Corner(i));
                float v = axis == 0 ? p.x : p.y;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
            float half = axis == 0 ? box.HalfSize.x : box.HalfSize.y;
            if (min > half || max < -half) return true;
        }
        return false;
    }

    /// <summary>Clips the segment against the box in its own frame.</summary>
    private readonly bool SegmentHits(Vector2 p0, Vector2 p1)
    {
        // t0 to t1 is the part of the segment still inside. From local (-3, 0) to (1, 0) with half
        // size (1, 1), x leaves 0.5 to 1 and y removes nothing: a hit. A segment wholly inside
        // keeps 0 to 1 and hits too.
        var a = ToLocal(p0);
        var d = ToLocal(p1) - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? a.x : a.y, v = axis == 0 ? d.x : d.y, h = axis == 0 ? HalfSize.x : HalfSize.y;
            // Nearly parallel to this face pair: dividing by v would blow up, so the start's
            // position alone decides.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float ta = (-h - o) / v, tb = (h - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static float SegmentDistanceSqr(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.SqrMagnitude;
        // Clamping keeps the nearest point on the segment: from (0, 0) to (4, 0), point (6, 1)
        // gives t = 1.5, held to 1, and a squared distance of 5. A zero-length segment is measured
        // from a.
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return (a + ab * t - p).SqrMagnitude;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        // A proper crossing puts each segment's ends strictly on opposite sides of the other.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Shared ends, T-junctions and collinear overlaps have zero cross products and fail the
        // sign test; they are caught here by an end lying within 1e-5 units of the other segment.
        return SegmentDistanceSqr(c, a, b) < 1e-10f || SegmentDistanceSqr(d, a, b) < 1e-10f
            || SegmentDistanceSqr(a, c, d) < 1e-10f || SegmentDistanceSqr(b, c, d) < 1e-10f;
    }
}
