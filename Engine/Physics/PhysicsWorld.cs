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
}
