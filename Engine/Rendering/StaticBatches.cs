namespace Engine;

/// <summary>
/// Static mesh renderers merged into one world-space mesh per material, layer and square of the
/// ground (<see cref="CELL_SIZE"/> on x and z), so that a stage's road, borders and decoration
/// draw in a few calls and a square out of view is still culled whole. A renderer joins at the
/// first frame drawn after it is enabled (its builders have placed and painted it by then). One
/// that changes materials joins again with the new ones; one that moves, changes its mesh or takes
/// a property block leaves for good and draws alone; a batch whose member is disabled or destroyed
/// is merged again without it. Transparent materials never merge: they draw back to front one by one.
/// </summary>
internal static class StaticBatches
{
    /// <summary>The side of a square of merged geometry: about what the stage camera sees ahead.</summary>
    public const float CELL_SIZE = 48f;

    // 16-bit indices on the device: a batch that would pass this starts another.
    private const int MAX_VERTICES = 65535;

    private static readonly List<StaticMember> s_Members = new();
    private static readonly Dictionary<BatchKey, List<StaticBatch>> s_ByKey = new();
    private static readonly List<StaticBatch> s_Batches = new();
    private static readonly List<StaticBatch> s_Dirty = new();

    static StaticBatches() => EngineRuntime.Resetting += Reset;

    /// <summary>Every batch with geometry, for the scene pass to cull and draw.</summary>
    public static List<StaticBatch> All => s_Batches;

    internal static int MemberCount => s_Members.Count;

    public static void Add(MeshRenderer renderer)
    {
        if (renderer.m_StaticMember != null) return;
        var member = new StaticMember(renderer) { Index = s_Members.Count };
        renderer.m_StaticMember = member;
        s_Members.Add(member);
    }

    public static void Remove(MeshRenderer renderer)
    {
        var member = renderer.m_StaticMember;
        if (member == null) return;
        Leave(member);
        int last = s_Members.Count - 1;
        var moved = s_Members[last];
        s_Members[member.Index] = moved;
        moved.Index = member.Index;
        s_Members.RemoveAt(last);
        renderer.m_StaticMember = null;
    }

    /// <summary>Once per drawn frame, before the cameras: members join, change or leave, and changed batches are merged again.</summary>
    public static void Update()
    {
        for (int i = 0; i < s_Members.Count; i++)
        {
            var m = s_Members[i];
            if (m.Evicted) continue;
            var r = m.Renderer;
            if (!m.Joined)
            {
                Join(m);
                continue;
            }
            var mesh = r.CurrentMesh;
            if (r.Transform.m_WorldStamp != m.WorldStamp || !ReferenceEquals(mesh, m.Mesh) || mesh == null
                || mesh.Version != m.MeshVersion || r.PropertyBlock != null)
            {
                Leave(m);
                m.Evicted = true;
            }
            else if (r.m_MaterialStamp != m.MaterialStamp)
            {
                Leave(m);
                Join(m);
            }
        }
        // A material turned see-through after it merged: its members draw alone from now on.
        for (int i = 0; i < s_Batches.Count; i++)
            if (s_Batches[i].Key.Material.IsTransparent) Dissolve(s_Batches[i]);
        for (int i = 0; i < s_Dirty.Count; i++) Rebuild(s_Dirty[i]);
        s_Dirty.Clear();
    }

