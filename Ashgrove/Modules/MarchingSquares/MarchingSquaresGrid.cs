using Ashgrove.MarchingCubes;

namespace Ashgrove.MarchingSquares;

/// <summary>
/// A diggable 2D shape: a regular grid of scalar values over a rectangle of <see cref="WorldSize"/>
/// (centred on the object, in its x-y plane), split into chunks that mesh their part with marching
/// squares at iso level 1, with texture coordinates running 0 to 1 over the whole rectangle. Disks and
/// rotated rectangles dig matter away; add-ons on the same object (<see cref="MarchingSquaresDepth"/>,
/// <see cref="MarchingSquaresLabeling"/>) are updated before the dirty chunks are re-meshed.
/// </summary>
public class MarchingSquaresGrid : Behaviour
{
    public const float DEFAULT_VALUE = 2f;

    [Authored] private Vector2 m_WorldSize = Vector2.One;
    [Authored] private int m_Resolution = 10;
    [Authored] private int m_MaxChunkSize = 5;
    [Authored] private float m_RoundedRectangleRadius;
    [Authored] private Material? m_Material;
    [Authored] private ShadowCastingMode m_CastShadows = ShadowCastingMode.On;
    [Authored] private bool m_AddCollider = true;

    private Vector2Int m_MapDimensions;
    private float[] m_VertexMap = Array.Empty<float>();
    private MarchingSquaresGridChunk[,] m_Chunks = new MarchingSquaresGridChunk[0, 0];
    private Vector2Int m_ChunkArraySize;
    private readonly HashSet<MarchingSquaresGridChunk> m_DirtyChunks = new();
    private MarchingSquaresComponent[] m_Components = Array.Empty<MarchingSquaresComponent>();
    private float m_TotalValue;

    public Vector2 WorldSize { get => m_WorldSize; set => m_WorldSize = value; }
    public int Resolution { get => m_Resolution; set => m_Resolution = value; }
    public int MaxChunkSize { get => m_MaxChunkSize; set => m_MaxChunkSize = value; }
    public float RoundedRectangleRadius { get => m_RoundedRectangleRadius; set => m_RoundedRectangleRadius = value; }
    public Material? Material { get => m_Material; set => m_Material = value; }
    public ShadowCastingMode CastShadows { get => m_CastShadows; set => m_CastShadows = value; }
    public bool AddCollider { get => m_AddCollider; set => m_AddCollider = value; }
    public Vector2Int MapDimensions => m_MapDimensions;
    public Vector2Int ChunkArraySize => m_ChunkArraySize;
    public float TotalValue => m_TotalValue;
    public IReadOnlyList<MarchingSquaresComponent> Components => m_Components;
    public IReadOnlyCollection<MarchingSquaresGridChunk> DirtyChunks => m_DirtyChunks;

    public MarchingSquaresGridChunk GetChunk(int cx, int cy) => m_Chunks[cx, cy];

    internal float[] VertexMap => m_VertexMap;

    protected override void OnCreated() => Initialize();

    /// <summary>Builds the points, the chunks and the add-ons, then refills and meshes the shape. Again: rebuilds from scratch.</summary>
    public void Initialize()
    {
        UnloadChunks();
        m_MapDimensions = new Vector2Int(GridLayout.PointCount(m_WorldSize.x, m_Resolution), GridLayout.PointCount(m_WorldSize.y, m_Resolution));
        m_VertexMap = new float[m_MapDimensions.x * m_MapDimensions.y];
        int size = System.Math.Max(1, m_MaxChunkSize);
        m_ChunkArraySize = new Vector2Int(GridLayout.ChunkCount(m_MapDimensions.x, size), GridLayout.ChunkCount(m_MapDimensions.y, size));
        m_Chunks = new MarchingSquaresGridChunk[m_ChunkArraySize.x, m_ChunkArraySize.y];
        float step = 1f / m_Resolution;
        for (int sy = 0; sy < m_MapDimensions.y - 1; sy += size)
            for (int sx = 0; sx < m_MapDimensions.x - 1; sx += size)
            {
                var start = new Vector2Int(sx, sy);
                var span = new Vector2Int(System.Math.Min(size + 1, m_MapDimensions.x - sx), System.Math.Min(size + 1, m_MapDimensions.y - sy));
                m_Chunks[sx / size, sy / size] = InstantiateChunk(start, span, step);
            }
        m_Components = SceneObject.GetComponents<MarchingSquaresComponent>();
        foreach (var component in m_Components) component._Initialize(this);
        Reset();
    }


