using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;
using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The run's card registry: when the stage scene starts it creates one behaviour per card of the
/// run (the chapter's cards, then the hero's card), raises <see cref="OnUpgrade"/> for every card
/// applied, answers the run level of a card and resets every behaviour when the scene is left.
/// </summary>
public class UpgradeManager : SceneSingleton<UpgradeManager>, IRunUpgrades
{
    public const string TAG = "[UpgradeManager]";
    public const string TEMPLATE_PREFIX = "Upgrade/";

    [Authored] private List<BaseUpgradeDataAsset> m_Upgrades = new();
    [Authored] private SerializableDictionary<UpgradeId, BaseUpgradeBehaviour> m_UpgradeDictionary = new();
    [Authored] private WeaponManager? m_WeaponManager;
    [Authored] private StatsManager? m_StatsManager;
    private bool m_Initialized;

    /// <summary>Raised once for every card applied, with its identity.</summary>
    public event Action<UpgradeId>? OnUpgrade;

    public List<BaseUpgradeDataAsset> Upgrades { get => m_Upgrades; set => m_Upgrades = value ?? new(); }

    public SerializableDictionary<UpgradeId, BaseUpgradeBehaviour> UpgradeDictionary { get => m_UpgradeDictionary; set => m_UpgradeDictionary = value ?? new(); }

    public WeaponManager? WeaponManager { get => m_WeaponManager; set => m_WeaponManager = value; }

    public StatsManager? StatsManager { get => m_StatsManager; set => m_StatsManager = value; }

    public bool Initialized => m_Initialized;

    protected override void OnFirstFrame()
    {
        UpgradeSounds.Ensure();
        if (!m_Initialized) InitializeUpgrades();
    }

    /// <summary>The cards of this run: the current chapter's cards in their order, then the current hero's card.</summary>
    public static List<BaseUpgradeDataAsset> RunCards()
    {
        var result = new List<BaseUpgradeDataAsset>();
        var chapters = LibraryChapterManager.Instance;
        if (chapters != null && chapters.CurrentChapter == null) chapters.Initialize();
        if (chapters?.CurrentChapter is { } chapter)
            foreach (var card in chapter.Cards)
                if (card != null) result.Add(card);
        if (HeroManager.Instance?.CurrentHeroScriptable?.HeroCard is { } heroCard) result.Add(heroCard);
        return result;
    }

    /// <summary>Registers one behaviour per card of the run, once per scene visit.</summary>
    public void InitializeUpgrades() => InitializeUpgrades(RunCards());

    /// <summary>Registers one behaviour per card of the list (the list becomes <see cref="Upgrades"/>).</summary>
    public void InitializeUpgrades(List<BaseUpgradeDataAsset> cards)
    {
        m_Initialized = true;
        m_Upgrades = cards;
        m_WeaponManager ??= WeaponManager.Instance;
        m_StatsManager ??= StatsManager.Instance;
        foreach (var card in m_Upgrades)
        {
            BaseUpgradeBehaviour? behaviour = null;
            switch (card.UpgradeType)
            {
                case UpgradeType.UPGRADE:
                    behaviour = m_StatsManager?.AddStat(card);
                    break;
                case UpgradeType.GADGET:
                case UpgradeType.HERO:
                    behaviour = m_WeaponManager?.AddWeapon(card);
                    break;
                default:
                    Debug.LogError("No UpgradeType recognized", this);
                    break;
            }
            if (behaviour == null) continue;
            if (m_UpgradeDictionary.ContainsKey(card.Upgrade))
            {
                Debug.LogError($"{TAG} The identity {card.Upgrade} is carried by two cards of the run; the second card \"{card.UpgradeName}\" is ignored.", this);
                m_WeaponManager?.Remove(behaviour);
                Destroy(behaviour.SceneObject);
                continue;
            }
            m_UpgradeDictionary.Add(card.Upgrade, behaviour);
        }
    }

    /// <summary>Raises <see cref="OnUpgrade"/>; the behaviour of that identity gains a level.</summary>
    public void Upgrade(UpgradeId upgrade) => OnUpgrade?.Invoke(upgrade);

