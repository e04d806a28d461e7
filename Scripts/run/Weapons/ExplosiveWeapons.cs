using Ashgrove.Haptics;

namespace korvane.RNX;

/// <summary>The rocket gadget: straight rockets at the nearest target, whatever its priority.</summary>
public class RocketUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_ExplosionRadius;
    [Authored] protected float m_DestructionDelay;

    public float ExplosionRadius => m_ExplosionRadius;
    public float DestructionDelay => m_DestructionDelay;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeIncreaseRocketSpawn)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_ShootDetection = card.Range;
        m_ExplosionRadius = card.ExplosionRadius;
        m_DestructionDelay = card.DestructionDelay;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.ROCKET;

    protected override string SalvoRoutine => "_SpawnRocket";

    /// <summary>The nearest targetable within range, priority ignored; the later one among equal distances.</summary>
    public override Transform? ChooseTarget()
    {
        float bound = m_ShootDetection;
        Transform? result = null;
        var hero = WeaponWorld.HeroPosition;
        var targets = WeaponWorld.Targetables;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (!candidate.IsAlive()) continue;
            float distance = Vector3.Distance(hero, candidate.Position);
            if (distance > bound) continue;
            if (candidate.GetComponent<ITargetable>() is not { } targetable || !targetable.Targetable()) continue;
            result = candidate;
            bound = distance;
        }
        return result;
    }

    public override bool FireShot(int shot)
    {
        var target = ChooseTarget();
        if (target == null || m_WeaponTemplate == null) return false;
        WeaponWorld.Play(AudioEvents.SpawnRocket);
        var hero = WeaponWorld.HeroPosition;
        var rocket = WeaponPools.Spawn<RocketBehaviour>(m_WeaponTemplate, hero + Vector3.Up, Quaternion.Identity);
        rocket.Initialize((target.Position - hero).Normalized, m_CurrentDamage, m_ExplosionRadius, m_DestructionDelay);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>A rocket: flies straight in play and explodes once, on its first enemy or crate or at the end of its lifetime.</summary>
public class RocketBehaviour : PooledWeapon
{
    [Authored] protected float m_ExplosionRadius = 3f;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected TemplateBuilder? m_PS_ExplosionDecal;
    [Authored] protected float m_Speed = 20f;
    [Authored] protected float m_DelayBeforeDestroy = 3f;
    protected float m_DeathCounter;
    protected Vector3 m_Direction;
    private TrailRenderer? m_Trail;

    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }
    public TemplateBuilder? PS_ExplosionDecal { get => m_PS_ExplosionDecal; set => m_PS_ExplosionDecal = value; }
    public float ExplosionRadius => m_ExplosionRadius;
    public Vector3 Direction => m_Direction;

    /// <summary>Explosions so far in this rocket's current life (0 or 1).</summary>
    public int Explosions { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Trail = GetComponentInChildren<TrailRenderer>(true);
    }

    public void Initialize(Vector3 direction, float damage, float explosionRadius, float explosionDelay)
    {
        Launch();
        Explosions = 0;
        m_Damage = damage;
        m_Direction = direction;
        if (direction.SqrMagnitude > 0f) Transform.Rotation = Quaternion.LookRotation(direction);
        m_ExplosionRadius = explosionRadius;
        m_DelayBeforeDestroy = explosionDelay;
        m_DeathCounter = 0f;
        m_Trail?.Clear();
        WeaponTally.Damage(korvane.RNX.Upgrade.ROCKET, damage);
    }

    protected override void Fly(float deltaTime)
    {
        Transform.Position += m_Direction * (m_Speed * deltaTime);
        m_DeathCounter += deltaTime;
        if (m_DeathCounter >= m_DelayBeforeDestroy) DestroyEffect();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!WeaponWorld.InGame) return;
        if (WeaponWorld.IsEnemy(other) || WeaponWorld.IsBox(other)) DestroyEffect();
    }

    /// <summary>The explosion, once: sound, pulse, area damage, effect and decal, then back to the pool.</summary>
    public override void DestroyEffect()
    {
        if (Released) return;
        Explosions++;
        var position = Transform.Position;
        WeaponWorld.Play(AudioEvents.ExplosionRocket);
        WeaponWorld.Haptic(HapticKind.MediumImpact);
        AreaDamage.Apply(position, m_ExplosionRadius, m_Damage, korvane.RNX.Upgrade.ROCKET, this);
        PooledEffect.Play(m_PS_Explosion, position, Quaternion.Identity);
        Release();
        if (m_PS_ExplosionDecal != null && AreaDamage.DecalPoint(position, out var point))
            WeaponEffects.Decal(m_PS_ExplosionDecal, point);
    }
}

