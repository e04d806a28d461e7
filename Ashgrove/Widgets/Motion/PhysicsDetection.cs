namespace Ashgrove.Widgets;

/// <summary>Relays the physics engine's trigger and collision notices of its object as events.</summary>
public class PhysicsDetection3D : Behaviour, ITriggerHandler, ICollisionHandler
{
    public event Action<Collider>? TriggerEnter;
    public event Action<Collider>? TriggerStay;
    public event Action<Collider>? TriggerExit;
    public event Action<Collision>? CollisionEnter;
    public event Action<Collision>? CollisionStay;
    public event Action<Collision>? CollisionExit;

    public void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);
    public void OnTriggerStay(Collider other) => TriggerStay?.Invoke(other);
    public void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);
    public void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);
    public void OnCollisionStay(Collision collision) => CollisionStay?.Invoke(collision);
    public void OnCollisionExit(Collision collision) => CollisionExit?.Invoke(collision);
}

/// <summary>
/// Relays the 2D module's trigger and collision notices of its object as events. The 2D module
/// reports entering and leaving a trigger; staying is raised here every physics step for each
/// collider still inside. Collisions come from the module as they are, once per step each.
/// </summary>
public class PhysicsDetection2D : Behaviour, ITriggerHandler2D, ICollisionHandler2D
{
    private readonly List<Collider2D> m_Inside = new();

    public event Action<Collider2D>? TriggerEnter;
    public event Action<Collider2D>? TriggerStay;
    public event Action<Collider2D>? TriggerExit;
    public event Action<Collision2D>? CollisionEnter;
    public event Action<Collision2D>? CollisionStay;
    public event Action<Collision2D>? CollisionExit;

    public void OnCollisionEnter2D(Collision2D collision) => CollisionEnter?.Invoke(collision);
    public void OnCollisionStay2D(Collision2D collision) => CollisionStay?.Invoke(collision);
    public void OnCollisionExit2D(Collision2D collision) => CollisionExit?.Invoke(collision);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!m_Inside.Contains(other)) m_Inside.Add(other);
        TriggerEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        m_Inside.Remove(other);
        TriggerExit?.Invoke(other);
    }

    protected override void OnPhysicsStep()
    {
        if (TriggerStay == null) return;
        for (int i = 0; i < m_Inside.Count; i++)
            if (m_Inside[i].IsAlive()) TriggerStay(m_Inside[i]);
    }
}

/// <summary>Pushes every 2D body inside its trigger in one direction, each physics step; colliders without a body stay put.</summary>
public class WindZone2D : Behaviour, ITriggerHandler2D
{
    [Authored] private float m_Angle;
    [Authored] private float m_Strength;
    private readonly List<Collider2D> m_Inside = new();

    /// <summary>Degrees counter-clockwise from +x.</summary>
    public float Angle { get => m_Angle; set => m_Angle = value; }
    public float Strength { get => m_Strength; set => m_Strength = value; }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!m_Inside.Contains(other)) m_Inside.Add(other);
    }

    public void OnTriggerExit2D(Collider2D other) => m_Inside.Remove(other);

    protected override void OnPhysicsStep()
    {
        var force = new Vector2(1f, 0f).Rotate(m_Angle) * m_Strength;
        for (int i = 0; i < m_Inside.Count; i++)
        {
            var c = m_Inside[i];
            if (!c.IsAlive()) continue;
            // A collider without a body (the floor under the zone) has nothing to push.
            c.AttachedRigidbody?.AddForce(force, ForceMode2D.Force);
        }
    }
}
