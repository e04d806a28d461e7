using Ashgrove.Haptics;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Chain lightning, a hero weapon: each salvo releases one spark that chases a target along the
/// ground, strikes it and jumps to targets near the struck one, a number of strikes that grows with
/// the run level; with the skill-tree flag every struck enemy is also slowed.
/// </summary>
public class ChainLightningUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_Speed;
    [Authored] protected float m_BounceRange;
    [Authored] protected float m_DelayBeforeDestruction;
    [Authored] protected float m_SlowPercentage;
    [Authored] protected float m_SlowDuration;
    [Authored] protected bool m_TouchClosest;
    protected PlayerTargetFinderBehaviour? m_TargetFinder;
    private BaseGameManager? m_Game;

    public float Speed => m_Speed;
    public float BounceRange => m_BounceRange;
    public float DelayBeforeDestruction => m_DelayBeforeDestruction;
    public float SlowPercentage => m_SlowPercentage;
    public float SlowDuration => m_SlowDuration;
    public bool TouchClosest => m_TouchClosest;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeChainLightning)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay);
        m_ShootDetection = card.Range * (1f + WeaponWorld.RangeBonus / 100f);
        m_BounceRange = card.BounceRange;
        m_Speed = card.Speed;
        m_DelayBeforeDestruction = card.DestructionDelay;
        m_SlowDuration = card.SlowDuration;
        m_SlowPercentage = card.SlowPercentage;
        m_TouchClosest = card.TouchClosest;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += Reinitialize;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Reinitialize;
    }

    public void Reinitialize(State state)
    {
        if (state == State.INGAME && m_Game?.PreviousState == State.MENU && this.IsAlive()) GetReferences();
    }

    /// <summary>The hero's target finder (it aims as far as its hero weapon reaches); the first spark of a stage leaves at once.</summary>
    public void GetReferences()
    {
        var hero = PlayerController.Instance;
        m_TargetFinder = hero.IsAlive() ? hero!.PlayerTargetFinderBehaviour ?? hero.GetComponentInChildren<PlayerTargetFinderBehaviour>(true) : null;
        m_Counter = m_SalveCoolDown;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.CHAIN_LIGHTNING;

    protected override string SalvoRoutine => "_SpawnChainLightning";

    /// <summary>A hero weapon: a reset leaves one spark per salvo.</summary>
    protected override int ResetCount => 1;

    /// <summary>One spark per salvo, whatever the count.</summary>
    public override int ShotsPerSalvo => 1;

    public override void ManualUpdate()
    {
        if (m_Counter >= m_SalveCoolDown) SpawnWeapon();
        else m_Counter += Time.DeltaTime * WeaponWorld.AttackSpeedMultiplier * (1f + WeaponWorld.AttackSpeedBonus / 100f);
    }

    /// <summary>
    /// The base choice (highest priority, then nearest) with the bound widened by the hero's range
    /// bonus; like the base, the bound returns to the plain range at every higher priority met.
    /// </summary>
    public override Transform? ChooseTarget()
    {
        int best = -100;
        float bound = m_ShootDetection * (1f + WeaponWorld.RangeBonus / 100f);
        Transform? result = null;
        var hero = WeaponWorld.HeroPosition;
        var targets = WeaponWorld.Targetables;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (!candidate.IsAlive() || candidate.GetComponent<ITargetable>() is not { } targetable || !targetable.Targetable()) continue;
            int priority = targetable.GetPriority();
            if (priority < best) continue;
            float distance = Vector3.Distance(hero, candidate.Position);
            if (priority > best) bound = m_ShootDetection;
            if (distance > bound) continue;
            result = candidate;
            best = priority;
            bound = distance;
        }
        return result;
    }

    public override bool FireShot(int shot)
    {
        var target = ChooseTarget();
        if (m_TargetFinder != null) m_TargetFinder.Target = target?.SceneObject;
        if (target == null || m_WeaponTemplate == null) return false;
        var spark = WeaponPools.Spawn<ChainLightningBullet>(m_WeaponTemplate, WeaponWorld.HeroPosition + Vector3.Up, Quaternion.Identity);
        spark.Initialize(m_Level + 2, m_TouchClosest, Vector3.Zero, m_CurrentDamage + WeaponWorld.HeroWeaponDamage, m_Speed,
            m_DelayBeforeDestruction, m_ShootDetection, m_BounceRange, m_SlowDuration, m_SlowPercentage);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>
/// The chain-lightning spark: chases its target along the ground, strikes it, waits 0.1 s with its
/// collider off, then jumps to another target near the struck one; ends at its last strike, when no
/// target is left, or after its lifetime without a strike.
/// </summary>
public class ChainLightningBullet : PooledWeapon
{
    public const float JUMP_DELAY = 0.1f;
    public const int MAX_CANDIDATES = 256;

    [Authored] protected TemplateBuilder? m_SparkSceneObject;
    [Authored] protected int m_AmountToTouch = 1;
    [Authored] protected float m_Radius = 5f;
    [Authored] protected float m_BounceRange = 5f;
    [Authored] protected float m_Speed = 20f;
    [Authored] protected float m_DelayBeforeDestroy = 5f;
    [Authored] protected float m_SlowPercentage = 50f;
    [Authored] protected float m_SlowDuration = 1f;
    protected int m_TouchCount;
    protected bool m_TouchClosest;
    protected Transform? m_Target;
    protected Collider? m_Collider;
    protected float m_DeathCounter;

    private static readonly List<Transform> s_Candidates = new(MAX_CANDIDATES);
    private float m_JumpIn = -1f;
    private Vector3 m_LastStrike;
    private TrailRenderer? m_Trail;

    public TemplateBuilder? SparkSceneObject { get => m_SparkSceneObject; set => m_SparkSceneObject = value; }
    public Transform? Target => m_Target;
    public int TouchCount => m_TouchCount;
    public int AmountToTouch => m_AmountToTouch;

    /// <summary>Where the last strike happened (for the bolt drawn from there).</summary>
    public Vector3 LastStrike => m_LastStrike;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Collider = GetComponent<Collider>();
        m_Trail = GetComponentInChildren<TrailRenderer>(true);
    }

    public void Initialize(int amountToTouch, bool touchClosest, Vector3 ignored, float damage, float speed, float delayBeforeDestruction,
        float radius, float bounceRange, float slowDuration, float slowPercentage)
    {
        Launch();
        m_Collider ??= GetComponent<Collider>();
        m_AmountToTouch = amountToTouch;
        m_TouchClosest = touchClosest;
        m_Damage = damage;
        m_Speed = speed;
        m_DelayBeforeDestroy = delayBeforeDestruction;
        m_Radius = radius;
        m_BounceRange = bounceRange;
        m_SlowDuration = slowDuration;
        m_SlowPercentage = slowPercentage;
        m_TouchCount = 0;
        m_DeathCounter = 0f;
        m_JumpIn = -1f;
        m_Target = null;
        m_LastStrike = Transform.Position;
        m_Trail?.Clear();
        FindTarget();
        WeaponTally.Damage(korvane.RNX.Upgrade.CHAIN_LIGHTNING, damage);
    }

    /// <summary>Collider on, the next target chosen; none ends the spark at once, without effect.</summary>
    public void FindTarget()
    {
        if (Released) return;
        if (m_Collider != null) m_Collider.Enabled = true;
        m_Target = ChooseTarget();
        if (m_Target == null) Release();
    }

    /// <summary>
    /// Measured from the spark; priorities are not used; only the current target is excluded (so A,
    /// B, A is a chain). The first target and closest jumps take the nearest, other jumps a random one.
    /// </summary>
    public Transform? ChooseTarget()
    {
        bool first = m_TouchCount == 0;
        float bound = first ? m_Radius * (1f + WeaponWorld.RangeBonus / 100f) : m_BounceRange;
        bool nearest = first || m_TouchClosest;
        Transform? result = null;
        s_Candidates.Clear();
        var here = Transform.Position;
        var targets = WeaponWorld.Targetables;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (!candidate.IsAlive() || ReferenceEquals(candidate, m_Target)) continue;
            float distance = Vector3.Distance(here, candidate.Position);
            if (distance > bound) continue;
            if (candidate.GetComponent<ITargetable>() is not { } targetable || !targetable.Targetable()) continue;
            if (nearest)
            {
                result = candidate;
                bound = distance;
            }
            else s_Candidates.Add(candidate);
        }
        if (nearest) return result;
        if (s_Candidates.Count == 0) return null;
        result = s_Candidates[RandomSource.Range(0, s_Candidates.Count)];
        s_Candidates.Clear();
        return result;
    }

    protected override void Fly(float deltaTime)
    {
        if (m_JumpIn >= 0f)
        {
            // The jump is a delayed step in game time; it waits with the game.
            m_JumpIn -= deltaTime;
            if (m_JumpIn < 0f) FindTarget();
            if (Released) return;
        }
        m_DeathCounter += deltaTime;
        if (m_DeathCounter >= m_DelayBeforeDestroy)
        {
            DestroyEffect();
            return;
        }
        if (m_Target.IsAlive() && m_Target!.SceneObject.ActiveInHierarchy)
        {
            var position = Transform.Position;
            Transform.Position = Vector3.MoveTowards(position, m_Target.Position.SetY(position.y), m_Speed * deltaTime);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Released || m_Target == null || m_JumpIn >= 0f) return;
        if (!IsTargetCollider(other)) return;
        bool enemy = WeaponWorld.IsEnemy(other);
        if (!enemy && !WeaponWorld.IsBox(other)) return;
        var entity = WeaponWorld.EntityOf(other);
        m_TouchCount++;
        m_LastStrike = Transform.Position;
        PlayParticleEffect();
        entity?.TakeDamage(m_Damage * WeaponWorld.DamageMultiplier, true);
        if (enemy && entity != null && WeaponWorld.StunningChainLightning) WeaponWorld.SlowDown(entity, m_SlowPercentage, m_SlowDuration);
        if (!enemy && entity != null)
        {
            var push = (entity.Transform.Position - Transform.Position).Normalized;
            entity.Transform.Position += push.SetY(0f);
        }
        PlaySound();
        if (enemy) WeaponTally.Hit(korvane.RNX.Upgrade.CHAIN_LIGHTNING, this);
        if (m_TouchCount >= m_AmountToTouch)
        {
            Release();
            return;
        }
        if (m_Collider != null) m_Collider.Enabled = false;
        m_DeathCounter = 0f;
        m_JumpIn = JUMP_DELAY;
    }

    // The contact counts only with the chased object's own collider (or one of its children's).
    private bool IsTargetCollider(Collider other)
    {
        var t = other.Transform;
        while (t != null)
        {
            if (ReferenceEquals(t, m_Target)) return true;
            t = t.Parent;
        }
        var body = other.AttachedRigidbody;
        return body != null && ReferenceEquals(body.Transform, m_Target);
    }

    public void PlayParticleEffect() => PooledEffect.Play(m_SparkSceneObject, Transform.Position, Quaternion.Identity);

    public void PlaySound() => WeaponWorld.Play(AudioEvents.ChainLightning, WeaponWorld.Range(0.9f, 1.1f), WeaponWorld.Range(0.08f, 0.1f));

    /// <summary>The end after the lifetime: the strike effect, then back to the pool.</summary>
    public override void DestroyEffect()
    {
        if (Released) return;
        PlayParticleEffect();
        Release();
    }

    protected override void OnReleased()
    {
        m_Target = null;
        m_JumpIn = -1f;
        if (m_Collider != null) m_Collider.Enabled = true;
    }
}