    private static void Join(StaticMember m)
    {
        var r = m.Renderer;
        m.Joined = true;
        var mesh = r.CurrentMesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > MAX_VERTICES || r.PropertyBlock != null)
        {
            m.Evicted = true;
            return;
        }
        m.Mesh = mesh;
        m.MeshVersion = mesh.Version;
        m.VertexCount = mesh.VertexCount;
        m.WorldStamp = r.Transform.m_WorldStamp;
        m.MaterialStamp = r.m_MaterialStamp;
        var bounds = r.Bounds;
        int cx = (int)MathF.Floor(bounds.Center.x / CELL_SIZE), cz = (int)MathF.Floor(bounds.Center.z / CELL_SIZE);
        int slots = mesh.SubMeshCount;
        for (int s = 0; s < slots; s++)
        {
            var material = r.MaterialAt(s) ?? Material.DefaultLit;
            if (material.IsTransparent || mesh.TrianglesSpan(s).Length == 0) continue;
            var key = new BatchKey(material, r.SceneObject.Layer, cx, cz);
            var batch = BatchFor(key, mesh.VertexCount);
            batch.Pieces.Add(new StaticPiece(m, s));
            batch.VertexCount += mesh.VertexCount;
            m.Batches.Add(batch);
            MarkDirty(batch);
        }
        // A renderer none of whose parts merged keeps drawing alone.
        if (m.Batches.Count == 0) m.Evicted = true;
        else r.m_StaticallyBatched = true;
    }

    private static void Leave(StaticMember m)
    {
        for (int i = 0; i < m.Batches.Count; i++)
        {
            var batch = m.Batches[i];
            var pieces = batch.Pieces;
            for (int p = pieces.Count - 1; p >= 0; p--)
            {
                if (pieces[p].Member != m) continue;
                batch.VertexCount -= m.VertexCount;
                pieces.RemoveAt(p);
            }
            MarkDirty(batch);
        }
        m.Batches.Clear();
        m.Joined = false;
        m.Renderer.m_StaticallyBatched = false;
    }

    private static void Dissolve(StaticBatch batch)
    {
        while (batch.Pieces.Count > 0)
        {
            var m = batch.Pieces[^1].Member;
            Leave(m);
            m.Evicted = true;
        }
    }

    private static StaticBatch BatchFor(in BatchKey key, int vertices)
    {
        if (!s_ByKey.TryGetValue(key, out var list)) s_ByKey[key] = list = new List<StaticBatch>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].VertexCount + vertices <= MAX_VERTICES) return list[i];
        var batch = new StaticBatch(key);
        list.Add(batch);
        return batch;
    }

    private static void MarkDirty(StaticBatch batch)
    {
        if (batch.Dirty) return;
        batch.Dirty = true;
        s_Dirty.Add(batch);
    }

    /// <summary>Merges a batch's pieces into its mesh, in world space; an empty batch is dropped.</summary>
    private static void Rebuild(StaticBatch batch)
    {
        batch.Dirty = false;
        var pieces = batch.Pieces;
        if (pieces.Count == 0)
        {
            s_Batches.Remove(batch);
            if (s_ByKey.TryGetValue(batch.Key, out var list))
            {
                list.Remove(batch);
                if (list.Count == 0) s_ByKey.Remove(batch.Key);
            }
            batch.Listed = false;
            return;
        }
        int vertices = 0, indices = 0;
        bool colors = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var mesh = pieces[i].Member.Mesh!;
            vertices += mesh.VertexCount;
            indices += mesh.TrianglesSpan(pieces[i].Slot).Length;
            colors |= mesh.ColorsSpan.Length > 0;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var tints = colors ? new Color[vertices] : null;
        var triangles = new int[indices];
        int v = 0, t = 0;
        var bounds = pieces[0].Member.Renderer.Bounds;
        for (int i = 0; i < pieces.Count; i++)
        {
            var member = pieces[i].Member;
            var mesh = member.Mesh!;
            var m = member.Renderer.Transform.LocalToWorldMatrix;
            bounds.Encapsulate(member.Renderer.Bounds);
            // Normals go through the inverse transpose, so that stretched shapes keep them square to their faces.
            var inverse = m.Inverse;
            var src = mesh.VerticesSpan;
            var srcNormals = mesh.NormalsSpan;
            var srcUv = mesh.UvSpan;
            var srcColors = mesh.ColorsSpan;
            for (int k = 0; k < src.Length; k++)
            {
                positions[v + k] = m.MultiplyPoint3x4(src[k]);
                var n = srcNormals.Length > 0 ? srcNormals[k] : Vector3.Up;
                normals[v + k] = new Vector3(
                    inverse.m00 * n.x + inverse.m10 * n.y + inverse.m20 * n.z,
                    inverse.m01 * n.x + inverse.m11 * n.y + inverse.m21 * n.z,
                    inverse.m02 * n.x + inverse.m12 * n.y + inverse.m22 * n.z).Normalized;
                if (srcUv.Length > 0) uvs[v + k] = srcUv[k];
                if (tints != null) tints[v + k] = srcColors.Length > 0 ? srcColors[k] : Color.White;
            }
            // A mirroring pose turns the faces inside out unless two corners trade places.
            bool mirrored = m.Determinant < 0f;
            var tris = mesh.TrianglesSpan(pieces[i].Slot);
            for (int k = 0; k < tris.Length; k += 3)
            {
                triangles[t + k] = tris[k] + v;
                triangles[t + k + 1] = tris[mirrored ? k + 2 : k + 1] + v;
                triangles[t + k + 2] = tris[mirrored ? k + 1 : k + 2] + v;
            }
            v += src.Length;
            t += tris.Length;
        }
        var merged = new Mesh("Static " + batch.Key.Material.Name);
        merged.SetVertices(positions);
        merged.SetNormals(normals);
        merged.SetUVs(uvs);
        if (tints != null) merged.SetColors(tints);
        merged.SetTriangles(triangles, 0);
        merged.Bounds = bounds;
        batch.Mesh = merged;
        batch.Bounds = bounds;
        if (!batch.Listed)
        {
            batch.Listed = true;
            s_Batches.Add(batch);
        }
    }

    private static void Reset()
    {
        foreach (var m in s_Members)
        {
            m.Renderer.m_StaticMember = null;
            m.Renderer.m_StaticallyBatched = false;
        }
        s_Members.Clear();
        s_ByKey.Clear();
        s_Batches.Clear();
        s_Dirty.Clear();
    }
}

internal readonly record struct BatchKey(Material Material, int Layer, int CellX, int CellZ);

internal readonly record struct StaticPiece(StaticMember Member, int Slot);

/// <summary>A static renderer's state in the batches: what it merged with, and what it looked like then.</summary>
internal sealed class StaticMember
{
    public StaticMember(MeshRenderer renderer) => Renderer = renderer;

    public readonly MeshRenderer Renderer;
    public readonly List<StaticBatch> Batches = new(1);
    public int Index;
    public bool Joined;
    public bool Evicted;
    public Mesh? Mesh;
    public int MeshVersion;
    public int VertexCount;
    public int WorldStamp;
    public int MaterialStamp;
}

/// <summary>The merged geometry of one material in one square of the world.</summary>
internal sealed class StaticBatch
{
    public StaticBatch(BatchKey key) => Key = key;

    public readonly BatchKey Key;
    public readonly List<StaticPiece> Pieces = new();
    public int VertexCount;
    public bool Dirty;
    public bool Listed;
    public Mesh? Mesh;
    public Bounds Bounds;
}
