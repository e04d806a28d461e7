using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The hero's gun: salvos of straight bullets from the hero's pistols in turn, each shot with its
/// sound, a small camera shake, the pistol's kick and its muzzle flash; with the multi-shot bonus each
/// shot is a fan of three bullets spread across the shot's own direction.
/// </summary>
public class BulletUpgradeWeapon : SalvoWeapon
{
    public const float SHAKE_DURATION = 0.05f;
    public const float SHAKE_STRENGTH = 0.1f;

    [Authored] protected TemplateBuilder? m_MultiBulletTemplate;
    protected Transform[] m_SpawningPosition = Array.Empty<Transform>();
    protected PistolAnimation[] m_Pistols = Array.Empty<PistolAnimation>();
    protected ParticleEmitter[] m_ParticleSystem = Array.Empty<ParticleEmitter>();
    protected int m_Index;
    protected PlayerTargetFinderBehaviour? m_TargetFinder;
    [Authored] protected float m_Speed = 20f;
    [Authored] protected float m_DelayBeforeDestroy = 2f;
    [Authored] protected float m_PiercingDamageReduction;

    private BaseGameManager? m_Game;

    public TemplateBuilder? MultiBulletTemplate { get => m_MultiBulletTemplate; set => m_MultiBulletTemplate = value; }
    public int Index => m_Index;
    public float Speed => m_Speed;
    public float DelayBeforeDestroy => m_DelayBeforeDestroy;
    public float PiercingDamageReduction => m_PiercingDamageReduction;
    public int MuzzleCount => m_SpawningPosition.Length;

