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
    internal void BuildGeometry()
    {
        var b = m_Buffers;
        b.Clear();
        var grid = m_ParentGrid;
        var dims = grid.MapDimensions;
        float[] map = grid.VertexMap;
        float outside = grid.GetOutsideValue();
        float step = m_ResolutionStep;
        var world = grid.WorldSize;
        var local = Transform.LocalPosition;
        // Mesh-space position of the chunk's point (0, 0, 0).
        var origin = new Vector3(step * m_Offset.x - world.x * 0.5f - local.x, step * m_Offset.y - world.y * 0.5f - local.y, step * m_Offset.z - world.z * 0.5f - local.z);

        int x0 = (m_BorderCase & BorderCase.MX) != 0 ? -1 : 0, x1 = (m_BorderCase & BorderCase.X) != 0 ? m_Size.x - 1 : m_Size.x - 2;
        int y0 = (m_BorderCase & BorderCase.MY) != 0 ? -1 : 0, y1 = (m_BorderCase & BorderCase.Y) != 0 ? m_Size.y - 1 : m_Size.y - 2;
        int z0 = (m_BorderCase & BorderCase.MZ) != 0 ? -1 : 0, z1 = (m_BorderCase & BorderCase.Z) != 0 ? m_Size.z - 1 : m_Size.z - 2;

        int plane = dims.x * dims.y;
        Span<int> cornerOffset = stackalloc int[8];
        var corners = MarchingCubesTables.CORNERS;
        for (int k = 0; k < 8; k++) cornerOffset[k] = corners[k].x + corners[k].y * dims.x + corners[k].z * plane;
        Span<float> values = stackalloc float[8];
        Span<Vector3> points = stackalloc Vector3[20];

        for (int z = z0; z <= z1; z++)
        {
            int gz = m_Offset.z + z;
            for (int y = y0; y <= y1; y++)
            {
                int gy = m_Offset.y + y;
                for (int x = x0; x <= x1; x++)
                {
                    int gx = m_Offset.x + x;
                    int cubeIndex = 0;
                    if (gx >= 0 && gy >= 0 && gz >= 0 && gx + 1 < dims.x && gy + 1 < dims.y && gz + 1 < dims.z)
                    {
                        int baseIndex = gx + gy * dims.x + gz * plane;
                        for (int k = 0; k < 8; k++)
                        {
                            float v = map[baseIndex + cornerOffset[k]];
                            values[k] = v;
                            if (v >= 1f) cubeIndex |= 1 << k;
                        }
                    }
                    else
                    {
                        for (int k = 0; k < 8; k++)
                        {
                            int px = gx + corners[k].x, py = gy + corners[k].y, pz = gz + corners[k].z;
                            float v = (uint)px < (uint)dims.x && (uint)py < (uint)dims.y && (uint)pz < (uint)dims.z ? map[px + py * dims.x + pz * plane] : outside;
                            values[k] = v;
                            if (v >= 1f) cubeIndex |= 1 << k;
                        }
                    }
                    if (cubeIndex == 0 || cubeIndex == 255) continue;

                    for (int k = 0; k < 8; k++)
                        points[12 + k] = new Vector3(origin.x + step * (x + corners[k].x), origin.y + step * (y + corners[k].y), origin.z + step * (z + corners[k].z));
                    int cut = EDGE_MAP[cubeIndex];
                    for (int e = 0; e < 12; e++)
                    {
                        if ((cut & (1 << e)) == 0) continue;
                        int ca = EDGES[e][0], cb = EDGES[e][1];
                        float a = values[ca], bv = values[cb];
                        float t = (1f - a) / (bv - a);
                        t = t < 0f ? 0f : t > 1f ? 1f : t;
                        var p = points[12 + ca];
                        var q = points[12 + cb];
                        points[e] = new Vector3(p.x + (q.x - p.x) * t, p.y + (q.y - p.y) * t, p.z + (q.z - p.z) * t);
                    }
                    var tris = TRIANGULATION_MAP[cubeIndex];
                    for (int i = 0; i + 2 < tris.Length; i += 3)
                        b.AddTriangle(points[tris[i + 1]], points[tris[i]], points[tris[i + 2]]);
                }
            }
        }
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
