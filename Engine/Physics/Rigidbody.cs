using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Puts its object under the simulation. A dynamic body drives its transform after each step; a
/// kinematic body follows its transform (or <see cref="MovePosition"/> and <see cref="MoveRotation"/>)
/// and pushes dynamic bodies without being pushed. Colliders on the object and its children move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] private float m_Mass = 1f;
    [Authored] private float m_Drag;
    [Authored] private float m_AngularDrag = 0.05f;
    [Authored] private bool m_UseGravity = true;
    [Authored] private bool m_IsKinematic;
    [Authored] private RigidbodyConstraints m_Constraints;
    internal Vector3 m_Velocity;
    internal Vector3 m_AngularVelocity;

    internal JBody? m_Body;
    internal JBody? m_ParkedBody; // kept while disabled, reused when enabled again
    internal int m_WorldIndex = -1;
    internal readonly List<Collider> m_Colliders = new(2);
    internal Collider? m_Leaving; // the last collider to leave it, whose shapes the solver still holds on it
    internal Vector3 m_Force;
    internal Vector3 m_Acceleration;
    internal Vector3 m_Torque;
    internal bool m_HasMovePosition;
    internal Vector3 m_MovePosition;
    internal bool m_HasMoveRotation;
    internal Quaternion m_MoveRotation;
    internal Vector3 m_WrittenPosition;
    internal Vector3 m_VelocityBeforeStep;
    internal bool m_WakePending;
    internal bool m_FollowsTransform; // kinematic, driven this step toward where its transform was put
    internal Quaternion m_WrittenRotation;

    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is above 0.");
            m_Mass = value;
            if (m_Body != null) ApplyMass();
        }
    }

    /// <summary>Linear drag: each second the velocity shrinks by the factor 1 / (1 + drag × dt) per step.</summary>
    public float Drag { get => m_Drag; set => m_Drag = MathF.Max(0f, value); }

    public float AngularDrag { get => m_AngularDrag; set => m_AngularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; if (m_Body != null) m_Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            if (m_Body != null) ApplyMotion();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; if (m_Body != null) ApplyMotion(); }
    }

    public Vector3 Velocity
    {
        get => m_Body != null ? PhysicsConvert.ToEngine(m_Body.Velocity) : m_Velocity;
        set
        {
            m_Velocity = FreezeLinear(value);
            if (m_Body != null && !m_IsKinematic)
            {
                m_Body.Velocity = PhysicsConvert.ToJitter(m_Velocity);
                // The solver wakes an awake body itself (its sleep timer restarted) for any velocity
                // but a near-zero one: a script setting a crowd's velocities every step pays it once.
                if (!m_Body.IsActive || MathHelper.CloseToZero(m_Body.Velocity)) WakeUp();
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => m_Body != null ? PhysicsConvert.ToEngine(m_Body.AngularVelocity) : m_AngularVelocity;
        set
        {
            m_AngularVelocity = FreezeAngular(value);
            if (m_Body != null && !m_IsKinematic)
            {
                m_Body.AngularVelocity = PhysicsConvert.ToJitter(m_AngularVelocity);
                WakeUp();
            }
        }
    }

    /// <summary>The body's pose in the simulation (its transform catches up after the step).</summary>
    public Vector3 Position => m_Body != null ? PhysicsConvert.ToEngine(m_Body.Position) : Transform.Position;

    public Quaternion Rotation => m_Body != null ? PhysicsConvert.ToEngine(m_Body.Orientation) : Transform.Rotation;

    public Vector3 WorldCenterOfMass => Position;

    /// <summary>
    /// Asks the processor for the simulated body behind this one, which reading or setting its
    /// velocity reads first: a loop over many bodies asks for the next one's while it works on this one.
    /// A hint only; it changes nothing.
    /// </summary>
    public void PrefetchSimulated() => CacheHints.Prefetch(m_Body, 3);

    /// <summary>At rest and left out of the simulation until something wakes it.</summary>
    public bool IsSleeping => m_Body != null && !m_Body.IsActive && !m_WakePending;

    public void Sleep()
    {
        m_WakePending = false;
        m_Body?.SetActivationState(false);
    }

    /// <summary>The solver wakes a body at its next step; until then it already counts as awake.</summary>
    public void WakeUp()
    {
        if (m_Body == null) return;
        m_Body.SetActivationState(true);
        if (!m_Body.IsActive) m_WakePending = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_Force += force; break;
            case ForceMode.Acceleration: m_Acceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / m_Mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
        WakeUp();
    }

    /// <summary>Torque about world axes; impulse and velocity-change modes act at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_Torque += torque; break;
            case ForceMode.Acceleration: m_Torque += torque * m_Mass; break;
            case ForceMode.Impulse: AngularVelocity += torque / m_Mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/>: the full <paramref name="force"/> at the
    /// centre, falling linearly to nothing at <paramref name="radius"/> (0 or less: no fall-off).
    /// The upwards modifier lowers the centre so that bodies are also thrown up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = WorldCenterOfMass;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var delta = centre - from;
        float distance = (centre - position).Magnitude;
        if (radius > 0f && distance >= radius) return;
        float scale = radius > 0f ? 1f - distance / radius : 1f;
        var dir = delta.SqrMagnitude > 1e-12f ? delta.Normalized : Vector3.Up;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Moves a kinematic body to the position during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!m_IsKinematic || m_Body == null) { Transform.Position = position; return; }
        m_MovePosition = position;
        m_HasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!m_IsKinematic || m_Body == null) { Transform.Rotation = rotation; return; }
        m_MoveRotation = rotation.Normalized;
        m_HasMoveRotation = true;
    }

    /// <summary>A copy gets a body of its own when enabled; it starts with the original's motion.</summary>
    protected internal override void OnCopied(Component source)
    {
        var original = (Rigidbody)source;
        m_Velocity = original.Velocity;
        m_AngularVelocity = original.AngularVelocity;
    }

    protected override void OnEnabled() => PhysicsWorld.Ensure().AddBody(this);

    protected override void OnDisabled() => PhysicsWorld.Current?.RemoveBody(this);

    protected override void OnDestroyed()
    {
        PhysicsWorld.Current?.ReleaseBody(this);
        m_ParkedBody = null;
    }

    private void ChangeVelocity(Vector3 delta) => Velocity = Velocity + delta;

    internal Vector3 FreezeLinear(Vector3 v)
    {
        if ((m_Constraints & RigidbodyConstraints.FreezePositionX) != 0) v.x = 0f;
        if ((m_Constraints & RigidbodyConstraints.FreezePositionY) != 0) v.y = 0f;
        if ((m_Constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.z = 0f;
        return v;
    }

    internal Vector3 FreezeAngular(Vector3 v)
    {
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.x = 0f;
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.y = 0f;
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.z = 0f;
        return v;
    }

    internal void ApplyMass()
    {
        if (m_Leaving != null) PhysicsWorld.Current?.FinishLeaving(m_Leaving);
        if (m_Body == null || m_IsKinematic) return;
        m_Body.SetMassInertia(m_Mass);
    }

    internal void ApplyMotion()
    {
        var body = m_Body!;
        if (PhysicsWorld.Current is { } world)
        {
            world.m_IslandsChanged = true;
            if (m_Leaving != null) world.FinishLeaving(m_Leaving);
        }
        body.MotionType = m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!m_IsKinematic) ApplyMass();
        body.AffectedByGravity = m_UseGravity;
        var axes = MotionAxes.All;
        if ((m_Constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((m_Constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((m_Constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((m_Constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        body.AllowedMotion = axes;
        if (m_IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.SetActivationState(true);
    }
}