    public bool IsRegistered(UpgradeId upgrade) => m_UpgradeDictionary.ContainsKey(upgrade);

    /// <summary>The run level of a registered card; an unregistered identity is an error and reads 0.</summary>
    public int GetLevel(UpgradeId upgrade)
    {
        if (m_UpgradeDictionary.TryGetValue(upgrade, out var behaviour) && behaviour.IsAlive()) return behaviour.GetLevel();
        Debug.LogError($"{TAG} No behaviour is registered for {upgrade}; its run level reads 0.", this);
        return 0;
    }

    /// <summary>The registered behaviour of an identity, or null.</summary>
    public BaseUpgradeBehaviour? Get(UpgradeId upgrade) => m_UpgradeDictionary.TryGetValue(upgrade, out var b) && b.IsAlive() ? b : null;

    /// <summary>Resets every registered behaviour, in registration order (before the stage scene is left).</summary>
    public void Reinitialize()
    {
        foreach (var pair in m_UpgradeDictionary)
            if (pair.Value.IsAlive()) pair.Value.Reset();
    }

    /// <summary>The template that creates a card's behaviour: the card's own, else the one registered as "Upgrade/" + identity.</summary>
    public static TemplateBuilder? ResolveTemplate(BaseUpgradeDataAsset card)
        => card.UpgradeTemplate ?? TemplateBuilder.Find(TEMPLATE_PREFIX + card.Upgrade);

    /// <summary>Creates a card's behaviour under a parent and hands it the card's meta value; null (with an error) when it cannot.</summary>
    internal static T? CreateBehaviour<T>(BaseUpgradeDataAsset card, Transform parent, Component logContext) where T : BaseUpgradeBehaviour
    {
        var template = ResolveTemplate(card);
        if (template == null)
        {
            Debug.LogError($"{TAG} The card \"{card.UpgradeName}\" has no behaviour template (none set, none registered as \"{TEMPLATE_PREFIX}{card.Upgrade}\").", logContext);
            return null;
        }
        var created = Instantiate(template, parent);
        var behaviour = created.GetComponent<T>();
        if (behaviour == null)
        {
            Debug.LogError($"{TAG} The template \"{template.Name}\" of the card \"{card.UpgradeName}\" has no {typeof(T).Name}.", logContext);
            Destroy(created);
            return null;
        }
        behaviour.Initialize(card.GetCurrentValue(), card);
        return behaviour;
    }
}

/// <summary>The run's weapons in creation order, and the tick that runs them each frame of play.</summary>
public class WeaponManager : SceneSingleton<WeaponManager>
{
    [Authored] private List<BaseUpgradeBehaviourWeapon> m_Weapons = new();

    public List<BaseUpgradeBehaviourWeapon> Weapons => m_Weapons;

    /// <summary>Creates a weapon card's behaviour under this manager, hands it the card's meta value and appends it.</summary>
    public BaseUpgradeBehaviour? AddWeapon(BaseUpgradeDataAsset weapon)
    {
        var behaviour = UpgradeManager.CreateBehaviour<BaseUpgradeBehaviourWeapon>(weapon, Transform, this);
        if (behaviour != null) m_Weapons.Add(behaviour);
        return behaviour;
    }

    /// <summary>The same for every card of a list.</summary>
    public void InitializeWeapons(List<BaseUpgradeDataAsset> upgrades)
    {
        foreach (var upgrade in upgrades) AddWeapon(upgrade);
    }

    internal void Remove(BaseUpgradeBehaviour behaviour)
    {
        if (behaviour is BaseUpgradeBehaviourWeapon weapon) m_Weapons.Remove(weapon);
    }

    /// <summary>Whether the weapons tick now: in play, and the hero (when there is one) not stunned.</summary>
    public static bool CanTick => BaseGameManager.Instance?.CurrentState == State.INGAME && !UpgradeWorld.HeroStunned;

    protected override void OnFrame()
    {
        if (!CanTick) return;
        for (int i = 0; i < m_Weapons.Count; i++)
        {
            var weapon = m_Weapons[i];
            if (weapon.IsAlive()) weapon.ManualUpdate();
        }
    }
}