    /// <summary>Refills the shape (rounded corners when asked), recomputes the total, marks every chunk and rebuilds.</summary>
    public void Reset()
    {
        m_TotalValue = 0f;
        float r = m_RoundedRectangleRadius;
        float hx = m_WorldSize.x * 0.5f, hy = m_WorldSize.y * 0.5f;
        for (int y = 0; y < m_MapDimensions.y; y++)
            for (int x = 0; x < m_MapDimensions.x; x++)
            {
                float value = DEFAULT_VALUE;
                if (r * r != 0f)
                {
                    float px = x / (float)m_Resolution - hx, py = y / (float)m_Resolution - hy;
                    if (MathF.Abs(px) > hx - r && MathF.Abs(py) > hy - r)
                    {
                        px -= MathF.Sign(px) * (hx - r);
                        py -= MathF.Sign(py) * (hy - r);
                        value = MathF.Min(r * r / (px * px + py * py), DEFAULT_VALUE);
                    }
                }
                m_VertexMap[x + y * m_MapDimensions.x] = value;
                m_TotalValue += value;
            }
        RefreshAllChunks();
        UpdateGrid();
    }

    /// <summary>Updates every add-on, then rebuilds every dirty chunk and empties the dirty set.</summary>
    public void UpdateGrid()
    {
        foreach (var component in m_Components) component.UpdateGrid();
        foreach (var chunk in m_DirtyChunks) chunk.UpdateMesh();
        m_DirtyChunks.Clear();
    }

    public void RefreshAllChunks()
    {
        foreach (var chunk in m_Chunks) m_DirtyChunks.Add(chunk);
    }

    /// <summary>Destroys every chunk's mesh, then the grid's object.</summary>
    public void Unload()
    {
        UnloadChunks();
        Destroy(SceneObject);
    }

    private void UnloadChunks()
    {
        foreach (var chunk in m_Chunks)
        {
            if (!chunk.IsAlive()) continue;
            chunk.Unload();
            DestroyImmediate(chunk.SceneObject);
        }
        m_Chunks = new MarchingSquaresGridChunk[0, 0];
        m_DirtyChunks.Clear();
    }

    public float GetVertex(int x, int y) => m_VertexMap[x + y * m_MapDimensions.x];

    public void SetVertex(int x, int y, float val) => m_VertexMap[x + y * m_MapDimensions.x] = val;

    public float GetVertexValue(int x, int y) => GetVertexValue(GetVertex(x, y));

    public int GetVertexValue(float f) => f >= 1f ? 1 : 0;

    /// <summary>
    /// A world point and length seen in grid units: the point's grid coordinates and the length along
    /// each grid axis (the grid's rotation and scale both apply).
    /// </summary>
    private (float Cx, float Cy, float Rx, float Ry) ToGridUnits(Vector3 center, float length)
    {
        var local = Transform.InverseTransformPoint(center);
        var scale = Transform.LossyScale;
        float cx = (local.x + m_WorldSize.x * 0.5f) * m_Resolution;
        float cy = (local.y + m_WorldSize.y * 0.5f) * m_Resolution;
        return (cx, cy, GridLayout.ToGridLength(length, m_Resolution, scale.x), GridLayout.ToGridLength(length, m_Resolution, scale.y));
    }


    /// <summary>Digs a disk (world centre and radius); returns the change of total value (0 or negative).</summary>
    public float Dig(Vector3 center, float radius)
    {
        var (cx, cy, rx, ry) = ToGridUnits(center, radius);
        float result = 0f;
        float ix = 1f / (rx * rx), iy = 1f / (ry * ry);
        DiskRows(cy, ry, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            DiskColumns(cx, cy, rx, ry, y, out int x0, out int x1);
            for (int x = x0; x <= x1; x++)
            {
                float d = (x - cx) * (x - cx) * ix + (y - cy) * (y - cy) * iy;
                result += Write(x, y, MathF.Min(d, GetVertex(x, y)));
            }
        }
        m_TotalValue += result;
        return result;
    }

    // The dig's search reaches twice the radius: points between one and two radii may still move the edge.
    private void DiskRows(float cy, float ry, out int y0, out int y1)
    {
        float r = 2f * ry;
        y0 = System.Math.Max((int)MathF.Ceiling(cy - r), 0);
        y1 = System.Math.Min((int)MathF.Floor(cy + r), m_MapDimensions.y - 1);
    }

