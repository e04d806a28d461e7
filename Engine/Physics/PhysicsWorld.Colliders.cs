using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

internal sealed partial class PhysicsWorld
{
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
            // A kept body never left the solver, so its island stays as it was; only a new one
            // brings an island into use.
            if (Owns(c.m_ParkedOwnBody)) body = c.m_ParkedOwnBody!;
            else
            {
                m_IslandsChanged = true;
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
        // The last riding shape, whose tag is told its new place (it lies past the solver's own fields).
        if (c.m_Attached != null && m_Riding.Count > 1) CacheHints.Prefetch(m_Riding[^1], 3);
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
}
