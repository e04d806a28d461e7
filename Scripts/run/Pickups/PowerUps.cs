using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// A visual effect on the hero that is shown while one timed bonus runs: it listens to the bonus
/// manager's pair of notifications from its first frame to its destruction.
/// </summary>
public abstract class BasePowerUp : Behaviour
{
    [Authored] public SceneObject? Effect;
    private BonusManager? m_Manager;

    protected override void OnFirstFrame()
    {
        m_Manager = BonusManager.Instance;
        if (m_Manager == null) return;
        Subscribe(m_Manager, true);
    }

    protected override void OnDestroyed()
    {
        if (m_Manager.IsAlive()) Subscribe(m_Manager!, false);
        m_Manager = null;
    }

    /// <summary>Adds or removes <see cref="EnableEffect"/> and <see cref="DisableEffect"/> on the bonus's notifications.</summary>
    protected abstract void Subscribe(BonusManager manager, bool add);

    public virtual void EnableEffect()
    {
        if (Effect.IsAlive()) Effect!.SetActive(true);
    }

    public virtual void DisableEffect()
    {
        if (Effect.IsAlive()) Effect!.SetActive(false);
    }
}

public class PowerUpAttackSpeed : BasePowerUp
{
    protected override void Subscribe(BonusManager manager, bool add)
    {
        if (add) { manager.OnAttackSpeedUp += EnableEffect; manager.OnAttackSpeedDown += DisableEffect; }
        else { manager.OnAttackSpeedUp -= EnableEffect; manager.OnAttackSpeedDown -= DisableEffect; }
    }
}

public class PowerUpHeal : BasePowerUp
{
    protected override void Subscribe(BonusManager manager, bool add)
    {
        if (add) { manager.OnHealUp += EnableEffect; manager.OnHealDown += DisableEffect; }
        else { manager.OnHealUp -= EnableEffect; manager.OnHealDown -= DisableEffect; }
    }
}

public class PowerUpMultiShot : BasePowerUp
{
    protected override void Subscribe(BonusManager manager, bool add)
    {
        if (add) { manager.OnMultiShotUp += EnableEffect; manager.OnMultiShotDown += DisableEffect; }
        else { manager.OnMultiShotUp -= EnableEffect; manager.OnMultiShotDown -= DisableEffect; }
    }
}

public class PowerUpShield : BasePowerUp
{
    protected override void Subscribe(BonusManager manager, bool add)
    {
        if (add) { manager.OnShieldUp += EnableEffect; manager.OnShieldDown += DisableEffect; }
        else { manager.OnShieldUp -= EnableEffect; manager.OnShieldDown -= DisableEffect; }
    }
}

/// <summary>A collectible taken on contact: the receiver's feedback (its particles outlive it under the level root), then it is removed.</summary>
public class BaseCollectibleBehaviour : BasePlayerPhysicsReceiver
{
    protected override void OnPlayerEnter(PlayerController player)
    {
        TriggerFeedback();
        Destroy(SceneObject);
    }

    public override void PlayParticleFX()
    {
        if (m_ParticleSystem == null) return;
        if (LevelManager.Instance?.LevelRoot is { } root) m_ParticleSystem.Transform.SetParent(root, true);
        m_ParticleSystem.Play();
    }
}

/// <summary>A stackable collectible: taken on contact exactly as the base collectible is.</summary>
public class StackingBehaviour : BaseCollectibleBehaviour
{
}

/// <summary>A coin taken on contact with the hero, counted in the template's coins (not the soft currency).</summary>
public class CurrencyBehaviour : Behaviour, ITriggerHandler
{
    [Authored] protected int m_CurrencyValue = 15;
    private bool m_Taken;

    public int CurrencyValue { get => m_CurrencyValue; set => m_CurrencyValue = value; }

    public void OnTriggerEnter(Collider other)
    {
        if (m_Taken || PlayerPhysicsNotifier.FindPlayer(other) == null) return;
        m_Taken = true;
        BaseDataManager.Instance?.WinCoins(m_CurrencyValue, RunPickups.ScreenPosition(Transform.Position));
        Destroy(SceneObject);
    }
}