    private void DiskColumns(float cx, float cy, float rx, float ry, int y, out int x0, out int x1)
    {
        float t = (y - cy) / (2f * ry);
        float h = 2f * rx * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
        x0 = System.Math.Max((int)MathF.Ceiling(cx - h), 0);
        x1 = System.Math.Min((int)MathF.Floor(cx + h), m_MapDimensions.x - 1);
    }

    /// <summary>Writes a point and marks the chunks that use it when it changed; returns the change.</summary>
    private float Write(int x, int y, float value)
    {
        int i = x + y * m_MapDimensions.x;
        float old = m_VertexMap[i];
        if (value == old) return 0f;
        m_VertexMap[i] = value;
        MarkChunksUsing(x, y);
        return value - old;
    }

    /// <summary>Digs a rectangle of the given size (world units) turned by <paramref name="angle"/> degrees; returns the change of total value.</summary>
    public float Dig(Vector3 center, Vector2 worldSize, float angle)
    {
        var (cx, cy, sx, sy) = ToGridUnits(center, 1f);
        // Grid units to world-sized grid units on each axis, so the rectangle keeps its shape on a scaled grid.
        float kx = m_Resolution / sx, ky = m_Resolution / sy;
        float hx = worldSize.x * m_Resolution * 0.5f, hy = worldSize.y * m_Resolution * 0.5f;
        float reach = 2f * MathF.Max(worldSize.x, worldSize.y) * m_Resolution;
        int x0 = System.Math.Max((int)MathF.Ceiling(cx - reach / kx), 0), x1 = System.Math.Min((int)MathF.Floor(cx + reach / kx), m_MapDimensions.x - 1);
        int y0 = System.Math.Max((int)MathF.Ceiling(cy - reach / ky), 0), y1 = System.Math.Min((int)MathF.Floor(cy + reach / ky), m_MapDimensions.y - 1);
        float result = 0f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var v = new Vector2((x - cx) * kx, (y - cy) * ky).Rotate(angle);
                float value = MathF.Max(MathF.Max(MathF.Abs(v.x) - hx, MathF.Abs(v.y) - hy), 0f);
                result += Write(x, y, MathF.Min(value, GetVertex(x, y)));
            }
        m_TotalValue += result;
        return result;
    }

    /// <summary>Sum of (value - threshold) over the points inside the disk (world centre and radius) whose value reaches the threshold.</summary>
    public float GetMatterInsideDisk(Vector3 center, float radius, float threshold)
    {
        var (cx, cy, rx, ry) = ToGridUnits(center, radius);
        float ix = 1f / (rx * rx), iy = 1f / (ry * ry);
        float result = 0f;
        DiskRows(cy, ry, out int y0, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            DiskColumns(cx, cy, rx, ry, y, out int x0, out int x1);
            for (int x = x0; x <= x1; x++)
            {
                float value = GetVertex(x, y);
                float d = (x - cx) * (x - cx) * ix + (y - cy) * (y - cy) * iy;
                if (value >= threshold && d <= 1f) result += value - threshold;
            }
        }
        return result;
    }

    /// <summary>The mean of the world bounds centres of the non-empty chunk renderers; NaN when there is none.</summary>
    public Vector3 GetCenter() => GridLayout.CenterOfChildren(Transform);

    /// <summary>The chunk whose cells start at or before point (x, y) (for a seam point, the higher chunk).</summary>
    internal MarchingSquaresGridChunk GetChunkFromVertex(int x, int y) =>
        m_Chunks[System.Math.Clamp(x / m_MaxChunkSize, 0, m_ChunkArraySize.x - 1), System.Math.Clamp(y / m_MaxChunkSize, 0, m_ChunkArraySize.y - 1)];

    /// <summary>Marks every chunk that uses point (x, y): a seam point belongs to the chunks on both sides.</summary>
    private void MarkChunksUsing(int x, int y)
    {
        GridLayout.ChunkRange(x, m_MaxChunkSize, m_ChunkArraySize.x, out int cx0, out int cx1);
        GridLayout.ChunkRange(y, m_MaxChunkSize, m_ChunkArraySize.y, out int cy0, out int cy1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                m_DirtyChunks.Add(m_Chunks[cx, cy]);
    }

    private MarchingSquaresGridChunk InstantiateChunk(Vector2Int offset, Vector2Int size, float resolutionStep)
    {
        var obj = new SceneObject("Chunk");
        obj.Transform.SetParent(Transform, false);
        var chunk = obj.AddComponent<MarchingSquaresGridChunk>();
        chunk.Initialize(offset, size, resolutionStep, this);
        return chunk;
    }
}
