using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// A 2D body: forces and gravity move it in the XY plane and solid shapes push back on its colliders;
/// a kinematic one moves only by its velocity and pushes dynamic bodies aside. It does not turn.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [Authored] private float m_Mass = 1f;
    [Authored] private RigidbodyType2D m_BodyType;
    [Authored] private float m_GravityScale = 1f;
    [Authored] private float m_Drag;
    [Authored] private Vector2 m_Velocity;
    // Forces of the coming step, handed to the solver just before it.
    internal Vector2 m_Force;

    // Kept by the world: the solver's body, the transform stamp and position it last wrote, the
    // velocity before the step (for contact notices) and the colliders riding on it.
    internal Body? m_Body;
    internal int m_WrittenStamp = -1;
    internal Vector2 m_VelocityBeforeStep;
    // Half the thinnest width among its solid colliders.
    internal float m_HalfThickness = float.MaxValue;
    internal readonly List<Collider2D> m_Riders = new();

    public RigidbodyType2D BodyType
    {
        get => m_BodyType;
        set
        {
            if (m_BodyType == value) return;
            m_BodyType = value;
            Physics2DWorld.Current?.Retype(this);
        }
    }

    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is above 0.");
            m_Mass = value;
            if (m_Body != null && m_BodyType == RigidbodyType2D.Dynamic) m_Body.Mass = value;
        }
    }

    public float GravityScale
    {
        get => m_GravityScale;
        set
        {
            m_GravityScale = value;
            if (m_Body != null) m_Body.IgnoreGravity = value != 1f;
        }
    }

    public float Drag
    {
        get => m_Drag;
        set
        {
            m_Drag = value;
            if (m_Body != null) m_Body.LinearDamping = MathF.Max(0f, value);
        }
    }

    public Vector2 Velocity
    {
        get
        {
            if (m_Body == null) return m_Velocity;
            var v = m_Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            m_Velocity = value;
            if (m_Body != null) m_Body.LinearVelocity = new(value.x, value.y);
        }
    }

    public Vector2 Position
    {
        get => new(Transform.Position.x, Transform.Position.y);
        set => Transform.Position = new Vector3(value.x, value.y, Transform.Position.z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_BodyType == RigidbodyType2D.Kinematic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / m_Mass;
        else m_Force += force;
    }

    protected override void OnEnabled() => Physics2DWorld.Ensure().Add(this);

    protected override void OnDisabled() => Physics2DWorld.Current?.Remove(this);

    /// <summary>Keeps the velocity for a copy or a later return to the world.</summary>
    internal void KeepVelocity()
    {
        if (m_Body == null) return;
        var v = m_Body.LinearVelocity;
        m_Velocity = new Vector2(v.X, v.Y);
    }
}
