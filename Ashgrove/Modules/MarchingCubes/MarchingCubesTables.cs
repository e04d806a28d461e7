namespace Ashgrove.MarchingCubes;

/// <summary>
/// The lookup tables of the cube mesher: the twelve cube edges, the 256-entry edge table (which
/// edges a cube index cuts) and the triangle table (the edge points of each case, three per
/// triangle). The triangle table is derived once from the cube's faces, so it cannot drift from the
/// corner numbering: on each face the surface separates every run of solid corners on its own, which
/// both cubes sharing the face agree on, so neighbouring cells always meet without a crack.
/// </summary>
public static class MarchingCubesTables
{
    /// <summary>Unit-cube coordinates of corners 0..7, in the mesher's corner order.</summary>
    internal static readonly Vector3Int[] CORNERS =
    {
        new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), new(0, 0, 0),
        new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0),
    };

    /// <summary>The 12 cube edges as corner pairs.</summary>
    public static readonly int[][] EDGES =
    {
        new[] { 0, 1 }, new[] { 1, 2 }, new[] { 2, 3 }, new[] { 3, 0 },
        new[] { 4, 5 }, new[] { 5, 6 }, new[] { 6, 7 }, new[] { 7, 4 },
        new[] { 0, 4 }, new[] { 1, 5 }, new[] { 2, 6 }, new[] { 3, 7 },
    };

    /// <summary>Bit e of entry i is set when the corners of edge e differ in solidity in cube index i.</summary>
    public static readonly int[] EDGE_MAP = BuildEdgeMap();

    /// <summary>Edge indices of each case's triangles, three per triangle; rows 0 and 255 are empty.</summary>
    public static readonly int[][] TRIANGULATION_MAP = BuildTriangulation();

    /// <summary>The triangle table in one array: row i is TRIANGLE_DATA[TRIANGLE_START[i] .. TRIANGLE_START[i + 1]).</summary>
    internal static readonly int[] TRIANGLE_START = BuildStarts();

    internal static readonly int[] TRIANGLE_DATA = TRIANGULATION_MAP.SelectMany(row => row).ToArray();

    /// <summary>The longest row, for reserving room before a cell is emitted.</summary>
    internal static readonly int MAX_ROW = TRIANGULATION_MAP.Max(row => row.Length);

    private static int[] BuildStarts()
    {
        var starts = new int[257];
        for (int i = 0; i < 256; i++) starts[i + 1] = starts[i] + TRIANGULATION_MAP[i].Length;
        return starts;
    }

    private static int[] BuildEdgeMap()
    {
        var map = new int[256];
        for (int index = 0; index < 256; index++)
            for (int e = 0; e < 12; e++)
                if (((index >> EDGES[e][0]) & 1) != ((index >> EDGES[e][1]) & 1)) map[index] |= 1 << e;
        return map;
    }

    private static int EdgeBetween(int a, int b)
    {
        for (int e = 0; e < 12; e++)
            if ((EDGES[e][0] == a && EDGES[e][1] == b) || (EDGES[e][0] == b && EDGES[e][1] == a)) return e;
        throw new InvalidOperationException($"Corners {a} and {b} share no edge.");
    }

    /// <summary>The six faces, each as its four corners in turn, counter-clockwise seen from outside the cube.</summary>
    private static int[][] BuildFaces()
    {
        var faces = new int[6][];
        for (int axis = 0; axis < 3; axis++)
            for (int side = 0; side < 2; side++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                var corners = new List<int>();
                for (int c = 0; c < 8; c++)
                    if (CORNERS[c][axis] == side) corners.Add(c);
                // (u, v, axis) is a cyclic order of (x, y, z): counter-clockwise in (u, v) turns about +axis.
                corners.Sort((a, b) => Angle(a).CompareTo(Angle(b)));
                if (side == 0) corners.Reverse();
                faces[axis * 2 + side] = corners.ToArray();

                double Angle(int c) => System.Math.Atan2(CORNERS[c][v] - 0.5, CORNERS[c][u] - 0.5);
            }
        return faces;
    }

    private static int[][] BuildTriangulation()
    {
        var faces = BuildFaces();
        var table = new int[256][];
        var next = new int[12];
        var loop = new List<int>(12);
        var row = new List<int>(36);
        for (int index = 0; index < 256; index++)
        {
            Array.Fill(next, -1);
            foreach (var face in faces)
            {
                // Each run of solid corners along the face's boundary is cut off by one segment, from
                // the edge where the run is left to the edge where it was entered.
                for (int i = 0; i < 4; i++)
                {
                    int c = face[i], after = face[(i + 1) & 3];
                    if (!Solid(index, c) || Solid(index, after)) continue;
                    int start = i;
                    while (Solid(index, face[(start + 3) & 3])) start = (start + 3) & 3;
                    next[EdgeBetween(c, after)] = EdgeBetween(face[(start + 3) & 3], face[start]);
                }
            }
            row.Clear();
            int cut = EDGE_MAP[index];
            for (int first = 0; first < 12; first++)
            {
                if ((cut & (1 << first)) == 0 || next[first] < 0) continue;
                loop.Clear();
                for (int e = first; e >= 0 && next[e] >= 0;)
                {
                    loop.Add(e);
                    int n = next[e];
                    next[e] = -1;
                    e = n;
                }
                // Fan from the loop's first point, written so that the mesher's (b, a, c) order faces
                // from solid towards empty.
                for (int k = 1; k + 1 < loop.Count; k++)
                {
                    row.Add(loop[0]);
                    row.Add(loop[k]);
                    row.Add(loop[k + 1]);
                }
            }
            table[index] = row.ToArray();
        }
        return table;
    }

    private static bool Solid(int index, int corner) => ((index >> corner) & 1) != 0;
}
