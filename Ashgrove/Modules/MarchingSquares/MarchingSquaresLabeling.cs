using BitOperations = System.Numerics.BitOperations;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ashgrove.MarchingSquares;

/// <summary>
/// Splits the grid's solid points into 4-connected regions after every grid update and numbers them
/// 1, 2, ... in the order of their first point, scanning rows from the bottom (y = 0) and each row
/// from the left; empty points get 0. Lets a caller tell, for instance, when a dig cut a shape in two.
/// <para>
/// The label map is made on every update from the rows' runs of solid points, joined where runs of
/// neighbouring rows overlap. Each region's record (its points in breadth-first order from its first
/// point, and their box) is filled when a record is first read after the update, so an update whose
/// records nobody reads costs only the labels.
/// </para>
/// </summary>
public class MarchingSquaresLabeling : MarchingSquaresComponent
{
    /// <summary>The label of a point not visited yet.</summary>
    public const int DEFAULT_LABEL = -1;

    /// <summary>Neighbour offsets in the order they are visited: up, left, down, right.</summary>
    public static readonly Vector2Int[] FOUR_CONNECTIVITY = { new(0, 1), new(-1, 0), new(0, -1), new(1, 0) };

    private int[] m_LabelMap = Array.Empty<int>();
    private readonly Dictionary<int, LabelData> m_LabelDataDictionary = new();
    private int m_LabelCount;

    // Runs of solid points of the last update, row after row: first and last x, and the union-find
    // parent (a run's own index for the first run of a region); then each run's final label.
    private int[] m_RunStart = Array.Empty<int>();
    private int[] m_RunEnd = Array.Empty<int>();
    private int[] m_RunParent = Array.Empty<int>();
    private int[] m_RowFirstRun = Array.Empty<int>(); // index of each row's first run, one more entry for the end

    // The first point of each label (index x + y * dims.x), where its breadth-first fill starts.
    private int[] m_Seeds = new int[1];

    // Filling the records: whether they still hold an earlier update, the fill's queue and its marks.
    private bool m_RecordsStale;
    private int m_MostLabels; // every label up to this one occurred in some update and has its record
    private int[] m_Queue = Array.Empty<int>();
    private bool[] m_Visited = Array.Empty<bool>();

    /// <summary>Every record made so far, by label; records of labels that no longer occur stay, empty.</summary>
    public IReadOnlyDictionary<int, LabelData> Labels
    {
        get
        {
            EnsureRecords();
            return m_LabelDataDictionary;
        }
    }

    /// <summary>Number of regions found by the last update.</summary>
    public int LabelCount => m_LabelCount;

    public override void Initialize()
    {
        int points = m_MapDimensions.x * m_MapDimensions.y;
        m_LabelMap = new int[points];
        Array.Fill(m_LabelMap, DEFAULT_LABEL);
        // A row of w points holds at most (w + 1) / 2 runs.
        int runs = (m_MapDimensions.x + 1) / 2 * m_MapDimensions.y;
        m_RunStart = new int[runs];
        m_RunEnd = new int[runs];
        m_RunParent = new int[runs];
        m_RowFirstRun = new int[m_MapDimensions.y + 1];
        m_Queue = Array.Empty<int>();
        m_Visited = Array.Empty<bool>();
    }

    public override void UpdateGrid() => AddLabel();

    /// <summary>The label of point (x, y), which must lie inside the map.</summary>
    public int GetLabel(int x, int y) => m_LabelMap[x + y * m_MapDimensions.x];

    public override string GetDebugString(int x, int y) => "L" + GetLabel(x, y).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";

    private LabelData RecordOf(int label)
    {
        if (!m_LabelDataDictionary.TryGetValue(label, out var data))
        {
            data = new LabelData(m_Grid, label, this);
            m_LabelDataDictionary[label] = data;
        }
        return data;
    }

