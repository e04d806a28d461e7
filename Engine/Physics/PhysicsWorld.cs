using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The engine's side of the simulation: it owns the solver's world, keeps bodies and colliders in
/// step with their transforms, filters pairs by trigger flag and layer matrix, finds trigger
/// overlaps itself and delivers trigger and collision notices after each fixed step. It joins the
/// engine systems when the first body or collider appears and is dropped when the engine resets.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    private static PhysicsWorld? s_Current;

    static PhysicsWorld() => EngineRuntime.Resetting += ResetAll;

    internal readonly World m_World;
    private readonly List<Rigidbody> m_Bodies = new();
    private readonly List<Collider> m_Colliders = new();
    private readonly List<Collider> m_Triggers = new();
    private readonly Dictionary<ulong, Collider> m_ByShape = new();
    private bool m_Disposed;

    private PhysicsWorld()
    {
        m_World = new World();
        m_World.BroadPhaseFilter = this;
        m_World.Gravity = PhysicsConvert.ToJitter(Physics.s_Gravity);
        m_World.SubstepCount = 1;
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
        foreach (var c in m_Colliders) { c.m_InWorld = false; c.m_OwnBody = null; c.m_Attached = null; c.m_Shapes.Clear(); }
        foreach (var b in m_Bodies) { b.m_Body = null; b.m_Colliders.Clear(); }
        m_Bodies.Clear();
        m_Colliders.Clear();
        m_Triggers.Clear();
        m_ByShape.Clear();
        ClearPairs();
        m_World.Dispose();
        if (s_Current == this) s_Current = null;
    }

    void IEngineSystem.OnShutdown() => Dispose();

    internal void SetGravity(Vector3 g) => m_World.Gravity = PhysicsConvert.ToJitter(g);

    // Bodies.

    public void AddBody(Rigidbody rb)
    {
        if (rb.m_Body != null) return;
        var body = m_World.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        var t = rb.Transform;
        body.Position = PhysicsConvert.ToJitter(t.Position);
        body.Orientation = PhysicsConvert.ToJitter(t.Rotation);
        rb.m_WrittenPosition = t.Position;
        rb.m_WrittenRotation = t.Rotation;
        rb.m_Body = body;
        m_Bodies.Add(rb);
        rb.ApplyMotion();
        if (!rb.IsKinematic)
        {
            body.Velocity = PhysicsConvert.ToJitter(rb.FreezeLinear(rb.Velocity));
        }

        // Colliders already in the world below this body move over to it.
        var below = rb.SceneObject.GetComponentsInChildren<Collider>();
        foreach (var c in below)
        {
            if (!c.m_InWorld || !c.CanAttachToBody) continue;
            if (NearestBody(c) != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        rb.ApplyMass();
    }

    public void RemoveBody(Rigidbody rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        var attached = rb.m_Colliders.ToArray();
        foreach (var c in attached) RemoveCollider(c);
        rb.m_Colliders.Clear();
        m_Bodies.Remove(rb);
        rb.m_Body = null;
        m_World.Remove(body);
        // Colliders that stay enabled become static in place.
        foreach (var c in attached)
            if (c.IsAlive() && c.IsActiveAndEnabled) AddCollider(c);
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

    // Colliders.

    public void AddCollider(Collider c)
    {
        if (c.m_InWorld) return;
        var rb = c.CanAttachToBody ? NearestBody(c) : null;
        if (!c.CanAttachToBody && NearestBody(c) != null)
            Log.Warning($"[Physics] The mesh collider of \"{c.Name}\" sits under a rigidbody; mesh colliders are static and do not move with it.", c);

        var t = c.Transform;
        var local = new List<RigidBodyShape>(1);
        c.BuildLocalShapes(local, Collider.AbsScale(t.LossyScale));
        JBody body;
        if (rb != null)
        {
            body = rb.m_Body!;
            // Place the collider's frame inside the body's frame.
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            var offset = inv * (t.Position - rb.Transform.Position);
            var turn = inv * t.Rotation;
            for (int i = 0; i < local.Count; i++)
            {
                var s = local[i];
                if (offset != Vector3.Zero || turn != Quaternion.Identity)
                    s = new TransformedShape(s, PhysicsConvert.ToJitter(offset), JMatrix.CreateFromQuaternion(PhysicsConvert.ToJitter(turn)));
                local[i] = s;
            }
            c.m_Attached = rb;
            rb.m_Colliders.Add(c);
        }
        else
        {
            body = m_World.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = PhysicsConvert.ToJitter(t.Position);
            body.Orientation = PhysicsConvert.ToJitter(t.Rotation);
            c.m_OwnBody = body;
        }
        c.m_SyncedPosition = t.Position;
        c.m_SyncedRotation = t.Rotation;
        c.m_SyncedScale = t.LossyScale;
        foreach (var s in local)
        {
            c.m_Shapes.Add(s);
            m_ByShape[s.ShapeId] = c;
        }
        if (local.Count > 0) body.AddShapes(local, rb != null && !rb.IsKinematic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        if (rb != null) rb.ApplyMass();
        c.m_InWorld = true;
        c.m_HandlerKey = -1;
        m_Colliders.Add(c);
        if (c.IsTrigger) m_Triggers.Add(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.m_InWorld) return;
        EndPairsOf(c);
        foreach (var s in c.m_Shapes) m_ByShape.Remove(s.ShapeId);
        if (c.m_OwnBody != null)
        {
            m_World.Remove(c.m_OwnBody);
            c.m_OwnBody = null;
        }
        else if (c.m_Attached != null)
        {
            var rb = c.m_Attached;
            var body = rb.m_Body;
            if (body != null && c.m_Shapes.Count > 0)
            {
                body.RemoveShapes(c.m_Shapes, rb.IsKinematic ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
                rb.ApplyMass();
            }
            rb.m_Colliders.Remove(c);
        }
        c.m_Attached = null;
        c.m_Shapes.Clear();
        c.m_InWorld = false;
        m_Colliders.Remove(c);
        m_Triggers.Remove(c);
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

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
        => proxy is RigidBodyShape s && m_ByShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    internal Collider? ColliderOf(ulong shapeId) => m_ByShape.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>Solid pairs only, and only between layers the matrix lets collide.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return Physics.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    // The step.

    void IEngineSystem.OnPhysicsWorldStep()
    {
        if (m_Disposed) return;
        float dt = Time.FixedDeltaTime;
        SyncBeforeStep(dt);
        m_World.Step(dt, false);
        SyncAfterStep();
    }

    void IEngineSystem.OnPhysicsCallbacks()
    {
        if (m_Disposed) return;
        DetectPairs();
        Deliver();
    }

    private readonly List<Collider> m_Rescaled = new();

    private void SyncBeforeStep(float dt)
    {
        m_Rescaled.Clear();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (!Same(c.Transform.LossyScale, c.m_SyncedScale)) m_Rescaled.Add(c);
            var body = c.m_OwnBody;
            if (body == null) continue;
            var t = c.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p.x == c.m_SyncedPosition.x && p.y == c.m_SyncedPosition.y && p.z == c.m_SyncedPosition.z
                && r.x == c.m_SyncedRotation.x && r.y == c.m_SyncedRotation.y && r.z == c.m_SyncedRotation.z && r.w == c.m_SyncedRotation.w)
                continue;
            body.Position = PhysicsConvert.ToJitter(p);
            body.Orientation = PhysicsConvert.ToJitter(r);
            c.m_SyncedPosition = p;
            c.m_SyncedRotation = r;
        }
        for (int i = 0; i < m_Rescaled.Count; i++)
        {
            RemoveCollider(m_Rescaled[i]);
            AddCollider(m_Rescaled[i]);
        }

        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            bool moved = !Same(p, rb.m_WrittenPosition) || !Same(r, rb.m_WrittenRotation);
            if (rb.IsKinematic)
            {
                if (moved && !rb.m_HasMovePosition && !rb.m_HasMoveRotation)
                {
                    body.Position = PhysicsConvert.ToJitter(p);
                    body.Orientation = PhysicsConvert.ToJitter(r);
                    rb.m_WrittenPosition = p;
                    rb.m_WrittenRotation = r;
                }
                var v = JVector.Zero;
                var w = JVector.Zero;
                if (rb.m_HasMovePosition) v = PhysicsConvert.ToJitter((rb.m_MovePosition - PhysicsConvert.ToEngine(body.Position)) / dt);
                if (rb.m_HasMoveRotation)
                {
                    var delta = rb.m_MoveRotation * Quaternion.Inverse(PhysicsConvert.ToEngine(body.Orientation));
                    if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
                    delta.ToAngleAxis(out float angle, out var axis);
                    if (angle > 1e-5f) w = PhysicsConvert.ToJitter(axis.Normalized * (angle * Mathf.Deg2Rad / dt));
                }
                body.Velocity = v;
                body.AngularVelocity = w;
                rb.m_VelocityBeforeStep = PhysicsConvert.ToEngine(v);
                if (rb.m_HasMovePosition || rb.m_HasMoveRotation) body.SetActivationState(true);
                continue;
            }

            if (moved)
            {
                body.Position = PhysicsConvert.ToJitter(p);
                body.Orientation = PhysicsConvert.ToJitter(r);
                rb.m_WrittenPosition = p;
                rb.m_WrittenRotation = r;
                body.SetActivationState(true);
            }
            rb.m_VelocityBeforeStep = Vector3.Zero;
            if (!body.IsActive) { rb.m_Force = rb.m_Acceleration = rb.m_Torque = Vector3.Zero; continue; }

            var vel = PhysicsConvert.ToEngine(body.Velocity);
            var ang = PhysicsConvert.ToEngine(body.AngularVelocity);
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
            body.Velocity = PhysicsConvert.ToJitter(rb.m_VelocityBeforeStep);
            body.AngularVelocity = PhysicsConvert.ToJitter(rb.FreezeAngular(ang));
        }
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            rb.m_WakePending = false;
            if (rb.IsKinematic)
            {
                if (!rb.m_HasMovePosition && !rb.m_HasMoveRotation) continue;
                // Land exactly where asked; the velocity only served to push.
                if (rb.m_HasMovePosition) body.Position = PhysicsConvert.ToJitter(rb.m_MovePosition);
                if (rb.m_HasMoveRotation) body.Orientation = PhysicsConvert.ToJitter(rb.m_MoveRotation);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.m_HasMovePosition = rb.m_HasMoveRotation = false;
            }
            var p = PhysicsConvert.ToEngine(body.Position);
            var r = PhysicsConvert.ToEngine(body.Orientation);
            rb.Transform.SetPositionAndRotation(p, r);
            // Read back what the transform stored, so that its rounding is not taken for a move.
            rb.m_WrittenPosition = rb.Transform.Position;
            rb.m_WrittenRotation = rb.Transform.Rotation;
        }
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    private static bool Same(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
}
