using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverSettings = nkast.Aether.Physics2D.Settings;

namespace Engine;

/// <summary>A 2D shape; it joins the 2D world when enabled.</summary>
public abstract class Collider2D : Behaviour
{
    [Authored] private bool m_IsTrigger;
    [Authored] private Vector2 m_Offset;
    [Authored] private float m_Friction = 0.4f;
    [Authored] private float m_Bounciness;

    // Kept by the world: the solver's fixture, the static body of a collider standing on its own,
    // the body it rides on otherwise, and what the fixture was last built from.
    internal Fixture? m_Fixture;
    internal Body? m_OwnBody;
    internal Rigidbody2D? m_Rider;
    internal bool m_InWorld;
    internal bool m_Dirty;
    internal int m_SyncedStamp;
    internal Vector3 m_BuiltScale;
    // Place in the world's list, renewed at each pass: pairs are reported in that order.
    internal int m_Index;
    // The world shape of the current pass, worked out once, and the last query that met this collider.
    internal Shape2D m_PassShape;
    internal int m_PassStamp = -1;
    internal int m_QueryStamp = -1;

    // The behaviours of the object that take notices, in component order, looked up again only
    // after some object somewhere gained or lost a component.
    private int m_HandlerStamp = -1;
    private readonly List<(Behaviour Behaviour, ITriggerHandler2D Handler)> m_TriggerHandlers = new();
    private readonly List<(Behaviour Behaviour, ICollisionHandler2D Handler)> m_CollisionHandlers = new();

    /// <summary>A trigger reports what enters and leaves it and pushes nothing back.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set { if (m_IsTrigger != value) { m_IsTrigger = value; Reshape(); } }
    }

    /// <summary>The shape's centre offset in the object's frame.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set { if (m_Offset != value) { m_Offset = value; Reshape(); } }
    }

    /// <summary>Friction against other solid colliders (the pair uses the geometric mean of both).</summary>
    public float Friction
    {
        get => m_Friction;
        set { value = MathF.Max(0f, value); if (m_Friction != value) { m_Friction = value; Reshape(); } }
    }

    /// <summary>How much of the speed into a contact comes back out, 0 to 1 (the pair uses the larger).</summary>
    public float Bounciness
    {
        get => m_Bounciness;
        set { value = Math.Clamp(value, 0f, 1f); if (m_Bounciness != value) { m_Bounciness = value; Reshape(); } }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal abstract Shape2D WorldShape();

    /// <summary>Half the shape's thinnest width in the world, for telling when its body moves fast.</summary>
    internal abstract float HalfThickness { get; }

    /// <summary>The solver's shape in the frame of the body that carries it.</summary>
    internal abstract Shape BuildShape(in Frame2D frame);

    protected override void OnEnabled() => Physics2DWorld.Ensure().Add(this);

    protected override void OnDisabled() => Physics2DWorld.Current?.Remove(this);

    /// <summary>The shape changed: the world builds it anew before its next step.</summary>
    protected void Reshape()
    {
        if (m_InWorld) Physics2DWorld.Current?.MarkDirty(this);
    }

    /// <summary>The world shape of this pass, worked out on first use.</summary>
    internal ref readonly Shape2D PassShape(int pass)
    {
        if (m_PassStamp != pass)
        {
            m_PassShape = WorldShape();
            m_PassStamp = pass;
        }
        return ref m_PassShape;
    }

    internal List<(Behaviour Behaviour, ITriggerHandler2D Handler)> TriggerHandlers { get { RefreshHandlers(); return m_TriggerHandlers; } }

    internal List<(Behaviour Behaviour, ICollisionHandler2D Handler)> CollisionHandlers { get { RefreshHandlers(); return m_CollisionHandlers; } }

    internal bool HasTriggerHandler => TriggerHandlers.Count > 0;

    internal bool HasCollisionHandler => CollisionHandlers.Count > 0;

    private void RefreshHandlers()
    {
        int stamp = SceneObject.s_ComponentsStamp;
        if (stamp == m_HandlerStamp) return;
        m_HandlerStamp = stamp;
        m_TriggerHandlers.Clear();
        m_CollisionHandlers.Clear();
        var obj = SceneObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is not Behaviour b) continue;
            if (b is ITriggerHandler2D t) m_TriggerHandlers.Add((b, t));
            if (b is ICollisionHandler2D c) m_CollisionHandlers.Add((b, c));
        }
    }

    internal Vector2 WorldPoint(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local.x, local.y, 0f));
        return new Vector2(p.x, p.y);
    }

    internal float WorldAngle => Transform.EulerAngles.z * Mathf.Deg2Rad;

    internal Vector2 WorldScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }
}

