using Ashgrove.Controls;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The hero's controller and the scene singleton through which the run reaches the hero. Each
/// physics step of the run it advances the scrolling anchor, turns the joystick's deflection into
/// a direction relative to the scrolling, sets the body's velocity, turns the hero towards its
/// target or its way, and moves the camera. Outside the run it only holds the body still.
/// <para>
/// Life: when created it finds its parts (the joystick of the scene, its entity, body, collider,
/// target finder and animation) and subscribes to the game state; when it starts it joins the
/// enemies' chase targets; when destroyed it unsubscribes.
/// </para>
/// </summary>
public class PlayerController : SceneSingleton<PlayerController>
{
    public const float INPUT_THRESHOLD_SQR = 0.01f;

    [Authored] protected MovableVirtualJoystick? m_Joystick;
    [Authored] protected AutoScrolling? m_AutoScrolling;
    [Authored] protected PlayerAnimation? m_PlayerAnimation;
    protected PlayerBehaviour? m_Behaviour;
    protected Rigidbody? m_Body;
    protected PlayerTargetFinderBehaviour? m_PlayerTargetFinderBehaviour;
    protected CapsuleCollider? m_Collider;
    protected bool m_HasInput;
    protected Vector2 m_Input;
    protected Vector3 m_ScrollingMovementDirection;
    protected Vector3 m_LastScrollingMovementDirection;
    protected Vector3 m_TargetDirection;
    private IJoystick? m_InputOverride;
    private BaseGameManager? m_Game;

    public MovableVirtualJoystick? Joystick { get => m_Joystick; set => m_Joystick = value; }
    public AutoScrolling? AutoScrolling { get => m_AutoScrolling; set => m_AutoScrolling = value; }
    public PlayerAnimation? PlayerAnimation { get => m_PlayerAnimation; set => m_PlayerAnimation = value; }
    public PlayerBehaviour? PlayerBehaviour => m_Behaviour;
    public PlayerTargetFinderBehaviour? PlayerTargetFinderBehaviour => m_PlayerTargetFinderBehaviour;
    public PlayerJumpBehaviour? PlayerJumpBehaviour => GetComponent<PlayerJumpBehaviour>();
    public PlayerShootBehaviour? PlayerShootBehaviour => GetComponent<PlayerShootBehaviour>();
    public Rigidbody? Body => m_Body;
    public Vector3 TargetDirection => m_TargetDirection;
    public bool HasInput => m_HasInput;
    public Vector2 InputDirection => m_Input;
    public Vector3 ScrollingMovementDirection => m_ScrollingMovementDirection;

    /// <summary>A joystick read in place of the scene's one (scripted input in tests and tools); null reads the scene's.</summary>
    public IJoystick? InputOverride { get => m_InputOverride; set => m_InputOverride = value; }

    protected override void OnCreated()
    {
        Instance = this;
        m_Joystick ??= SceneObject.FindFirst<MovableVirtualJoystick>();
        m_Behaviour = GetComponent<PlayerBehaviour>();
        m_Body = GetComponent<Rigidbody>();
        m_Collider = GetComponent<CapsuleCollider>();
        m_PlayerTargetFinderBehaviour = GetComponentInChildren<PlayerTargetFinderBehaviour>(true);
        m_PlayerAnimation ??= GetComponent<PlayerAnimation>();
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
    }

