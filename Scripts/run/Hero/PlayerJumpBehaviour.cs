using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Keeps the hero on the floor and performs its jumps, one physics step at a time in every state:
/// the floor is probed straight down from the detectors; the vertical speed drops by a fixed amount
/// per step and the hero is pinned to the floor when it reaches it. Space jumps too, in every build
/// (the desktop's key for the jump).
/// </summary>
public class PlayerJumpBehaviour : Behaviour
{
    public const float NO_FLOOR = -1f;

    [Authored] protected float m_Deceleration = 0.05f;
    [Authored] protected float m_JumpForce = 0.7f;
    [Authored] protected float m_YOffset = 0.4f;
    [Authored] protected bool m_IsJumping;
    [Authored] protected Transform[] m_DetectorPosition = Array.Empty<Transform>();
    [Authored] protected Transform? m_Visual;
    [Authored] protected Transform? m_ParentVisual;
    [Authored] protected FloatCurve m_AnimationCurveRotationX = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] protected float m_RotationXDuration = 0.5f;
    [Authored] protected FloatCurve m_AnimationCurveRotationY = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] protected float m_RotationYDuration = 0.5f;
    protected float m_YMin;
    protected float m_YAcceleration;
    private bool m_JumpKeyPressed;
    private Collider? m_Collider;

    public bool IsJumping => m_IsJumping;
    public float YMin => m_YMin;
    public float YAcceleration => m_YAcceleration;
    public float Deceleration { get => m_Deceleration; set => m_Deceleration = value; }
    public float JumpForce { get => m_JumpForce; set => m_JumpForce = value; }
    public float YOffset { get => m_YOffset; set => m_YOffset = value; }
    public Transform[] DetectorPosition { get => m_DetectorPosition; set => m_DetectorPosition = value ?? Array.Empty<Transform>(); }
    public Transform? Visual { get => m_Visual; set => m_Visual = value; }
    public Transform? ParentVisual { get => m_ParentVisual; set => m_ParentVisual = value; }
    public float RotationXDuration { get => m_RotationXDuration; set => m_RotationXDuration = value; }

    protected override void OnCreated()
    {
        m_YMin = Transform.Position.y;
        m_Collider = GetComponent<Collider>();
    }

    // Keys are read each frame and used by the next physics step, so a press between steps is not lost.
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Space)) m_JumpKeyPressed = true;
    }

    protected override void OnPhysicsStep()
    {
        // Once the stage exit has taken the hero over (its collider off), the exit's path moves it.
        if (m_Collider != null && !m_Collider.Enabled) return;
        if (m_JumpKeyPressed)
        {
            m_JumpKeyPressed = false;
            Jump();
        }
        float floor = FindFloor();
        if (floor > NO_FLOOR) m_YMin = floor;
        m_YAcceleration -= m_Deceleration;
        var p = Transform.Position;
        p.y += m_YAcceleration;
        if (p.y < m_YMin)
        {
            m_YAcceleration = 0f;
            p.y = m_YMin;
            m_IsJumping = false;
        }
        Transform.Position = p;
    }

    /// <summary>The highest floor under the detectors (the floor object's height plus the offset), or -1.</summary>
    public float FindFloor()
    {
        float best = NO_FLOOR;
        foreach (var detector in m_DetectorPosition)
        {
            if (detector == null) continue;
            float height = Physics.Raycast(detector.Position, Vector3.Down, out var hit, float.PositiveInfinity, GameLayers.FLOOR_MASK, QueryTriggerInteraction.Ignore)
                ? hit.Collider.Transform.Position.y + m_YOffset
                : NO_FLOOR;
            if (height > best) best = height;
        }
        return best;
    }

    public void Jump() => Jump(m_JumpForce);

    /// <summary>Starts a jump: the vertical speed, and a flip of the visual about its own x axis.</summary>
    public void Jump(float jumpForce)
    {
        m_YAcceleration = jumpForce;
        m_IsJumping = true;
        if (m_Visual == null) return;
        Tweens.Kill(m_Visual);
        if (m_ParentVisual != null) Tweens.Kill(m_ParentVisual);
        var euler = m_Visual.LocalEulerAngles;
        m_Visual.TweenLocalRotation(new Vector3(360f, euler.y, euler.z), m_RotationXDuration, RotateMode.LocalAxisAdd).SetEase(m_AnimationCurveRotationX);
    }
}

