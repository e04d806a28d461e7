using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine;

/// <summary>
/// The 2D module's world. A solver library moves the bodies and resolves the contacts of solid
/// shapes; this keeps the module's colliders in it (each collider one fixture, on its body's solver
/// body or on a static body of its own), hands it forces and gravity, writes the positions back,
/// and after each fixed step finds trigger overlaps and touching pairs and delivers their notices.
/// </summary>
internal sealed partial class Physics2DWorld : IEngineSystem
{
    private static Physics2DWorld? s_Current;

    static Physics2DWorld() => EngineRuntime.Resetting += () => s_Current = null;

    private readonly SolverWorld m_World;
    private readonly List<Collider2D> m_Colliders = new();
    private readonly List<Rigidbody2D> m_Bodies = new();
    // Colliders on a static solver body of their own, followed when their transform moves.
    private readonly List<Collider2D> m_Standing = new();
    // Colliders whose fixture is (re)built before the next step.
    private readonly List<Collider2D> m_Dirty = new();
    private readonly List<Collider2D> m_Scratch = new();
    private int m_ScaleStamp = -1;

    private Physics2DWorld()
    {
        m_World = new SolverWorld(AVector2.Zero);
        m_World.ContactManager.ContactFilter = Collide;
        m_QueryFixture = QueryFixture;
    }

    public static Physics2DWorld? Current => s_Current;

    public List<Collider2D> Colliders => m_Colliders;

    /// <summary>The solver's own world, for measuring it beside the module.</summary>
    internal SolverWorld Solver => m_World;

    public static Physics2DWorld Ensure()
    {
        s_Current ??= new Physics2DWorld();
        EngineSystems.Add(s_Current);
        return s_Current;
    }

