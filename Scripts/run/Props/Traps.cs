using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// A trap: its damages come from the current stage's difficulty when it starts; an entity entering
/// its trigger sets it off (once, when it triggers once).
/// </summary>
public abstract class BaseTrap : Behaviour, ITriggerHandler
{
    /// <summary>A damage record; each kind computes its own value from the stage.</summary>
    public class Damage
    {
        public float m_BaseDamage;
        protected float m_ComputedDamage;

        public float ComputedDamage => m_ComputedDamage;
    }

    /// <summary>Damage to the hero: a share of the base by the stage's enemy damage percentage.</summary>
    public class DamagePercentage : Damage
    {
        public void ComputeDamage(StageInfo? stage) => m_ComputedDamage = m_BaseDamage * (stage?.EnemyDamagePercentage ?? 100f) / 100f;
    }

    /// <summary>Damage to everything else: the base plus a step per stage health level above the first.</summary>
    public class DamageValue : Damage
    {
        public float m_DamagePerLevel;

        public void ComputeDamage(StageInfo? stage) => m_ComputedDamage = m_BaseDamage + m_DamagePerLevel * ((stage?.EnemyStageHealthLevel ?? 1) - 1);
    }

    [Authored] protected bool m_TriggerOnce;
    [Authored] protected DamagePercentage m_PlayerDamage = new();
    [Authored] protected DamageValue m_EnemyDamage = new();
    [Authored] protected bool m_CanTrigger = true;
    private bool m_Started;

    public bool TriggerOnce { get => m_TriggerOnce; set => m_TriggerOnce = value; }
    public DamagePercentage PlayerDamage => m_PlayerDamage;
    public DamageValue EnemyDamage => m_EnemyDamage;
    public bool CanTrigger { get => m_CanTrigger; set => m_CanTrigger = value; }

    protected override void OnFirstFrame() => StartStep();

    public virtual void StartStep()
    {
        if (m_Started) return;
        m_Started = true;
        var stage = LevelManager.Instance?.CurrentStageInfo ?? GetComponentInParent<StageInfo>();
        m_PlayerDamage.ComputeDamage(stage);
        m_EnemyDamage.ComputeDamage(stage);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!m_CanTrigger) return;
        // The entity on the collider's own object or on its body's (a crate's flying part is not the crate).
        var entity = other.GetComponent<BaseEntity>() ?? other.AttachedRigidbody?.GetComponent<BaseEntity>();
        if (entity == null) return;
        if (!m_Started) StartStep();
        TriggerTrap(entity);
    }

    public virtual void TriggerTrap(BaseEntity entity)
    {
        if (m_TriggerOnce) m_CanTrigger = false;
    }

    /// <summary>The hero takes the hero damage, anything else the other damage; never critical.</summary>
    public virtual void DoDamage(BaseEntity entity)
    {
        if (!entity.IsAlive()) return;
        entity.TakeDamage(RunProps.IsHero(entity) ? m_PlayerDamage.ComputedDamage : m_EnemyDamage.ComputedDamage, false);
    }
}

/// <summary>Pikes: hurt on contact.</summary>
public class PikeBaseTrap : BaseTrap
{
    public override void TriggerTrap(BaseEntity entity)
    {
        base.TriggerTrap(entity);
        DoDamage(entity);
    }
}

/// <summary>
/// A land mine: contact arms it; it beeps while armed and explodes after its delay of play time,
/// hurting every entity in its blast, the hero included. One beep routine per mine, however often
/// it is entered.
/// </summary>
public class LandMineTrap : BaseTrap
{
    [Authored] protected float m_ExplosionRadius = 5f;
    [Authored] protected float m_ExplosionDelay = 2f;
    [Authored] protected float m_TriggerBipDelay = 0.3f;
    [Authored] protected SceneObject? m_DetectionRange;
    [Authored] protected SceneObject? m_ExplosionRange;
    [Authored] protected TweenPlayer? m_RangeVisualisation;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected AudioEvents m_ExplosionSound = AudioEvents.LandMineExplosion;
    protected float m_CurrentTimer;
    protected bool m_IsTrigger;
    private Routine? m_BeepRoutine;
    private BaseGameManager? m_Game;
    private bool m_Exploded;
    private static readonly Collider[] s_Hits = new Collider[128];
    private static List<BaseEntity>? s_Entities = new(16);

