namespace Ashgrove.MarchingCubes;

/// <summary>Initial content of a marching-cubes grid.</summary>
public enum GridMode
{
    Full = 0,
    Empty = 1,
}

/// <summary>On which faces of the grid a chunk lies: first or last chunk along each axis.</summary>
[Flags]
public enum BorderCase
{
    None = 0,
    MX = 1,
    X = 2,
    MY = 4,
    Y = 8,
    MZ = 16,
    Z = 32,
}

/// <summary>
/// A diggable block of terrain: a regular grid of scalar values over a box of <see cref="WorldSize"/>
/// (centred on the object), split into chunks that each mesh their part with marching cubes at iso
/// level 1. A point is solid at 1 and above; a full point holds 2. Digs and fills mark the chunks whose
/// points changed; <see cref="UpdateGrid"/> re-meshes only those.
/// </summary>
public class MarchingCubesGrid : Behaviour
{
    public const float RADIUS_SEARCH_MULTIPLIER = 1.2f;
    public const float DEFAULT_VALUE = 2f;

    private const float FLAT_OUTSIDE_VALUE = -3.4028235e38f;
    private const float ROUNDED_OUTSIDE_VALUE = 0.45f;

    /// <summary>Turns a point's normalised squared distance from the sphere centre into its new value.</summary>
    public delegate float NewValueGetter(float potentialNewValue, float oldValue, float refValue);

    [Authored] private bool m_AutoInitialize;
    [Authored] private GridMode m_GridMode = GridMode.Full;
    [Authored] private Vector3 m_WorldSize = Vector3.One;
    [Authored] private int m_Resolution = 10;
    [Authored] private int m_MaxChunkSize = 5;
    [Authored] private float m_RoundedRectangleRadius;
    [Authored] private Material? m_Material;
    [Authored] private ShadowCastingMode m_Shadows = ShadowCastingMode.On;

    private Vector3Int m_MapDimensions;
    private float[] m_VertexMap = Array.Empty<float>();
    private MarchingCubesGridChunk[,,] m_Chunks = new MarchingCubesGridChunk[0, 0, 0];
    private Vector3Int m_ChunkArraySize;
    private readonly HashSet<MarchingCubesGridChunk> m_DirtyChunks = new();

    // The object's own scale before the rounded mode shrinks it, so a second initialisation does not shrink it again.
    private Vector3? m_AuthoredScale;

    private static readonly NewValueGetter s_Dig = NewValueDig;
    private static readonly NewValueGetter s_Fill = NewValueFill;

    public bool AutoInitialize { get => m_AutoInitialize; set => m_AutoInitialize = value; }
    public GridMode Mode { get => m_GridMode; set => m_GridMode = value; }
    public Vector3 WorldSize { get => m_WorldSize; set => m_WorldSize = value; }
    public int Resolution { get => m_Resolution; set => m_Resolution = value; }
    public int MaxChunkSize { get => m_MaxChunkSize; set => m_MaxChunkSize = value; }
    public float RoundedRectangleRadius { get => m_RoundedRectangleRadius; set => m_RoundedRectangleRadius = value; }
    public Material? Material { get => m_Material; set => m_Material = value; }
    public ShadowCastingMode Shadows { get => m_Shadows; set => m_Shadows = value; }
    public Vector3Int MapDimensions => m_MapDimensions;
    public Vector3Int ChunkArraySize => m_ChunkArraySize;

    /// <summary>The chunk at chunk indices (cx, cy, cz).</summary>
    public MarchingCubesGridChunk GetChunk(int cx, int cy, int cz) => m_Chunks[cx, cy, cz];

    /// <summary>The chunks waiting for a rebuild.</summary>
    public IReadOnlyCollection<MarchingCubesGridChunk> DirtyChunks => m_DirtyChunks;

    internal float[] VertexMap => m_VertexMap;

    protected override void OnCreated()
    {
        if (m_AutoInitialize) Initialize();
    }

    /// <summary>Builds the value array and the chunks, then fills the grid by its mode and meshes it. Again: rebuilds from scratch.</summary>
    public void Initialize()
    {
        UnloadChunks();
        m_MapDimensions = new Vector3Int(GridLayout.PointCount(m_WorldSize.x, m_Resolution), GridLayout.PointCount(m_WorldSize.y, m_Resolution), GridLayout.PointCount(m_WorldSize.z, m_Resolution));
        m_VertexMap = new float[m_MapDimensions.x * m_MapDimensions.y * m_MapDimensions.z];
        int size = System.Math.Max(1, m_MaxChunkSize);
        m_ChunkArraySize = new Vector3Int(GridLayout.ChunkCount(m_MapDimensions.x, size), GridLayout.ChunkCount(m_MapDimensions.y, size), GridLayout.ChunkCount(m_MapDimensions.z, size));
        m_Chunks = new MarchingCubesGridChunk[m_ChunkArraySize.x, m_ChunkArraySize.y, m_ChunkArraySize.z];
        float step = 1f / m_Resolution;
        var dims = m_MapDimensions;
        for (int sz = 0; sz < dims.z - 1; sz += size)
            for (int sy = 0; sy < dims.y - 1; sy += size)
                for (int sx = 0; sx < dims.x - 1; sx += size)
                {
                    var start = new Vector3Int(sx, sy, sz);
                    var span = new Vector3Int(System.Math.Min(size + 1, dims.x - sx), System.Math.Min(size + 1, dims.y - sy), System.Math.Min(size + 1, dims.z - sz));
                    var index = start / size;
                    var border = ComputeBorderCase(index, m_ChunkArraySize, 1);
                    m_Chunks[index.x, index.y, index.z] = InstantiateChunk(start, span, step, border);
                }
        m_AuthoredScale ??= Transform.LocalScale;
        Transform.LocalScale = m_RoundedRectangleRadius > 0f ? m_AuthoredScale.Value * (1f - 1f / m_Resolution) : m_AuthoredScale.Value;
        Reset();
    }