    /// <summary>Relabels the whole map: the runs of each row, joined with the overlapping runs of the row below, then numbered.</summary>
    private void AddLabel()
    {
        int w = m_MapDimensions.x, h = m_MapDimensions.y;
        var values = m_Grid.VertexMap;
        var start = m_RunStart;
        var end = m_RunEnd;
        var parent = m_RunParent;
        int runs = 0, below = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w, first = runs;
            m_RowFirstRun[y] = first;
            ref float rowValues = ref values[row];
            int x = 0;
            while (true)
            {
                x = NextSolid(ref rowValues, x, w);
                if (x == w) break;
                int s = x;
                x = NextEmpty(ref rowValues, x + 1, w);
                int e = x - 1, r = runs++;
                start[r] = s;
                end[r] = e;
                parent[r] = r;
                // Runs of the row below that share a column with this one join its region; those that
                // end before it cannot reach the runs after it either.
                while (below < first && end[below] < s) below++;
                for (int b = below; b < first && start[b] <= e; b++) Union(parent, b, r);
            }
            below = first;
        }
        m_RowFirstRun[h] = runs;

        // A region's root is its first run, so numbering roots in run order numbers regions by their
        // first point. A run's parent precedes it, so one pass in order resolves every run.
        if (m_Seeds.Length < runs + 1) m_Seeds = new int[System.Math.Max(runs + 1, m_Seeds.Length * 2)];
        int labels = 0;
        for (int r = 0; r < runs; r++)
        {
            int p = parent[r];
            if (p == r) parent[r] = ++labels;
            else parent[r] = parent[p];
        }
        // Label the map run by run over a cleared map (most runs are short: a plain loop beats a fill call).
        var map = m_LabelMap;
        Array.Clear(map);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int r = m_RowFirstRun[y], last = m_RowFirstRun[y + 1]; r < last; r++)
            {
                int s = row + start[r], e = row + end[r], label = parent[r];
                if (e - s < 16)
                    for (int i = s; i <= e; i++) map[i] = label;
                else map.AsSpan(s, e - s + 1).Fill(label);
            }
        }
        m_LabelCount = labels;
        m_MostLabels = System.Math.Max(m_MostLabels, labels);
        SeedLabels(runs);
        m_RecordsStale = true;
    }

    // The first point at or after x that is solid (not below 1, as a NaN is not), or w; eight at a time.
    private static int NextSolid(ref float row, int x, int w)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var one = Vector256.Create(1f);
            for (; x + 8 <= w; x += 8)
            {
                uint solid = ~Vector256.LessThan(Vector256.LoadUnsafe(ref row, (nuint)x), one).ExtractMostSignificantBits() & 0xFFu;
                if (solid != 0) return x + BitOperations.TrailingZeroCount(solid);
            }
        }
        while (x < w && Unsafe.Add(ref row, x) < 1f) x++;
        return x;
    }

    // The first point at or after x that is empty (below 1), or w.
    private static int NextEmpty(ref float row, int x, int w)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var one = Vector256.Create(1f);
            for (; x + 8 <= w; x += 8)
            {
                uint empty = Vector256.LessThan(Vector256.LoadUnsafe(ref row, (nuint)x), one).ExtractMostSignificantBits();
                if (empty != 0) return x + BitOperations.TrailingZeroCount(empty);
            }
        }
        while (x < w && !(Unsafe.Add(ref row, x) < 1f)) x++;
        return x;
    }

    // The first run of each label (in run order) holds its first point.
    private void SeedLabels(int runs)
    {
        int w = m_MapDimensions.x, next = 1;
        for (int y = 0; y < m_MapDimensions.y && next <= m_LabelCount; y++)
            for (int r = m_RowFirstRun[y], last = m_RowFirstRun[y + 1]; r < last; r++)
                if (m_RunParent[r] == next) m_Seeds[next++] = m_RunStart[r] + y * w;
    }

    // Joins the regions of runs a and b; the root of the joined region is the earlier of the two roots.
    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a == b) return;
        if (a < b) parent[b] = a;
        else parent[a] = b;
    }

    private static int Find(int[] parent, int r)
    {
        while (parent[r] != r)
        {
            parent[r] = parent[parent[r]];
            r = parent[r];
        }
        return r;
    }

    private void ResetLabel()
    {
        foreach (var data in m_LabelDataDictionary.Values) data.ClearInternal();
    }

    /// <summary>Fills every record from the last update, unless it was filled already.</summary>
    internal void EnsureRecords()
    {
        if (!m_RecordsStale) return;
        m_RecordsStale = false;
        ResetLabel();
        int points = m_LabelMap.Length;
        if (m_Queue.Length < points)
        {
            m_Queue = new int[points];
            m_Visited = new bool[points];
        }
        else Array.Clear(m_Visited);
        for (int label = 1; label <= m_LabelCount; label++) ReviewNeighbours(label, m_Seeds[label]);
        for (int label = m_LabelCount + 1; label <= m_MostLabels; label++) RecordOf(label);
    }

    /// <summary>
    /// Breadth-first walk of region <paramref name="label"/> from its first point, neighbours in the
    /// order up, left, down, right, adding each point to the region's record as it is reached.
    /// </summary>
    private void ReviewNeighbours(int label, int seed)
    {
        int w = m_MapDimensions.x, h = m_MapDimensions.y;
        var labels = m_LabelMap;
        var queue = m_Queue;
        var visited = m_Visited;
        var record = RecordOf(label);
        int head = 0, tail = 0;
        visited[seed] = true;
        queue[tail++] = seed;
        record.AddVertexInternal(new Vector2Int(seed % w, seed / w));
        while (head < tail)
        {
            int p = queue[head++];
            int py = p / w, px = p - py * w;
            if (py + 1 < h) Visit(p + w, px, py + 1);
            if (px > 0) Visit(p - 1, px - 1, py);
            if (py > 0) Visit(p - w, px, py - 1);
            if (px + 1 < w) Visit(p + 1, px + 1, py);
        }

        void Visit(int n, int nx, int ny)
        {
            if (visited[n] || labels[n] != label) return;
            visited[n] = true;
            queue[tail++] = n;
            record.AddVertexInternal(new Vector2Int(nx, ny));
        }
    }

    /// <summary>One region: its points in the order they were labelled and their bounding box in grid indices.</summary>
    public sealed class LabelData
    {
        private readonly List<Vector2Int> m_Vertices = new();
        private float m_MinX = float.MaxValue, m_MinY = float.MaxValue, m_MaxX = float.MinValue, m_MaxY = float.MinValue;
        private readonly int m_Label;
        private readonly MarchingSquaresGrid m_Parent;
        private readonly MarchingSquaresLabeling? m_Owner; // fills the record when it is read after an update

        public LabelData(MarchingSquaresGrid grid, int label)
        {
            m_Parent = grid;
            m_Label = label;
        }

        internal LabelData(MarchingSquaresGrid grid, int label, MarchingSquaresLabeling owner) : this(grid, label)
        {
            m_Owner = owner;
        }

        public int Label => m_Label;
        public int Count { get { Fresh(); return m_Vertices.Count; } }
        public float MinX { get { Fresh(); return m_MinX; } }
        public float MinY { get { Fresh(); return m_MinY; } }
        public float MaxX { get { Fresh(); return m_MaxX; } }
        public float MaxY { get { Fresh(); return m_MaxY; } }

        public Vector2 this[int key]
        {
            get
            {
                Fresh();
                if ((uint)key >= (uint)m_Vertices.Count)
                    throw new ArgumentOutOfRangeException(nameof(key), key, $"Label {m_Label} holds {m_Vertices.Count} points.");
                var v = m_Vertices[key];
                return new Vector2(v.x, v.y);
            }
        }

        public void AddVertex(Vector2Int v)
        {
            Fresh();
            AddVertexInternal(v);
        }

        internal void AddVertexInternal(Vector2Int v)
        {
            m_MinX = MathF.Min(m_MinX, v.x);
            m_MinY = MathF.Min(m_MinY, v.y);
            m_MaxX = MathF.Max(m_MaxX, v.x);
            m_MaxY = MathF.Max(m_MaxY, v.y);
            m_Vertices.Add(v);
        }

        public void Clear()
        {
            Fresh();
            ClearInternal();
        }

        internal void ClearInternal()
        {
            m_Vertices.Clear();
            m_MinX = m_MinY = float.MaxValue;
            m_MaxX = m_MaxY = float.MinValue;
        }

        /// <summary>The box one point wider than the region on each side, clipped to the map.</summary>
        public Rect GetRect()
        {
            Fresh();
            var dims = m_Parent.MapDimensions;
            return new Rect(MathF.Max(m_MinX - 1f, 0f), MathF.Max(m_MinY - 1f, 0f),
                MathF.Min(m_MaxX + 2f, dims.x) - m_MinX, MathF.Min(m_MaxY + 2f, dims.y) - m_MinY);
        }

        private void Fresh() => m_Owner?.EnsureRecords();
    }
}