/// <summary>The repulsive grenade gadget: grenades lobbed onto a target; the blast pushes enemies away from the hero and stuns them.</summary>
public class RepulsiveGrenadeUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_RepulsionForce = 5f;
    [Authored] protected float m_ExplosionRadius = 5f;
    [Authored] protected float m_Speed = 5f;
    [Authored] protected float m_StunDelay;

    public float RepulsionForce => m_RepulsionForce;
    public float ExplosionRadius => m_ExplosionRadius;
    public float Speed => m_Speed;
    public float StunDelay => m_StunDelay;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeRepulsiveGrenade)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_ShootDetection = card.Range;
        m_ExplosionRadius = card.ExplosionRadius;
        m_RepulsionForce = card.RepulsionForce;
        m_Speed = card.Speed;
        m_StunDelay = card.StunDelay;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.REPULSIVE_GRENADE;

    protected override string SalvoRoutine => "_SpawnGrenade";

    public override bool FireShot(int shot)
    {
        var target = ChooseTarget();
        if (target == null || m_WeaponTemplate == null) return false;
        WeaponWorld.Play(AudioEvents.GrenadeSpawn);
        var grenade = WeaponPools.Spawn<RepulsiveGrenadeBehaviour>(m_WeaponTemplate, WeaponWorld.HeroPosition + Vector3.Up, Quaternion.Identity);
        grenade.Initialize(target.Position, m_CurrentDamage, m_RepulsionForce, m_ExplosionRadius, m_Speed, m_StunDelay);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>
/// A grenade: one arc of height 2 onto the recorded point at its speed, moving only in play; it
/// explodes once, on landing or on the first enemy it touches, whichever comes first.
/// </summary>
public class RepulsiveGrenadeBehaviour : PooledWeapon, IBlastEffect
{
    public const float JUMP_HEIGHT = 2f;

    [Authored] protected float m_ExplosionRadius = 2f;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected TemplateBuilder? m_PS_ExplosionDecal;
    [Authored] protected float m_ExpulsionForce = 15f;
    [Authored] protected float m_StunDelay = 15f;
    [Authored] protected float m_Speed = 20f;

    // The arc, driven by the grenade itself so that it stops with the game state and ends with it.
    private Vector3 m_From;
    private Vector3 m_To;
    private float m_Duration;
    private float m_Elapsed;
    private bool m_Flying;

    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }
    public TemplateBuilder? PS_ExplosionDecal { get => m_PS_ExplosionDecal; set => m_PS_ExplosionDecal = value; }
    public Vector3 PlaceToReach => m_To;
    public float FlightDuration => m_Duration;

    /// <summary>Whether its arc is still under way.</summary>
    public bool Flying => m_Flying;

    public int Explosions { get; private set; }

    public void Initialize(Vector3 placeToReach, float damage, float repulsionForce, float explosionRadius, float speed, float stunDelay)
    {
        Launch();
        Explosions = 0;
        m_Damage = damage;
        m_ExpulsionForce = repulsionForce;
        m_ExplosionRadius = explosionRadius;
        m_Speed = speed;
        m_StunDelay = stunDelay;
        m_From = Transform.Position;
        m_To = placeToReach;
        m_Duration = m_Speed > 0f ? Vector3.Distance(m_From, m_To) / m_Speed : 0f;
        m_Elapsed = 0f;
        m_Flying = true;
        WeaponTally.Damage(korvane.RNX.Upgrade.REPULSIVE_GRENADE, damage);
    }

    protected override void Fly(float deltaTime)
    {
        if (!m_Flying) return;
        m_Elapsed += deltaTime;
        float t = m_Duration <= 0f ? 1f : Math.Clamp(m_Elapsed / m_Duration, 0f, 1f);
        var position = Vector3.LerpUnclamped(m_From, m_To, t);
        position.y += JUMP_HEIGHT * 4f * t * (1f - t);
        Transform.Position = position;
        Transform.Rotation = Quaternion.Euler(t * 540f, 0f, 0f);
        if (t >= 1f)
        {
            m_Flying = false;
            DestroyEffect();
        }
    }

    /// <summary>The default contact: an enemy takes the grenade's damage as it is, and the grenade explodes at once.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (Released || !WeaponWorld.IsEnemy(other)) return;
        // The arc ends here: the landing must not explode a second time.
        m_Flying = false;
        DestroyEffect();
        WeaponWorld.EntityOf(other)?.TakeDamage(m_Damage, true);
    }

    public override void DestroyEffect()
    {
        if (Released) return;
        Explosions++;
        m_Flying = false;
        var position = Transform.Position;
        WeaponWorld.Play(AudioEvents.RepulsiveExplosion);
        AreaDamage.Apply(position, m_ExplosionRadius, m_Damage, korvane.RNX.Upgrade.REPULSIVE_GRENADE, this, this);
        PooledEffect.Play(m_PS_Explosion, position, Quaternion.Identity);
        Release();
        if (m_PS_ExplosionDecal != null && AreaDamage.DecalPoint(position, out var point))
            WeaponEffects.Decal(m_PS_ExplosionDecal, point + Vector3.Up * 0.01f, Quaternion.Euler(-90f, 0f, 0f));
    }

    /// <summary>Away from the hero, not from the blast, and stunned.</summary>
    public void OnEnemyHit(BaseEntity enemy)
    {
        var away = (enemy.Transform.Position - WeaponWorld.HeroPosition).Normalized;
        enemy.ExternalForces += away * m_ExpulsionForce;
        WeaponWorld.Stun(enemy, m_StunDelay);
    }

    protected override void OnReleased() => m_Flying = false;
}

