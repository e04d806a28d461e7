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
    private int m_VertexCount;
    private int m_NormalCount;
    private int m_UvCount;
    private int m_ColorCount;
    // Sub-mesh index lists are kept past a shrink of the sub-mesh count, so a mesh that is cleared
    // and refilled every rebuild keeps its buffers.
    private readonly List<SubMesh> m_SubMeshes = new() { new SubMesh() };
    private int m_SubMeshCount = 1;
    private Bounds m_Bounds;

    private sealed class SubMesh
    {
        public int[] Indices = Array.Empty<int>();
        public int Count;
        public ReadOnlySpan<int> Span => Indices.AsSpan(0, Count);
    }

    public Mesh() { Id = Interlocked.Increment(ref s_NextId); }

    public Mesh(string name) : this() { Name = name; }

    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped by every change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (uploaded as a dynamic buffer).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => m_VertexCount;

    /// <summary>Copies in and out, as arrays given to and taken from a mesh are not shared.</summary>
    public Vector3[] Vertices
    {
        get => VerticesSpan.ToArray();
        set => SetVertices((ReadOnlySpan<Vector3>)(value ?? Array.Empty<Vector3>()));
    }

    public Vector3[] Normals
    {
        get => NormalsSpan.ToArray();
        set => SetNormals((ReadOnlySpan<Vector3>)(value ?? Array.Empty<Vector3>()));
    }

    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set => SetUVs((ReadOnlySpan<Vector2>)(value ?? Array.Empty<Vector2>()));
    }

    public Color[] Colors
    {
        get => ColorsSpan.ToArray();
        set => SetColors((ReadOnlySpan<Color>)(value ?? Array.Empty<Color>()));
    }

    /// <summary>The triangles of every sub-mesh together; setting replaces all with one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            for (int i = 0; i < m_SubMeshCount; i++) total += m_SubMeshes[i].Count;
            var all = new int[total];
            int at = 0;
            for (int i = 0; i < m_SubMeshCount; i++)
            {
                m_SubMeshes[i].Span.CopyTo(all.AsSpan(at));
                at += m_SubMeshes[i].Count;
            }
            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => m_SubMeshCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(new SubMesh());
            // Lists dropped earlier come back empty.
            for (int i = m_SubMeshCount; i < value; i++) m_SubMeshes[i].Count = 0;
            m_SubMeshCount = value;
            Changed();
        }
    }

    public Bounds Bounds { get => m_Bounds; set => m_Bounds = value; }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => SetFromList(vertices, ref m_Vertices, ref m_VertexCount, true);

    /// <summary>
    /// Copies positions into the mesh's own buffer, kept while it is large enough (grown by doubling),
    /// so a mesh rebuilt often allocates nothing once it has reached its largest size.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CopyInto(vertices, ref m_Vertices);
        m_VertexCount = vertices.Length;
        Changed();
        RecalculateBounds();
    }

    /// <summary>The first <paramref name="count"/> positions of a list.</summary>
    public void SetVertices(List<Vector3> vertices, int count) => SetVertices(Slice(vertices, count));

    /// <summary>Copies positions into the mesh's own buffer (for meshes that move every frame).</summary>
    public void CopyVertices(ReadOnlySpan<Vector3> vertices) => SetVertices(vertices);

    public void SetNormals(IReadOnlyList<Vector3> normals) => SetFromList(normals, ref m_Normals, ref m_NormalCount, false);

    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetAttribute(normals, ref m_Normals, ref m_NormalCount, nameof(Normals));

    public void SetNormals(List<Vector3> normals, int count) => SetNormals(Slice(normals, count));

    public void SetUVs(IReadOnlyList<Vector2> uvs) => SetFromList(uvs, ref m_Uv, ref m_UvCount, false);

    public void SetUVs(ReadOnlySpan<Vector2> uvs) => SetAttribute(uvs, ref m_Uv, ref m_UvCount, nameof(Uv));

    public void SetUVs(List<Vector2> uvs, int count) => SetUVs(Slice(uvs, count));

    public void SetColors(IReadOnlyList<Color> colors) => SetFromList(colors, ref m_Colors, ref m_ColorCount, false);

    public void SetColors(ReadOnlySpan<Color> colors) => SetAttribute(colors, ref m_Colors, ref m_ColorCount, nameof(Colors));

    public void SetColors(List<Color> colors, int count) => SetColors(Slice(colors, count));

    /// <summary>Sets a sub-mesh's triangle list (three vertex indices per triangle).</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles is int[] array)
        {
            SetTriangles((ReadOnlySpan<int>)array, subMesh);
            return;
        }
        CheckSubMesh(subMesh);
        CheckIndexCount(triangles.Count);
        var target = m_SubMeshes[subMesh];
        Reserve(ref target.Indices, triangles.Count);
        for (int i = 0; i < triangles.Count; i++) target.Indices[i] = CheckIndex(triangles[i], i);
        target.Count = triangles.Count;
        Changed();
    }

    /// <summary>
    /// Copies a sub-mesh's triangle list into the mesh's own buffer, kept while it is large enough
    /// (grown by doubling). The vertices must be set first: every index is checked against them.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        CheckSubMesh(subMesh);
        CheckIndexCount(triangles.Length);
        for (int i = 0; i < triangles.Length; i++) CheckIndex(triangles[i], i);
        var target = m_SubMeshes[subMesh];
        CopyInto(triangles, ref target.Indices);
        target.Count = triangles.Length;
        Changed();
    }

    public void SetTriangles(List<int> triangles, int count, int subMesh) => SetTriangles(Slice(triangles, count), subMesh);

    public int[] GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        return m_SubMeshes[subMesh].Span.ToArray();
    }

    internal ReadOnlySpan<int> TrianglesSpan(int subMesh) => m_SubMeshes[subMesh].Span;
    internal ReadOnlySpan<Vector3> VerticesSpan => m_Vertices.AsSpan(0, m_VertexCount);
    // An attribute set for an earlier vertex count no longer belongs to the vertices; it reads as absent.
    internal ReadOnlySpan<Vector3> NormalsSpan => m_NormalCount == m_VertexCount ? m_Normals.AsSpan(0, m_NormalCount) : default;
    internal ReadOnlySpan<Vector2> UvSpan => m_UvCount == m_VertexCount ? m_Uv.AsSpan(0, m_UvCount) : default;
    internal ReadOnlySpan<Color> ColorsSpan => m_ColorCount == m_VertexCount ? m_Colors.AsSpan(0, m_ColorCount) : default;

    /// <summary>Removes all data; the buffers are kept for the next fill.</summary>
    public void Clear()
    {
        m_VertexCount = m_NormalCount = m_UvCount = m_ColorCount = 0;
        for (int i = 0; i < m_SubMeshes.Count; i++) m_SubMeshes[i].Count = 0;
        m_SubMeshCount = 1;
        m_Bounds = default;
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        int n = m_VertexCount;
        Reserve(ref m_Normals, n);
        var normals = m_Normals.AsSpan(0, n);
        normals.Clear();
        var vertices = VerticesSpan;
        for (int s = 0; s < m_SubMeshCount; s++)
        {
            var tris = m_SubMeshes[s].Span;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += cross;
                normals[b] += cross;
                normals[c] += cross;
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].Normalized;
        m_NormalCount = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        var vertices = VerticesSpan;
        if (vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        m_Bounds = b;
    }

    /// <summary>Tells the window backend to upload the current data.</summary>
    public void UploadMeshData() => Changed();

    private void Changed() => Version++;

    private void SetAttribute<T>(ReadOnlySpan<T> value, ref T[] buffer, ref int count, string what)
    {
        if (value.Length != 0 && value.Length != m_VertexCount)
            throw new ArgumentException($"{what} needs one entry per vertex ({m_VertexCount}), got {value.Length}.");
        CopyInto(value, ref buffer);
        count = value.Length;
        Changed();
    }

    private void SetFromList<T>(IReadOnlyList<T> list, ref T[] buffer, ref int count, bool positions)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!positions && list.Count != 0 && list.Count != m_VertexCount)
            throw new ArgumentException($"A vertex attribute needs one entry per vertex ({m_VertexCount}), got {list.Count}.");
        Reserve(ref buffer, list.Count);
        for (int i = 0; i < list.Count; i++) buffer[i] = list[i];
        count = list.Count;
        Changed();
        if (positions) RecalculateBounds();
    }

    private static void CopyInto<T>(ReadOnlySpan<T> source, ref T[] buffer)
    {
        Reserve(ref buffer, source.Length);
        source.CopyTo(buffer);
    }

    /// <summary>Makes the buffer hold at least <paramref name="needed"/> items, doubling; the old contents are not kept.</summary>
    private static void Reserve<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length >= needed) return;
        buffer = new T[System.Math.Max(needed, buffer.Length * 2)];
    }

    private static ReadOnlySpan<T> Slice<T>(List<T> list, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        if ((uint)count > (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The list holds {list.Count} items.");
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..count];
    }

    private void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"The mesh has {m_SubMeshCount} sub-meshes.");
    }

    private static void CheckIndexCount(int count)
    {
        if (count % 3 != 0)
            throw new ArgumentException($"A triangle list holds a multiple of 3 indices, got {count}.", "triangles");
    }

    private int CheckIndex(int index, int at)
    {
        if ((uint)index >= (uint)m_VertexCount)
            throw new ArgumentOutOfRangeException("triangles", index, $"Index {at} points past the {m_VertexCount} vertices.");
        return index;
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {SubMeshCount} sub-meshes)";
}