    public override bool RealtimeDelay => false;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeBulletSpawn)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_ShootDetection = card.Range;
        m_Speed = card.Speed;
        m_DelayBeforeDestroy = card.DelayBeforeDestroy;
        m_PiercingDamageReduction = card.PiercingDamageReduction;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += Reinitialize;
        GetReferences();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Reinitialize;
    }

    /// <summary>At the start of every stage (play entered from the menu) the new hero's pistols are taken.</summary>
    public void Reinitialize(State state)
    {
        if (state == State.INGAME && m_Game?.PreviousState == State.MENU && this.IsAlive()) GetReferences();
    }

    /// <summary>The hero's target finder and its muzzle points, pistols and flashes.</summary>
    public void GetReferences()
    {
        var hero = PlayerController.Instance;
        if (!hero.IsAlive()) return;
        m_TargetFinder = hero!.PlayerTargetFinderBehaviour ?? hero.GetComponentInChildren<PlayerTargetFinderBehaviour>(true);
        var shoot = hero.PlayerShootBehaviour;
        if (shoot == null) return;
        m_SpawningPosition = shoot.SpawningPosition;
        m_ParticleSystem = shoot.ParticleSystem;
        m_Pistols = shoot.Pistols;
        if (m_Index >= Math.Max(1, m_SpawningPosition.Length)) m_Index = 0;
    }

    /// <summary>Takes muzzle points, pistols and flashes directly (a hero built without the shoot holder, a test).</summary>
    public void SetReferences(Transform[] muzzles, PistolAnimation[] pistols, ParticleEmitter[] flashes, PlayerTargetFinderBehaviour? finder = null)
    {
        m_SpawningPosition = muzzles ?? Array.Empty<Transform>();
        m_Pistols = pistols ?? Array.Empty<PistolAnimation>();
        m_ParticleSystem = flashes ?? Array.Empty<ParticleEmitter>();
        m_TargetFinder = finder;
        m_Index = 0;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.BULLET;

    protected override string SalvoRoutine => "_SpawnBullet";

    /// <summary>The gun fires from the start of every run: a reset leaves one bullet per salvo.</summary>
    protected override int ResetCount => 1;

    /// <summary>The gun's refill follows the attack-speed bonus, not the hero's skill-tree attack speed.</summary>
    public override void ManualUpdate()
    {
        if (m_Counter >= m_SalveCoolDown) SpawnWeapon();
        else m_Counter += Time.DeltaTime * WeaponWorld.AttackSpeedMultiplier;
    }

    public override bool FireShot(int shot)
    {
        var target = ChooseTarget();
        if (m_TargetFinder != null) m_TargetFinder.Target = target?.SceneObject;
        if (target == null) return false;
        WeaponWorld.Play(AudioEvents.BulletShot, WeaponWorld.Range(0.9f, 1.1f), WeaponWorld.Range(0.8f, 1f));
        WeaponWorld.Shake(SHAKE_DURATION, SHAKE_STRENGTH);
        if (m_Index < m_Pistols.Length && m_Pistols[m_Index].IsAlive()) m_Pistols[m_Index].ShotAnimation();
        if (m_Index < m_ParticleSystem.Length && m_ParticleSystem[m_Index].IsAlive()) m_ParticleSystem[m_Index].Play();
        if (WeaponWorld.MultiShot) SpawnMultiShotBullet(shot, target);
        else SpawnDefaultBullet(shot, target);
        m_Counter = 0f;
        m_Index = (m_Index + 1) % Math.Max(1, m_SpawningPosition.Length);
        return true;
    }

    /// <summary>The muzzle of the next shot: its pistol's point, or just above the hero without pistols.</summary>
    public Vector3 MuzzlePosition()
    {
        if (m_Index < m_SpawningPosition.Length && m_SpawningPosition[m_Index].IsAlive()) return m_SpawningPosition[m_Index].Position;
        return WeaponWorld.HeroPosition + Vector3.Up;
    }

    /// <summary>One bullet from the current muzzle, flat toward the target.</summary>
    public void SpawnDefaultBullet(int shot, Transform target)
    {
        if (m_WeaponTemplate == null) return;
        var muzzle = MuzzlePosition();
        var bullet = WeaponPools.Spawn<BulletBehaviour>(m_WeaponTemplate, muzzle, Quaternion.Identity);
        var direction = (target.Position - muzzle.SetY(target.Position.y)).Normalized;
        bullet.Initialize(direction, m_CurrentDamage + WeaponWorld.HeroWeaponDamage, m_Speed, m_DelayBeforeDestroy, m_PiercingDamageReduction);
    }

    /// <summary>
    /// Three bullets from the current muzzle, 1 unit apart across the shot at the target's distance
    /// (so the fan narrows with distance). The spread is along the shot's own right axis: along the
    /// world's right axis, shots fired along ±x would fall into one line.
    /// </summary>
    public void SpawnMultiShotBullet(int shot, Transform target)
    {
        var template = m_MultiBulletTemplate ?? m_WeaponTemplate;
        if (template == null) return;
        var muzzle = MuzzlePosition();
        var toTarget = target.Position - muzzle.SetY(target.Position.y);
        var right = FanRight(toTarget);
        for (int k = 0; k < 3; k++)
        {
            var bullet = WeaponPools.Spawn<BulletBehaviour>(template, muzzle, Quaternion.Identity);
            var direction = ((k - 1) * right + toTarget).Normalized;
            bullet.Initialize(direction, m_CurrentDamage + WeaponWorld.HeroWeaponDamage, m_Speed, m_DelayBeforeDestroy, m_PiercingDamageReduction);
        }
    }

    /// <summary>The horizontal right axis of a shot (world right for a shot with no horizontal length).</summary>
    public static Vector3 FanRight(Vector3 shot)
    {
        var flat = new Vector3(shot.x, 0f, shot.z);
        if (flat.SqrMagnitude < 1e-8f) return Vector3.Right;
        return Vector3.Cross(Vector3.Up, flat).Normalized;
    }
}

