using Raylib_cs;

namespace Engine;

/// <summary>
/// The window backend's GPU copies of meshes and the compiled shader programs. Meshes are
/// converted to device space here (z mirrored, winding swapped) and uploaded again when their
/// version changes. Only used while a window exists.
/// </summary>
internal static class GpuResources
{
    private const int MAX_INDEXED_VERTICES = 65535;

    private const int SWEEP_INTERVAL_FRAMES = 300;

    private sealed class Entry
    {
        public int Version;
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        // What each part's device buffers were sized for; a changed mesh that fits is written in place.
        public int[] VertexCapacity = Array.Empty<int>();
        public int[] IndexCapacity = Array.Empty<int>();
        public WeakReference<Mesh> Owner = null!;
    }

    private static readonly Dictionary<int, Entry> s_Meshes = new();
    private static readonly List<int> s_Dead = new();
    private static readonly Dictionary<int, GpuProgram> s_Programs = new();
    private static GpuProgram? s_Sky;

    public static Raylib_cs.Mesh[] GetMesh(Mesh mesh)
    {
        if (s_Meshes.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Parts;
            entry.Version = mesh.Version;
            if (TryUpdateInPlace(mesh, entry)) return entry.Parts;
            Unload(entry.Parts);
        }
        else
        {
            entry = new Entry { Version = mesh.Version, Owner = new WeakReference<Mesh>(mesh) };
            s_Meshes[mesh.Id] = entry;
        }
        // A mesh that changed once is likely to change again: room to grow by half keeps later uploads in place.
        bool changing = entry.Parts.Length > 0;
        int parts = mesh.SubMeshCount;
        if (entry.Parts.Length != parts)
        {
            entry.Parts = new Raylib_cs.Mesh[parts];
            entry.VertexCapacity = new int[parts];
            entry.IndexCapacity = new int[parts];
        }
        for (int i = 0; i < parts; i++) entry.Parts[i] = Upload(mesh, i, changing, out entry.VertexCapacity[i], out entry.IndexCapacity[i]);
        return entry.Parts;
    }

    /// <summary>Every few seconds, frees the GPU copies of meshes that are gone (procedural meshes are remade often).</summary>
    public static void SweepIfDue(int frame)
    {
        if (frame % SWEEP_INTERVAL_FRAMES != 0) return;
        foreach (var (id, entry) in s_Meshes)
            if (!entry.Owner.TryGetTarget(out _)) s_Dead.Add(id);
        foreach (int id in s_Dead)
        {
            Unload(s_Meshes[id].Parts);
            s_Meshes.Remove(id);
        }
        s_Dead.Clear();
    }

