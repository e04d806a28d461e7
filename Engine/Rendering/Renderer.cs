using System.Runtime.InteropServices;

namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of everything the scene pass draws: materials (shared, or this renderer's own copies),
/// a property block, a sorting order and the world bounds used for culling.
/// Enabled renderers on active objects are listed for the pass.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Authored] private Material?[] m_Materials = { null };
    // Copies of a renderer share its materials until they ask for their own, and start without overrides.
    [NonCloned] private bool[] m_OwnsMaterial = { false };
    // The renderer's own copy of the overrides, and what it shows: that copy, a frozen block it was
    // given, or nothing.
    [NonCloned] private MaterialPropertyBlock? m_Block;
    [NonCloned] private MaterialPropertyBlock? m_Shown;
    // A mesh renderer's place among the static batches; held here, beside the registry's handle,
    // so that switching a renderer off reads one part of it.
    [NonCloned] internal StaticMember? m_StaticMember;
    [NonCloned] internal int m_RegistryHandle = -1;
    // Bumped whenever the material list or the block changes, for the static batches to notice.
    [NonCloned] internal int m_MaterialStamp;
    // Drawn inside a static batch, not on its own.
    [NonCloned] internal bool m_StaticallyBatched;
    internal Bounds m_WorldBounds;

    /// <summary>Drawn after lower orders among transparent renderers of the same queue.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Kept as a setting; the renderer draws no shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around what this renderer draws now.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshBounds();
            return m_WorldBounds;
        }
    }

    /// <summary>
    /// Brings <see cref="m_WorldBounds"/> up to date when read (a camera culling, code asking);
    /// nothing is computed for renderers no one looks at, and a cache that still holds is kept.
    /// </summary>
    internal void RefreshBounds()
    {
        if (!BoundsCurrent) UpdateBounds();
    }

    /// <summary>Whether the last computed bounds still hold; renderers whose content changes on its own never say so.</summary>
    internal virtual bool BoundsCurrent => false;

    /// <summary>The first material, shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => m_Materials[0];
        set
        {
            m_Materials[0] = value;
            if (m_OwnsMaterial.Length != m_Materials.Length) Array.Resize(ref m_OwnsMaterial, m_Materials.Length);
            m_OwnsMaterial[0] = false;
            m_MaterialStamp++;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>A copy of the material list (shared materials).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set
        {
            var list = value is { Length: > 0 } ? value : new Material?[] { null };
            m_Materials = (Material?[])list.Clone();
            m_OwnsMaterial = new bool[m_Materials.Length];
            m_MaterialStamp++;
        }
    }

    /// <summary>This renderer's own copies of every material, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[m_Materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = GetOwnMaterial(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    internal int MaterialCount => m_Materials.Length;

    internal Material? MaterialAt(int index) => index < m_Materials.Length ? m_Materials[index] : m_Materials[^1];

    private Material? GetOwnMaterial(int index)
    {
        if (m_OwnsMaterial.Length != m_Materials.Length) Array.Resize(ref m_OwnsMaterial, m_Materials.Length);
        var shared = m_Materials[index];
        if (shared == null || m_OwnsMaterial[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        m_Materials[index] = copy;
        m_OwnsMaterial[index] = true;
        m_MaterialStamp++;
        return copy;
    }

    public bool HasPropertyBlock => m_Shown is { IsEmpty: false };

    /// <summary>
    /// Copies the block's values in; null or an empty block removes the overrides. A frozen block
    /// is shown as it is, without a copy (its values cannot change).
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            // Kept empty, so that overrides set again (a hit flash each hit) allocate nothing.
            m_Block?.Clear();
            m_Shown = null;
            return;
        }
        if (block.IsFrozen)
        {
            m_Shown = block;
            return;
        }
        m_Block ??= new MaterialPropertyBlock();
        m_Block.CopyFrom(block);
        m_Shown = m_Block;
    }

    /// <summary>Fills the block with this renderer's overrides (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (m_Shown == null) block.Clear();
        else block.CopyFrom(m_Shown);
    }

    /// <summary>The overrides, or null when there are none.</summary>
    internal MaterialPropertyBlock? PropertyBlock => m_Shown is { IsEmpty: false } ? m_Shown : null;

    /// <summary>Recomputes <see cref="m_WorldBounds"/>.</summary>
    internal abstract void UpdateBounds();

    /// <summary>Whether there is anything to draw at all.</summary>
    internal virtual bool HasContent => true;

    /// <summary>Draws one material slot through the backend (window only).</summary>
    internal abstract void Draw(SceneDrawer drawer, int slot, Camera camera);

    /// <summary>How many material slots are drawn (one per sub-mesh for meshes).</summary>
    internal virtual int DrawSlots => 1;

    protected override void OnEnabled()
    {
        RenderRegistry.Add(this);
        OnRendererEnabled();
    }

    protected override void OnDisabled()
    {
        RenderRegistry.Remove(this);
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }

    protected virtual void OnRendererDisabled() { }

    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, extents * 2f);
    }
}