/// <summary>
/// Drives the hero's animator from the game state: stopped during the card choice, the fall on a
/// loss, back on a revive; "Speed" is 1 while the run plays or the stage ends, 0 otherwise.
/// </summary>
public class PlayerAnimation : StageStateListener
{
    public const string SPEED = "Speed";
    public const string LOSE = "Lose";
    public const string REVIVE = "Revive";

    [Authored] protected Animator? m_Animator;
    protected bool m_InWin;

    public Animator? Animator => m_Animator;
    public bool InWin => m_InWin;

    protected override void OnCreated() => m_Animator ??= GetComponentInChildren<Animator>(true);

    public void StopAnimation()
    {
        if (m_Animator != null) m_Animator.Speed = 0f;
    }

    public void ResetSpeedAnimation()
    {
        if (m_Animator != null) m_Animator.Speed = 1f;
    }

    public void TriggerWinAnimation() => m_InWin = true;

    /// <summary>The exit's notification that a hero is inside the rocket: this one's win when it is this hero.</summary>
    public void OnHeroWin(Transform hero)
    {
        if (ReferenceEquals(hero, Transform)) TriggerWinAnimation();
    }

    public void TriggerLoseAnimation() => m_Animator?.SetTrigger(LOSE);

    public void SetAnimationSpeedValue(float value) => m_Animator?.SetFloat(SPEED, value);

    protected override void OnGameStateChanged(State state)
    {
        if (m_Animator == null) return;
        switch (state)
        {
            case State.UPGRADE:
                m_Animator.Enabled = false;
                break;
            case State.LOSE:
                TriggerLoseAnimation();
                break;
            case State.INGAME:
                m_Animator.SetTrigger(REVIVE);
                m_Animator.Enabled = true;
                break;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (m_Animator == null) return;
        var state = BaseGameManager.Instance?.CurrentState;
        SetAnimationSpeedValue(!m_InWin && (state == State.INGAME || state == State.END_LEVEL) ? 1f : 0f);
    }
}

/// <summary>
/// What the hero gun reads from the hero: the muzzle effects, the muzzle points (one per pistol)
/// and the pistols. It has no behaviour of its own.
/// </summary>
public class PlayerShootBehaviour : Behaviour
{
    [Authored] protected ParticleEmitter[] m_ParticleSystem = Array.Empty<ParticleEmitter>();
    [Authored] protected Transform[] m_SpawningPosition = Array.Empty<Transform>();
    [Authored] protected PistolAnimation[] m_Pistols = Array.Empty<PistolAnimation>();

    public ParticleEmitter[] ParticleSystem { get => m_ParticleSystem; set => m_ParticleSystem = value ?? Array.Empty<ParticleEmitter>(); }
    public Transform[] SpawningPosition { get => m_SpawningPosition; set => m_SpawningPosition = value ?? Array.Empty<Transform>(); }

    /// <summary>The pistols' animations, one per muzzle point.</summary>
    public PistolAnimation[] Pistols { get => m_Pistols; set => m_Pistols = value ?? Array.Empty<PistolAnimation>(); }

    /// <summary>The left pistol's muzzle point.</summary>
    public Transform? LeftMuzzle => m_SpawningPosition.Length > 0 ? m_SpawningPosition[0] : null;

    /// <summary>The right pistol's muzzle point.</summary>
    public Transform? RightMuzzle => m_SpawningPosition.Length > 1 ? m_SpawningPosition[1] : null;
}

/// <summary>Holds the sprite of the hero's shooting zone; no behaviour.</summary>
public class ShootZoneBehaviour : Behaviour
{
    [Authored] protected SpriteRenderer? m_SpriteRenderer;

    public SpriteRenderer? SpriteRenderer { get => m_SpriteRenderer; set => m_SpriteRenderer = value; }
}