/// <summary>The lure gadget: decoys dropped at the hero's feet that the enemies chase; each lasts longer with every card.</summary>
public class LureUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_Duration = 1f;
    [Authored] protected float m_DurationIncrement = 0.2f;
    [Authored] protected float m_ExplosionRange = 0.2f;
    [Authored] protected float m_ImortalDelay = 0.2f;

    public float Duration => m_Duration;
    public float DurationIncrement => m_DurationIncrement;
    public float ExplosionRange => m_ExplosionRange;
    public float ImortalDelay => m_ImortalDelay;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeLure)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_Duration = card.BaseDuration;
        m_DurationIncrement = card.DurationIncrement;
        m_ImortalDelay = card.ImmortalDelay;
        m_ExplosionRange = card.ExplosionRadius;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.LURE;

    protected override string SalvoRoutine => "_SpawnLure";

    /// <summary>One more decoy per salvo, each lasting longer (not undone by a reset).</summary>
    public override void Upgrade()
    {
        base.Upgrade();
        m_Duration += m_DurationIncrement;
    }

    public override bool FireShot(int shot)
    {
        if (m_WeaponTemplate == null) return false;
        var lure = WeaponPools.Spawn<LureBehaviour>(m_WeaponTemplate, WeaponWorld.HeroPosition, Quaternion.Identity);
        lure.Initialize(Vector3.Zero, m_CurrentDamage, 0f, m_Duration, m_ExplosionRange, m_ImortalDelay);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>
/// A decoy: enemies head for it while it exists; immortal for a moment, then the first enemy or
/// crate that touches it (or the end of its lifetime) makes it explode, once.
/// </summary>
public class LureBehaviour : PooledWeapon
{
    public const float APPEAR_DURATION = 0.3f;
    public const float HIT_IMMORTALITY = 0.5f;

    [Authored] protected float m_LifePoint = 1f;
    [Authored] protected float m_ExplosionRadius = 3f;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected TemplateBuilder? m_PS_ExplosionDecal;
    [Authored] protected float m_DelayBeforeDestroy = 3f;
    [Authored] protected float m_ImmortalDelay = 3f;
    protected float m_DeathCounter;
    protected bool m_Immortal;
    private float m_Appear = -1f;
    private float m_ImmortalFor = -1f;
    private bool m_Chased;

    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }
    public TemplateBuilder? PS_ExplosionDecal { get => m_PS_ExplosionDecal; set => m_PS_ExplosionDecal = value; }
    public bool Immortal => m_Immortal;
    public float LifePoint => m_LifePoint;
    public float Lifetime => m_DelayBeforeDestroy;
    public float ExplosionRadius => m_ExplosionRadius;
    public int Explosions { get; private set; }

    public void Initialize(Vector3 direction, float damage, float lifePoint, float duration, float explosionRadius, float immortalDelay)
    {
        Launch();
        Explosions = 0;
        m_ExplosionRadius = explosionRadius;
        m_LifePoint = 0.1f;
        WeaponWorld.AddChaseTarget(SceneObject);
        m_Chased = true;
        m_Damage = damage;
        m_DelayBeforeDestroy = duration;
        m_ImmortalDelay = immortalDelay;
        m_DeathCounter = 0f;
        m_ImmortalFor = -1f;
        WeaponTally.Damage(korvane.RNX.Upgrade.LURE, damage);
        m_Immortal = true;
        Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
        m_Appear = 0f;
        WeaponWorld.Play(AudioEvents.LureAppear);
    }

    /// <summary>Ends the short immortality after a touch.</summary>
    public void CanTakeDamage() => m_Immortal = false;

    protected override void OnFrame()
    {
        base.OnFrame();
        // The pop-in is a tween: it runs whatever the game state.
        if (m_Appear >= 0f && !Released)
        {
            m_Appear += Time.DeltaTime;
            float t = Math.Clamp(m_Appear / APPEAR_DURATION, 0f, 1f);
            Transform.LocalScale = new Vector3(1f, Mathf.LerpUnclamped(0.1f, 1f, Eases.Evaluate(Ease.OutBounce, t, 1f)), 1f);
            if (t >= 1f) m_Appear = -1f;
        }
        if (m_ImmortalFor >= 0f && !Released && (m_ImmortalFor -= Time.DeltaTime) < 0f) CanTakeDamage();
    }

    protected override void Fly(float deltaTime)
    {
        m_DeathCounter += deltaTime;
        if (m_DeathCounter > m_ImmortalDelay) m_Immortal = false;
        if (m_DeathCounter >= m_DelayBeforeDestroy) DestroyEffect();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Released || !WeaponWorld.InGame || m_Immortal) return;
        if (!WeaponWorld.IsEnemy(other) && !WeaponWorld.IsBox(other)) return;
        m_Immortal = true;
        m_LifePoint -= 1f;
        if (m_LifePoint <= 0f)
        {
            DestroyEffect();
            return;
        }
        m_ImmortalFor = HIT_IMMORTALITY;
    }

    /// <summary>An enemy that stands on the lure when its immortality ends touches it as much as one that arrives then.</summary>
    public override void OnTriggerStay(Collider other) => OnTriggerEnter(other);

    /// <summary>The explosion, once: sound, pulse, area damage, effect, then the decal under it.</summary>
    public override void DestroyEffect()
    {
        if (Released) return;
        Explosions++;
        var position = Transform.Position;
        WeaponWorld.Play(AudioEvents.LureExplosion);
        WeaponWorld.Haptic(HapticKind.MediumImpact);
        ExplosionDamage(position, m_ExplosionRadius);
        WeaponEffects.AtTemplateOffset(m_PS_Explosion, position);
        Release();
        if (m_PS_ExplosionDecal != null && AreaDamage.DecalPoint(position + Vector3.Up * 0.2f, out var point))
            WeaponEffects.Decal(m_PS_ExplosionDecal, point);
    }

    public int ExplosionDamage(Vector3 center, float radius)
        => AreaDamage.Apply(center, radius, m_Damage, korvane.RNX.Upgrade.LURE, this);

    protected override void OnReleased()
    {
        m_Appear = -1f;
        m_ImmortalFor = -1f;
        LeaveChase();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        LeaveChase();
    }

    private void LeaveChase()
    {
        if (!m_Chased) return;
        m_Chased = false;
        WeaponWorld.RemoveChaseTarget(SceneObject);
    }
}

/// <summary>On the decoy: stands still unless a conveyor pushes it.</summary>
public class LureEntity : BaseEntity
{
    public const float ADDITIVE_SPEED = 10f;

    protected Rigidbody? m_Rigidbody;

    protected override void OnFirstFrame() => m_Rigidbody = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (m_Rigidbody == null) return;
        m_Rigidbody.Velocity = WeaponWorld.InGame ? GetAdditiveForces(ADDITIVE_SPEED) : Vector3.Zero;
    }
}
