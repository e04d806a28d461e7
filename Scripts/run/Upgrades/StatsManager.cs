using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The run's combat stats: the damage multiplier applied to weapon hits, the critical chance and
/// multiplier, and the critical roll every damageable target makes. Computed when the stage scene
/// is created, from fixed base values and the current hero's skill trees; the stat cards change them.
/// </summary>
public class StatsManager : SceneSingleton<StatsManager>
{
    [Authored] private List<BaseUpgradeBehaviourWeapon> m_Upgrade = new();
    public float BaseCriticalChanceValue = 5f;
    public float CurrentCriticalChance = 5f;
    public float BaseCriticDamageMultiplicator = 2.5f;
    public float CurrentCriticDamageMultiplicator = 1.5f;
    public float BaseDamage = 1f;
    public float CurrentDamage = 1f;
    private float m_StartDamage = 1f;
    private bool m_Computed;

    /// <summary>The damage multiplier computed at creation: the base value plus the skill trees' damage bonus.</summary>
    public float StartDamage => m_StartDamage;

    public List<BaseUpgradeBehaviourWeapon> UpgradeList => m_Upgrade;

    protected override void OnCreated() => ComputeStats();

    /// <summary>Resets the hero's run values, then the base values, then the skill-tree bonuses (once).</summary>
    public void ComputeStats()
    {
        if (m_Computed) return;
        m_Computed = true;
        HeroManager.Instance?.ResetBaseStats();
        InitializeBaseStats();
        GetHeroUpgradeStats();
        m_StartDamage = CurrentDamage;
    }

    public void InitializeBaseStats()
    {
        CurrentCriticalChance = BaseCriticalChanceValue;
        CurrentCriticDamageMultiplicator = BaseCriticDamageMultiplicator;
        CurrentDamage = BaseDamage;
        var heroes = HeroManager.Instance;
        if (heroes?.CurrentHeroScriptable is { } hero)
        {
            heroes.MaxLifePoint = hero.BaseLifePoint;
            heroes.CurrentHeroWeaponDamage = hero.BaseDamage;
        }
    }

    /// <summary>Adds the effect of every skill-tree node bought for the current hero.</summary>
    public void GetHeroUpgradeStats()
    {
        var heroes = HeroManager.Instance;
        var data = Data.Instance;
        var hero = heroes?.CurrentHeroScriptable;
        if (heroes == null || data == null || hero == null || hero.Index < 0 || hero.Index >= data.HeroData.Count) return;
        foreach (var stat in HeroStatUtils.GetStatsUnlocked(hero, data.HeroData[hero.Index]))
            ApplyTreeStat(heroes, stat.StatType, stat.StatProgression);
    }

    /// <summary>One skill-tree node's effect on the combat stats or the hero's run values.</summary>
    public void ApplyTreeStat(HeroManager heroes, TreeStatType type, float p)
    {
        switch (type)
        {
            case TreeStatType.DAMAGE: CurrentDamage += p / 100f; break;
            case TreeStatType.MAXHEALTH: heroes.MaxLifePoint += p; break;
            case TreeStatType.CRITICAL_CHANCE: CurrentCriticalChance += p; break;
            case TreeStatType.CRITICAL_DAMAGE: CurrentCriticDamageMultiplicator += p / 100f; break;
            case TreeStatType.MAIN_WEAPON_DAMAGE: heroes.CurrentHeroWeaponDamage += p; break;
            case TreeStatType.HP_REGEN: heroes.CurrentHpRegenPerSecond += p; break;
            case TreeStatType.PIERCING_BULLET: heroes.PiercingCount += (int)p; break;
            case TreeStatType.ATTACK_SPEED: heroes.AttackSpeed += p; break;
            case TreeStatType.INCREASE_RANGE: heroes.Range += (int)p; break;
            case TreeStatType.STUNNING_CHAIN_LIGHTNING: heroes.StunningChainLightning = true; break;
        }
    }

    /// <summary>The critical roll: the critical multiplier when a draw from 0 to 100 is at most the chance, else 1.</summary>
    public float Critic() => RandomSource.Range(0f, 100f) <= CurrentCriticalChance ? CurrentCriticDamageMultiplicator : 1f;

    /// <summary>Creates a stat card's behaviour under this manager and hands it the card's meta value; stats are not ticked.</summary>
    public BaseUpgradeBehaviour? AddStat(BaseUpgradeDataAsset stat)
        => UpgradeManager.CreateBehaviour<BaseUpgradeBehaviour>(stat, Transform, this);

    /// <summary>As the weapon manager's <c>AddWeapon</c>, into this manager's own ticked list.</summary>
    public BaseUpgradeBehaviour? AddList(BaseUpgradeDataAsset weapon)
    {
        var behaviour = UpgradeManager.CreateBehaviour<BaseUpgradeBehaviourWeapon>(weapon, Transform, this);
        if (behaviour != null) m_Upgrade.Add(behaviour);
        return behaviour;
    }

    protected override void OnFrame()
    {
        if (m_Upgrade.Count == 0 || BaseGameManager.Instance?.CurrentState != State.INGAME) return;
        for (int i = 0; i < m_Upgrade.Count; i++)
            if (m_Upgrade[i].IsAlive()) m_Upgrade[i].ManualUpdate();
    }
}