    /// <summary>Triggers never push; solid pairs follow the layer matrix.</summary>
    private static bool Collide(Fixture a, Fixture b)
    {
        var ca = (Collider2D)a.Tag;
        var cb = (Collider2D)b.Tag;
        return !ca.IsTrigger && !cb.IsTrigger && Physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    private static AVector2 ToSolver(Vector2 v) => new(v.x, v.y);

    // Colliders.

    public void Add(Collider2D c)
    {
        if (c.m_InWorld) return;
        c.m_InWorld = true;
        m_Colliders.Add(c);
        MarkDirty(c);
    }

    public void MarkDirty(Collider2D c)
    {
        if (c.m_Dirty) return;
        c.m_Dirty = true;
        m_Dirty.Add(c);
    }

    public void Remove(Collider2D c)
    {
        if (!c.m_InWorld) return;
        c.m_InWorld = false;
        m_Colliders.Remove(c);
        Drop(c);
        EndPairsOf(c);
    }

    /// <summary>Takes the collider's fixture out of the solver, waking what rested on it.</summary>
    private void Drop(Collider2D c)
    {
        var f = c.m_Fixture;
        if (f != null)
        {
            var host = f.Body;
            for (var edge = host.ContactList; edge != null; edge = edge.Next)
                if (edge.Contact.FixtureA == f || edge.Contact.FixtureB == f) edge.Other.Awake = true;
            if (c.m_OwnBody != null)
            {
                m_World.Remove(c.m_OwnBody);
                m_Standing.Remove(c);
                c.m_OwnBody = null;
            }
            else host.Remove(f);
            c.m_Fixture = null;
        }
        var rider = c.m_Rider;
        if (rider != null)
        {
            c.m_Rider = null;
            rider.m_Riders.Remove(c);
            if (rider.m_Body != null) ApplyMass(rider);
        }
    }

    /// <summary>Builds the collider's fixture on its body, or on a static body of its own at its transform.</summary>
    private void Build(Collider2D c)
    {
        Drop(c);
        var rb = c.AttachedRigidbody;
        Fixture f;
        if (rb != null && rb.m_Body != null)
        {
            f = rb.m_Body.CreateFixture(c.BuildShape(new Frame2D(rb.Transform)));
            c.m_Rider = rb;
            rb.m_Riders.Add(c);
        }
        else
        {
            var frame = new Frame2D(c.Transform);
            var body = m_World.CreateBody(ToSolver(frame.Position), frame.Angle, BodyType.Static);
            body.Tag = c;
            f = body.CreateFixture(c.BuildShape(frame));
            c.m_OwnBody = body;
            c.m_SyncedStamp = c.Transform.m_WorldStamp;
            m_Standing.Add(c);
        }
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        c.m_Fixture = f;
        c.m_BuiltScale = c.Transform.LossyScale;
        if (rb != null && rb.m_Body != null) ApplyMass(rb);
    }

    // Bodies.

    public void Add(Rigidbody2D rb)
    {
        if (rb.m_Body != null) return;
        var frame = new Frame2D(rb.Transform);
        var body = m_World.CreateBody(ToSolver(frame.Position), frame.Angle, SolverType(rb));
        body.Tag = rb;
        body.FixedRotation = true;
        body.IgnoreGravity = rb.GravityScale != 1f;
        body.LinearDamping = MathF.Max(0f, rb.Drag);
        var v = rb.Velocity;
        rb.m_Body = body;
        rb.Velocity = v;
        rb.m_WrittenStamp = rb.Transform.m_WorldStamp;
        ApplyMass(rb);
        m_Bodies.Add(rb);
        // Colliders already in the world below the body move onto it.
        m_Scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(m_Scratch);
        foreach (var c in m_Scratch)
            if (c.m_InWorld) MarkDirty(c);
        m_Scratch.Clear();
    }

    public void Remove(Rigidbody2D rb)
    {
        var body = rb.m_Body;
        if (body == null) return;
        rb.KeepVelocity();
        m_Scratch.Clear();
        m_Scratch.AddRange(rb.m_Riders);
        rb.m_Body = null;
        foreach (var c in m_Scratch)
        {
            Drop(c);
            if (c.m_InWorld) MarkDirty(c);
        }
        m_Scratch.Clear();
        m_World.Remove(body);
        m_Bodies.Remove(rb);
    }

    /// <summary>A body turned dynamic or kinematic.</summary>
    public void Retype(Rigidbody2D rb)
    {
        if (rb.m_Body == null) return;
        rb.m_Body.BodyType = SolverType(rb);
        rb.m_Body.FixedRotation = true;
        ApplyMass(rb);
    }

    private static BodyType SolverType(Rigidbody2D rb) => rb.BodyType == RigidbodyType2D.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;

    // The solver works a mass out of its shapes' areas; the body's own mass holds instead. Called
    // whenever the body's colliders change, so it also notes how thin the body is.
    private static void ApplyMass(Rigidbody2D rb)
    {
        if (rb.BodyType == RigidbodyType2D.Dynamic) rb.m_Body!.Mass = rb.Mass;
        float half = float.MaxValue;
        foreach (var c in rb.m_Riders)
            if (!c.IsTrigger) half = MathF.Min(half, c.HalfThickness);
        rb.m_HalfThickness = half;
    }

    // The step.

    void IEngineSystem.OnPhysicsWorldStep()
    {
        float dt = Time.FixedDeltaTime;
        SyncBeforeStep(dt);
        m_World.Gravity = ToSolver(Physics2D.s_Gravity);
        m_World.Step(dt);
        SyncAfterStep();
    }

    private void SyncBeforeStep(float dt)
    {
        var gravity = Physics2D.s_Gravity;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            var t = rb.Transform;
            if (t.m_WorldStamp != rb.m_WrittenStamp)
            {
                // Moved through its transform (or under a moving parent): put there.
                var frame = new Frame2D(t);
                body.SetTransform(ToSolver(frame.Position), frame.Angle);
                body.Awake = true;
                rb.m_WrittenStamp = t.m_WorldStamp;
            }
            var force = rb.m_Force;
            rb.m_Force = Vector2.Zero;
            float scale = rb.GravityScale;
            // The solver's gravity pulls bodies at scale 1; other scales (but 0) are a force of their own.
            if (scale != 0f && scale != 1f && rb.BodyType == RigidbodyType2D.Dynamic) force += gravity * (scale * rb.Mass);
            if (force != Vector2.Zero) body.ApplyForce(ToSolver(force));
            var v = body.LinearVelocity;
            rb.m_VelocityBeforeStep = new Vector2(v.X, v.Y);
            // The solver sweeps a body against other bodies only when it is a bullet: one that
            // covers more than a quarter of its width in a step is made one, so that two fast
            // bodies cannot pass through each other (against static shapes every body is swept).
            float reach = rb.m_HalfThickness * 0.5f / dt;
            bool fast = rb.BodyType == RigidbodyType2D.Dynamic && v.X * v.X + v.Y * v.Y > reach * reach;
            if (body.IsBullet != fast) body.IsBullet = fast;
        }

        if (m_ScaleStamp != Transform.s_ScaleStamp)
        {
            m_ScaleStamp = Transform.s_ScaleStamp;
            for (int i = 0; i < m_Colliders.Count; i++)
            {
                var c = m_Colliders[i];
                if (c.m_Fixture != null && c.Transform.LossyScale != c.m_BuiltScale) MarkDirty(c);
            }
        }
        for (int i = 0; i < m_Standing.Count; i++)
        {
            var c = m_Standing[i];
            var t = c.Transform;
            if (t.m_WorldStamp == c.m_SyncedStamp) continue;
            var frame = new Frame2D(t);
            c.m_OwnBody!.SetTransform(ToSolver(frame.Position), frame.Angle);
            c.m_SyncedStamp = t.m_WorldStamp;
        }
        // Built after the poses are in, so a shape is laid out in its body's current frame.
        for (int i = 0; i < m_Dirty.Count; i++)
        {
            var c = m_Dirty[i];
            c.m_Dirty = false;
            if (c.m_InWorld) Build(c);
        }
        m_Dirty.Clear();
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            var t = rb.Transform;
            var p = body.Position;
            var now = t.Position;
            if (now.x == p.X && now.y == p.Y) continue;
            t.Position = new Vector3(p.X, p.Y, now.z);
            rb.m_WrittenStamp = t.m_WorldStamp;
        }
    }
}