    /// <summary>
    /// Rewrites the device buffers of every part when the new data fits them (same sub-mesh count and
    /// attributes, vertex and index counts within what was allocated, indexed drawing); false when any does not.
    /// </summary>
    private static unsafe bool TryUpdateInPlace(Mesh mesh, Entry entry)
    {
        var vertices = mesh.VerticesSpan;
        if (entry.Parts.Length != mesh.SubMeshCount || vertices.Length > MAX_INDEXED_VERTICES) return false;
        bool hasColors = mesh.ColorsSpan.Length > 0;
        for (int i = 0; i < entry.Parts.Length; i++)
        {
            var part = entry.Parts[i];
            int indices = mesh.TrianglesSpan(i).Length;
            if (indices == 0 && vertices.Length == 0) continue;
            if (part.VaoId == 0 || part.Indices == null || (part.Colors != null) != hasColors) return false;
            if (vertices.Length > entry.VertexCapacity[i] || indices > entry.IndexCapacity[i]) return false;
        }
        for (int i = 0; i < entry.Parts.Length; i++)
        {
            ref var part = ref entry.Parts[i];
            if (part.VaoId == 0) continue;
            var tris = mesh.TrianglesSpan(i);
            Fill(mesh, tris, ref part, false, vertices.Length);
            int count = vertices.Length;
            if (count > 0)
            {
                Raylib.UpdateMeshBuffer(part, 0, part.Vertices, count * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, count * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(part, 2, part.Normals, count * 3 * sizeof(float), 0);
                if (hasColors) Raylib.UpdateMeshBuffer(part, 3, part.Colors, count * 4, 0);
            }
            if (tris.Length > 0) Raylib.UpdateMeshBuffer(part, 6, part.Indices, tris.Length * sizeof(ushort), 0);
            part.VertexCount = count;
            part.TriangleCount = tris.Length / 3;
        }
        return true;
    }

    private static unsafe Raylib_cs.Mesh Upload(Mesh mesh, int subMesh, bool withRoom, out int vertexCapacity, out int indexCapacity)
    {
        var vertices = mesh.VerticesSpan;
        var tris = mesh.TrianglesSpan(subMesh);
        var result = default(Raylib_cs.Mesh);
        vertexCapacity = indexCapacity = 0;
        if (tris.Length == 0 || vertices.Length == 0) return result;
        var colors = mesh.ColorsSpan;
        // Beyond 16-bit indices the triangles are unrolled into plain vertex lists.
        bool unrolled = vertices.Length > MAX_INDEXED_VERTICES;
        int count = unrolled ? tris.Length : vertices.Length;
        vertexCapacity = count;
        indexCapacity = unrolled ? 0 : tris.Length;
        if (withRoom && !unrolled)
        {
            vertexCapacity = System.Math.Min(MAX_INDEXED_VERTICES, count + count / 2);
            indexCapacity = (tris.Length + tris.Length / 2) / 3 * 3;
        }
        result.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float)));
        result.Normals = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float)));
        result.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 2 * sizeof(float)));
        if (colors.Length > 0) result.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4));
        if (!unrolled) result.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort)));
        Fill(mesh, tris, ref result, unrolled, count);
        // The device buffers are sized from the counts at upload: the capacities, then the counts drawn.
        result.VertexCount = vertexCapacity;
        result.TriangleCount = unrolled ? tris.Length / 3 : indexCapacity / 3;
        Raylib.UploadMesh(ref result, mesh.IsDynamic || withRoom);
        result.VertexCount = count;
        result.TriangleCount = tris.Length / 3;
        return result;
    }

    /// <summary>Writes the device-space copy of the mesh's data into the part's memory.</summary>
    private static unsafe void Fill(Mesh mesh, ReadOnlySpan<int> tris, ref Raylib_cs.Mesh result, bool unrolled, int count)
    {
        var vertices = mesh.VerticesSpan;
        var normals = mesh.NormalsSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorsSpan;
        for (int i = 0; i < count; i++)
        {
            int src = unrolled ? tris[SwapWinding(i)] : i;
            var p = vertices[src];
            result.Vertices[i * 3] = p.x; result.Vertices[i * 3 + 1] = p.y; result.Vertices[i * 3 + 2] = -p.z;
            var n = normals.Length > 0 ? normals[src] : Vector3.Up;
            result.Normals[i * 3] = n.x; result.Normals[i * 3 + 1] = n.y; result.Normals[i * 3 + 2] = -n.z;
            var uv = uvs.Length > 0 ? uvs[src] : Vector2.Zero;
            result.TexCoords[i * 2] = uv.x; result.TexCoords[i * 2 + 1] = uv.y;
            if (colors.Length > 0)
            {
                Color32 c = colors[src];
                result.Colors[i * 4] = c.r; result.Colors[i * 4 + 1] = c.g; result.Colors[i * 4 + 2] = c.b; result.Colors[i * 4 + 3] = c.a;
            }
        }
        if (!unrolled)
            for (int i = 0; i < tris.Length; i++) result.Indices[i] = (ushort)tris[SwapWinding(i)];
    }

    /// <summary>Mirroring z reverses the winding on screen: corners 1 and 2 of each triangle trade places.</summary>
    private static int SwapWinding(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    private static void Unload(Raylib_cs.Mesh[] parts)
    {
        foreach (var part in parts)
            if (part.VaoId != 0) Raylib.UnloadMesh(part);
    }

    /// <summary>The sky's program.</summary>
    public static GpuProgram SkyProgram() => s_Sky ??= new GpuProgram(ShaderSources.SKY_VERTEX, ShaderSources.SKY_FRAGMENT);

    /// <summary>
    /// The lit program for lit shaders, the unlit one for the others, in the variant asked for;
    /// each variant is compiled once, on first use.
    /// </summary>
    public static GpuProgram Program(ShaderProgramKind kind, SurfaceVariant variant)
    {
        bool lit = kind == ShaderProgramKind.Lit;
        int key = ((int)variant << 1) | (lit ? 1 : 0);
        if (s_Programs.TryGetValue(key, out var p)) return p;
        var (vertex, fragment) = ShaderSources.Surface(lit, variant);
        p = new GpuProgram(vertex, fragment);
        s_Programs[key] = p;
        return p;
    }


    public static void ReleaseAll()
    {
        foreach (var entry in s_Meshes.Values) Unload(entry.Parts);
        s_Meshes.Clear();
        foreach (var p in s_Programs.Values) p.Unload();
        s_Programs.Clear();
        s_Sky?.Unload();
        s_Sky = null;
        InstanceBuffers.ReleaseAll();
    }
}

/// <summary>A compiled program with a device material to draw meshes with, and its uniform locations.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<int, int> m_Locations = new();

    public GpuProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error("[Rendering] A shader program failed to compile; geometry will use the default program.");
        NativeMaterial = Raylib.LoadMaterialDefault();
        NativeMaterial.Shader = Shader;
        LightDir = Raylib.GetShaderLocation(Shader, "u_LightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "u_LightColor");
        Ambient = Raylib.GetShaderLocation(Shader, "u_Ambient");
        FogColor = Raylib.GetShaderLocation(Shader, "u_FogColor");
        FogParams = Raylib.GetShaderLocation(Shader, "u_FogParams");
        CameraPos = Raylib.GetShaderLocation(Shader, "u_CameraPos");
        MainTexST = Raylib.GetShaderLocation(Shader, "_MainTex_ST");
        Model = Raylib.GetShaderLocation(Shader, "matModel");
        Mvp = Raylib.GetShaderLocation(Shader, "mvp");
        InstanceTransform = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
    }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material NativeMaterial;

    /// <summary>The drawer's count of the camera whose light and fog this program holds.</summary>
    public int FrameStamp = -1;

    public readonly int LightDir, LightColor, Ambient, FogColor, FogParams, CameraPos, MainTexST, Model, Mvp;

    /// <summary>The per-instance attribute location of an instanced program (-1 in the others).</summary>
    public readonly int InstanceTransform;

    /// <summary>The uniform location of a material property, or -1.</summary>
    public int Location(int propertyId)
    {
        if (m_Locations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, Engine.Shader.IdToPropertyName(propertyId) ?? string.Empty);
        m_Locations[propertyId] = loc;
        return loc;
    }

    public unsafe void SetVector(int location, Vector4 v)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec4);
    }

    public unsafe void SetVector3(int location, Vector3 v)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);
    }

    public unsafe void SetFloat(int location, float v)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Float);
    }

    public void Unload()
    {
        // The device material's maps are freed with it; the shader separately.
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