    protected override void OnFirstFrame()
    {
        m_Joystick ??= SceneObject.FindFirst<MovableVirtualJoystick>();
        // Enemies chase the hero from its start.
        if (EnemyManager.Instance is { } enemies && !enemies.EnemyTarget.Contains(SceneObject)) enemies.EnemyTarget.Add(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (SceneInfoManager.LeavingForHome || !m_Game.IsAlive()) return;
        m_Game!.OnStateChanged -= OnStateChanged;
    }

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive() || m_AutoScrolling == null) return;
        switch (state)
        {
            case State.INGAME:
                m_AutoScrolling.Initialize();
                m_AutoScrolling.Start();
                break;
            case State.WIN:
            case State.LOSE:
            case State.END_LEVEL:
                m_AutoScrolling.Stop();
                break;
        }
    }

    /// <summary>Switches the hero's capsule (the stage exit turns it off).</summary>
    public void EnableCollider(bool enable)
    {
        if (m_Collider != null) m_Collider.Enabled = enable;
    }

    /// <summary>The push of the conveyor under the hero for its speed.</summary>
    public Vector3 GetAdditivesForces() => m_Behaviour?.GetAdditiveForces(m_Behaviour.Speed) ?? Vector3.Zero;

    /// <summary>The scrolling's own velocity this step.</summary>
    public Vector3 GetScrollingVelocity() => m_ScrollingMovementDirection * (Library.Instance?.ScrollingSpeed ?? 2f);

    /// <summary>
    /// The wanted direction of travel: the scrolling direction without input; with input, the
    /// joystick's up along the scrolling and its right along the scrolling's right. Only the
    /// direction of the deflection counts.
    /// </summary>
    public static Vector3 ComputeTargetDirection(Vector2 input, bool hasInput, Vector3 scrolling)
    {
        if (!hasInput) return scrolling;
        var right = Vector3.Cross(Vector3.Up, scrolling);
        float a = MathF.Atan2(input.y, input.x);
        var d = scrolling * MathF.Sin(a) + right * MathF.Cos(a);
        return d.SqrMagnitude > 0f ? d.Normalized : Vector3.Zero;
    }

    /// <summary>The body's velocity for a step: the conveyor alone when stunned, steering with input, else the push or the scrolling drift.</summary>
    public static Vector3 ComputeVelocity(bool stunned, bool hasInput, Vector3 targetDirection, float speed, float speedMultiplicator,
        Vector3 additiveForces, Vector3 scrolling, float scrollingSpeed)
    {
        if (stunned) return additiveForces;
        if (hasInput) return targetDirection * speed * (speedMultiplicator / 100f + 1f) + additiveForces;
        if (additiveForces != Vector3.Zero) return additiveForces;
        return scrolling * scrollingSpeed;
    }

    protected override void OnPhysicsStep()
    {
        if (m_Body != null)
        {
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
        var game = BaseGameManager.Instance;
        if (game == null || game.CurrentState != State.INGAME) return;

        if (m_AutoScrolling != null)
        {
            m_AutoScrolling.FollowPath();
            var direction = m_AutoScrolling.ScrollingMovementDirection;
            if (direction == Vector3.Zero) m_ScrollingMovementDirection = m_LastScrollingMovementDirection;
            else m_ScrollingMovementDirection = m_LastScrollingMovementDirection = direction;
        }

        if (game.CanPlay)
        {
            IJoystick? stick = m_InputOverride ?? m_Joystick;
            m_Input = stick?.NormalizedDirection ?? Vector2.Zero;
            m_HasInput = m_Input.SqrMagnitude > INPUT_THRESHOLD_SQR;
        }
        else
        {
            m_Input = Vector2.Zero;
            m_HasInput = false;
        }
        m_TargetDirection = ComputeTargetDirection(m_Input, m_HasInput, m_ScrollingMovementDirection);

        bool stunned = m_Behaviour != null && m_Behaviour.PlayerState == PlayerState.STUN;
        var forces = GetAdditivesForces();
        if (m_Body != null)
        {
            m_Body.AngularVelocity = Vector3.Zero;
            m_Body.Velocity = ComputeVelocity(stunned, m_HasInput, m_TargetDirection, m_Behaviour?.Speed ?? 3f,
                HeroManager.Instance?.SpeedMultiplicator ?? 1f, forces, m_ScrollingMovementDirection, Library.Instance?.ScrollingSpeed ?? 2f);
        }

        if (!stunned) Turn();
        CameraManager.Instance?.ManualUpdate();
    }

    // Faces the target's position at once; otherwise blends towards the way of travel.
    private void Turn()
    {
        var target = m_PlayerTargetFinderBehaviour?.Target;
        if (target.IsAlive())
        {
            var to = target!.Transform.Position - Transform.Position;
            if (to.SqrMagnitude > 1e-8f) Transform.Rotation = Quaternion.LookRotation(to, Vector3.Up);
            return;
        }
        if (m_TargetDirection == Vector3.Zero) return;
        var flat = new Vector3(m_TargetDirection.x, 0f, m_TargetDirection.z);
        if (flat.SqrMagnitude < 1e-8f) return;
        float blend = Time.FixedDeltaTime * (m_Behaviour?.AngularSpeed ?? 10f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Quaternion.LookRotation(flat, Vector3.Up), blend);
    }
}
