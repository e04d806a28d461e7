using System.Collections;
using Ashgrove.Templates.Core;
using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The behaviour that drives one card in the stage scene. Created when the scene starts (by the
/// weapon or stats manager), it listens to the upgrade manager's <see cref="UpgradeManager.OnUpgrade"/>
/// from its first frame and counts the card's run level from 0; <see cref="Reset"/> brings it back
/// to the state before its first level.
/// </summary>
public abstract class BaseUpgradeBehaviour : Behaviour
{
    [Authored] protected int m_Level;
    [Authored] protected Sprite? m_Sprite;
    private UpgradeManager? m_Manager;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }

    /// <summary>The run level: how many times the card was applied in this run.</summary>
    public int Level => m_Level;

    protected override void OnFirstFrame()
    {
        m_Manager = UpgradeManager.Instance;
        if (m_Manager != null) m_Manager.OnUpgrade += Upgrade;
    }

    protected override void OnDestroyed()
    {
        if (m_Manager.IsAlive()) m_Manager!.OnUpgrade -= Upgrade;
        m_Manager = null;
    }

    /// <summary>Runs <see cref="Upgrade()"/> when <paramref name="upgrade"/> is this behaviour's identity.</summary>
    public abstract void Upgrade(UpgradeId upgrade);

    /// <summary>Takes the card's meta value and the card itself.</summary>
    public abstract void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade);

    /// <summary>Applies one level.</summary>
    public abstract void Upgrade();

    public abstract int GetLevel();

    /// <summary>Back to the state before the first level.</summary>
    public abstract void Reset();

    /// <summary>The card asset as its own class; a card of another class is an error naming both.</summary>
    protected static T CardAs<T>(BaseUpgradeDataAsset card) where T : BaseUpgradeDataAsset
        => card as T ?? throw new InvalidCastException($"[Upgrade] The card \"{card?.UpgradeName}\" is a {card?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");
}

/// <summary>
/// The weapon form of a card behaviour: projectiles per salvo, the refill time and the tick that
/// fires a salvo once the counter reaches it, and the target choice over the run's targetables.
/// </summary>
public abstract class BaseUpgradeBehaviourWeapon : BaseUpgradeBehaviour
{
    [Authored] protected int m_Count;
    [Authored] protected float m_DelayCoolDown = 0.2f;
    [Authored] protected float m_SalveCoolDown = 0.8f;
    [Authored] protected float m_BaseDamage = 50f;
    [Authored] protected float m_CurrentDamage = 50f;
    [Authored] protected TemplateBuilder? m_WeaponTemplate;
    [Authored] protected float m_Counter;
    [Authored] protected float m_ShootDetection = 15f;

    public int Count { get => m_Count; set => m_Count = value; }
    public float DelayCoolDown { get => m_DelayCoolDown; set => m_DelayCoolDown = value; }
    public float SalveCoolDown { get => m_SalveCoolDown; set => m_SalveCoolDown = value; }
    public float BaseDamage { get => m_BaseDamage; set => m_BaseDamage = value; }
    public float CurrentDamage { get => m_CurrentDamage; set => m_CurrentDamage = value; }
    public TemplateBuilder? WeaponTemplate { get => m_WeaponTemplate; set => m_WeaponTemplate = value; }
    public float Counter { get => m_Counter; set => m_Counter = value; }
    public float ShootDetection { get => m_ShootDetection; set => m_ShootDetection = value; }

    /// <summary>The card identity this weapon answers to.</summary>
    public abstract UpgradeId Identity { get; }

    /// <summary>
    /// The firing values every weapon takes from its card: the meta damage (also what a reset goes
    /// back to), the salvo refill time and, when the card has one, the pause between a salvo's shots.
    /// </summary>
    protected void SetUpFiring(float damage, float salvoDelay, float? shotDelay = null)
    {
        m_BaseDamage = m_CurrentDamage = damage;
        m_SalveCoolDown = salvoDelay;
        if (shotDelay is { } delay) m_DelayCoolDown = delay;
    }

    /// <summary>The name of the salvo routine that <see cref="SpawnWeapon"/> starts.</summary>
    protected abstract string SalvoRoutine { get; }

    /// <summary>The <c>m_Count</c> a reset leaves: 1 for the two hero weapons, 0 for the gadgets.</summary>
    protected virtual int ResetCount => 0;

