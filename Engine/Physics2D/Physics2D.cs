namespace Engine;

public enum ForceMode2D { Force = 0, Impulse = 1 }

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1 }

/// <summary>Implemented by behaviours that want 2D trigger notices; delivered after each fixed step.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Also sent when the other collider was disabled or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// The small 2D module: shapes in the XY plane (circle, box, edge chain), triggers with enter and
/// exit notices, and a body that takes forces. There is no contact response; it serves trigger
/// zones, pickups and simple moving bodies.
/// </summary>
public static class Physics2D
{
    internal static Vector2 s_Gravity = new(0f, -9.81f);

    static Physics2D() => EngineRuntime.Resetting += () => s_Gravity = new Vector2(0f, -9.81f);

    public static Vector2 Gravity { get => s_Gravity; set => s_Gravity = value; }

    /// <summary>The first enabled collider touching the circle on the masked layers, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = Physics.DEFAULT_RAYCAST_LAYERS)
    {
        var world = Physics2DWorld.Current;
        if (world == null) return null;
        var probe = Shape2D.Circle(point, MathF.Max(0f, radius));
        foreach (var c in world.Colliders)
        {
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Shape2D.Overlap(probe, c.WorldShape())) return c;
        }
        return null;
    }
}

/// <summary>A 2D shape; it joins the 2D world when enabled.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre offset in the object's frame.</summary>
    public Vector2 Offset { get; set; }

    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal abstract Shape2D WorldShape();

    protected override void OnEnabled() => Physics2DWorld.Ensure().Add(this);

    protected override void OnDisabled() => Physics2DWorld.Current?.Remove(this);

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

public sealed class CircleCollider2D : Collider2D
{
    [Authored] private float m_Radius = 0.5f;

    public float Radius { get => m_Radius; set => m_Radius = MathF.Max(0f, value); }

    internal override Shape2D WorldShape()
    {
        var s = WorldScale;
        return Shape2D.Circle(WorldPoint(Offset), m_Radius * MathF.Max(s.x, s.y));
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var s = WorldScale;
        return Shape2D.Box(WorldPoint(Offset), new Vector2(MathF.Abs(Size.x) * s.x * 0.5f, MathF.Abs(Size.y) * s.y * 0.5f), WorldAngle);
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
    }

    internal override Shape2D WorldShape()
    {
        for (int i = 0; i < m_Count; i++) m_World[i] = WorldPoint(m_Points[i] + Offset);
        return Shape2D.Chain(m_World, m_Count);
    }
}

/// <summary>A 2D body: forces and gravity move it in the XY plane; a kinematic one moves only by its velocity.</summary>
public sealed class Rigidbody2D : Component
{
    [Authored] private float m_Mass = 1f;
    internal Vector2 m_Force;

    public RigidbodyType2D BodyType { get; set; }

    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is above 0.");
            m_Mass = value;
        }
    }

    public float GravityScale { get; set; } = 1f;

    public float Drag { get; set; }

    public Vector2 Velocity { get; set; }

    public Vector2 Position
    {
        get => new(Transform.Position.x, Transform.Position.y);
        set => Transform.Position = new Vector3(value.x, value.y, Transform.Position.z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType == RigidbodyType2D.Kinematic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / m_Mass;
        else m_Force += force;
    }

    protected override void OnEnabled() => Physics2DWorld.Ensure().Add(this);

    protected override void OnDisabled() => Physics2DWorld.Current?.Remove(this);

    internal void Step(float dt)
    {
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            Velocity += (m_Force / m_Mass + Physics2D.s_Gravity * GravityScale) * dt;
            if (Drag > 0f) Velocity *= 1f / (1f + Drag * dt);
        }
        m_Force = Vector2.Zero;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
    }
}