/// <summary>The damage card: each level adds a tenth of its meta value to the damage multiplier.</summary>
public class DamageUpgrade : BaseUpgradeBehaviour
{
    public override void Upgrade(UpgradeId upgrade)
    {
        if (upgrade == UpgradeId.DAMAGE) Upgrade();
    }

    /// <summary>The card's meta value becomes the stats' base damage; the current multiplier keeps the value computed at creation.</summary>
    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        if (StatsManager.Instance is { } stats) stats.BaseDamage = baseValue;
    }

    public override void Upgrade()
    {
        m_Level += 1;
        if (StatsManager.Instance is { } stats) stats.CurrentDamage += stats.BaseDamage / 10f;
    }

    public override int GetLevel() => m_Level;

    // The multiplier goes back to the value computed at creation (base plus skill trees), not to the
    // card's meta value that Initialize stored as the base damage.
    public override void Reset()
    {
        m_Level = 0;
        if (StatsManager.Instance is { } stats) stats.CurrentDamage = stats.StartDamage;
    }
}

/// <summary>The critical card: its meta value replaces the critical chance at run start, and each level adds it again.</summary>
public class CriticalUpgrade : BaseUpgradeBehaviour
{
    [Authored] private float m_BaseValue;

    public float BaseValue => m_BaseValue;

    public override void Upgrade(UpgradeId upgrade)
    {
        if (upgrade == UpgradeId.CRITIC) Upgrade();
    }

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        m_BaseValue = baseValue;
        if (StatsManager.Instance is { } stats) stats.CurrentCriticalChance = baseValue;
    }

    public override void Upgrade()
    {
        m_Level += 1;
        if (StatsManager.Instance is { } stats) stats.CurrentCriticalChance += m_BaseValue;
    }

    public override int GetLevel() => m_Level;

    public override void Reset()
    {
        m_Level = 0;
        if (StatsManager.Instance is not { } stats) return;
        stats.CurrentCriticDamageMultiplicator = stats.BaseCriticDamageMultiplicator;
        stats.CurrentCriticalChance = stats.BaseCriticalChanceValue;
    }
}

/// <summary>The heal card: heals the hero by its meta value; it has no run level.</summary>
public class LifeUpgrade : BaseUpgradeBehaviour
{
    public const float HEAL_EFFECT_HEIGHT = 2f;

    [Authored] private float m_BaseHealAmount = 100f;

    public float BaseHealAmount => m_BaseHealAmount;

    public override void Upgrade(UpgradeId upgrade)
    {
        if (upgrade == UpgradeId.LIFE) Upgrade();
    }

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade) => m_BaseHealAmount = baseValue;

    /// <summary>Heals up to the maximum, refreshes the life bar and plays the heal effect above the hero; the run level stays 0.</summary>
    public override void Upgrade()
    {
        var hero = UpgradeWorld.HeroEntity;
        if (hero == null) return;
        hero.LifePoints = MathF.Min(hero.LifePoints + m_BaseHealAmount, hero.MaxLifePoint);
        if (hero.LifeBar3D.IsAlive()) hero.LifeBar3D!.UpdateLifeIndicator();
        if (Library.Effect(Library.Instance?.PS_Heal, nameof(Library.PS_Heal)) is { } heal)
            Instantiate(heal, hero.Transform.Position + Vector3.Up * HEAL_EFFECT_HEIGHT, Quaternion.Identity, hero.Transform);
    }

    public override int GetLevel() => m_Level;

    public override void Reset()
    {
        m_Level = 0;
        if (HeroManager.Instance is { } heroes) heroes.MaxLifePoint = heroes.BaseMaxLifePoint;
    }
}

/// <summary>The move-speed card: each level adds its meta value to the hero's speed bonus, in percent.</summary>
public class MoveSpeedUpgrade : BaseUpgradeBehaviour
{
    [Authored] private float m_SpeedUpValue = 8f;
    [Authored] private float m_SpeedValueIncrement = 8f;

    public float SpeedUpValue => m_SpeedUpValue;

    public float SpeedValueIncrement => m_SpeedValueIncrement;

    public override void Upgrade(UpgradeId upgrade)
    {
        if (upgrade == UpgradeId.MOVE_SPEED) Upgrade();
    }

    /// <summary>The bonus starts at 0 and grows by the meta value, which the card's text shows too.</summary>
    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        m_SpeedUpValue = 0f;
        m_SpeedValueIncrement = baseValue;
        if (baseUpgrade is UpgradeMoveSpeed card) card.SpeedIncrement = baseValue;
    }

    // The level rises before the speed-up is announced: the hero's trail reads the new level.
    public override void Upgrade()
    {
        m_Level += 1;
        m_SpeedUpValue += m_SpeedValueIncrement;
        if (HeroManager.Instance is { } heroes) heroes.SpeedMultiplicator = m_SpeedUpValue;
        AudioManager.Play(AudioEvents.SpeedUp);
        UpgradeWorld.RaiseHeroSpeed(true);
    }

    public override int GetLevel() => m_Level;

    public override void Reset()
    {
        m_Level = 0;
        if (HeroManager.Instance is { } heroes) heroes.SpeedMultiplicator = 1f;
        UpgradeWorld.RaiseHeroSpeed(false);
    }
}
