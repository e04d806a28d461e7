using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    // The solver's casts take filter delegates; these are made once and read the query's settings from fields.
    private DynamicTree.RayCastFilterPre m_RayPre = null!;
    private DynamicTree.RayCastFilterPost m_RayPost = null!;
    private DynamicTree.SweepCastFilterPre m_SweepPre = null!;
    private DynamicTree.SweepCastFilterPost m_SweepPost = null!;
    private int m_QueryMask;
    private bool m_QueryTriggers;
    private bool m_Collect;
    private Vector3 m_QueryOrigin;
    private Vector3 m_QueryDirection;
    private readonly List<RaycastHit> m_Collected = new();

    private void InitQueries()
    {
        m_RayPre = proxy => Accepts(proxy);
        m_RayPost = RayPost;
        m_SweepPre = proxy => Accepts(proxy);
        m_SweepPost = result => result.Lambda > 0f;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        // A collider's shape answers from its tag, without loading the collider.
        ref var tag = ref ShapeTags.Of(proxy);
        if (!Unsafe.IsNullRef(ref tag))
            return tag.Owner != null && (m_QueryMask & (1 << tag.Layer)) != 0 && (!tag.Trigger || m_QueryTriggers);
        var c = ColliderOf(proxy);
        return c != null && Accepts(c);
    }

    /// <summary>
    /// Whether the query would accept every proxy in the tree: every collider in the world is on a
    /// layer of the mask, no trigger is there that the query leaves out, and the tree holds the
    /// colliders' shapes only. The tree then need not ask the filter about each leaf the ray reaches.
    /// </summary>
    internal bool AcceptsEveryProxy(int mask)
        => (m_UsedLayers & ~mask) == 0 && (m_QueryTriggers || m_Triggers.Count == 0)
            && m_ByShape.Count == m_World.DynamicTree.Proxies.Count;

    private bool Accepts(Collider c)
    {
        // The layer it is listed under in the world, which follows its object's, read without the object.
        if ((m_QueryMask & (1 << c.m_ListedLayer)) == 0) return false;
        return !c.IsTrigger || m_QueryTriggers;
    }

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        if (!m_Collect) return true;
        var c = ColliderOf(result.Entity);
        if (c == null) return false;
        float distance = result.Lambda;
        var hit = new RaycastHit
        {
            Collider = c,
            Distance = distance,
            Point = m_QueryOrigin + m_QueryDirection * distance,
            Normal = PhysicsConvert.ToEngine(JVector.Normalize(result.Normal)),
        };
        // A mesh reports one hit per triangle; keep the nearest per collider.
        for (int i = 0; i < m_Collected.Count; i++)
        {
            if (m_Collected[i].Collider != c) continue;
            if (distance < m_Collected[i].Distance) m_Collected[i] = hit;
            return false;
        }
        m_Collected.Add(hit);
        return false; // keep looking
    }

    private void BeginQuery(Vector3 origin, Vector3 direction, int mask, QueryTriggerInteraction triggers, bool collect)
    {
        m_QueryOrigin = origin;
        m_QueryDirection = direction;
        m_QueryMask = mask;
        m_QueryTriggers = Physics.HitsTriggers(triggers);
        m_Collect = collect;
        m_Collected.Clear();
    }

    /// <summary>A mask with at most this many colliders in the world tests their boxes before the tree is searched.</summary>
    private const int FEW_ON_MASK = 16;

    /// <summary>
    /// False when no collider the query accepts can lie on the ray: the mask's layers hold none, or
    /// only a few whose boxes the ray misses (a conveyor ray over the floor without conveyors, say).
    /// The boxes are the ones the tree holds its leaves by, so the answer is the tree's own.
    /// </summary>
    private bool MayHit(Vector3 origin, Vector3 direction, float maxDistance, int mask)
    {
        // Only the mask's own layers are visited: a ray on one layer (every enemy's conveyor ray at
        // every step) looks at one list, not at thirty-two bits.
        int total = 0;
        for (uint left = (uint)mask; left != 0; left &= left - 1)
        {
            total += m_OnLayer[BitOperations.TrailingZeroCount(left)].Count;
            if (total > FEW_ON_MASK) return true;
        }
        if (total == 0) return false;
        for (uint left = (uint)mask; left != 0; left &= left - 1)
        {
            var list = m_OnLayer[BitOperations.TrailingZeroCount(left)];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger && !m_QueryTriggers) continue;
                for (int s = 0; s < c.m_Shapes.Count; s++)
                    if (RayMeetsBox(origin, direction, maxDistance, c.m_Shapes[s].WorldBoundingBox)) return true;
            }
        }
        return false;
    }

    private static bool RayMeetsBox(Vector3 origin, Vector3 direction, float maxDistance, in JBoundingBox box)
    {
        float near = 0f, far = maxDistance;
        return Slab(origin.x, direction.x, box.Min.X, box.Max.X, ref near, ref far)
            && Slab(origin.y, direction.y, box.Min.Y, box.Max.Y, ref near, ref far)
            && Slab(origin.z, direction.z, box.Min.Z, box.Max.Z, ref near, ref far);
    }

    private static bool Slab(float o, float d, float min, float max, ref float near, ref float far)
    {
        if (d == 0f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > near) near = t0;
        if (t1 < far) far = t1;
        return near <= far;
    }

    /// <summary>A mask with at most this many shapes in the world answers a ray that asks no hit from their shapes alone.</summary>
    private const int FEW_SHAPES_ON_MASK = 32;

    /// <summary>
    /// Whether any collider the query accepts lies on the ray, without the hit (a pickup asking for
    /// ground under it). When the mask's layers hold only a few shapes, each is asked directly, with
    /// the same test the tree puts to the leaves it reaches, instead of searching the whole tree.
    /// </summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        BeginQuery(origin, direction, mask, triggers, false);
        if (!MayHit(origin, direction, maxDistance, mask)) return false;
        if (!FewShapesOnMask(mask)) return Raycast(origin, direction, out _, maxDistance, mask, triggers);
        var o = PhysicsConvert.ToJitter(origin);
        var d = PhysicsConvert.ToJitter(direction);
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            var list = m_OnLayer[layer];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Accepts(c)) continue;
                for (int s = 0; s < c.m_Shapes.Count; s++)
                    if (RayHitsShape(c.m_Shapes[s], in o, in d, out float lambda) && lambda < maxDistance) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A shape's ray test. A shape placed inside its body (a collider's centre or a child's pose) is
    /// tested as the shape it places, with the ray brought into that shape's own frame: the solver
    /// tests placed shapes by a general search, but a box, a ball or a capsule alone exactly and
    /// far faster (a pickup's ground ray meets the stage's slabs this way). The distance along the
    /// ray is the same either way.
    /// </summary>
    internal static bool RayHitsShape(RigidBodyShape shape, in JVector origin, in JVector direction, out float lambda)
    {
        if (shape is not TransformedShape placed) return shape.RayCast(in origin, in direction, out _, out lambda);
        var o = origin;
        var d = direction;
        if (placed.RigidBody is { } body)
        {
            var orientation = body.Orientation;
            o = JVector.ConjugatedTransform(o - body.Position, orientation);
            d = JVector.ConjugatedTransform(d, orientation);
        }
        RigidBodyShape inner = placed;
        while (inner is TransformedShape t)
        {
            var m = t.Transformation;
            if (!JMatrix.Inverse(in m, out var undo)) return shape.RayCast(in origin, in direction, out _, out lambda);
            o = JVector.Transform(o - t.Translation, undo);
            d = JVector.Transform(d, undo);
            inner = t.OriginalShape;
        }
        return inner.LocalRayCast(in o, in d, out _, out lambda);
    }

    private bool FewShapesOnMask(int mask)
    {
        int shapes = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            var list = m_OnLayer[layer];
            for (int i = 0; i < list.Count; i++)
                if ((shapes += list[i].m_Shapes.Count) > FEW_SHAPES_ON_MASK) return false;
        }
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        BeginQuery(origin, direction, mask, triggers, false);
        if (!MayHit(origin, direction, maxDistance, mask)) return false;
        // The nearest hit is asked for, which the post filter leaves alone when it collects nothing.
        if (!m_World.DynamicTree.RayCast(PhysicsConvert.ToJitter(origin), PhysicsConvert.ToJitter(direction), maxDistance,
                AcceptsEveryProxy(mask) ? null : m_RayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit
        {
            Collider = c,
            Distance = lambda,
            Point = origin + direction * lambda,
            Normal = PhysicsConvert.ToEngine(JVector.Normalize(normal)),
        };
        return true;
    }

    /// <summary>Every collider on the ray, nearest first, into <see cref="m_Collected"/>.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        BeginQuery(origin, direction, mask, triggers, true);
        m_World.DynamicTree.RayCast(PhysicsConvert.ToJitter(origin), PhysicsConvert.ToJitter(direction), maxDistance,
            m_RayPre, m_RayPost, out _, out _, out _);
        m_Collected.Sort(s_ByDistance);
        return m_Collected;
    }

    private static readonly Comparison<RaycastHit> s_ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        BeginQuery(origin, direction, mask, triggers, false);
        var o = PhysicsConvert.ToJitter(origin);
        var d = PhysicsConvert.ToJitter(direction);
        if (!m_World.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, m_SweepPre, m_SweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        var n = PhysicsConvert.ToEngine(JVector.Normalize(normal));
        if (Vector3.Dot(n, direction) > 0f) n = -n; // face the caster
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = PhysicsConvert.ToEngine(pointB), Normal = n };
        return true;
    }

    private static readonly Comparison<IDynamicTreeProxy> s_ByCreation = (a, b) => CreationId(a).CompareTo(CreationId(b));

    /// <summary>Up to this many proxies are put in order by insertion, in place, without a comparer.</summary>
    private const int FEW_TO_ORDER = 64;

    /// <summary>
    /// Puts proxies of the solver's tree in creation order. The tree's own order follows its shape,
    /// which differs from one process to the next for the same run; whoever is hit or touched first must not.
    /// </summary>
    /// <param name="shapes">Every proxy is a body's shape, whose id is read without a type test.</param>
    private static void InCreationOrder(Span<IDynamicTreeProxy> proxies, bool shapes = false)
    {
        if (proxies.Length < 2) return;
        if (proxies.Length > FEW_TO_ORDER)
        {
            proxies.Sort(s_ByCreation);
            return;
        }
        // Each proxy's id is read once; the ids move with their proxies.
        Span<ulong> ids = stackalloc ulong[proxies.Length];
        for (int i = 0; i < proxies.Length; i++) ids[i] = shapes ? Unsafe.As<RigidBodyShape>(proxies[i]).ShapeId : CreationId(proxies[i]);
        for (int i = 1; i < proxies.Length; i++)
        {
            var p = proxies[i];
            ulong id = ids[i];
            int j = i - 1;
            for (; j >= 0 && ids[j] > id; j--)
            {
                proxies[j + 1] = proxies[j];
                ids[j + 1] = ids[j];
            }
            proxies[j + 1] = p;
            ids[j + 1] = id;
        }
    }

    private static ulong CreationId(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape ? shape.ShapeId : ulong.MaxValue;

    /// <summary>Colliders overlapping the sphere, each once, appended to <paramref name="into"/>.</summary>
    public void OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction triggers, List<Collider> into)
    {
        BeginQuery(centre, Vector3.Zero, mask, triggers, false);
        var c = PhysicsConvert.ToJitter(centre);
        var ext = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        m_Candidates.Clear();
        m_World.DynamicTree.Query(m_Candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        // The shapes that overlap are kept at the front and put in creation order (see InCreationOrder)
        // after the tests, which leaves fewer to order.
        var candidates = CollectionsMarshal.AsSpan(m_Candidates);
        int found = 0;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || !Accepts(shape)) continue;
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(in sphere, shape, in identity, in bo, in c, in bp)) candidates[found++] = shape;
        }
        var overlapping = candidates[..found];
        InCreationOrder(overlapping, shapes: true);
        for (int i = 0; i < overlapping.Length; i++)
        {
            // Answered from the shape's tag, without loading its collider.
            ref var tag = ref ShapeTags.Of(overlapping[i]);
            Collider col;
            bool several;
            if (Unsafe.IsNullRef(ref tag))
            {
                col = ColliderOf(overlapping[i])!;
                several = col.m_Shapes.Count > 1;
            }
            else
            {
                col = tag.Owner!;
                several = tag.Several;
            }
            // Only a collider of several shapes can come up twice.
            if (several && into.Contains(col)) continue;
            into.Add(col);
        }
    }
}
