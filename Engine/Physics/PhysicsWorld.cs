using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The engine's side of the simulation: it owns the solver's world, keeps bodies and colliders in
/// step with their transforms, filters pairs by trigger flag and layer matrix, finds trigger
/// overlaps itself and delivers trigger and collision notices after each fixed step. It joins the
/// engine systems when the first body or collider appears and is dropped when the engine resets.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static PhysicsWorld? s_Current;

    static PhysicsWorld() => EngineRuntime.Resetting += ResetAll;

    internal readonly World m_World;
    private readonly List<Rigidbody> m_Bodies = new();
    private readonly List<Collider> m_Colliders = new();
    private readonly List<Collider> m_Triggers = new();
    // The colliders without a body above them, each on a static (or following) body of its own: the
    // only ones whose transforms the step must look at before it, as a body's colliders ride on it.
    private readonly List<Collider> m_OwnBodied = new();
    // Renewed whenever a collider joins or leaves the world, for answers kept until then.
    private int m_CollidersVersion;
    // The colliders in the world on each layer, so that a query whose mask holds only a few can rule itself out.
    private readonly List<Collider>[] m_OnLayer = NewLayerLists();
    internal readonly Dictionary<ulong, Collider> m_ByShape = new();
    private bool m_Disposed;

    private PhysicsWorld()
    {
        m_World = new World();
        m_World.DynamicTree.Filter = TreePairs;
        m_World.BroadPhaseFilter = this;
        m_InnerNarrowPhaseFilter = m_World.NarrowPhaseFilter;
        m_World.NarrowPhaseFilter = this;
        m_World.Gravity = PhysicsConvert.ToJitter(Physics.s_Gravity);
        m_World.SubstepCount = 1;
        // Contacts solved in the order the solver found them differ from one process to the next;
        // the same seed must play the same run anywhere.
        m_World.SolveMode = SolveMode.Deterministic;
        InitQueries();
    }

    public static PhysicsWorld? Current => s_Current;

    public static PhysicsWorld Ensure()
    {
        if (s_Current == null || s_Current.m_Disposed) s_Current = new PhysicsWorld();
        EngineSystems.Add(s_Current);
        return s_Current;
    }

    private static void ResetAll()
    {
        s_Current?.Dispose();
        s_Current = null;
        Physics.ResetSettings();
    }

    private void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        foreach (var c in m_Leaving) { ForgetLeaving(c, out _); c.m_LeftShapes.Clear(); }
        m_Leaving.Clear();
        foreach (var c in m_Colliders) { c.m_InWorld = false; c.m_OwnBody = null; c.m_Attached = null; c.m_Shapes.Clear(); c.m_WorldIndex = c.m_TriggerIndex = c.m_LayerIndex = c.m_OwnIndex = -1; }
        foreach (var list in m_OnLayer) list.Clear();
        m_UsedLayers = 0;
        foreach (var b in m_Bodies) { b.m_Body = null; b.m_Colliders.Clear(); b.m_WorldIndex = -1; }
        m_Bodies.Clear();
        Array.Clear(m_Scales);
        m_Colliders.Clear();
        m_Triggers.Clear();
        m_OwnBodied.Clear();
        ClearRiding();
        m_ByShape.Clear();
        ClearPairs();
        m_World.Dispose();
        if (s_Current == this) s_Current = null;
    }

    void IEngineSystem.OnShutdown() => Dispose();

    internal void SetGravity(Vector3 g) => m_World.Gravity = PhysicsConvert.ToJitter(g);

    /// <summary>Whether a body kept aside by a disabled component still belongs to this world.</summary>
    private bool Owns(JBody? body) => body != null && !m_Disposed && body.World == m_World;

    // Bodies. A disabled body is parked: it leaves the simulation with its shapes removed but is
    // kept, so that a pooled object taken again reuses it; destroying the component releases it.

    public void AddBody(Rigidbody rb)
    {
        if (rb.m_Body != null) return;
        m_IslandsChanged = true;
        JBody body;
        if (Owns(rb.m_ParkedBody)) body = rb.m_ParkedBody!;
        else
        {
            body = m_World.CreateRigidBody();
            body.Tag = rb;
            body.Damping = (0f, 0f);
            SolverHeadroom.Reserve(body);
        }
        rb.m_ParkedBody = null;
        var t = rb.Transform;
        body.Position = PhysicsConvert.ToJitter(t.Position);
        body.Orientation = PhysicsConvert.ToJitter(t.Rotation);
        rb.m_WrittenPosition = t.Position;
        rb.m_WrittenRotation = t.Rotation;
        rb.m_Body = body;
        rb.m_WorldIndex = m_Bodies.Count;
        m_Bodies.Add(rb);
        rb.ApplyMotion();
        if (!rb.IsKinematic)
        {
            // What was set while the body was out of the world (or copied from an original) applies now.
            body.Velocity = PhysicsConvert.ToJitter(rb.FreezeLinear(rb.m_Velocity));
            body.AngularVelocity = PhysicsConvert.ToJitter(rb.FreezeAngular(rb.m_AngularVelocity));
        }

        // Colliders already in the world below this body move over to it.
        var below = RentColliders();
        rb.SceneObject.GetComponentsInChildren(below);
        foreach (var c in below)
        {
            if (!c.m_InWorld || !c.CanAttachToBody) continue;
            if (NearestBody(c) != rb) continue;
            RemoveCollider(c);
            DropParkedOwnBody(c); // it rides on the body from now on
            AddCollider(c);
        }
        ReturnColliders(below);
        rb.ApplyMass();
    }

    internal void CollectDynamicBodies(List<Rigidbody> into)
    {
        for (int i = 0; i < m_Bodies.Count; i++)
            if (!m_Bodies[i].IsKinematic) into.Add(m_Bodies[i]);
    }

    /// <summary>Takes the body out of the simulation and parks it; colliders that stay enabled become static in place.</summary>
    public void RemoveBody(Rigidbody rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        if (rb.m_Leaving != null) FinishLeaving(rb.m_Leaving);
        m_IslandsChanged = true;
        var attached = RentColliders();
        attached.AddRange(rb.m_Colliders);
        foreach (var c in attached) RemoveCollider(c);
        rb.m_Colliders.Clear();
        IndexedList.RemoveAt(m_Bodies, rb.m_WorldIndex, static (b, i) => b.m_WorldIndex = i);
        rb.m_WorldIndex = -1;
        rb.m_Body = null;
        // A body that comes back starts at rest unless it is given a velocity meanwhile.
        rb.m_Velocity = rb.m_AngularVelocity = Vector3.Zero;
        body.MotionType = MotionType.Static;
        // Asleep at once: a parked body the solver still counts as awake (it sleeps only a step later)
        // ignores the wake on coming back and is put to sleep by the first step, wherever it is.
        m_World.ForceSleepIsland(body.Island);
        // Re-added before the body counts as parked, so that they do not take it straight back.
        foreach (var c in attached)
            if (c.IsAlive() && c.IsActiveAndEnabled) AddCollider(c);
        ReturnColliders(attached);
        rb.m_ParkedBody = body;
    }

    /// <summary>The component is gone: its body leaves the world for good.</summary>
    public void ReleaseBody(Rigidbody rb)
    {
        RemoveBody(rb);
        var parked = rb.m_ParkedBody;
        rb.m_ParkedBody = null;
        if (Owns(parked)) m_World.Remove(parked!);
    }

    private readonly Stack<List<Collider>> m_ColliderLists = new();

    // Adding and removing colliders nests (a body moves its colliders over), so scratch lists are rented.
    private List<Collider> RentColliders() => m_ColliderLists.Count > 0 ? m_ColliderLists.Pop() : new List<Collider>(4);

    private void ReturnColliders(List<Collider> list)
    {
        list.Clear();
        m_ColliderLists.Push(list);
    }

    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.m_Body != null && rb.IsAlive()) return rb;
        }
        return null;
    }

    /// <summary>
    /// A parked body above a collider that is being enabled is enabled in the same activation (its
    /// object is active), so it comes back now and the collider joins it directly instead of
    /// standing alone first.
    /// </summary>
    private Rigidbody? UnparkAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb == null) continue;
            if (rb.m_ParkedBody == null || rb.m_Body != null || rb.m_LiveEnabled || !rb.IsAlive() || !rb.SceneObject.ActiveInHierarchy) return null;
            AddBody(rb);
            return rb.m_Body != null ? rb : null;
        }
        return null;
    }

    // Colliders.

    public void AddCollider(Collider c)
    {
        if (c.m_InWorld) return;
        // Back before the solver let its last shapes go: they come off now, and can then be reused.
        if (c.m_LeavingIndex >= 0) FinishLeaving(c);
        var rb = c.CanAttachToBody ? NearestBody(c) ?? UnparkAbove(c) : null;
        if (!c.CanAttachToBody && NearestBody(c) != null)
            Log.Warning($"[Physics] The mesh collider of \"{c.Name}\" sits under a rigidbody; mesh colliders are static and do not move with it.", c);

        var t = c.Transform;
        var offset = Vector3.Zero;
        var turn = Quaternion.Identity;
        if (rb != null && rb.Transform != t)
        {
            // Place the collider's frame inside the body's frame.
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            offset = inv * (t.Position - rb.Transform.Position);
            turn = inv * t.Rotation;
        }
        var local = c.LocalShapes(Collider.AbsScale(t.LossyScale), rb != null, offset, turn);
        JBody body;
        if (rb != null)
        {
            body = rb.m_Body!;
            c.m_Attached = rb;
            rb.m_Colliders.Add(c);
        }
        else
        {
            m_IslandsChanged = true;
            if (Owns(c.m_ParkedOwnBody)) body = c.m_ParkedOwnBody!;
            else
            {
                body = m_World.CreateRigidBody();
                body.Tag = c;
                body.MotionType = MotionType.Static;
            }
            c.m_ParkedOwnBody = null;
            body.Position = PhysicsConvert.ToJitter(t.Position);
            body.Orientation = PhysicsConvert.ToJitter(t.Rotation);
            if (body.MotionType == MotionType.Kinematic)
            {
                // A follower's kept body comes back at rest until its transform moves again.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            c.m_OwnBody = body;
            c.m_OwnIndex = m_OwnBodied.Count;
            m_OwnBodied.Add(c);
        }
        c.m_SyncedPosition = t.Position;
        c.m_SyncedRotation = t.Rotation;
        c.m_MovedLastStep = c.m_Following = false;
        // The body's mass and inertia are set once below from its shapes and its authored mass.
        int layer = c.SceneObject.Layer;
        for (int i = 0; i < local.Count; i++)
        {
            var s = local[i];
            c.m_Shapes.Add(s);
            m_ByShape[s.ShapeId] = c;
            // Tagged first: the tree asks the tag whether to pair the shape as it goes in.
            Tag(s, c, layer, Several(c, local.Count));
            if (rb != null) ListRiding(s);
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (rb != null) rb.ApplyMass();
        c.m_InWorld = true;
        c.m_HandlerKey = -1;
        m_CollidersVersion++;
        c.m_WorldIndex = m_Colliders.Count;
        m_Colliders.Add(c);
        ListScale(c, t);
        ReservePairs();
        ListOnLayer(c, layer);
        if (c.IsTrigger)
        {
            c.m_TriggerIndex = m_Triggers.Count;
            m_Triggers.Add(c);
        }
    }

    /// <summary>
    /// The collider leaves and joins again where its transform stands, for what can tell: its pairs
    /// end now with their exit notices, so what it overlaps is entered anew at the next step, and a
    /// collider on a body of its own is put where its transform is at that step, at rest, as one that
    /// has just joined (not carried there as a follower). Its shapes stay on their body and in the
    /// solver's tree, and it keeps its places in the world's lists.
    /// </summary>
    public void Rejoin(Collider c)
    {
        if (!c.m_InWorld) return;
        EndPairsOf(c);
        if (c.m_OwnBody != null) c.m_MovedLastStep = false;
    }

    /// <summary>The collider is switched off: out of the world at once, its shapes taken off its body later if it was the body's last (see LeaveShapesOn).</summary>
    public void SwitchOffCollider(Collider c) => RemoveCollider(c, leaveShapes: true);

    public void RemoveCollider(Collider c, bool leaveShapes = false)
    {
        if (!c.m_InWorld) return;
        FetchMovedOnRemoval(c);
        EndPairsOf(c);
        foreach (var s in c.m_Shapes)
        {
            m_ByShape.Remove(s.ShapeId);
            if (c.m_Attached != null) UnlistRiding(s);
            Untag(s);
        }
        if (c.m_OwnBody != null)
        {
            // The static body is kept for the collider's next time in the world.
            var own = c.m_OwnBody;
            DetachShapes(own, c.m_Shapes, MassInertiaUpdateMode.Preserve);
            if (own.MotionType == MotionType.Kinematic)
            {
                own.Velocity = JVector.Zero;
                own.AngularVelocity = JVector.Zero;
            }
            c.m_OwnBody = null;
            c.m_ParkedOwnBody = own;
            IndexedList.RemoveAt(m_OwnBodied, c.m_OwnIndex, static (x, i) => x.m_OwnIndex = i);
            c.m_OwnIndex = -1;
        }
        else if (c.m_Attached != null)
        {
            var rb = c.m_Attached;
            var body = rb.m_Body;
            IndexedList.RemoveFromEnd(rb.m_Colliders, c);
            if (body != null && c.m_Shapes.Count > 0)
            {
                if (rb.m_Leaving != null) FinishLeaving(rb.m_Leaving);
                if (leaveShapes && rb.m_Colliders.Count == 0) LeaveShapesOn(c, rb, body);
                else
                {
                    // The body goes on touching with its other colliders, at the mass and inertia of those.
                    DetachShapes(body, c.m_Shapes, MassInertiaUpdateMode.Preserve);
                    rb.ApplyMass();
                }
            }
        }
        c.m_Attached = null;
        c.m_Shapes.Clear();
        c.m_InWorld = false;
        m_CollidersVersion++;
        UnlistScale(c.m_WorldIndex);
        IndexedList.RemoveAt(m_Colliders, c.m_WorldIndex, static (x, i) => x.m_WorldIndex = i);
        c.m_WorldIndex = -1;
        UnlistFromLayer(c);
        if (c.m_TriggerIndex >= 0)
        {
            IndexedList.RemoveAt(m_Triggers, c.m_TriggerIndex, static (x, i) => x.m_TriggerIndex = i);
            c.m_TriggerIndex = -1;
        }
    }

    /// <summary>
    /// A collider leaving the world gives its places in the world's lists to their last colliders,
    /// which are told their new places at the end; in a crowd leaving together those lie cold. They
    /// are asked for first, and come while the collider's pairs, shapes and contacts are let go.
    /// </summary>
    private void FetchMovedOnRemoval(Collider c)
    {
        if (m_Colliders.Count > 1) CacheHints.Prefetch(m_Colliders[^1], 3);
        if (c.m_LayerIndex >= 0 && m_OnLayer[c.m_ListedLayer] is { Count: > 1 } onLayer) CacheHints.Prefetch(onLayer[^1], 3);
    }

    // Colliders that left their bodies with their shapes still on them (see LeaveShapesOn).
    private readonly List<Collider> m_Leaving = new();

    /// <summary>Shapes of left colliders taken off their bodies at each step, before the solver's.</summary>
    internal const int LEAVING_SHAPES_PER_STEP = 40;

    /// <summary>More colliders than this waiting (more leave at every step than a step lets go) are let go of at once down to this many.</summary>
    private const int MOST_LEAVING = 256;

    /// <summary>
    /// A collider leaves the last body it was on (an enemy dying, a pooled shot put away): it is out
    /// of the world for everything that can tell, at once. Its pairs have ended and its shapes are
    /// untagged, so that no query, trigger or new contact finds them; their contacts in the solver
    /// solve nothing from now on, and whatever they held up or pressed on is woken to move on its
    /// own at the next step. Only the solver's own bookkeeping (its tree, pair set, contacts and
    /// islands, and the body's inertia, which nothing can feel now that it touches nothing) is left
    /// for later: the shapes come off a few bodies at each step, so a crowd dying together spreads
    /// that over several steps instead of paying it in one frame. Whatever changes the collider or
    /// its body first takes the shapes off at once (see FinishLeaving).
    /// </summary>
    private void LeaveShapesOn(Collider c, Rigidbody rb, JBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            // The body holds no other collider's shapes, so each of its contacts is one of these.
            arbiter.Handle.Data.Mode = ContactData.SolveMode.None;
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
        (c.m_Shapes, c.m_LeftShapes) = (c.m_LeftShapes, c.m_Shapes);
        // Still in the solver's tree until they are taken off, they are neither moved there nor
        // paired anew as they fall.
        var tree = m_World.DynamicTree;
        foreach (var s in c.m_LeftShapes) tree.DeactivateProxy(s);
        m_LeftSinceStep += c.m_LeftShapes.Count;
        rb.m_Leaving = c;
        c.m_LeavingIndex = m_Leaving.Count;
        m_Leaving.Add(c);
    }

    private static void Wake(JBody body)
    {
        if (!body.IsActive && body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>Takes a left collider's shapes off the body it left, which then gets the mass of what it holds.</summary>
    internal void FinishLeaving(Collider c)
    {
        if (c.m_LeavingIndex < 0) return;
        IndexedList.RemoveAt(m_Leaving, c.m_LeavingIndex, static (x, i) => x.m_LeavingIndex = i);
        var body = ForgetLeaving(c, out var rb);
        if (Owns(body))
        {
            DetachShapes(body!, c.m_LeftShapes, MassInertiaUpdateMode.Preserve);
            if (rb != null && rb.m_Body == body) rb.ApplyMass();
        }
        c.m_LeftShapes.Clear();
    }

    private static JBody? ForgetLeaving(Collider c, out Rigidbody? rb)
    {
        c.m_LeavingIndex = -1;
        var body = c.m_LeftShapes.Count > 0 ? c.m_LeftShapes[0].RigidBody : null;
        rb = body?.Tag as Rigidbody;
        if (rb != null && rb.m_Leaving == c) rb.m_Leaving = null;
        else rb = null;
        return body;
    }

    // Shapes left on bodies since the last step, and whether that step let none go.
    private int m_LeftSinceStep;
    private bool m_HeldLastStep;

    /// <summary>
    /// A step's share of the shapes left on bodies. The step right after a crowd left together lets
    /// none go (it is the costly frame of their leaving), though never two steps running.
    /// </summary>
    private void FinishSomeLeaving()
    {
        if (m_LeftSinceStep > LEAVING_SHAPES_PER_STEP && !m_HeldLastStep && m_Leaving.Count <= MOST_LEAVING)
        {
            m_HeldLastStep = true;
            return;
        }
        m_HeldLastStep = false;
        int shapes = 0;
        while (m_Leaving.Count > 0 && (shapes < LEAVING_SHAPES_PER_STEP || m_Leaving.Count > MOST_LEAVING))
        {
            var c = m_Leaving[m_Leaving.Count - 1];
            shapes += c.m_LeftShapes.Count;
            FinishLeaving(c);
        }
    }

    /// <summary>More shapes than this (a mesh) leave their body in one bulk call.</summary>
    private const int BULK_SHAPES = 8;

    /// <summary>
    /// Takes a collider's shapes off a body, recomputing its mass once at the end if asked. The
    /// solver's bulk removal builds a set on every call, so a few shapes go one by one, which
    /// allocates nothing; only a mesh's many triangles, where one-by-one searches would add up, go in bulk.
    /// </summary>
    private static void DetachShapes(JBody body, List<RigidBodyShape> shapes, MassInertiaUpdateMode mode)
    {
        int n = shapes.Count;
        if (n == 0) return;
        if (n > BULK_SHAPES)
        {
            body.RemoveShapes(shapes, mode);
            return;
        }
        for (int i = n - 1; i >= 0; i--)
            body.RemoveShape(shapes[i], i == 0 ? mode : MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Whether a query can meet the collider more than once: it has several shapes, or is a mesh, whose triangles come and go.</summary>
    private static bool Several(Collider c, int shapes) => shapes > 1 || !c.CanAttachToBody;

    private static void Tag(RigidBodyShape s, Collider c, int layer, bool several)
    {
        ref var tag = ref ShapeTags.Of(s);
        if (!Unsafe.IsNullRef(ref tag)) tag.Join(c, layer, several);
    }

    private static void Untag(RigidBodyShape s)
    {
        ref var tag = ref ShapeTags.Of(s);
        if (!Unsafe.IsNullRef(ref tag)) tag.Owner = null;
    }

    /// <summary>The collider is gone: its kept static body leaves the world for good.</summary>
    public void ReleaseCollider(Collider c)
    {
        RemoveCollider(c);
        FinishLeaving(c);
        DropParkedOwnBody(c);
    }

    private void DropParkedOwnBody(Collider c)
    {
        var parked = c.m_ParkedOwnBody;
        c.m_ParkedOwnBody = null;
        if (!Owns(parked)) return;
        m_World.Remove(parked!);
        m_IslandsChanged = true;
    }

    private static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    // The layers that hold any collider in the world, one bit each.
    private int m_UsedLayers;

    private void ListOnLayer(Collider c, int layer)
    {
        c.m_ListedLayer = layer;
        c.m_LayerIndex = m_OnLayer[layer].Count;
        m_OnLayer[layer].Add(c);
        m_UsedLayers |= 1 << layer;
    }

    private void UnlistFromLayer(Collider c)
    {
        if (c.m_LayerIndex < 0) return;
        var list = m_OnLayer[c.m_ListedLayer];
        IndexedList.RemoveAt(list, c.m_LayerIndex, static (x, i) => x.m_LayerIndex = i);
        if (list.Count == 0) m_UsedLayers &= ~(1 << c.m_ListedLayer);
        c.m_LayerIndex = -1;
    }

    /// <summary>An object changed layer: its colliders in the world are listed under the new one.</summary>
    internal void LayerChanged(SceneObject obj, int old)
    {
        if (m_Disposed) return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is not Collider c || c.m_LayerIndex < 0) continue;
            UnlistFromLayer(c);
            ListOnLayer(c, obj.Layer);
            for (int s = 0; s < c.m_Shapes.Count; s++) Tag(c.m_Shapes[s], c, obj.Layer, Several(c, c.m_Shapes.Count));
        }
    }

    /// <summary>Re-adds the colliders of both layers so that contacts the matrix now forbids end.</summary>
    internal void RefreshLayers(int layer1, int layer2)
    {
        m_Rescaled.Clear();
        foreach (var c in m_Colliders)
            if (c.SceneObject.Layer == layer1 || c.SceneObject.Layer == layer2) m_Rescaled.Add(c);
        foreach (var c in m_Rescaled)
        {
            RemoveCollider(c);
            AddCollider(c);
        }
        m_Rescaled.Clear();
    }

    /// <summary>The collider in the world a proxy of the tree belongs to, or null.</summary>
    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        ref var tag = ref ShapeTags.Of(proxy);
        if (!Unsafe.IsNullRef(ref tag)) return tag.Owner;
        return proxy is RigidBodyShape s && m_ByShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    internal Collider? ColliderOf(ulong shapeId) => m_ByShape.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>
    /// Solid pairs only, and only between layers the matrix lets collide. The solver asks at every
    /// step for every pair whose boxes overlap; two round shapes get their contact here in closed
    /// form (see <see cref="RoundContacts"/>) and are left out of the solver's general test.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Answered from the two shapes' tags, which the solver has just read, without their colliders.
        ref var a = ref ShapeTags.Of(proxyA);
        ref var b = ref ShapeTags.Of(proxyB);
        if (Unsafe.IsNullRef(ref a) || Unsafe.IsNullRef(ref b)) return true; // not a collider's
        if (a.Owner == null || b.Owner == null) return false;                // out of the world
        if (a.Trigger || b.Trigger) return false;
        if (!Physics.LayersCollide(a.Layer, b.Layer)) return false;
        return !RoundContacts.TryCollide(m_World, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
    }

    /// <summary>
    /// Which shapes the solver's tree keeps as a pair to look at each step: not two of one body, and
    /// none with a trigger, whose overlaps the trigger pass finds with queries of its own. The tree
    /// drops a pair only some steps after the two moved apart, so a fast trigger sweeping a crowd
    /// would leave a trail of pairs behind it that every step walks.
    /// </summary>
    private static bool TreePairs(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        ref var a = ref ShapeTags.Of(proxyA);
        if (!Unsafe.IsNullRef(ref a) && a.Trigger) return false;
        ref var b = ref ShapeTags.Of(proxyB);
        if (!Unsafe.IsNullRef(ref b) && b.Trigger) return false;
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    private readonly INarrowPhaseFilter? m_InnerNarrowPhaseFilter;

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (m_InnerNarrowPhaseFilter != null && !m_InnerNarrowPhaseFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        RoundContacts.SnapToLocks(ref normal, RoundContacts.LinearLocks(shapeA.RigidBody) | RoundContacts.LinearLocks(shapeB.RigidBody));
        RoundContacts.DropUnreachable(ref normal, RoundContacts.PairLocks(shapeA.RigidBody, shapeB.RigidBody));
        return true;
    }

    // The step.

    /// <summary>
    /// Stopwatch ticks spent so far in each part of the steps (keeping bodies and transforms in step,
    /// the solver's own step, finding pairs, delivering notices), for measures that set the engine's
    /// share beside the solver's.
    /// </summary>
    internal long m_SyncTicks, m_SolverTicks, m_PairTicks, m_DeliverTicks;
    internal int m_StepCount;

    /// <summary>
    /// Bytes the main thread allocated so far inside the steps' own work (keeping in step, the
    /// solver, finding pairs), without the notices, whose handlers are game code.
    /// </summary>
    internal long m_StepBytes;
    // Bodies each clump's island in the solver has room for (see SolverHeadroom.ReserveWorld).
    private int m_IslandRoom = SolverHeadroom.ISLAND;
    // Set when bodies join or leave the world or change how they move, which brings islands
    // without that room into use; merges and splits only pass reserved islands around.
    internal bool m_IslandsChanged = true;

    void IEngineSystem.OnPhysicsWorldStep()
    {
        if (m_Disposed) return;
        float dt = Time.FixedDeltaTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_Leaving.Count > 0) FinishSomeLeaving();
        m_LeftSinceStep = 0;
        SyncBeforeStep(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_World.Step(dt, false);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_IslandsChanged)
        {
            m_IslandsChanged = false;
            m_IslandRoom = SolverHeadroom.ReserveWorld(m_World, m_Bodies.Count + m_Driven.Count, m_IslandRoom);
        }
        SyncAfterStep();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_SyncTicks += (t1 - t0) + (t3 - t2);
        m_SolverTicks += t2 - t1;
        m_StepCount++;
        m_StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    void IEngineSystem.OnPhysicsCallbacks()
    {
        if (m_Disposed) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DetectPairs();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Deliver();
        m_PairTicks += t1 - t0;
        m_DeliverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    private readonly List<Collider> m_Rescaled = new();

    /// <summary>
    /// A follower that jumps further than this in one step is put there (a teleport, its contacts
    /// dropped) rather than driven there by velocity, which would shove whatever lies on the way.
    /// </summary>
    private const float TELEPORT_DISTANCE = 2f;

    // Colliders without a body driven to their transform during this step; they land exactly on it after.
    private readonly List<Collider> m_Driven = new();

    // The transforms' scale stamp when every collider's scale was last compared.
    private int m_ScaleStamp = -1;

    private void SyncBeforeStep(float dt)
    {
        m_Rescaled.Clear();
        m_Driven.Clear();
        // No scale anywhere changed since the last look: no collider can have been rescaled, and a
        // crowd's colliders, which ride on their bodies, are not visited at all.
        if (m_ScaleStamp != Transform.s_ScaleStamp)
        {
            m_ScaleStamp = Transform.s_ScaleStamp;
            FindRescaled();
        }
        for (int i = 0; i < m_OwnBodied.Count; i++)
        {
            var c = m_OwnBodied[i];
            var body = c.m_OwnBody!;
            var t = c.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (Same(p, c.m_SyncedPosition) && Same(r, c.m_SyncedRotation))
            {
                if (c.m_Following) StopFollowing(c, body);
                continue;
            }
            // A collider that moves on two steps running follows its transform: its body turns
            // kinematic and is driven by velocity, so the solver's own tree pass keeps it in place
            // within its widened box and its contacts stay. A single move (a door set once, a
            // teleport) puts the body there; a collider that never moves is never touched.
            var jump = p - c.m_SyncedPosition;
            if (c.m_MovedLastStep && jump.SqrMagnitude < TELEPORT_DISTANCE * TELEPORT_DISTANCE)
            {
                if (body.MotionType != MotionType.Kinematic)
                {
                    body.MotionType = MotionType.Kinematic;
                    m_IslandsChanged = true;
                }
                Drive(body, p, r, dt);
                c.m_Following = true;
                m_Driven.Add(c);
            }
            else
            {
                if (c.m_Following) StopFollowing(c, body);
                Put(c, body, p, r);
            }
            c.m_MovedLastStep = true;
            c.m_SyncedPosition = p;
            c.m_SyncedRotation = r;
        }
        for (int i = 0; i < m_Rescaled.Count; i++)
        {
            var c = m_Rescaled[i];
            if (c.ResizeInPlace())
            {
                m_Scales[c.m_WorldIndex].Synced = c.Transform.LossyScale;
                continue;
            }
            RemoveCollider(c);
            AddCollider(c);
        }

        for (int i = 0; i < m_Bodies.Count; i++)
        {
            FetchAhead(i);
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            var t = rb.Transform;
            t.GetWorldPose(out var p, out var r);
            bool movedPosition = !Same(p, rb.m_WrittenPosition);
            bool turned = !Same(r, rb.m_WrittenRotation);
            if (rb.IsKinematic)
            {
                rb.m_FollowsTransform = false;
                if (rb.m_HasMovePosition || rb.m_HasMoveRotation)
                {
                    Drive(body, rb.m_HasMovePosition ? rb.m_MovePosition : PhysicsConvert.ToEngine(body.Position),
                        rb.m_HasMoveRotation ? rb.m_MoveRotation : PhysicsConvert.ToEngine(body.Orientation), dt);
                }
                else if (movedPosition || turned)
                {
                    // Moved through its transform: driven there like a move, unless it jumped.
                    if ((p - rb.m_WrittenPosition).SqrMagnitude < TELEPORT_DISTANCE * TELEPORT_DISTANCE)
                    {
                        Drive(body, p, r, dt);
                        rb.m_FollowsTransform = true;
                    }
                    else
                    {
                        body.Position = PhysicsConvert.ToJitter(p);
                        body.Orientation = PhysicsConvert.ToJitter(r);
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    rb.m_WrittenPosition = p;
                    rb.m_WrittenRotation = r;
                }
                else
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                rb.m_VelocityBeforeStep = PhysicsConvert.ToEngine(body.Velocity);
                continue;
            }

            if (movedPosition || turned)
            {
                if (!movedPosition && body.IsActive && (body.AllowedMotion & MotionAxes.Angular) == 0)
                {
                    // A body that cannot turn, turned by its script (an enemy facing its target):
                    // only its shapes' pose changes, which the step's tree pass picks up for a
                    // moving body, so its place in the broad phase and its contacts are kept.
                    body.Data.Orientation = PhysicsConvert.ToJitter(r);
                }
                else
                {
                    body.Position = PhysicsConvert.ToJitter(p);
                    body.Orientation = PhysicsConvert.ToJitter(r);
                    body.SetActivationState(true);
                }
                rb.m_WrittenPosition = p;
                rb.m_WrittenRotation = r;
            }
            rb.m_VelocityBeforeStep = Vector3.Zero;
            if (!body.IsActive) { rb.m_Force = rb.m_Acceleration = rb.m_Torque = Vector3.Zero; continue; }

            var solverVelocity = body.Velocity;
            var solverSpin = body.AngularVelocity;
            var vel = PhysicsConvert.ToEngine(solverVelocity);
            var ang = PhysicsConvert.ToEngine(solverSpin);
            if (rb.m_Force != Vector3.Zero || rb.m_Acceleration != Vector3.Zero)
            {
                vel += (rb.m_Force / rb.Mass + rb.m_Acceleration) * dt;
                rb.m_Force = rb.m_Acceleration = Vector3.Zero;
            }
            if (rb.m_Torque != Vector3.Zero)
            {
                ang += rb.m_Torque / rb.Mass * dt;
                rb.m_Torque = Vector3.Zero;
            }
            if (rb.Drag > 0f) vel *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) ang *= 1f / (1f + rb.AngularDrag * dt);
            rb.m_VelocityBeforeStep = rb.FreezeLinear(vel);
            // Handed back only when changed: most bodies carry just what their script set.
            var v = PhysicsConvert.ToJitter(rb.m_VelocityBeforeStep);
            if (v != solverVelocity) body.Velocity = v;
            var w = PhysicsConvert.ToJitter(rb.FreezeAngular(ang));
            if (w != solverSpin) body.AngularVelocity = w;
        }
    }

    /// <summary>A collider's transform and the scale its shapes were built at, side by side for every collider in the world.</summary>
    private struct ColliderScale
    {
        public Transform Transform;
        public Vector3 Synced;
    }

    // In the order of the world's colliders, so that looking for a changed scale loads no collider.
    private ColliderScale[] m_Scales = new ColliderScale[SolverHeadroom.ISLAND];

    private void ListScale(Collider c, Transform t)
    {
        int i = c.m_WorldIndex;
        if (i >= m_Scales.Length) Array.Resize(ref m_Scales, Math.Max(i + 1, 2 * m_Scales.Length));
        m_Scales[i] = new ColliderScale { Transform = t, Synced = t.LossyScale };
    }

    /// <summary>The collider at this place leaves: the last one takes its place, as in the world's list.</summary>
    private void UnlistScale(int index)
    {
        int last = m_Colliders.Count - 1;
        m_Scales[index] = m_Scales[last];
        m_Scales[last] = default;
    }

    // How far ahead of the collider at hand the look for a changed scale asks for the next ones' transforms.
    private const int FETCH_SCALES_AHEAD = 8;

    /// <summary>The colliders whose transforms' scale differs from the one their shapes were built at, in the world's order.</summary>
    private void FindRescaled()
    {
        var scales = m_Scales.AsSpan(0, m_Colliders.Count);
        for (int i = 0; i < scales.Length; i++)
        {
            if (i + FETCH_SCALES_AHEAD < scales.Length) CacheHints.Prefetch(scales[i + FETCH_SCALES_AHEAD].Transform, 3);
            ref var entry = ref scales[i];
            if (!Same(entry.Transform.LossyScale, entry.Synced)) m_Rescaled.Add(m_Colliders[i]);
        }
    }

    // How far ahead of the body at hand the passes over every body ask for the next ones' parts.
    private const int FETCH_COMPONENTS_AHEAD = 8;
    private const int FETCH_TRANSFORMS_AHEAD = 4;

    /// <summary>
    /// The passes over every body before and after the step read each body's component and its
    /// transform, which lie apart in memory and are cold by then in a crowd: a component a few
    /// bodies ahead is asked for, and the transform of the one asked for before it, so that both
    /// have come by the time the pass reaches them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FetchAhead(int i)
    {
        var bodies = m_Bodies;
        if (i + FETCH_COMPONENTS_AHEAD < bodies.Count) CacheHints.Prefetch(bodies[i + FETCH_COMPONENTS_AHEAD], 3);
        if (i + FETCH_TRANSFORMS_AHEAD < bodies.Count) CacheHints.Prefetch(bodies[i + FETCH_TRANSFORMS_AHEAD].Transform, 2);
    }

    /// <summary>Gives a kinematic body the velocities that carry it from its pose to the target over one step.</summary>
    private static void Drive(JBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var v = PhysicsConvert.ToJitter((position - PhysicsConvert.ToEngine(body.Position)) / dt);
        var w = JVector.Zero;
        var delta = rotation * Quaternion.Inverse(PhysicsConvert.ToEngine(body.Orientation));
        if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
        delta.ToAngleAxis(out float angle, out var axis);
        if (angle > 1e-5f) w = PhysicsConvert.ToJitter(axis.Normalized * (angle * Mathf.Deg2Rad / dt));
        body.Velocity = v;
        body.AngularVelocity = w;
        if (v != JVector.Zero || w != JVector.Zero) body.SetActivationState(true);
    }

    /// <summary>
    /// A collider standing on a body of its own is put where its transform now is. The body's
    /// setters move each shape in the solver's tree at once, each of them twice (for the place, then
    /// for the turn), and each move walks the tree for pairs to drop and pairs to make. A trigger
    /// makes no pair there, and nothing looks at its place in the tree during the step: while its
    /// body moves (a follower's does), the tree's own pass at the end of the step, which moves every
    /// moving body's shapes, puts them there once, before the trigger pass or any query asks. A body
    /// at rest is left out of that pass, and goes through the setters.
    /// </summary>
    private void Put(Collider c, JBody body, Vector3 position, Quaternion rotation)
    {
        if (c.IsTrigger && body.IsActive && ShapesMoveWithBody(c))
        {
            ref var data = ref body.Data;
            data.Position = PhysicsConvert.ToJitter(position);
            data.Orientation = PhysicsConvert.ToJitter(rotation);
            body.SetActivationState(true);
            return;
        }
        body.Position = PhysicsConvert.ToJitter(position);
        body.Orientation = PhysicsConvert.ToJitter(rotation);
    }

    /// <summary>Whether the solver's tree moves each of the collider's shapes with its body at every step.</summary>
    private bool ShapesMoveWithBody(Collider c)
    {
        var tree = m_World.DynamicTree;
        for (int i = 0; i < c.m_Shapes.Count; i++)
            if (!tree.IsActive(c.m_Shapes[i])) return false;
        return true;
    }

    /// <summary>A follower at rest again: its body stops where it is and may fall asleep.</summary>
    private static void StopFollowing(Collider c, JBody body)
    {
        c.m_Following = false;
        c.m_MovedLastStep = false;
        if (body.MotionType == MotionType.Kinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Puts a body exactly on its target without the setters' broad-phase update, which the step has just done.</summary>
    private static void Land(JBody body, Vector3 position, Quaternion rotation)
    {
        ref var data = ref body.Data;
        data.Position = PhysicsConvert.ToJitter(position);
        data.Orientation = PhysicsConvert.ToJitter(rotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    private void SyncAfterStep()
    {
        // Followers land exactly on their transforms; the velocity only served to carry them.
        for (int i = 0; i < m_Driven.Count; i++)
        {
            var c = m_Driven[i];
            if (c.m_OwnBody is { } own) Land(own, c.m_SyncedPosition, c.m_SyncedRotation);
        }
        m_Driven.Clear();
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            FetchAhead(i);
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            rb.m_WakePending = false;
            if (rb.IsKinematic)
            {
                if (rb.m_FollowsTransform)
                {
                    Land(body, rb.m_WrittenPosition, rb.m_WrittenRotation);
                    continue;
                }
                if (!rb.m_HasMovePosition && !rb.m_HasMoveRotation) continue;
                // Land exactly where asked; the velocity only served to push.
                Land(body, rb.m_HasMovePosition ? rb.m_MovePosition : PhysicsConvert.ToEngine(body.Position),
                    rb.m_HasMoveRotation ? rb.m_MoveRotation : PhysicsConvert.ToEngine(body.Orientation));
                rb.m_HasMovePosition = rb.m_HasMoveRotation = false;
            }
            else if (!Finite(body)) PutBack(rb, body);
            var p = PhysicsConvert.ToEngine(body.Position);
            var r = PhysicsConvert.ToEngine(body.Orientation);
            // A body that did not move (asleep, or held) leaves its transform, and all below it, untouched.
            if (Same(p, rb.m_WrittenPosition) && Same(r, rb.m_WrittenRotation)) continue;
            // What the transform stored is kept, so that its rounding is not taken for a move.
            rb.Transform.SetWorldPose(p, r, out rb.m_WrittenPosition, out rb.m_WrittenRotation);
        }
    }

    // A step can leave bodies with a non-finite state (a solver breakdown in a tight squeeze, or a
    // non-finite velocity handed in by a script). Left alone, it spreads through every contact of
    // the island on the next steps and the bodies vanish for good; such a body is put back where
    // its transform still holds it, at rest, and its contact cache is dropped.
    private bool m_InvalidStateReported;
    private readonly List<Arbiter> m_PutBackContacts = new();

    private static bool Finite(JBody body)
    {
        var p = body.Position;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var q = body.Orientation;
        return float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W);
    }

    private void PutBack(Rigidbody rb, JBody body)
    {
        var position = rb.Transform.Position;
        var rotation = rb.Transform.Rotation;
        if (float.IsFinite(position.x + position.y + position.z)) body.Position = PhysicsConvert.ToJitter(position);
        if (float.IsFinite(rotation.x + rotation.y + rotation.z + rotation.w)) body.Orientation = PhysicsConvert.ToJitter(rotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.ClearContactCache();
        m_PutBackContacts.Clear();
        foreach (var arbiter in body.Contacts) m_PutBackContacts.Add(arbiter);
        foreach (var arbiter in m_PutBackContacts) m_World.Remove(arbiter);
        m_PutBackContacts.Clear();
        // The solver keeps its own velocity deltas and world-space inertia; both carry the bad values
        // into the next step unless cleared and rebuilt from the restored pose.
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        rb.ApplyMotion();
        rb.m_Velocity = Vector3.Zero;
        if (m_InvalidStateReported) return;
        m_InvalidStateReported = true;
        Log.Warning($"[Physics] \"{rb.SceneObject.Name}\" left a step with a non-finite position or velocity; it was put back at rest where it was. Later cases in this world are not reported.");
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    private static bool Same(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
}
