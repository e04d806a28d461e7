using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>Records the card identities applied in the run, each once; the row of weapon dials it could hold.</summary>
public class CooldownIndicatorManager : SceneSingleton<CooldownIndicatorManager>
{
    [Authored] private List<UpgradeId> m_Upgrades = new();
    [Authored] private TemplateBuilder? m_CooldownIndicatorTemplate;
    [Authored] private Transform? m_GridLayout;
    private UpgradeManager? m_Manager;

    public List<UpgradeId> Upgrades => m_Upgrades;

    public TemplateBuilder? CooldownIndicatorTemplate { get => m_CooldownIndicatorTemplate; set => m_CooldownIndicatorTemplate = value; }

    public Transform? GridLayout { get => m_GridLayout; set => m_GridLayout = value; }

    protected override void OnFirstFrame()
    {
        m_Manager = UpgradeManager.Instance;
        if (m_Manager != null) m_Manager.OnUpgrade += ShowIndicator;
    }

    protected override void OnDestroyed()
    {
        if (m_Manager.IsAlive()) m_Manager!.OnUpgrade -= ShowIndicator;
    }

    public void ShowIndicator(UpgradeId upgrade)
    {
        if (!m_Upgrades.Contains(upgrade)) m_Upgrades.Add(upgrade);
    }

    /// <summary>Called by a weapon on its first level; the run shows no dial for it.</summary>
    public void AddWeapon(BaseUpgradeBehaviourWeapon weapon) { }
}

/// <summary>A weapon's refill dial: full just after a salvo, empty when the next one is due.</summary>
public class CooldownIndicator : Behaviour
{
    [Authored] private BaseUpgradeBehaviourWeapon? m_UpgradeWeapon;
    [Authored] private Image? m_FilledImage;
    [Authored] private Image? m_ImageIcon;

    public BaseUpgradeBehaviourWeapon? UpgradeWeapon => m_UpgradeWeapon;

    public void Setup(Image filled, Image icon)
    {
        m_FilledImage = filled;
        m_ImageIcon = icon;
    }

    public void Initialize(BaseUpgradeBehaviourWeapon weapon, Sprite? sprite)
    {
        m_UpgradeWeapon = weapon;
        if (m_ImageIcon.IsAlive()) m_ImageIcon!.Sprite = sprite;
    }

    /// <summary>The fill for a counter and a refill time: 1 at 0, 0 once the counter reaches the refill time.</summary>
    public static float Fill(float counter, float salveCoolDown)
    {
        float t = salveCoolDown > 0f ? Math.Clamp(counter / salveCoolDown, 0f, 1f) : 1f;
        return 1f - t;
    }

    protected override void OnFrame()
    {
        if (BaseGameManager.Instance?.CurrentState != State.INGAME || !m_UpgradeWeapon.IsAlive() || !m_FilledImage.IsAlive()) return;
        m_FilledImage!.FillAmount = Fill(m_UpgradeWeapon!.Counter, m_UpgradeWeapon.SalveCoolDown);
    }
}
