namespace Engine;

/// <summary>
/// Geometry: vertices with optional normals, texture coordinates and colours, and one triangle
/// list per sub-mesh. Front faces wind so that Cross(b - a, c - a) points out of the surface.
/// Changes bump <see cref="Version"/>; the window backend uploads again on next use.
/// </summary>
public sealed class Mesh
{
    private static int s_NextId;

    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private readonly List<int[]> m_SubMeshes = new() { Array.Empty<int>() };
    private Bounds m_Bounds;

    public Mesh() { Id = Interlocked.Increment(ref s_NextId); }

    public Mesh(string name) : this() { Name = name; }

    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped by every change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (uploaded as a dynamic buffer).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => m_Vertices.Length;

    /// <summary>Copies in and out, as arrays given to and taken from a mesh are not shared.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set
        {
            m_Vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            Changed();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { m_Normals = CheckLength(value, nameof(Normals)); Changed(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = CheckLength(value, nameof(Uv)); Changed(); }
    }

    public Color[] Colors
    {
        get => (Color[])m_Colors.Clone();
        set { m_Colors = CheckLength(value, nameof(Colors)); Changed(); }
    }

    /// <summary>The triangles of every sub-mesh together; setting replaces all with one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (m_SubMeshes.Count == 1) return (int[])m_SubMeshes[0].Clone();
            var all = new List<int>();
            foreach (var s in m_SubMeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(Array.Empty<int>());
            if (m_SubMeshes.Count > value) m_SubMeshes.RemoveRange(value, m_SubMeshes.Count - value);
            Changed();
        }
    }

    public Bounds Bounds { get => m_Bounds; set => m_Bounds = value; }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => Vertices = ToArray(vertices);

    /// <summary>Copies positions into the mesh's own buffer, reused while the count stays the same (for meshes that move every frame).</summary>
    public void CopyVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (m_Vertices.Length != vertices.Length) m_Vertices = new Vector3[vertices.Length];
        vertices.CopyTo(m_Vertices);
        Changed();
        RecalculateBounds();
    }

    public void SetNormals(IReadOnlyList<Vector3> normals) => Normals = ToArray(normals);

    public void SetUVs(IReadOnlyList<Vector2> uvs) => Uv = ToArray(uvs);

    public void SetColors(IReadOnlyList<Color> colors) => Colors = ToArray(colors);

    /// <summary>Sets a sub-mesh's triangle list (three vertex indices per triangle).</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)m_SubMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {m_SubMeshes.Count} sub-meshes.");
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"A triangle list holds a multiple of 3 indices, got {triangles.Count}.", nameof(triangles));
        var copy = ToArray(triangles);
        for (int i = 0; i < copy.Length; i++)
            if ((uint)copy[i] >= (uint)m_Vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), copy[i], $"Index {i} points past the {m_Vertices.Length} vertices.");
        m_SubMeshes[subMesh] = copy;
        Changed();
    }

    public int[] GetTriangles(int subMesh) => (int[])m_SubMeshes[subMesh].Clone();

    internal ReadOnlySpan<int> TrianglesSpan(int subMesh) => m_SubMeshes[subMesh];
    internal ReadOnlySpan<Vector3> VerticesSpan => m_Vertices;
    internal ReadOnlySpan<Vector3> NormalsSpan => m_Normals;
    internal ReadOnlySpan<Vector2> UvSpan => m_Uv;
    internal ReadOnlySpan<Color> ColorsSpan => m_Colors;

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        m_SubMeshes.Clear();
        m_SubMeshes.Add(Array.Empty<int>());
        m_Bounds = default;
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        // The mesh owns its normals buffer (setters copy), so a buffer of the right size is reused.
        var normals = m_Normals.Length == m_Vertices.Length ? m_Normals : new Vector3[m_Vertices.Length];
        Array.Clear(normals);
        foreach (var tris in m_SubMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var n = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].Normalized;
        m_Normals = normals;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        Vector3 min = m_Vertices[0], max = m_Vertices[0];
        for (int i = 1; i < m_Vertices.Length; i++)
        {
            min = Vector3.Min(min, m_Vertices[i]);
            max = Vector3.Max(max, m_Vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        m_Bounds = b;
    }

    /// <summary>Tells the window backend to upload the current data.</summary>
    public void UploadMeshData() => Changed();

    private void Changed() => Version++;

    private T[] CheckLength<T>(T[]? value, string what)
    {
        value ??= Array.Empty<T>();
        if (value.Length != 0 && value.Length != m_Vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({m_Vertices.Length}), got {value.Length}.");
        return (T[])value.Clone();
    }

    private static T[] ToArray<T>(IReadOnlyList<T> list)
    {
        if (list is T[] array) return array;
        var result = new T[list.Count];
        for (int i = 0; i < result.Length; i++) result[i] = list[i];
        return result;
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {SubMeshCount} sub-meshes)";
}