    public override void Upgrade(UpgradeId upgrade)
    {
        if (upgrade == Identity) Upgrade();
    }

    /// <summary>One level: one more projectile per salvo; the first level announces the weapon to the cooldown indicators.</summary>
    public override void Upgrade()
    {
        m_Level += 1;
        m_Count += 1;
        if (m_Level == 1) CooldownIndicatorManager.Instance?.AddWeapon(this);
    }

    public override int GetLevel() => m_Level;

    public override void Reset()
    {
        m_Level = 0;
        m_Count = ResetCount;
        m_CurrentDamage = m_BaseDamage;
    }

    /// <summary>
    /// Whether every shot of a salvo needs a target. Such a weapon's salvo would end at once with
    /// none in range, so the tick does not start it at all: nothing is made each frame while the
    /// field is empty, and the counter stays full so the weapon fires as soon as a target comes.
    /// </summary>
    protected virtual bool AimsAtTarget => false;

    /// <summary>Starts a salvo routine by name; a weapon with no projectile per salvo stays silent.</summary>
    public virtual void SpawnWeapon()
    {
        if (m_Count == 0) return;
        if (AimsAtTarget && ChooseTarget() == null) return;
        StartRoutine(SalvoRoutine);
    }

    /// <summary>The per-frame tick: the counter grows, and a salvo starts once it reaches the refill time.</summary>
    public virtual void ManualUpdate()
    {
        m_Counter += Time.DeltaTime;
        if (m_Counter >= m_SalveCoolDown) SpawnWeapon();
    }

    /// <summary>The target for the next shot from the hero's position, or null when none is in range.</summary>
    public virtual Transform? ChooseTarget()
    {
        var hero = UpgradeWorld.HeroTransform;
        if (hero == null) return null;
        return ChooseTarget(UpgradeWorld.Targetables, hero.Position, m_ShootDetection);
    }

    /// <summary>
    /// The base target choice: the highest priority wins, then the nearest within the range; among
    /// equal distances the later one in the list. A candidate of a higher priority than the best so
    /// far resets the bound to the full range before its own range test, even when it is out of range.
    /// </summary>
    public static Transform? ChooseTarget(IReadOnlyList<Transform> targetables, Vector3 origin, float range)
    {
        int bestPriority = PlayerTargetFinderBehaviour.LOWEST_PRIORITY;
        float bound = range;
        Transform? result = null;
        for (int i = 0; i < targetables.Count; i++)
        {
            var candidate = targetables[i];
            if (!candidate.IsAlive()) continue;
            var target = UpgradeWorld.TargetableOf(candidate);
            if (target == null || !target.Targetable()) continue;
            int priority = target.GetPriority();
            if (priority < bestPriority) continue;
            float distance = Vector3.Distance(origin, candidate.Position);
            if (priority > bestPriority) bound = range;
            if (distance > bound) continue;
            result = candidate;
            bestPriority = priority;
            bound = distance;
        }
        return result;
    }

    /// <summary>The damage a projectile of this weapon carries.</summary>
    public virtual float ProjectileDamage => m_CurrentDamage;
}

/// <summary>
/// The base of every projectile, blast and lure: its damage, and the default contact step that hits
/// one enemy, plays the end effect and destroys the projectile.
/// </summary>
public abstract class BaseWeapon : Behaviour, ITriggerHandler
{
    public const string ENEMY_TAG = "Enemy";

    [Authored] protected float m_Damage;
    protected bool m_BalanceEventSent;

    public float Damage { get => m_Damage; set => m_Damage = value; }

    public bool BalanceEventSent { get => m_BalanceEventSent; set => m_BalanceEventSent = value; }

    /// <summary>The projectile's end effect.</summary>
    public abstract void DestroyEffect();

    /// <summary>
    /// The default contact: only an enemy counts; the end effect, the enemy takes the damage with
    /// critical hits allowed (the stats manager's multiplier is not applied here), then the projectile goes.
    /// </summary>
    public virtual void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ENEMY_TAG)) return;
        DestroyEffect();
        var entity = other.GetComponentInParent<BaseEntity>();
        entity?.TakeDamage(m_Damage, true);
        Destroy(SceneObject);
    }

    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Whether projectiles move and count their lifetime now: only in the run's play state.</summary>
    public static bool IsPlaying => BaseGameManager.Instance?.CurrentState == State.INGAME;
}