/// <summary>The shock-wave gadget: blasts around the hero that push enemies outward and stun them, while something is within range.</summary>
public class ShockWaveUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_RepulsionForce;
    [Authored] protected float m_ExpulsionRadius;
    [Authored] protected float m_StunDelay;

    public float RepulsionForce => m_RepulsionForce;
    public float ExpulsionRadius => m_ExpulsionRadius;
    public float StunDelay => m_StunDelay;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeShockWave)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_ExpulsionRadius = card.ExplosionRadius;
        m_RepulsionForce = card.RepulsionForce;
        m_StunDelay = card.StunDelay;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.SHOCKWAVE;

    protected override string SalvoRoutine => "_SpawnShockWave";

    public override bool FireShot(int shot)
    {
        // Only the salvo's start asks whether anything is in range; the target itself is not used.
        if (shot == 0 && ChooseTarget() == null) return false;
        if (m_WeaponTemplate == null) return false;
        WeaponWorld.Play(AudioEvents.ShockWaveSpawn);
        var wave = WeaponPools.Spawn<ShockWaveBehaviour>(m_WeaponTemplate, WeaponWorld.HeroPosition + Vector3.Up, Quaternion.Euler(90f, 0f, 0f));
        wave.Initialize(Vector3.Zero, m_CurrentDamage, m_ExpulsionRadius, m_RepulsionForce, m_StunDelay);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>A shock wave: deals its blast the moment it is created, then shows its ring and goes back to its pool.</summary>
public class ShockWaveBehaviour : PooledWeapon, IBlastEffect
{
    public const float EFFECT_LIFETIME = 2f;

    [Authored] protected float m_ExplosionRadius = 2f;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected float m_ExpulsionForce = 7f;
    [Authored] protected float m_StunDelay;

    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }
    public float ExplosionRadius => m_ExplosionRadius;

    public void Initialize(Vector3 placeToReach, float damage, float expulsionRadius, float expulsionForce, float stunDelay)
    {
        Launch();
        m_Damage = damage;
        m_ExplosionRadius = expulsionRadius;
        m_ExpulsionForce = expulsionForce;
        m_StunDelay = stunDelay;
        WeaponTally.Damage(korvane.RNX.Upgrade.SHOCKWAVE, damage);
        DestroyEffect();
    }

    /// <summary>A contact before the blast would make it deal twice; the wave has already burst when anything can touch it.</summary>
    public override void OnTriggerEnter(Collider other) { }

    public override void DestroyEffect()
    {
        if (Released) return;
        var position = Transform.Position;
        WeaponWorld.Play(AudioEvents.ShockWaveSpawn);
        AreaDamage.Apply(position, m_ExplosionRadius, m_Damage, korvane.RNX.Upgrade.SHOCKWAVE, this, this);
        var ring = PooledEffect.Play(m_PS_Explosion, position, Quaternion.Identity);
        if (ring != null && ring.GetComponentInChildren<ShockwaveApparition>(true) is { } apparition) apparition.Radius = m_ExplosionRadius;
        Release();
    }

    /// <summary>Outward from the wave, and stunned.</summary>
    public void OnEnemyHit(BaseEntity enemy)
    {
        var away = (enemy.Transform.Position - Transform.Position).Normalized;
        enemy.ExternalForces += away * m_ExpulsionForce;
        WeaponWorld.Stun(enemy, m_StunDelay);
    }
}
