using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The run's timed bonuses (heal, speed, shield, attack speed, multi-shot), each restarted at the
/// full duration when picked up again, counted down only while the game is in play, and the list of
/// bonus items a bonus crate may hold. The gun and chain lightning read
/// <see cref="AttackSpeedMultiplier"/>, the gun <see cref="MultiShot"/>, the hero
/// <see cref="HealthBonus"/> and <see cref="CanTakeDamage"/>.
/// </summary>
public class BonusManager : SceneSingleton<BonusManager>
{
    public const string TAG = "[BonusManager]";

    [Authored] protected float m_BonusDuration = 3f;
    [Authored] protected float m_LifeHealedPerSecond = 100f;
    [Authored] protected float m_SpeedUpValue = 1.6f;
    [Authored] protected float m_AttackSpeedBonus = 2f;
    protected bool m_CanTakeDamage = true;
    protected bool m_MultiShot;
    protected float m_SpeedMultiplicator = 1f;
    protected float m_HealthBonus;
    protected float m_AttackSpeedMultiplier = 1f;
    [Authored] protected List<TemplateBuilder?> m_Bonus = new();
    protected float m_HealthBonusCount, m_SpeedBonusCount, m_ShieldBonusCount, m_AttackSpeedBonusCount, m_MultiShotBonusCount;

    public event Action? OnShieldUp, OnShieldDown, OnHealUp, OnHealDown, OnAttackSpeedUp, OnAttackSpeedDown, OnMultiShotUp, OnMultiShotDown;

    public float BonusDuration { get => m_BonusDuration; set => m_BonusDuration = value; }
    public float LifeHealedPerSecond { get => m_LifeHealedPerSecond; set => m_LifeHealedPerSecond = value; }
    public float SpeedUpValue { get => m_SpeedUpValue; set => m_SpeedUpValue = value; }
    public float AttackSpeedBonus { get => m_AttackSpeedBonus; set => m_AttackSpeedBonus = value; }
    public bool CanTakeDamage => m_CanTakeDamage;
    public bool MultiShot => m_MultiShot;
    public float SpeedMultiplicator => m_SpeedMultiplicator;
    public float HealthBonus => m_HealthBonus;
    public float AttackSpeedMultiplier => m_AttackSpeedMultiplier;
    public List<TemplateBuilder?> Bonus { get => m_Bonus; set => m_Bonus = value ?? new(); }

    public float HealthBonusCount => m_HealthBonusCount;
    public float SpeedBonusCount => m_SpeedBonusCount;
    public float ShieldBonusCount => m_ShieldBonusCount;
    public float AttackSpeedBonusCount => m_AttackSpeedBonusCount;
    public float MultiShotBonusCount => m_MultiShotBonusCount;

    /// <summary>The gun's and chain lightning's multiplier of cooldown progress; 1 without a manager.</summary>
    public static float CurrentAttackSpeedMultiplier => Instance is { } m && m.IsAlive() ? m.m_AttackSpeedMultiplier : 1f;

    /// <summary>Whether the gun fires its three-bullet fan; false without a manager.</summary>
    public static bool CurrentMultiShot => Instance is { } m && m.IsAlive() && m.m_MultiShot;

    protected override void OnFirstFrame() => CheckBonusList();

    /// <summary>
    /// An empty or broken bonus list is reported once when the manager starts, so a crate that asks
    /// for a random bonus later gets nothing rather than failing in the middle of a run.
    /// </summary>
    public bool CheckBonusList()
    {
        int valid = 0;
        foreach (var template in m_Bonus)
            if (template != null) valid++;
        if (valid > 0) return true;
        Debug.LogError(TAG + " The bonus list is empty: no bonus item can be given.", this);
        return false;
    }

    /// <summary>One template of the bonus list, drawn uniformly; null (nothing to give) when the list is empty.</summary>
    public TemplateBuilder? GetRandomItem()
    {
        if (m_Bonus.Count == 0) return null;
        return m_Bonus[RandomSource.Range(0, m_Bonus.Count)];
    }

    /// <summary>Marks every live experience orb as pulled by the magnet.</summary>
    public void Magnet()
    {
        foreach (var orb in BonusExperience.LiveOrbs)
            if (orb.IsAlive()) orb.PullByMagnet();
    }

    public void TriggerHealth()
    {
        OnHealUp?.Invoke();
        m_HealthBonus = m_LifeHealedPerSecond;
        m_HealthBonusCount = m_BonusDuration;
    }

    public void StopHealth()
    {
        OnHealDown?.Invoke();
        m_HealthBonus = 0f;
        m_HealthBonusCount = 0f;
    }

    public void IncreaseSpeed()
    {
        m_SpeedMultiplicator = m_SpeedUpValue;
        m_SpeedBonusCount = m_BonusDuration;
    }

    public void DecreaseSpeed()
    {
        m_SpeedMultiplicator = 1f;
        m_SpeedBonusCount = 0f;
    }

    public void TriggerShield()
    {
        OnShieldUp?.Invoke();
        m_CanTakeDamage = false;
        m_ShieldBonusCount = m_BonusDuration;
    }

    public void IncreaseAttackSpeed()
    {
        m_AttackSpeedMultiplier = m_AttackSpeedBonus;
        OnAttackSpeedUp?.Invoke();
        m_AttackSpeedBonusCount = m_BonusDuration;
    }

    public void TriggerMultiShot()
    {
        m_MultiShot = true;
        OnMultiShotUp?.Invoke();
        m_MultiShotBonusCount = m_BonusDuration;
    }

    protected override void OnFrame()
    {
        if (BaseGameManager.Instance is not { } game || game.CurrentState != State.INGAME) return;
        Tick(Time.DeltaTime);
    }

    /// <summary>Runs every running counter down by <paramref name="deltaTime"/> and ends those that reach 0.</summary>
    public void Tick(float deltaTime)
    {
        if (m_HealthBonusCount > 0f)
        {
            m_HealthBonusCount -= deltaTime;
            if (m_HealthBonusCount <= 0f)
            {
                OnHealDown?.Invoke();
                m_HealthBonus = 0f;
            }
        }
        if (m_SpeedBonusCount > 0f)
        {
            m_SpeedBonusCount -= deltaTime;
            if (m_SpeedBonusCount <= 0f) m_SpeedMultiplicator = 1f;
        }
        if (m_ShieldBonusCount > 0f)
        {
            m_ShieldBonusCount -= deltaTime;
            if (m_ShieldBonusCount <= 0f)
            {
                m_CanTakeDamage = true;
                OnShieldDown?.Invoke();
            }
        }
        if (m_AttackSpeedBonusCount > 0f)
        {
            m_AttackSpeedBonusCount -= deltaTime;
            if (m_AttackSpeedBonusCount <= 0f)
            {
                m_AttackSpeedMultiplier = 1f;
                OnAttackSpeedDown?.Invoke();
            }
        }
        if (m_MultiShotBonusCount > 0f)
        {
            m_MultiShotBonusCount -= deltaTime;
            if (m_MultiShotBonusCount <= 0f)
            {
                m_AttackSpeedMultiplier = 1f;
                m_MultiShot = false;
                OnMultiShotDown?.Invoke();
            }
        }
    }
}
