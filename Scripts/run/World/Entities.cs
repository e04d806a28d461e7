using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>What weapons and the hero may aim at; the registry holds the implementers' objects.</summary>
public interface ITargetable
{
    bool Targetable();
    int GetPriority();
    void AddInTargetable();
    void RemoveTargetable();
}

/// <summary>An enemy that can be told it reached the road (the road trigger calls it).</summary>
public interface IRoadWalker
{
    void SetOnRoad();
}

/// <summary>The base of everything with life points: damage, the hit flash and the conveyor push.</summary>
public abstract class BaseEntity : Behaviour
{
    public const float CONVEYOR_RAY_HEIGHT = 1f;
    public const float CONVEYOR_RAY_LENGTH = 10f;

    [Authored] protected float m_MaxLifePoint = 5f;
    [Authored] protected float m_LifePoint = 5f;
    [Authored] protected int m_TargetPriority;
    [Authored] protected float m_ExternalForceMultiplier = 1f;
    [Authored] protected float m_ConveyorForceImpact = 50f;
    [Authored] protected bool m_ShowLifeBar;
    [Authored] protected LifeBarBehaviour3D? m_LifeBar3D;
    [Authored] protected SceneObject? m_TextSpawnerTransform;
    protected Vector3 m_ExternalForces;
    protected Vector3 m_AdditiveForces;
    protected BaseHitFeedback? m_HitFeedback;

    public float MaxLifePoint { get => m_MaxLifePoint; set => m_MaxLifePoint = value; }
    public float LifePoints { get => m_LifePoint; set => m_LifePoint = value; }
    public int TargetPriority { get => m_TargetPriority; set => m_TargetPriority = value; }
    public float ConveyorForceImpact { get => m_ConveyorForceImpact; set => m_ConveyorForceImpact = value; }
    public float ExternalForceMultiplier => m_ExternalForceMultiplier;
    public bool ShowLifeBar { get => m_ShowLifeBar; set => m_ShowLifeBar = value; }
    public LifeBarBehaviour3D? LifeBar3D { get => m_LifeBar3D; set => m_LifeBar3D = value; }
    public SceneObject? TextSpawnerTransform { get => m_TextSpawnerTransform; set => m_TextSpawnerTransform = value; }
    public Vector3 ExternalForces { get => m_ExternalForces; set => m_ExternalForces = value; }
    public BaseHitFeedback? HitFeedback => m_HitFeedback;

    protected override void OnCreated() => m_HitFeedback = GetComponent<BaseHitFeedback>();

    public virtual void TakeDamage(float damageValue, bool canCrit)
    {
        m_LifePoint -= damageValue;
        m_HitFeedback?.TriggerFeedback(damageValue);
        if (m_LifePoint < 0f) m_LifePoint = 0f;
    }

    /// <summary>The push of the conveyor zone under the entity, as a share of its speed; zero off a zone.</summary>
    public virtual Vector3 GetAdditiveForces(float baseSpeed)
    {
        m_AdditiveForces = Vector3.Zero;
        if (Physics.Raycast(Transform.Position + Vector3.Up * CONVEYOR_RAY_HEIGHT, Vector3.Down, out var hit, CONVEYOR_RAY_LENGTH, GameLayers.ADDITIVE_FORCE_MASK, QueryTriggerInteraction.Collide)
            && hit.Collider.GetComponent<AdditiveForceZone>() is { } zone)
            m_AdditiveForces = zone.GetForce() * (m_ConveyorForceImpact * baseSpeed / 100f);
        return m_AdditiveForces;
    }
}

/// <summary>A zone that pushes the entities standing on it; its collider is on the "AdditiveForce" layer.</summary>
public abstract class AdditiveForceZone : Behaviour
{
    [Authored] protected float m_ForceMultiplier = 5f;

    public float ForceMultiplier { get => m_ForceMultiplier; set => m_ForceMultiplier = value; }

    public abstract Vector3 GetForce();
}

/// <summary>A conveyor pushing along its own forward direction.</summary>
public class DirectionalForceZone : AdditiveForceZone
{
    public override Vector3 GetForce() => Transform.Forward * m_ForceMultiplier;
}