/// <summary>The pose of a solver body: shapes are built in it.</summary>
internal readonly struct Frame2D
{
    public readonly Vector2 Position;
    public readonly float Angle;

    public Frame2D(Transform t)
    {
        var p = t.Position;
        Position = new Vector2(p.x, p.y);
        Angle = t.EulerAngles.z * Mathf.Deg2Rad;
    }

    public AVector2 ToLocal(Vector2 world)
    {
        var d = world - Position;
        float c = MathF.Cos(-Angle), s = MathF.Sin(-Angle);
        return new AVector2(d.x * c - d.y * s, d.x * s + d.y * c);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    [Authored] private float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set { value = MathF.Max(0f, value); if (m_Radius != value) { m_Radius = value; Reshape(); } }
    }

    internal override Shape2D WorldShape()
    {
        var s = WorldScale;
        return Shape2D.Circle(WorldPoint(Offset), m_Radius * MathF.Max(s.x, s.y));
    }

    internal override float HalfThickness => WorldShape().Radius;

    internal override Shape BuildShape(in Frame2D frame)
    {
        var world = WorldShape();
        return new CircleShape(world.Radius, 1f) { Position = frame.ToLocal(world.Centre) };
    }
}

public sealed class BoxCollider2D : Collider2D
{
    [Authored] private Vector2 m_Size = Vector2.One;

    public Vector2 Size
    {
        get => m_Size;
        set { if (m_Size != value) { m_Size = value; Reshape(); } }
    }

    internal override Shape2D WorldShape()
    {
        var s = WorldScale;
        return Shape2D.Box(WorldPoint(Offset), new Vector2(MathF.Abs(m_Size.x) * s.x * 0.5f, MathF.Abs(m_Size.y) * s.y * 0.5f), WorldAngle);
    }

    internal override float HalfThickness
    {
        get
        {
            var half = WorldShape().HalfSize;
            return MathF.Min(half.x, half.y);
        }
    }

    internal override Shape BuildShape(in Frame2D frame)
    {
        var world = WorldShape();
        // The solver needs an area: a flat box keeps a sliver of thickness.
        world.HalfSize = new Vector2(MathF.Max(world.HalfSize.x, SolverSettings.LinearSlop), MathF.Max(world.HalfSize.y, SolverSettings.LinearSlop));
        var corners = new Vertices(4);
        for (int i = 0; i < 4; i++) corners.Add(frame.ToLocal(world.Corner(i)));
        return new PolygonShape(corners, 1f);
    }
}

/// <summary>A chain of line segments through its points (in the object's frame).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    // Points live in the first m_Count slots; the buffers grow by doubling so appending stays cheap.
    [Authored] private Vector2[] m_Points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private Vector2[] m_World = new Vector2[2];
    [Authored] private int m_Count = 2;

    public Vector2[] Points => m_Points.AsSpan(0, m_Count).ToArray();

    public int PointCount => m_Count;

    /// <summary>Replaces the points; an edge needs at least two.</summary>
    public bool SetPoints(IReadOnlyList<Vector2> points)
    {
        if (points == null || points.Count < 2)
        {
            Log.Warning($"[EdgeCollider2D] \"{Name}\" needs at least two points; the old points are kept.", this);
            return false;
        }
        m_Points = points.ToArray();
        m_World = new Vector2[m_Points.Length];
        m_Count = m_Points.Length;
        Reshape();
        return true;
    }

    protected internal override void OnCopied(Component source) => m_World = new Vector2[m_Points.Length];

    /// <summary>Appends one point to the chain without copying the others.</summary>
    public void AddPoint(Vector2 point)
    {
        if (m_Count == m_Points.Length)
        {
            Array.Resize(ref m_Points, m_Count * 2);
            m_World = new Vector2[m_Points.Length];
        }
        m_Points[m_Count++] = point;
        Reshape();
    }

    internal override Shape2D WorldShape()
    {
        for (int i = 0; i < m_Count; i++) m_World[i] = WorldPoint(m_Points[i] + Offset);
        return Shape2D.Chain(m_World, m_Count);
    }

    internal override float HalfThickness => SolverSettings.PolygonRadius;

    internal override Shape BuildShape(in Frame2D frame)
    {
        var world = WorldShape();
        // The solver's chain may not hold two points closer than its slop: such repeats (a tap
        // leaves two equal points) are dropped, and a chain left with one point is a dot.
        var vertices = new Vertices(world.Count);
        for (int i = 0; i < world.Count; i++)
        {
            var p = frame.ToLocal(world.Points![i]);
            if (vertices.Count > 0)
            {
                var last = vertices[^1];
                float dx = p.X - last.X, dy = p.Y - last.Y;
                if (dx * dx + dy * dy <= SolverSettings.LinearSlop * SolverSettings.LinearSlop) continue;
            }
            vertices.Add(p);
        }
        if (vertices.Count < 2) return new CircleShape(SolverSettings.PolygonRadius, 1f) { Position = vertices[0] };
        return new ChainShape(vertices, false);
    }
}
