namespace Ashgrove.MarchingCubes;

/// <summary>
/// Growable vertex, texture-coordinate and index buffers that a chunk mesher keeps between rebuilds,
/// so re-meshing allocates only while a chunk grows past its largest earlier mesh.
/// </summary>
internal sealed class ChunkMeshBuffers
{
    private Vector3[] m_Vertices = new Vector3[64];
    private Vector2[] m_Uvs = new Vector2[64];
    private readonly int[][] m_Indices;
    private readonly int[] m_IndexCounts;
    private int m_VertexCount;

    public ChunkMeshBuffers(int subMeshes = 1)
    {
        m_Indices = new int[subMeshes][];
        m_IndexCounts = new int[subMeshes];
        for (int i = 0; i < subMeshes; i++) m_Indices[i] = new int[96];
    }

    public int VertexCount => m_VertexCount;
    public int SubMeshCount => m_Indices.Length;
    public ReadOnlySpan<Vector3> Vertices => m_Vertices.AsSpan(0, m_VertexCount);
    public ReadOnlySpan<Vector2> Uvs => m_Uvs.AsSpan(0, m_VertexCount);
    public ReadOnlySpan<int> Indices(int subMesh) => m_Indices[subMesh].AsSpan(0, m_IndexCounts[subMesh]);
    public int TriangleCount(int subMesh) => m_IndexCounts[subMesh] / 3;

    public void Clear()
    {
        m_VertexCount = 0;
        Array.Clear(m_IndexCounts);
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices and as many indices in sub-mesh 0.</summary>
    public void Reserve(int vertices)
    {
        if (m_VertexCount + vertices > m_Vertices.Length) GrowVertices(m_VertexCount + vertices);
        int needed = m_IndexCounts[0] + vertices;
        if (needed > m_Indices[0].Length) Array.Resize(ref m_Indices[0], System.Math.Max(m_Indices[0].Length * 2, needed));
    }

    /// <summary>
    /// Appends a vertex with its own index in sub-mesh 0 (triangle soups, one vertex per corner);
    /// the caller reserved room first.
    /// </summary>
    public void AppendUnshared(Vector3 position)
    {
        int n = m_VertexCount++;
        m_Vertices[n] = position;
        m_Indices[0][m_IndexCounts[0]++] = n;
    }

    /// <summary>Appends three new vertices and their triangle to sub-mesh 0.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int n = m_VertexCount;
        if (n + 3 > m_Vertices.Length) GrowVertices(n + 3);
        m_Vertices[n] = a;
        m_Vertices[n + 1] = b;
        m_Vertices[n + 2] = c;
        m_VertexCount = n + 3;
        AddIndices(0, n, n + 1, n + 2);
    }

    /// <summary>Appends a vertex with its texture coordinate and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector2 uv)
    {
        int n = m_VertexCount;
        if (n + 1 > m_Vertices.Length) GrowVertices(n + 1);
        m_Vertices[n] = position;
        m_Uvs[n] = uv;
        m_VertexCount = n + 1;
        return n;
    }

    public void AddIndices(int subMesh, int a, int b, int c)
    {
        int count = m_IndexCounts[subMesh];
        var list = m_Indices[subMesh];
        if (count + 3 > list.Length)
        {
            Array.Resize(ref m_Indices[subMesh], System.Math.Max(list.Length * 2, count + 3));
            list = m_Indices[subMesh];
        }
        list[count] = a;
        list[count + 1] = b;
        list[count + 2] = c;
        m_IndexCounts[subMesh] = count + 3;
    }

    private void GrowVertices(int needed)
    {
        int size = System.Math.Max(m_Vertices.Length * 2, needed);
        Array.Resize(ref m_Vertices, size);
        Array.Resize(ref m_Uvs, size);
    }

    /// <summary>Gives the mesh the buffers' vertices, texture coordinates (when asked) and every sub-mesh.</summary>
    public void ApplyTo(Mesh mesh, bool withUvs = false)
    {
        mesh.Clear();
        mesh.SetVertices(new ArraySegment<Vector3>(m_Vertices, 0, m_VertexCount));
        if (withUvs) mesh.SetUVs(new ArraySegment<Vector2>(m_Uvs, 0, m_VertexCount));
        mesh.SubMeshCount = m_Indices.Length;
        for (int i = 0; i < m_Indices.Length; i++) mesh.SetTriangles(new ArraySegment<int>(m_Indices[i], 0, m_IndexCounts[i]), i);
    }

    /// <summary>Gives the collider every triangle of every sub-mesh.</summary>
    public void ApplyTo(MeshCollider collider)
    {
        int total = 0;
        for (int i = 0; i < m_IndexCounts.Length; i++) total += m_IndexCounts[i];
        var triangles = new int[total];
        int at = 0;
        for (int i = 0; i < m_Indices.Length; i++)
        {
            Array.Copy(m_Indices[i], 0, triangles, at, m_IndexCounts[i]);
            at += m_IndexCounts[i];
        }
        collider.SetMesh(Vertices.ToArray(), triangles);
    }
}
