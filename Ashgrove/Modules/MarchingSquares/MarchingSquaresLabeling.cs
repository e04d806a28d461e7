namespace Ashgrove.MarchingSquares;

/// <summary>
/// Splits the grid's solid points into 4-connected regions after every grid update and numbers them
/// 1, 2, ... in the order of their first point, scanning rows from the bottom (y = 0) and each row
/// from the left; empty points get 0. Lets a caller tell, for instance, when a dig cut a shape in two.
/// </summary>
public class MarchingSquaresLabeling : MarchingSquaresComponent
{
    /// <summary>The label of a point not visited yet.</summary>
    public const int DEFAULT_LABEL = -1;

    /// <summary>Neighbour offsets in the order they are visited: up, left, down, right.</summary>
    public static readonly Vector2Int[] FOUR_CONNECTIVITY = { new(0, 1), new(-1, 0), new(0, -1), new(1, 0) };

    private int[] m_LabelMap = Array.Empty<int>();
    private readonly Dictionary<int, LabelData> m_LabelDataDictionary = new();
    // The flood fill's queue of points, as two rings of coordinates sized to the map.
    private int[] m_QueueX = Array.Empty<int>();
    private int[] m_QueueY = Array.Empty<int>();
    private int m_LabelCount;

    /// <summary>Every record made so far, by label; records of labels that no longer occur stay, empty.</summary>
    public IReadOnlyDictionary<int, LabelData> Labels => m_LabelDataDictionary;

    /// <summary>Number of regions found by the last update.</summary>
    public int LabelCount => m_LabelCount;

    public override void Initialize()
    {
        m_LabelMap = new int[m_MapDimensions.x * m_MapDimensions.y];
        Array.Fill(m_LabelMap, DEFAULT_LABEL);
        m_QueueX = new int[m_LabelMap.Length];
        m_QueueY = new int[m_LabelMap.Length];
    }

    public override void UpdateGrid() => AddLabel();

    /// <summary>The label of point (x, y), which must lie inside the map.</summary>
    public int GetLabel(int x, int y) => m_LabelMap[x + y * m_MapDimensions.x];

    public override string GetDebugString(int x, int y) => "L" + GetLabel(x, y).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";

    private void SetLabel(int x, int y, int label, bool addInDictionnary) => SetLabel(new Vector2Int(x, y), label, addInDictionnary);

    private void SetLabel(Vector2Int p, int label, bool addInDictionnary)
    {
        m_LabelMap[p.x + p.y * m_MapDimensions.x] = label;
        if (addInDictionnary) RecordOf(label).AddVertex(p);
    }

    private LabelData RecordOf(int label)
    {
        if (!m_LabelDataDictionary.TryGetValue(label, out var data))
        {
            data = new LabelData(m_Grid, label);
            m_LabelDataDictionary[label] = data;
        }
        return data;
    }

    private void AddLabel()
    {
        ResetLabel();
        int label = 1;
        int w = m_MapDimensions.x, h = m_MapDimensions.y;
        var values = m_Grid.VertexMap;
        for (int y = 0, i = 0; y < h; y++)
            for (int x = 0; x < w; x++, i++)
            {
                if (values[i] < 1f)
                {
                    m_LabelMap[i] = 0;
                    continue;
                }
                if (m_LabelMap[i] != DEFAULT_LABEL) continue;
                SetLabel(x, y, label, true);
                m_QueueX[0] = x;
                m_QueueY[0] = y;
                ReviewNeighbours(ref label, 1);
            }
        m_LabelCount = label - 1;
    }

    private void ResetLabel()
    {
        Array.Fill(m_LabelMap, DEFAULT_LABEL);
        foreach (var data in m_LabelDataDictionary.Values) data.Clear();
    }

    /// <summary>
    /// Breadth-first fill of the current region from the <paramref name="queued"/> points at the head of
    /// the queue, neighbours in the order up, left, down, right; then moves on to the next label.
    /// </summary>
    private void ReviewNeighbours(ref int label, int queued)
    {
        int w = m_MapDimensions.x, h = m_MapDimensions.y;
        var values = m_Grid.VertexMap;
        var labels = m_LabelMap;
        var qx = m_QueueX;
        var qy = m_QueueY;
        int current = label;
        var record = RecordOf(current);
        int head = 0, tail = queued;
        while (head < tail)
        {
            int px = qx[head], py = qy[head];
            head++;
            int p = px + py * w;
            // The four neighbours in the order of FOUR_CONNECTIVITY: up, left, down, right.
            if (py + 1 < h) Visit(p + w, px, py + 1);
            if (px > 0) Visit(p - 1, px - 1, py);
            if (py > 0) Visit(p - w, px, py - 1);
            if (px + 1 < w) Visit(p + 1, px + 1, py);
        }
        label++;

        void Visit(int n, int nx, int ny)
        {
            if (labels[n] != DEFAULT_LABEL || values[n] < 1f) return;
            labels[n] = current;
            record.AddVertex(new Vector2Int(nx, ny));
            qx[tail] = nx;
            qy[tail] = ny;
            tail++;
        }
    }

    /// <summary>One region: its points in the order they were labelled and their bounding box in grid indices.</summary>
    public sealed class LabelData
    {
        private readonly List<Vector2Int> m_Vertices = new();
        private float m_MinX = float.MaxValue, m_MinY = float.MaxValue, m_MaxX = float.MinValue, m_MaxY = float.MinValue;
        private readonly int m_Label;
        private readonly MarchingSquaresGrid m_Parent;

        public LabelData(MarchingSquaresGrid grid, int label)
        {
            m_Parent = grid;
            m_Label = label;
        }

        public int Label => m_Label;
        public int Count => m_Vertices.Count;
        public float MinX => m_MinX;
        public float MinY => m_MinY;
        public float MaxX => m_MaxX;
        public float MaxY => m_MaxY;

        public Vector2 this[int key]
        {
            get
            {
                if ((uint)key >= (uint)m_Vertices.Count)
                    throw new ArgumentOutOfRangeException(nameof(key), key, $"Label {m_Label} holds {m_Vertices.Count} points.");
                var v = m_Vertices[key];
                return new Vector2(v.x, v.y);
            }
        }

        public void AddVertex(Vector2Int v)
        {
            m_MinX = MathF.Min(m_MinX, v.x);
            m_MinY = MathF.Min(m_MinY, v.y);
            m_MaxX = MathF.Max(m_MaxX, v.x);
            m_MaxY = MathF.Max(m_MaxY, v.y);
            m_Vertices.Add(v);
        }

        public void Clear()
        {
            m_Vertices.Clear();
            m_MinX = m_MinY = float.MaxValue;
            m_MaxX = m_MaxY = float.MinValue;
        }

        /// <summary>The box one point wider than the region on each side, clipped to the map.</summary>
        public Rect GetRect()
        {
            var dims = m_Parent.MapDimensions;
            return new Rect(MathF.Max(m_MinX - 1f, 0f), MathF.Max(m_MinY - 1f, 0f),
                MathF.Min(m_MaxX + 2f, dims.x) - m_MinX, MathF.Min(m_MaxY + 2f, dims.y) - m_MinY);
        }
    }
}