/// <summary>
/// The enabled renderers, for the scene pass; removal swaps in the last entry. Each listed renderer
/// holds a handle into the registry's own table of places, so that taking one out rewrites the
/// place of the entry moved into its slot in that table and never loads the moved renderer (a
/// crowd hiding its bodies moves as many renderers as it hides, scattered over the heap).
/// </summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> s_Renderers = new();
    // Beside each listed renderer, in the same order: its handle.
    private static int[] s_Handles = new int[64];
    // By handle: where its renderer is listed now.
    private static int[] s_Places = new int[64];
    // Handles given back, taken again before new ones.
    private static int[] s_Free = new int[64];
    private static int s_FreeCount;
    // Handles ever given out; every one below is either listed or free.
    private static int s_HandleCount;

    static RenderRegistry() => EngineRuntime.Resetting += () =>
    {
        foreach (var r in s_Renderers) r.m_RegistryHandle = -1;
        s_Renderers.Clear();
        s_FreeCount = s_HandleCount = 0;
    };

    public static List<Renderer> All => s_Renderers;

    public static void Add(Renderer r)
    {
        if (r.m_RegistryHandle >= 0) return;
        int at = s_Renderers.Count;
        int handle;
        if (s_FreeCount > 0) handle = s_Free[--s_FreeCount];
        else
        {
            handle = s_HandleCount++;
            if (handle == s_Places.Length)
            {
                Array.Resize(ref s_Places, handle * 2);
                Array.Resize(ref s_Free, handle * 2);
            }
        }
        if (at == s_Handles.Length) Array.Resize(ref s_Handles, at * 2);
        r.m_RegistryHandle = handle;
        s_Handles[at] = handle;
        s_Places[handle] = at;
        // Stored through a span: the list's own store checks the renderer's type against the array's.
        CollectionsMarshal.SetCount(s_Renderers, at + 1);
        CollectionsMarshal.AsSpan(s_Renderers)[at] = r;
        ScenePass.Ensure();
    }

    public static void Remove(Renderer r)
    {
        int handle = r.m_RegistryHandle;
        if (handle < 0) return;
        int i = s_Places[handle];
        int last = s_Renderers.Count - 1;
        var items = CollectionsMarshal.AsSpan(s_Renderers);
        if (i != last)
        {
            int moved = s_Handles[last];
            items[i] = items[last];
            s_Handles[i] = moved;
            s_Places[moved] = i;
        }
        items[last] = null!;
        CollectionsMarshal.SetCount(s_Renderers, last);
        s_Free[s_FreeCount++] = handle;
        r.m_RegistryHandle = -1;
    }
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    [Authored] private Mesh? m_Mesh;
    [NonCloned] private bool m_Owns;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            m_Owns = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access, so changes stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (m_Mesh == null || m_Owns) return m_Mesh;
            var copy = new Mesh(m_Mesh.Name + " Instance");
            copy.Vertices = m_Mesh.Vertices;
            copy.Normals = m_Mesh.Normals;
            copy.Uv = m_Mesh.Uv;
            copy.Colors = m_Mesh.Colors;
            copy.SubMeshCount = m_Mesh.SubMeshCount;
            for (int i = 0; i < m_Mesh.SubMeshCount; i++) copy.SetTriangles(m_Mesh.GetTriangles(i), i);
            copy.Bounds = m_Mesh.Bounds;
            m_Mesh = copy;
            m_Owns = true;
            return copy;
        }
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonCloned] private MeshFilter? m_Filter;
    private bool m_IsStatic;

    /// <summary>
    /// A promise that this renderer stays where it is, with its mesh, for as long as it is enabled:
    /// static renderers are merged with their neighbours of the same material and drawn together.
    /// One that moves anyway, changes its mesh or takes a property block draws alone from then on.
    /// </summary>
    public bool IsStatic
    {
        get => m_IsStatic;
        set
        {
            if (m_IsStatic == value) return;
            m_IsStatic = value;
            if (m_RegistryHandle < 0) return;
            if (value) StaticBatches.Add(this);
            else StaticBatches.Remove(this);
        }
    }

    protected override void OnRendererEnabled()
    {
        if (m_IsStatic) StaticBatches.Add(this);
    }

    protected override void OnRendererDisabled() => StaticBatches.Remove(this);
    // What the cached bounds were computed from.
    [NonCloned] private int m_BoundsStamp;
    [NonCloned] private Mesh? m_BoundsMesh;
    [NonCloned] private Bounds m_BoundsLocal;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (m_Filter == null || !m_Filter.IsAlive()) m_Filter = GetComponent<MeshFilter>();
            return m_Filter?.SharedMesh;
        }
    }

    internal override bool HasContent => CurrentMesh is { VertexCount: > 0 };

    internal override int DrawSlots => CurrentMesh?.SubMeshCount ?? 0;

    internal override bool BoundsCurrent
    {
        get
        {
            if (m_BoundsStamp != Transform.m_WorldStamp) return false;
            var mesh = CurrentMesh;
            return mesh == m_BoundsMesh && (mesh == null || mesh.Bounds == m_BoundsLocal);
        }
    }

    internal override void UpdateBounds()
    {
        var mesh = CurrentMesh;
        var t = Transform;
        m_WorldBounds = mesh == null ? new Bounds(t.Position, Vector3.Zero) : TransformBounds(mesh.Bounds, t.LocalToWorldMatrix);
        m_BoundsStamp = t.m_WorldStamp;
        m_BoundsMesh = mesh;
        m_BoundsLocal = mesh?.Bounds ?? default;
    }

    internal override void Draw(SceneDrawer drawer, int slot, Camera camera)
    {
        var mesh = CurrentMesh;
        if (mesh != null) drawer.DrawMesh(mesh, slot, MaterialAt(slot), PropertyBlock, Transform.LocalToWorldMatrix);
    }
}