/// <summary>
/// A bullet: flies straight in play, may pierce a number of enemies or crates losing damage at each
/// pierced enemy, pushes crates aside and stops on the last thing it may hit.
/// </summary>
public class BulletBehaviour : PooledWeapon
{
    [Authored] protected float m_Speed = 20f;
    [Authored] protected float m_DelayBeforeDestroy = 5f;
    [Authored] protected bool m_PiercingBullet;
    [Authored] protected TemplateBuilder? m_DestroyParticle;
    protected int m_PiercingCount;
    protected bool m_HasTouch;
    protected float m_PiercingPercentageReduction;
    protected float m_DeathCounter;
    protected Vector3 m_Direction;
    private TrailRenderer? m_Trail;

    public TemplateBuilder? DestroyParticle { get => m_DestroyParticle; set => m_DestroyParticle = value; }
    public Vector3 Direction => m_Direction;
    public bool Piercing => m_PiercingBullet;
    public int PiercingCount => m_PiercingCount;
    public bool HasTouch => m_HasTouch;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Trail = GetComponentInChildren<TrailRenderer>(true);
    }

    public void Initialize(Vector3 direction, float damage, float speed, float delayBeforeDestroy, float piercingDamageReduction)
    {
        Launch();
        m_Damage = damage;
        m_Speed = speed;
        m_DelayBeforeDestroy = delayBeforeDestroy;
        m_PiercingPercentageReduction = piercingDamageReduction;
        m_Direction = direction;
        m_DeathCounter = 0f;
        m_HasTouch = false;
        int piercing = WeaponWorld.PiercingCount;
        m_PiercingBullet = piercing > 0;
        m_PiercingCount = m_PiercingBullet ? piercing : 0;
        if (direction.SqrMagnitude > 0f) Transform.Rotation = Quaternion.LookRotation(direction);
        m_Trail?.Clear();
        WeaponTally.Damage(korvane.RNX.Upgrade.BULLET, damage);
    }

    protected override void Fly(float deltaTime)
    {
        Transform.Position += m_Direction * (m_Speed * deltaTime);
        m_DeathCounter += deltaTime;
        if (m_DeathCounter >= m_DelayBeforeDestroy) Release();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (m_HasTouch || Released) return;
        bool enemy = WeaponWorld.IsEnemy(other);
        if (!enemy && !WeaponWorld.IsBox(other)) return;
        var entity = WeaponWorld.EntityOf(other);
        DestroyEffect();
        entity?.TakeDamage(m_Damage * WeaponWorld.DamageMultiplier, true);
        if (enemy)
        {
            if (m_PiercingBullet && m_PiercingCount > 0)
            {
                m_PiercingCount--;
                m_Damage *= 1f - m_PiercingPercentageReduction / 100f;
                return;
            }
            m_HasTouch = true;
            WeaponTally.Hit(korvane.RNX.Upgrade.BULLET, this);
            Release();
            return;
        }
        if (entity != null)
        {
            var push = (entity.Transform.Position - Transform.Position).Normalized;
            entity.Transform.Position += push.SetY(0f);
        }
        if (m_PiercingBullet && m_PiercingCount > 0)
        {
            m_PiercingCount--;
            return;
        }
        m_HasTouch = true;
        Release();
    }

    public override void DestroyEffect() => PooledEffect.Play(m_DestroyParticle, Transform.Position, Quaternion.Identity);
}

/// <summary>
/// The boomerang gadget: each boomerang leaves from above the hero toward a target, flies to the
/// weapon's range in that direction and comes back to the hero, pushing every enemy it crosses
/// sideways and stunning it.
/// </summary>
public class BoomerangUpgradeWeapon : SalvoWeapon
{
    [Authored] protected float m_RepulsionForce = 5f;
    [Authored] protected float m_BoomerangSpeed = 10f;
    [Authored] protected float m_StunDuration = 10f;