    /// <summary>Sets every point to the mode's initial value, marks every chunk dirty and rebuilds.</summary>
    public void Reset()
    {
        Array.Fill(m_VertexMap, GetDefaultValue());
        RefreshAllChunks();
        UpdateGrid();
    }

    /// <summary>Rebuilds the mesh of every dirty chunk, then empties the dirty set.</summary>
    public void UpdateGrid()
    {
        foreach (var chunk in m_DirtyChunks) chunk.UpdateMesh();
        m_DirtyChunks.Clear();
    }

    /// <summary>Marks every chunk dirty without rebuilding.</summary>
    public void RefreshAllChunks()
    {
        foreach (var chunk in m_Chunks) m_DirtyChunks.Add(chunk);
    }

    /// <summary>Unloads every chunk, then destroys the grid's object.</summary>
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
        m_Chunks = new MarchingCubesGridChunk[0, 0, 0];
        m_DirtyChunks.Clear();
    }

    /// <summary>The value of a point, or the outside value for indices outside the map.</summary>
    public float GetVertex(int x, int y, int z)
    {
        var d = m_MapDimensions;
        if ((uint)x >= (uint)d.x || (uint)y >= (uint)d.y || (uint)z >= (uint)d.z) return GetOutsideValue();
        return m_VertexMap[x + y * d.x + z * d.x * d.y];
    }

    /// <summary>1 when the point is solid, else 0.</summary>
    public float GetVertexValue(int x, int y, int z) => GetVertexValue(GetVertex(x, y, z));

    /// <summary>1 when a value is solid (at least 1), else 0.</summary>
    public int GetVertexValue(float f) => f >= 1f ? 1 : 0;

    internal void SetVertex(int x, int y, int z, float val) => m_VertexMap[x + y * m_MapDimensions.x + z * m_MapDimensions.x * m_MapDimensions.y] = val;

    internal float GetDefaultValue() => m_GridMode switch
    {
        GridMode.Full => DEFAULT_VALUE,
        GridMode.Empty => 0f,
        _ => throw new InvalidOperationException("[Marching Cubes] Unexpected Grid Mode"),
    };

    internal float GetOutsideValue() => m_RoundedRectangleRadius > 0f ? ROUNDED_OUTSIDE_VALUE : FLAT_OUTSIDE_VALUE;

    /// <summary>Every value v becomes 2 - v. Marks nothing; follow with <see cref="RefreshAllChunks"/> and <see cref="UpdateGrid"/>.</summary>
    public void Reverse()
    {
        for (int i = 0; i < m_VertexMap.Length; i++) m_VertexMap[i] = DEFAULT_VALUE - m_VertexMap[i];
    }

    /// <summary>Carves a sphere (world centre and radius); marks the chunks whose points changed. Rebuilds nothing.</summary>
    public bool Dig(Vector3 center, float radius) => AlterGrid(center, radius, s_Dig);

    /// <summary>Adds a sphere of matter (world centre and radius); marks the chunks whose points changed. Rebuilds nothing.</summary>
    public bool Fill(Vector3 center, float radius) => AlterGrid(center, radius, s_Fill);

    internal static float NewValueDig(float potentialNewValue, float oldValue, float refValue) => MathF.Min(potentialNewValue, oldValue);

    internal static float NewValueFill(float potentialNewValue, float oldValue, float refValue) => MathF.Max(refValue - potentialNewValue, oldValue);

    /// <summary>
    /// A world sphere seen in grid units: its centre, and its radius along each grid axis (the grid's
    /// rotation and scale turn a world sphere into an ellipsoid of the grid's own space).
    /// </summary>
    private (Vector3 Center, Vector3 Radius) ToGridUnits(Vector3 center, float radius)
    {
        var local = Transform.InverseTransformPoint(center);
        var c = (local + m_WorldSize * 0.5f) * m_Resolution;
        var scale = Transform.LossyScale;
        var r = new Vector3(
            GridLayout.ToGridLength(radius, m_Resolution, scale.x),
            GridLayout.ToGridLength(radius, m_Resolution, scale.y),
            GridLayout.ToGridLength(radius, m_Resolution, scale.z));
        return (c, r);
    }


    internal bool AlterGrid(Vector3 center, float radius, NewValueGetter newValueGetter)
    {
        var (c, r) = ToGridUnits(center, radius);
        var dims = m_MapDimensions;
        var a = r * RADIUS_SEARCH_MULTIPLIER;
        int x0 = System.Math.Max(0, (int)MathF.Floor(c.x - a.x)), x1 = System.Math.Min(dims.x, (int)MathF.Ceiling(c.x + a.x));
        int y0 = System.Math.Max(0, (int)MathF.Floor(c.y - a.y)), y1 = System.Math.Min(dims.y, (int)MathF.Ceiling(c.y + a.y));
        int z0 = System.Math.Max(0, (int)MathF.Floor(c.z - a.z)), z1 = System.Math.Min(dims.z, (int)MathF.Ceiling(c.z + a.z));
        float ix = 1f / (r.x * r.x), iy = 1f / (r.y * r.y), iz = 1f / (r.z * r.z);
        int plane = dims.x * dims.y;
        for (int z = z0; z < z1; z++)
        {
            float dz = (z - c.z) * (z - c.z) * iz;
            for (int y = y0; y < y1; y++)
            {
                float dyz = (y - c.y) * (y - c.y) * iy + dz;
                int row = y * dims.x + z * plane;
                for (int x = x0; x < x1; x++)
                {
                    float d = (x - c.x) * (x - c.x) * ix + dyz;
                    float old = m_VertexMap[row + x];
                    float value = newValueGetter(d, old, DEFAULT_VALUE);
                    if (value == old) continue;
                    m_VertexMap[row + x] = value;
                    MarkChunksUsing(x, y, z);
                }
            }
        }
        return true;
    }

    /// <summary>Marks every chunk whose points include (x, y, z): a seam point belongs to the chunks on both sides.</summary>
    private void MarkChunksUsing(int x, int y, int z)
    {
        int size = m_MaxChunkSize;
        GridLayout.ChunkRange(x, size, m_ChunkArraySize.x, out int cx0, out int cx1);
        GridLayout.ChunkRange(y, size, m_ChunkArraySize.y, out int cy0, out int cy1);
        GridLayout.ChunkRange(z, size, m_ChunkArraySize.z, out int cz0, out int cz1);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    m_DirtyChunks.Add(m_Chunks[cx, cy, cz]);
    }


    /// <summary>Number of solid points strictly inside the sphere (world centre and radius).</summary>
    public float GetValueInsideSphere(Vector3 center, float radius)
    {
        var (c, r) = ToGridUnits(center, radius);
        var dims = m_MapDimensions;
        int x0 = System.Math.Max(0, (int)MathF.Floor(c.x - r.x)), x1 = System.Math.Min(dims.x, (int)MathF.Ceiling(c.x + r.x));
        int y0 = System.Math.Max(0, (int)MathF.Floor(c.y - r.y)), y1 = System.Math.Min(dims.y, (int)MathF.Ceiling(c.y + r.y));
        int z0 = System.Math.Max(0, (int)MathF.Floor(c.z - r.z)), z1 = System.Math.Min(dims.z, (int)MathF.Ceiling(c.z + r.z));
        float ix = 1f / (r.x * r.x), iy = 1f / (r.y * r.y), iz = 1f / (r.z * r.z);
        int count = 0;
        for (int z = z0; z < z1; z++)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float d = (x - c.x) * (x - c.x) * ix + (y - c.y) * (y - c.y) * iy + (z - c.z) * (z - c.z) * iz;
                    if (d < 1f && m_VertexMap[x + y * dims.x + z * dims.x * dims.y] >= 1f) count++;
                }
        return count;
    }

    /// <summary>The solid points inside the sphere divided by the number of points of the grid.</summary>
    public float GetNormalizedValueInsideSphere(Vector3 center, float radius) => GetValueInsideSphere(center, radius) / m_VertexMap.Length;

    /// <summary>The mean of the world bounds centres of the non-empty chunk renderers; NaN when there is none.</summary>
    public Vector3 GetCenter() => GridLayout.CenterOfChildren(Transform);

    internal static BorderCase ComputeBorderCase(Vector3Int index, Vector3Int size, int offset) =>
        (BorderCase)(ComputeBorderCase(index.x, size.x, offset) | ComputeBorderCase(index.y, size.y, offset) << 2 | ComputeBorderCase(index.z, size.z, offset) << 4);

    internal static int ComputeBorderCase(int index, int size, int offset) => (index == 0 ? 1 : 0) + (index == size - offset ? 2 : 0);

    internal MarchingCubesGridChunk InstantiateChunk(Vector3Int offset, Vector3Int size, float resolutionStep, BorderCase borderCase)
    {
        var obj = new SceneObject("Chunk");
        obj.Transform.SetParent(Transform, false);
        var chunk = obj.AddComponent<MarchingCubesGridChunk>();
        chunk.Initialize(offset, size, resolutionStep, borderCase, this);
        return chunk;
    }
}
