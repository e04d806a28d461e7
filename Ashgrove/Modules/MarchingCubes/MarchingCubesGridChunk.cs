namespace Ashgrove.MarchingCubes;

/// <summary>
/// One block of a <see cref="MarchingCubesGrid"/>: meshes its cells with marching cubes into its own
/// mesh, renderer and mesh collider. Chunks share their seam points with their neighbours; border
/// chunks also mesh one ring of cells beyond the grid, whose outside value closes the block's faces.
/// The vertex and index buffers are kept between rebuilds and only grow.
/// </summary>
public class MarchingCubesGridChunk : Behaviour
{
    /// <summary>The 12 cube edges as corner pairs.</summary>
    public static readonly int[][] EDGES = MarchingCubesTables.EDGES;

    /// <summary>Which edges each cube index cuts.</summary>
    public static readonly int[] EDGE_MAP = MarchingCubesTables.EDGE_MAP;

    /// <summary>Each cube index's triangles as edge indices, three per triangle.</summary>
    public static readonly int[][] TRIANGULATION_MAP = MarchingCubesTables.TRIANGULATION_MAP;

    private MeshFilter m_Filter = null!;
    private MeshRenderer m_Renderer = null!;
    private MeshCollider m_MeshCollider = null!;
    private Vector3Int m_Offset;
    private Vector3Int m_Size;
    private float m_ResolutionStep;
    private MarchingCubesGrid m_ParentGrid = null!;
    private Mesh m_Mesh = null!;
    private readonly Material?[] m_Materials = new Material?[1];
    private BorderCase m_BorderCase;

    private ChunkMeshBuffers m_Buffers = new();

    public Vector3Int Offset => m_Offset;
    public Vector3Int Size => m_Size;
    public BorderCase BorderCase => m_BorderCase;
    public Mesh Mesh => m_Mesh;
    public MeshCollider MeshCollider => m_MeshCollider;

    /// <summary>Vertices and triangle indices of the last rebuild (three unshared vertices per triangle).</summary>
    internal ChunkMeshBuffers Buffers => m_Buffers;

    public void Initialize(Vector3Int offset, Vector3Int size, float resolutionStep, BorderCase borderCase, MarchingCubesGrid grid)
    {
        m_Filter = SceneObject.AddComponent<MeshFilter>();
        m_Renderer = SceneObject.AddComponent<MeshRenderer>();
        m_MeshCollider = SceneObject.AddComponent<MeshCollider>();
        m_Mesh = new Mesh("Chunk");
        m_Filter.SharedMesh = m_Mesh;
        m_Offset = offset;
        m_Size = size;
        m_ResolutionStep = resolutionStep;
        m_ParentGrid = grid;
        m_BorderCase = borderCase;
        Transform.LocalPosition = new Vector3(
            ((size.x - 1) * 0.5f + offset.x) * resolutionStep,
            ((size.y - 1) * 0.5f + offset.y) * resolutionStep,
            ((size.z - 1) * 0.5f + offset.z) * resolutionStep);
        Transform.SetLayer(grid.SceneObject.Layer);
    }

    /// <summary>Re-meshes the chunk from the grid's values and hands the result to the renderer and the collider.</summary>
    public void UpdateMesh()
    {
        BuildGeometry();
        ApplyGeometry();
    }

    /// <summary>Destroys the chunk's mesh.</summary>
    public void Unload()
    {
        m_Mesh?.Clear();
        m_Filter.SharedMesh = null;
    }