    public float RepulsionForce => m_RepulsionForce;
    public float BoomerangSpeed => m_BoomerangSpeed;
    public float StunDuration => m_StunDuration;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeIncreaseBoomerangSpawn)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_ShootDetection = card.Range;
        m_BoomerangSpeed = card.Speed;
        m_RepulsionForce = card.RepulsionForce;
        m_StunDuration = card.StunDuration;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.BOOMERANG;

    protected override string SalvoRoutine => "_SpawnBoomerang";

    public override bool FireShot(int shot)
    {
        var target = ChooseTarget();
        if (target == null || m_WeaponTemplate == null) return false;
        var hero = WeaponWorld.HeroPosition;
        var origin = hero + Vector3.Up;
        var boomerang = WeaponPools.Spawn<BoomerangBehaviour>(m_WeaponTemplate, origin, Quaternion.Identity);
        var direction = (target.Position - hero).Normalized;
        boomerang.Initialize(origin + direction * m_ShootDetection, m_CurrentDamage, m_RepulsionForce, m_BoomerangSpeed, m_StunDuration);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>A boomerang in flight: out to its point, back to the hero; never stopped by a contact.</summary>
public class BoomerangBehaviour : PooledWeapon
{
    public const float SPIN_SPEED = 900f;

    [Authored] protected float m_ExternalForce = 10f;
    [Authored] protected float m_Speed = 15f;
    [Authored] protected float m_StunDuration = 1f;
    [Authored] protected Transform? m_Visual;
    protected bool m_ReachPosition;
    protected Vector3 m_Target;
    private float m_Spin;

    public bool ReachPosition => m_ReachPosition;
    public Vector3 Target => m_Target;
    public Transform? Visual { get => m_Visual; set => m_Visual = value; }

    public void Initialize(Vector3 positionToReach, float damage, float repulsionForce, float boomerangSpeed, float stunDuration)
    {
        Launch();
        m_Target = positionToReach;
        m_Damage = damage;
        m_ExternalForce = repulsionForce;
        m_Speed = boomerangSpeed;
        m_StunDuration = stunDuration;
        m_ReachPosition = false;
        WeaponTally.Damage(korvane.RNX.Upgrade.BOOMERANG, damage);
        if (WeaponWorld.SoundsOn) WeaponWorld.Play(AudioEvents.Boomerang);
    }

    /// <summary>Turns the boomerang back (an animation event may call it).</summary>
    public void PositionReached() => m_ReachPosition = true;

    protected override void Fly(float deltaTime)
    {
        Transform.Position = Vector3.MoveTowards(Transform.Position, m_Target, m_Speed * deltaTime);
        if (m_ReachPosition)
        {
            // Without a hero it comes back to where it last aimed.
            if (WeaponWorld.Hero is { } hero) m_Target = hero.Position;
            if (Vector3.Distance(Transform.Position, m_Target) < 0.5f)
            {
                Release();
                return;
            }
        }
        else if (Vector3.Distance(Transform.Position, m_Target) < 0.1f) m_ReachPosition = true;
        if (m_Visual != null)
        {
            m_Spin = (m_Spin + SPIN_SPEED * deltaTime) % 360f;
            m_Visual.LocalRotation = Quaternion.Euler(0f, m_Spin, 0f);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Released) return;
        bool enemy = WeaponWorld.IsEnemy(other);
        if (!enemy && !WeaponWorld.IsBox(other)) return;
        var entity = WeaponWorld.EntityOf(other);
        if (entity == null) return;
        entity.TakeDamage(m_Damage * WeaponWorld.DamageMultiplier, true);
        if (!enemy) return;
        var away = (entity.Transform.Position - Transform.Position).Normalized;
        var push = Vector3.Cross(away, Transform.Up).Normalized * m_ExternalForce;
        entity.ExternalForces += push;
        WeaponWorld.Stun(entity, m_StunDuration);
        WeaponTally.Hit(korvane.RNX.Upgrade.BOOMERANG, this);
    }

    public override void DestroyEffect() { }
}