    public float ExplosionRadius { get => m_ExplosionRadius; set => m_ExplosionRadius = value; }
    public float ExplosionDelay { get => m_ExplosionDelay; set => m_ExplosionDelay = value; }
    public float TriggerBipDelay { get => m_TriggerBipDelay; set => m_TriggerBipDelay = value; }
    public SceneObject? DetectionRange { get => m_DetectionRange; set => m_DetectionRange = value; }
    public SceneObject? ExplosionRange { get => m_ExplosionRange; set => m_ExplosionRange = value; }
    public TweenPlayer? RangeVisualisation { get => m_RangeVisualisation; set => m_RangeVisualisation = value; }
    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }
    public float CurrentTimer => m_CurrentTimer;
    public bool IsTrigger => m_IsTrigger;
    public bool Exploded => m_Exploded;
    /// <summary>Whether the beep routine runs (it is started once and lasts as long as the mine).</summary>
    public bool IsBeeping => m_BeepRoutine != null;
    /// <summary>Beeps heard so far (silent beeps outside play are not counted).</summary>
    public int BeepCount { get; private set; }

    public override void StartStep()
    {
        base.StartStep();
        if (m_Game != null) return;
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
        m_Game = null;
    }

    public override void TriggerTrap(BaseEntity entity)
    {
        base.TriggerTrap(entity);
        PlayDetectionSound();
        m_DetectionRange?.SetActive(false);
        m_ExplosionRange?.SetActive(true);
        m_RangeVisualisation?.Play();
        LaunchExplosionTimer();
    }

    /// <summary>Starts the beep routine, unless it already runs.</summary>
    public void PlayDetectionSound()
    {
        if (m_BeepRoutine != null) return;
        m_BeepRoutine = StartRoutine(Beep());
    }

    /// <summary>Arms the mine: the timer restarts at the full delay.</summary>
    public void LaunchExplosionTimer()
    {
        m_IsTrigger = true;
        m_CurrentTimer = m_ExplosionDelay;
    }

    private IEnumerator Beep()
    {
        var wait = new WaitForSeconds(m_TriggerBipDelay);
        while (true)
        {
            if (BaseGameManager.Instance?.CurrentState == State.INGAME)
            {
                BeepCount++;
                AudioManager.Play(AudioEvents.MineDetection);
            }
            yield return wait;
        }
    }

    protected override void OnFrame()
    {
        if (!m_IsTrigger || m_Exploded || BaseGameManager.Instance?.CurrentState != State.INGAME) return;
        Tick(Time.DeltaTime);
    }

    /// <summary>Runs the armed timer down; at 0 the mine explodes.</summary>
    public void Tick(float deltaTime)
    {
        if (!m_IsTrigger || m_Exploded) return;
        m_CurrentTimer -= deltaTime;
        if (m_CurrentTimer > 0f) return;
        Explosion();
        m_IsTrigger = false;
    }

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive() || !m_IsTrigger || m_RangeVisualisation == null) return;
        if (state == State.INGAME) m_RangeVisualisation.Play();
        else m_RangeVisualisation.Pause();
    }

    public virtual void Explosion()
    {
        if (m_Exploded) return;
        m_Exploded = true;
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, m_ExplosionRadius, s_Hits, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide);
        // The shared list is taken while the blast hurts, so a blast set off meanwhile gets its own.
        var entities = s_Entities ?? new List<BaseEntity>(count);
        s_Entities = null;
        for (int i = 0; i < count; i++)
            if (s_Hits[i].GetComponentInParent<BaseEntity>() is { } entity && !entities.Contains(entity)) entities.Add(entity);
        // The shared buffer outlives the stage: a collider left in it would keep a whole finished stage alive.
        Array.Clear(s_Hits, 0, count);
        try
        {
            for (int i = 0; i < entities.Count; i++) DoDamage(entities[i]);
        }
        finally
        {
            // Emptied for the same reason as the buffer.
            entities.Clear();
            s_Entities = entities;
        }
        TriggerExplosionFx();
        Destroy(SceneObject);
    }

    public virtual void TriggerExplosionFx()
    {
        AudioManager.Play(m_ExplosionSound);
        if (m_PS_Explosion == null) return;
        // The effect's own position is an offset from the mine.
        var fx = Instantiate(m_PS_Explosion, RunProps.DropParent());
        fx.Transform.Position = Transform.Position + fx.Transform.LocalPosition;
    }
}

/// <summary>A frozen mine: its blast also freezes what it hurts.</summary>
public class FrozenLandMine : LandMineTrap
{
    [Authored] protected float m_StunDuration = 1f;

    public float StunDuration { get => m_StunDuration; set => m_StunDuration = value; }

    public FrozenLandMine() => m_ExplosionSound = AudioEvents.IceExplosion;

    public override void DoDamage(BaseEntity entity)
    {
        base.DoDamage(entity);
        if (entity.IsAlive()) RunProps.Freeze(entity, m_StunDuration);
    }
}