    /// <summary>
    /// Fills the buffers from the grid's values. Reads the grid and writes only this chunk's buffers,
    /// so chunks may be built side by side.
    /// </summary>
    internal unsafe void BuildGeometry()
    {
        m_Buffers.Clear();
        var grid = m_ParentGrid;
        var dims = grid.MapDimensions;
        float outside = grid.GetOutsideValue();
        var world = grid.WorldSize;
        var local = Transform.LocalPosition;
        float step = m_ResolutionStep;
        // Mesh-space position of the chunk's point (0, 0, 0).
        var origin = new Vector3(step * m_Offset.x - world.x * 0.5f - local.x, step * m_Offset.y - world.y * 0.5f - local.y, step * m_Offset.z - world.z * 0.5f - local.z);

        int x0 = (m_BorderCase & BorderCase.MX) != 0 ? -1 : 0, x1 = (m_BorderCase & BorderCase.X) != 0 ? m_Size.x - 1 : m_Size.x - 2;
        int y0 = (m_BorderCase & BorderCase.MY) != 0 ? -1 : 0, y1 = (m_BorderCase & BorderCase.Y) != 0 ? m_Size.y - 1 : m_Size.y - 2;
        int z0 = (m_BorderCase & BorderCase.MZ) != 0 ? -1 : 0, z1 = (m_BorderCase & BorderCase.Z) != 0 ? m_Size.z - 1 : m_Size.z - 2;
        // Cells whose eight points all lie inside the map, along x.
        int inX0 = System.Math.Max(x0, -m_Offset.x), inX1 = System.Math.Min(x1, dims.x - 2 - m_Offset.x);

        float* values = stackalloc float[8];
        var cell = new CellContext { Origin = origin, Step = step, Values = values };
        fixed (float* map = grid.VertexMap)
        fixed (int* triStart = MarchingCubesTables.TRIANGLE_START)
        fixed (int* triData = MarchingCubesTables.TRIANGLE_DATA)
        {
            cell.TriStart = triStart;
            cell.TriData = triData;
            int plane = dims.x * dims.y;
            for (int z = z0; z <= z1; z++)
            {
                int gz = m_Offset.z + z;
                for (int y = y0; y <= y1; y++)
                {
                    int gy = m_Offset.y + y;
                    bool rowInside = gy >= 0 && gz >= 0 && gy + 1 < dims.y && gz + 1 < dims.z;
                    int a = rowInside ? inX0 : x1 + 1, b = rowInside ? inX1 : x1;
                    for (int x = x0; x < a && x <= x1; x++) EdgeCell(map, dims, outside, x, y, z, ref cell);
                    if (a <= b)
                    {
                        // Four rows of points around the cells: (y, z), (y, z + 1), (y + 1, z), (y + 1, z + 1).
                        int gx = m_Offset.x + a;
                        float* r00 = map + gy * dims.x + gz * plane + gx;
                        float* r01 = r00 + plane;
                        float* r10 = r00 + dims.x;
                        float* r11 = r10 + plane;
                        // Corners 0, 3, 4, 7 lie on the cell's low x side, 1, 2, 5, 6 on its high side.
                        float c0 = r01[0], c3 = r00[0], c4 = r11[0], c7 = r10[0];
                        int low = (c0 >= 1f ? 1 : 0) | (c3 >= 1f ? 8 : 0) | (c4 >= 1f ? 16 : 0) | (c7 >= 1f ? 128 : 0);
                        for (int x = a, i = 1; x <= b; x++, i++)
                        {
                            float c1 = r01[i], c2 = r00[i], c5 = r11[i], c6 = r10[i];
                            int high = (c1 >= 1f ? 2 : 0) | (c2 >= 1f ? 4 : 0) | (c5 >= 1f ? 32 : 0) | (c6 >= 1f ? 64 : 0);
                            int index = low | high;
                            if (index != 0 && index != 255)
                            {
                                values[0] = c0; values[1] = c1; values[2] = c2; values[3] = c3;
                                values[4] = c4; values[5] = c5; values[6] = c6; values[7] = c7;
                                EmitCell(index, x, y, z, ref cell);
                            }
                            c0 = c1; c3 = c2; c4 = c5; c7 = c6;
                            low = (high & 2) >> 1 | (high & 4) << 1 | (high & 32) >> 1 | (high & 64) << 1;
                        }
                    }
                    for (int x = System.Math.Max(b + 1, x0); x <= x1; x++) EdgeCell(map, dims, outside, x, y, z, ref cell);
                }
            }
        }
    }

    private unsafe struct CellContext
    {
        public Vector3 Origin;
        public float Step;
        public float* Values;
        public int* TriStart;
        public int* TriData;
    }

