using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The solver's side of a <see cref="MeshCollider"/>, kept from one mesh to the next. Triangle k of
/// one solver mesh always belongs to shape k and owns vertices 3k to 3k + 2, so a new mesh is written
/// into the same mesh and shapes: a triangle found again where it was keeps its slot (its broad-phase
/// entry and its contacts), a changed one takes a slot that fell free, and only the difference in
/// count joins or leaves the body. The solver's edge filter keeps working on these shapes: each
/// triangle's normal and neighbours are written as the solver's own mesh builder finds them (corners
/// welded by exact position, degenerate triangles left out). Nothing is allocated once the slots
/// have grown to the largest mesh.
/// </summary>
internal sealed class TriangleSlots
{
    // The solver's own test for a triangle too thin to keep.
    private const float DEGENERATE_AREA_SQ = 1e-12f;

    private TriangleMesh? m_Mesh;
    private TriangleShape[] m_Shapes = Array.Empty<TriangleShape>();
    private ulong[] m_Ids = Array.Empty<ulong>(); // ascending, as the shapes were made
    private bool[] m_Live = Array.Empty<bool>();   // the slot holds a triangle of the current mesh
    private int[] m_ListIndex = Array.Empty<int>(); // its place among the collider's shapes in the world
    private int m_LiveCount;

    /// <summary>
    /// Working buffers of a rewrite, shared by every collider of the thread (meshes are set on the
    /// main thread, one at a time) and grown to the largest mesh any of them held.
    /// </summary>
    private sealed class Scratch
    {
        public int[] Claimed = Array.Empty<int>();  // stamp: the slot's triangle is in the new mesh
        public int Stamp;
        public int[] Table = Array.Empty<int>();    // open addressing: slot, or vertex id / edge owner
        public long[] EdgeKeys = Array.Empty<long>();
        public int[] Corner = Array.Empty<int>();   // welded vertex id of each slot corner
        public JVector[] Welded = Array.Empty<JVector>();
        public int[] Pending = Array.Empty<int>();  // first index of each new triangle without a slot
        public int[] Free = Array.Empty<int>();     // slots that fell free, then slots never used
        public int[] Changed = Array.Empty<int>();
        public readonly List<Arbiter> Stale = new();

        public void Ensure(int slots)
        {
            if (Claimed.Length >= slots) return;
            Claimed = new int[slots];
            Pending = new int[slots];
            Free = new int[slots];
            Changed = new int[slots];
            Corner = new int[slots * 3];
            Welded = new JVector[slots * 3];
            Table = new int[TableSize(slots * 3)];
            EdgeKeys = new long[Table.Length];
        }
    }

    [ThreadStatic] private static Scratch? t_Scratch;

    private static Scratch Work => t_Scratch ??= new Scratch();

    /// <summary>The scale and mesh version the slots were last written for.</summary>
    public Vector3 Scale { get; private set; }

    public int Version { get; private set; } = -1;

    public int Capacity => m_Shapes.Length;

    public int LiveCount => m_LiveCount;

    /// <summary>The solver's mesh the shapes read; slot k is live when <see cref="IsLive"/> says so.</summary>
    internal TriangleMesh? SolverMesh => m_Mesh;

    internal bool IsLive(int slot) => m_Live[slot];