/// <summary>The base of the hit flashes: the renderers, their materials and the hit and death materials.</summary>
public abstract class BaseHitFeedback : Behaviour
{
    [Authored] protected float m_Duration = 0.2f;
    [Authored] protected Material? m_HitMaterial;
    [Authored] protected Material? m_DeathMaterial;
    [Authored] protected Renderer[] m_Renderer = Array.Empty<Renderer>();
    protected Material?[] m_Mat = Array.Empty<Material?>();
    protected Material?[] m_MatDeath = Array.Empty<Material?>();

    public Material? HitMaterial { get => m_HitMaterial; set => m_HitMaterial = value; }
    public Material? DeathMaterial { get => m_DeathMaterial; set => m_DeathMaterial = value; }
    public Renderer[] Renderers { get => m_Renderer; set => m_Renderer = value ?? Array.Empty<Renderer>(); }
    public float Duration { get => m_Duration; set => m_Duration = value; }

    public abstract void TriggerFeedback(float damageValue);
}

/// <summary>
/// The general hit flash: every renderer shows the hit material for a fixed real time, then gets its
/// own material list back (each renderer keeps what it had, not only the first one).
/// </summary>
public class EntityHitFeedback : BaseHitFeedback
{
    protected Material?[][] m_OriginalMaterials = Array.Empty<Material?[]>();
    private Routine? m_Routine;

    protected override void OnCreated() => Capture();

    /// <summary>Takes the renderers' present materials as the ones to restore.</summary>
    public void Capture()
    {
        int n = m_Renderer.Length;
        m_OriginalMaterials = new Material?[n][];
        m_Mat = new Material?[n];
        m_MatDeath = new Material?[n];
        for (int i = 0; i < n; i++)
        {
            m_OriginalMaterials[i] = m_Renderer[i].SharedMaterials;
            m_Mat[i] = m_Renderer[i].SharedMaterial;
            m_MatDeath[i] = m_DeathMaterial;
        }
    }

    public override void TriggerFeedback(float damageValue)
    {
        if (m_Renderer.Length == 0) return;
        if (m_OriginalMaterials.Length != m_Renderer.Length) Capture();
        foreach (var r in m_Renderer)
        {
            if (!r.IsAlive()) continue;
            r.SharedMaterial = m_HitMaterial;
            r.SharedMaterials = new[] { m_HitMaterial, m_HitMaterial };
        }
        if (m_Routine != null) StopRoutine(m_Routine);
        m_Routine = StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return new WaitForSecondsRealtime(m_Duration);
        for (int i = 0; i < m_Renderer.Length; i++)
            if (m_Renderer[i].IsAlive()) m_Renderer[i].SharedMaterials = m_OriginalMaterials[i];
        m_Routine = null;
    }
}

/// <summary>Reports trigger contacts to its resolver, once or every time.</summary>
public abstract class BasePhysicsNotifier : Behaviour, ITriggerHandler
{
    [Authored] protected bool m_TriggerOnce = true;
    [Authored] protected bool m_CanBeTriggered = true;

    public bool TriggerOnce { get => m_TriggerOnce; set => m_TriggerOnce = value; }
    public bool CanBeTriggered => m_CanBeTriggered;

    protected override void OnCreated()
    {
        if (GetComponent<Collider>() == null) Debug.LogError("[PhysicsNotifier] A collider is needed on this object to detect physics", this);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (m_CanBeTriggered) ResolveTriggerDetection(other);
    }

    protected abstract void ResolveTriggerDetection(Collider other);

    protected virtual void OnTrigger()
    {
        if (m_TriggerOnce) m_CanBeTriggered = false;
    }
}

/// <summary>Tells its receivers when the hero's controller enters.</summary>
public class PlayerPhysicsNotifier : BasePhysicsNotifier
{
    private Action<PlayerController>? m_OnPlayerEnter;

    public event Action<PlayerController>? OnPlayerEnter
    {
        add { Action<PlayerController>? seen, next; do { seen = m_OnPlayerEnter; next = (Action<PlayerController>?)Delegate.Combine(seen, value); } while (Interlocked.CompareExchange(ref m_OnPlayerEnter, next, seen) != seen); }
        remove { Action<PlayerController>? seen, next; do { seen = m_OnPlayerEnter; next = (Action<PlayerController>?)Delegate.Remove(seen, value); } while (Interlocked.CompareExchange(ref m_OnPlayerEnter, next, seen) != seen); }
    }