    // A cell with a point outside the map (the ring of cells that closes the block's faces).
    private unsafe void EdgeCell(float* map, Vector3Int dims, float outside, int x, int y, int z, ref CellContext cell)
    {
        var corners = MarchingCubesTables.CORNERS;
        int index = 0;
        for (int k = 0; k < 8; k++)
        {
            int px = m_Offset.x + x + corners[k].x, py = m_Offset.y + y + corners[k].y, pz = m_Offset.z + z + corners[k].z;
            float v = (uint)px < (uint)dims.x && (uint)py < (uint)dims.y && (uint)pz < (uint)dims.z ? map[px + py * dims.x + pz * dims.x * dims.y] : outside;
            cell.Values[k] = v;
            if (v >= 1f) index |= 1 << k;
        }
        if (index != 0 && index != 255) EmitCell(index, x, y, z, ref cell);
    }

    /// <summary>Cuts the cell's edges at the iso level and appends its triangles, each emitted as (b, a, c) of its table entry.</summary>
    private unsafe void EmitCell(int index, int x, int y, int z, ref CellContext cell)
    {
        float* v = cell.Values;
        float s = cell.Step;
        float lx = cell.Origin.x + s * x, ly = cell.Origin.y + s * y, lz = cell.Origin.z + s * z;
        float hx = lx + s, hy = ly + s, hz = lz + s;
        Vector3* p = stackalloc Vector3[12];
        int cut = EDGE_MAP[index];
        // Edge points, corner order as in the tables: 0 (x, y, z+1), 1 (x+1, y, z+1), 2 (x+1, y, z), 3 (x, y, z),
        // 4..7 the same one step up.
        if ((cut & 0x001) != 0) p[0] = new Vector3(lx + s * T(v[0], v[1]), ly, hz);
        if ((cut & 0x002) != 0) p[1] = new Vector3(hx, ly, hz - s * T(v[1], v[2]));
        if ((cut & 0x004) != 0) p[2] = new Vector3(hx - s * T(v[2], v[3]), ly, lz);
        if ((cut & 0x008) != 0) p[3] = new Vector3(lx, ly, lz + s * T(v[3], v[0]));
        if ((cut & 0x010) != 0) p[4] = new Vector3(lx + s * T(v[4], v[5]), hy, hz);
        if ((cut & 0x020) != 0) p[5] = new Vector3(hx, hy, hz - s * T(v[5], v[6]));
        if ((cut & 0x040) != 0) p[6] = new Vector3(hx - s * T(v[6], v[7]), hy, lz);
        if ((cut & 0x080) != 0) p[7] = new Vector3(lx, hy, lz + s * T(v[7], v[4]));
        if ((cut & 0x100) != 0) p[8] = new Vector3(lx, ly + s * T(v[0], v[4]), hz);
        if ((cut & 0x200) != 0) p[9] = new Vector3(hx, ly + s * T(v[1], v[5]), hz);
        if ((cut & 0x400) != 0) p[10] = new Vector3(hx, ly + s * T(v[2], v[6]), lz);
        if ((cut & 0x800) != 0) p[11] = new Vector3(lx, ly + s * T(v[3], v[7]), lz);
        int start = cell.TriStart[index], end = cell.TriStart[index + 1];
        var b = m_Buffers;
        b.Reserve(end - start);
        for (int i = start; i < end; i += 3)
        {
            b.AppendUnshared(p[cell.TriData[i + 1]]);
            b.AppendUnshared(p[cell.TriData[i]]);
            b.AppendUnshared(p[cell.TriData[i + 2]]);
        }
    }

    /// <summary>Where the value reaches 1 between two points holding <paramref name="a"/> and <paramref name="b"/>, from the first (0..1).</summary>
    private static float T(float a, float b)
    {
        float t = (1f - a) / (b - a);
        return t < 0f ? 0f : t > 1f ? 1f : t;
    }

    private void ApplyGeometry()
    {
        var b = m_Buffers;
        m_Buffers.ApplyTo(m_Mesh);
        m_Mesh.RecalculateNormals();
        b.ApplyTo(m_MeshCollider);
        m_Materials[0] = m_ParentGrid.Material;
        m_Renderer.SharedMaterials = m_Materials;
        m_Renderer.ShadowCastingMode = m_ParentGrid.Shadows;
    }
}