    /// <summary>
    /// Writes the whole mesh from slot 0 on, growing the slots when it holds more triangles. Only
    /// while none of the shapes is in the world.
    /// </summary>
    public void WriteAll(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Vector3 scale, int version)
    {
        int count = CountKept(vertices, triangles, scale);
        Scale = scale;
        Version = version;
        if (count == 0 && m_Mesh == null) return; // an empty mesh needs no solver mesh yet
        // Shapes still on a body here belonged to a world that was dropped (an engine reset): made anew.
        bool stale = false;
        for (int k = 0; k < m_Shapes.Length && !stale; k++) stale = m_Shapes[k].RigidBody != null;
        if (stale) m_Shapes = Array.Empty<TriangleShape>();
        if (count > m_Shapes.Length || m_Mesh == null || stale) Grow(count);
        var verts = SolverVertices();
        var tris = SolverTriangles();
        int slot = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            if (!Corners(vertices, triangles, i, scale, out var a, out var b, out var c, out var n)) continue;
            Put(verts, tris, slot, a, b, c, n);
            m_Live[slot] = true;
            m_ListIndex[slot] = -1;
            slot++;
        }
        for (int k = slot; k < m_Live.Length; k++) { m_Live[k] = false; m_ListIndex[k] = -1; }
        m_LiveCount = slot;
        Link();
    }

    /// <summary>Adds the shapes of the current mesh, noting where each lands in the collider's list.</summary>
    public void ListLive(List<RigidBodyShape> into)
    {
        for (int k = 0; k < m_Live.Length; k++)
        {
            if (!m_Live[k]) continue;
            m_ListIndex[k] = into.Count;
            into.Add(m_Shapes[k]);
        }
    }

    /// <summary>
    /// Writes a new mesh over the shapes of collider <paramref name="c"/>, which are in the world on its
    /// own static body: triangles found again keep their slots untouched, changed slots are moved in the
    /// broad phase and lose their contacts (so nothing rests on a surface that is gone), and only the
    /// difference in count joins or leaves the body. False, with nothing changed, when the slots are too
    /// few; the caller then builds the collider anew.
    /// </summary>
    public bool TryRewrite(PhysicsWorld world, Collider c, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int version)
    {
        var w = Work;
        w.Ensure(m_Shapes.Length);
        var scale = Scale;
        int count = CountKept(vertices, triangles, scale);
        if (m_Mesh == null || count > m_Shapes.Length) return false;
        var verts = SolverVertices();
        var tris = SolverTriangles();

        // The slots in use, by content.
        if (++w.Stamp == int.MaxValue) { Array.Clear(w.Claimed); w.Stamp = 1; }
        int mask = TableMask(m_LiveCount);
        var table = w.Table;
        for (int k = 0; k < m_Live.Length; k++)
        {
            if (!m_Live[k]) continue;
            int h = Hash(verts[3 * k], verts[3 * k + 1], verts[3 * k + 2]) & mask;
            while (table[h] >= 0) h = (h + 1) & mask;
            table[h] = k;
        }

        // Each new triangle takes a slot that holds the same one, or waits for a free slot.
        int pending = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            if (!Corners(vertices, triangles, i, scale, out var a, out var b, out var c3, out _)) continue;
            int h = Hash(a, b, c3) & mask, found = -1;
            for (int k; (k = table[h]) >= 0; h = (h + 1) & mask)
            {
                if (w.Claimed[k] == w.Stamp || verts[3 * k] != a || verts[3 * k + 1] != b || verts[3 * k + 2] != c3) continue;
                found = k;
                break;
            }
            if (found >= 0) w.Claimed[found] = w.Stamp;
            else w.Pending[pending++] = i;
        }

        // Free slots: those whose triangle is gone first (they are in the world already), then unused ones.
        int freed = 0;
        for (int k = 0; k < m_Live.Length; k++)
            if (m_Live[k] && w.Claimed[k] != w.Stamp) w.Free[freed++] = k;
        int free = freed;
        for (int k = 0; k < m_Live.Length && free < pending; k++)
            if (!m_Live[k]) w.Free[free++] = k;

        int changed = 0;
        var tree = world.m_World.DynamicTree;
        for (int p = 0; p < pending; p++)
        {
            int k = w.Free[p];
            Corners(vertices, triangles, w.Pending[p], scale, out var a, out var b, out var c3, out var n);
            Put(verts, tris, k, a, b, c3, n);
            if (m_Live[k])
            {
                tree.Update(m_Shapes[k]);
                w.Changed[changed++] = k;
            }
            else
            {
                world.AttachShape(c, m_Shapes[k]);
                m_ListIndex[k] = c.m_Shapes.Count - 1;
                m_Live[k] = true;
            }
        }
        for (int p = pending; p < freed; p++)
        {
            int k = w.Free[p];
            int at = m_ListIndex[k];
            world.DetachShape(c, at);
            if (at < c.m_Shapes.Count) m_ListIndex[((TriangleShape)c.m_Shapes[at]).Index] = at;
            m_Live[k] = false;
            m_ListIndex[k] = -1;
        }
        m_LiveCount = count;
        DropContacts(world, c.m_OwnBody!, changed);
        Link();
        Version = version;
        return true;
    }

    /// <summary>Contacts with a slot that now holds another triangle end; the solver finds the true ones at its next step.</summary>
    private void DropContacts(PhysicsWorld world, RigidBody body, int changed)
    {
        var w = Work;
        if (changed == 0) return;
        Array.Sort(w.Changed, 0, changed);
        w.Stale.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var key = ref arbiter.Handle.Data.Key;
            if (IsChanged(key.Key1, changed) || IsChanged(key.Key2, changed)) w.Stale.Add(arbiter);
        }
        // Removing an arbiter wakes the body on the other side.
        foreach (var arbiter in w.Stale) world.m_World.Remove(arbiter);
        w.Stale.Clear();
    }

    private bool IsChanged(ulong shapeId, int changed)
    {
        var w = Work;
        int k = Array.BinarySearch(m_Ids, shapeId);
        return k >= 0 && Array.BinarySearch(w.Changed, 0, changed, k) >= 0;
    }

    /// <summary>The triangles of the mesh the solver keeps at this scale.</summary>
    private static int CountKept(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Vector3 scale)
    {
        int count = 0;
        for (int i = 0; i < triangles.Length; i += 3)
            if (Corners(vertices, triangles, i, scale, out _, out _, out _, out _)) count++;
        return count;
    }

    /// <summary>The scaled corners of the triangle at <paramref name="i"/> and its unit normal; false when it is degenerate.</summary>
    private static bool Corners(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int i, Vector3 scale,
        out JVector a, out JVector b, out JVector c, out JVector normal)
    {
        a = PhysicsConvert.ToJitter(Vector3.Scale(vertices[triangles[i]], scale));
        b = PhysicsConvert.ToJitter(Vector3.Scale(vertices[triangles[i + 1]], scale));
        c = PhysicsConvert.ToJitter(Vector3.Scale(vertices[triangles[i + 2]], scale));
        var cross = JVector.Cross(b - a, c - a);
        if (cross.LengthSquared() < DEGENERATE_AREA_SQ) { normal = default; return false; }
        normal = JVector.Normalize(cross);
        return true;
    }

    private static void Put(Span<JVector> verts, Span<TriangleMesh.Triangle> tris, int k, JVector a, JVector b, JVector c, JVector normal)
    {
        verts[3 * k] = a;
        verts[3 * k + 1] = b;
        verts[3 * k + 2] = c;
        tris[k].Normal = normal;
    }

    // The solver treats its mesh as fixed; these slots are the only writers, and only between steps.
    private Span<JVector> SolverVertices() =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(m_Mesh!.Vertices), m_Mesh.Vertices.Length);

    private Span<TriangleMesh.Triangle> SolverTriangles() =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(m_Mesh!.Indices), m_Mesh.Indices.Length);

    /// <summary>
    /// A new solver mesh of at least <paramref name="needed"/> slots and a shape for each. Its placeholder
    /// triangles are apart and whole, so the solver's builder keeps every one in order.
    /// </summary>
    private void Grow(int needed)
    {
        int capacity = System.Math.Max(needed, System.Math.Max(16, m_Shapes.Length * 2));
        var placeholder = new JVector[capacity * 3];
        var indices = new int[capacity * 3];
        for (int k = 0; k < capacity; k++)
        {
            placeholder[3 * k] = new JVector(k, 0f, 0f);
            placeholder[3 * k + 1] = new JVector(k, 1f, 0f);
            placeholder[3 * k + 2] = new JVector(k, 0f, 1f);
        }
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        m_Mesh = new TriangleMesh(placeholder, indices, false);
        m_Shapes = new TriangleShape[capacity];
        m_Ids = new ulong[capacity];
        for (int k = 0; k < capacity; k++)
        {
            m_Shapes[k] = new ColliderTriangle(m_Mesh, k);
            m_Ids[k] = m_Shapes[k].ShapeId;
        }
        m_Live = new bool[capacity];
        m_ListIndex = new int[capacity];
    }

    private static int TableSize(int entries)
    {
        int size = 16;
        while (size < entries * 2) size <<= 1;
        return size;
    }

    /// <summary>Empties the first part of the table that holds this many entries and returns its mask.</summary>
    private int TableMask(int entries)
    {
        var w = Work;
        int size = TableSize(entries);
        w.Table.AsSpan(0, size).Fill(-1);
        return size - 1;
    }

    /// <summary>
    /// Each live triangle's neighbour across each edge: the first triangle, in slot order, that runs
    /// along the same welded corners the other way; -1 at a boundary.
    /// </summary>
    private void Link()
    {
        var w = Work;
        w.Ensure(m_Shapes.Length);
        var verts = SolverVertices();
        var tris = SolverTriangles();
        int mask = TableMask(m_LiveCount * 3);
        var table = w.Table;
        int ids = 0;
        for (int k = 0; k < m_Live.Length; k++)
        {
            if (!m_Live[k]) continue;
            for (int j = 0; j < 3; j++)
            {
                var v = verts[3 * k + j];
                int h = Hash(v) & mask, id;
                while ((id = table[h]) >= 0 && w.Welded[id] != v) h = (h + 1) & mask;
                if (id < 0)
                {
                    id = ids++;
                    w.Welded[id] = v;
                    table[h] = id;
                }
                w.Corner[3 * k + j] = id;
            }
        }

        mask = TableMask(m_LiveCount * 3);
        for (int k = 0; k < m_Live.Length; k++)
        {
            if (!m_Live[k]) continue;
            int a = w.Corner[3 * k], b = w.Corner[3 * k + 1], c = w.Corner[3 * k + 2];
            AddEdge(a, b, k, mask);
            AddEdge(b, c, k, mask);
            AddEdge(c, a, k, mask);
        }
        for (int k = 0; k < m_Live.Length; k++)
        {
            if (!m_Live[k]) continue;
            int a = w.Corner[3 * k], b = w.Corner[3 * k + 1], c = w.Corner[3 * k + 2];
            ref var t = ref tris[k];
            t.NeighborA = FindEdge(c, b, mask);
            t.NeighborB = FindEdge(a, c, mask);
            t.NeighborC = FindEdge(b, a, mask);
        }
    }

    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;

    private void AddEdge(int from, int to, int slot, int mask)
    {
        var w = Work;
        long key = EdgeKey(from, to);
        int h = HashEdge(key) & mask;
        for (int s; (s = w.Table[h]) >= 0; h = (h + 1) & mask)
            if (w.EdgeKeys[h] == key) return; // the first triangle along an edge keeps it
        w.Table[h] = slot;
        w.EdgeKeys[h] = key;
    }

    private int FindEdge(int from, int to, int mask)
    {
        var w = Work;
        long key = EdgeKey(from, to);
        for (int h = HashEdge(key) & mask, s; (s = w.Table[h]) >= 0; h = (h + 1) & mask)
            if (w.EdgeKeys[h] == key) return s;
        return -1;
    }

    private static int HashEdge(long key) => Mix((uint)key * 0x9E3779B1u ^ (uint)(key >> 32));

    // Adding 0 turns -0 into +0, which compare equal and must hash alike.
    private static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f + 0f);

    private static int Hash(JVector v) => Mix(Bits(v.X) * 0x9E3779B1u ^ Bits(v.Y) * 0x85EBCA77u ^ Bits(v.Z) * 0xC2B2AE3Du);

    private static int Hash(JVector a, JVector b, JVector c) => Mix((uint)Hash(a) * 31u + (uint)Hash(b) * 0x9E3779B1u + (uint)Hash(c));

    // Spreads every input bit over the low bits the tables use (grid-aligned corners end in zero bits).
    private static int Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)(h & int.MaxValue);
    }
}