    /// <summary>The hero's object behind a collider tagged "Player" (or whose body is), or null.</summary>
    public static SceneObject? FindPlayer(Collider other)
    {
        if (other.SceneObject.Tag == GameLayers.PLAYER_TAG) return other.SceneObject;
        var body = other.AttachedRigidbody;
        return body != null && body.SceneObject.Tag == GameLayers.PLAYER_TAG ? body.SceneObject : null;
    }

    // Only the hero's own collider counts: anything else leaves a one-time notifier armed.
    protected override void ResolveTriggerDetection(Collider other)
    {
        var player = other.GetComponent<PlayerController>();
        if (player == null) return;
        OnTrigger();
        m_OnPlayerEnter?.Invoke(player);
    }
}

/// <summary>The feedback of a scene piece the hero touched: sound, particles and haptics.</summary>
public class BasePhysicsReceiver : Behaviour
{
    [Authored] protected AudioEvents m_AudioEvents = AudioEvents.None;
    [Authored] protected ParticleEmitter? m_ParticleSystem;
    [Authored] protected HapticKind m_HapticKind = HapticKind.None;

    public AudioEvents AudioEvent { get => m_AudioEvents; set => m_AudioEvents = value; }
    public ParticleEmitter? ParticleSystem { get => m_ParticleSystem; set => m_ParticleSystem = value; }

    public virtual void TriggerFeedback()
    {
        PlaySound();
        PlayParticleFX();
        PlayHaptics();
    }

    public virtual void PlaySound()
    {
        if (m_AudioEvents != AudioEvents.None) AudioManager.Play(m_AudioEvents);
    }

    public virtual void PlayParticleFX() => m_ParticleSystem?.Play();

    public virtual void PlayHaptics()
    {
        if (m_HapticKind != HapticKind.None) HapticsManager.Haptics(m_HapticKind);
    }
}

/// <summary>A receiver that listens to a hero notifier from its creation to its destruction.</summary>
public abstract class BasePlayerPhysicsReceiver : BasePhysicsReceiver
{
    [Authored] protected PlayerPhysicsNotifier? m_PlayerPhysicsNotifier;
    private bool m_Subscribed;

    public PlayerPhysicsNotifier? Notifier { get => m_PlayerPhysicsNotifier; set { m_PlayerPhysicsNotifier = value; Subscribe(); } }

    protected override void OnCreated() => Subscribe();

    private void Subscribe()
    {
        if (m_Subscribed || m_PlayerPhysicsNotifier == null) return;
        m_PlayerPhysicsNotifier.OnPlayerEnter += OnPlayerEnter;
        m_Subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed && m_PlayerPhysicsNotifier.IsAlive()) m_PlayerPhysicsNotifier!.OnPlayerEnter -= OnPlayerEnter;
    }

    protected abstract void OnPlayerEnter(PlayerController player);
}

/// <summary>A deadly obstacle: touching it ends the run whatever the hero's life, with a camera shake.</summary>
public class ObstacleBehaviour : BasePlayerPhysicsReceiver
{
    [Authored] protected ShakeParameters m_ShakeParameters = new();

    public ShakeParameters ShakeParameters => m_ShakeParameters;

    protected override void OnPlayerEnter(PlayerController player)
    {
        TriggerFeedback();
        GameManager.Instance?.Lose();
        CameraManager.Instance?.Shaker?.Shake(m_ShakeParameters.Duration, m_ShakeParameters.Strength, m_ShakeParameters.StrengthCurve, m_ShakeParameters.AdditiveShake);
    }
}

/// <summary>The road trigger: an enemy entering it is on the road from then on.</summary>
public class EnemyInRoadCollision : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        var walker = other.GetComponentInParent<IRoadWalker>();
        walker?.SetOnRoad();
    }
}

/// <summary>The ice shown on a frozen entity: it shrinks away when its time is out.</summary>
public class IceBlock : Behaviour
{
    [Authored] protected float m_IceDuration = 1f;
    protected bool m_remove;

    public float Remaining => m_IceDuration;
    public bool Removing => m_remove;

    public void Initialize(float duration) => m_IceDuration = duration;

    protected override void OnFrame()
    {
        if (m_remove) return;
        m_IceDuration -= Time.DeltaTime;
        if (m_IceDuration > 0f) return;
        m_remove = true;
        Transform.TweenScale(0f, 0.5f).SetEase(Ease.InOutElastic).SetTarget(Transform).OnComplete(() => { if (SceneObject.IsAlive()) Destroy(SceneObject); });
    }
}
