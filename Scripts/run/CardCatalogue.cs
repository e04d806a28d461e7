using System.Globalization;
using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// What a card asset needs of the run: the registry that applies a card identity and counts its run
/// level. The run's upgrade manager implements it; without one a card is at run level 0.
/// </summary>
public interface IRunUpgrades
{
    void Upgrade(Upgrade upgrade);

    int GetLevel(Upgrade upgrade);
}

/// <summary>
/// A card: the run upgrade it drives, its permanent (meta) level-up prices and the texts shown for it.
/// Its strength in runs is <c>m_BaseStat + m_IncrementPerLevel × meta level</c>.
/// </summary>
public class BaseUpgradeDataAsset : DataAsset
{
    public const string m_BONUS_TEXT_DECORATOR = "<color=green><size=40>";
    public const string m_BONUS_TEXT_DECORATOR_END = "</color></size>";
    public const char VALUE_MARK = '&';

    public int Index;
    public Sprite? UpgradeSprite;
    public string? UpgradeName;
    public string? FirstUpgradeDescription;
    public string? UpgradeDescription;
    public string? UpgradeDescriptionHome;
    public string UpgradeMetaPrefix = "DAMAGE     ";
    public string UpgradeMetaSuffix = string.Empty;
    public UpgradeType UpgradeType = UpgradeType.UPGRADE;
    public Upgrade Upgrade = Upgrade.BOOMERANG;
    public TemplateBuilder? UpgradeTemplate;
    public int[] ProgressionLevel = { 10, 20, 50, 100, 200, 500, 1000, 2000, 5000 };
    public int[] SoftCurrenctCost = { 10, 15, 20, 30, 40, 50, 50, 50, 50 };
    public int[] HardCurrencyCost = { 100, 200, 300, 400, 500, 500, 500, 500, 500 };
    [Authored] protected float m_BaseStat = 100f;
    [Authored] protected float m_IncrementPerLevel = 25f;

    public float BaseStat { get => m_BaseStat; set => m_BaseStat = value; }

    public float IncrementPerLevel { get => m_IncrementPerLevel; set => m_IncrementPerLevel = value; }

    /// <summary>The saved meta level of the card (0 without a record).</summary>
    public int MetaLevel
    {
        get
        {
            var data = Data.Instance;
            return data != null && Index >= 0 && Index < data.UpgradeData.Count ? data.UpgradeData[Index].Level : 0;
        }
    }

    /// <summary>Whether the meta level has reached the end of the price tables.</summary>
    public bool IsMaxLevel => MetaLevel >= ProgressionLevel.Length;

    private static IRunUpgrades? RunUpgrades => SceneObject.FindFirst<IRunUpgrades>();

    /// <summary>Applies the card in the run.</summary>
    public virtual void Trigger() => RunUpgrades?.Upgrade(Upgrade);

    /// <summary>The card's level in the current run.</summary>
    public virtual int Level() => RunUpgrades?.GetLevel(Upgrade) ?? 0;

    public string GetTitle() => UpgradeName ?? string.Empty;

    /// <summary>The meta value at a meta level.</summary>
    public float ValueAt(int metaLevel) => m_BaseStat + m_IncrementPerLevel * metaLevel;

    /// <summary>The card's strength in runs: its meta value at the saved meta level.</summary>
    public float GetCurrentValue() => ValueAt(MetaLevel);

    /// <summary>How the meta value line shows a value (the damage card multiplies by 10).</summary>
    protected virtual float ShownMetaValue(float value) => value;

    /// <summary>The meta-value line of the home card screens: the value, and the next level's increment unless at the maximum.</summary>
    public virtual string GetMetaUpgradeInfo()
    {
        int level = MetaLevel;
        if (level >= ProgressionLevel.Length) return UpgradeMetaPrefix + Format(ShownMetaValue(ValueAt(level)));
        return UpgradeMetaPrefix + Format(ShownMetaValue(GetCurrentValue())) + UpgradeMetaSuffix
               + m_BONUS_TEXT_DECORATOR + " + " + Format(ShownMetaValue(m_IncrementPerLevel)) + UpgradeMetaSuffix + m_BONUS_TEXT_DECORATOR_END;
    }

    public virtual string GetUpgradeDescription(bool FirstUpgrade) => (FirstUpgrade ? FirstUpgradeDescription : UpgradeDescription) ?? string.Empty;

    /// <summary>The text before the first "&amp;", the value, then the rest; a text without "&amp;" is returned as it is.</summary>
    public static string InsertValue(string? description, float value)
    {
        if (string.IsNullOrEmpty(description)) return string.Empty;
        int mark = description.IndexOf(VALUE_MARK);
        if (mark < 0) return description;
        return description[..mark] + Format(value) + description[(mark + 1)..];
    }

    /// <summary>A float in its shortest general form, invariant (325, 0.1).</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}

public class UpgradeBulletSpawn : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, Speed = 20f, Range = 7f, DelayBeforeDestroy = 1f, PiercingDamageReduction = 50f;
}

public class UpgradeIncreaseBoomerangSpawn : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, RepulsionForce = 7f, Speed = 15f, StunDuration = 1f, Range = 8f;
}

public class UpgradeIncreaseRocketSpawn : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, ExplosionRadius = 3f, Range = 7f, DestructionDelay = 2f;
}

public class UpgradeRepulsiveGrenade : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, RepulsionForce = 15f, ExplosionRadius = 3f, Range = 3f, Speed = 5f, StunDelay;
}

public class UpgradeShockWave : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, RepulsionForce = 15f, ExplosionRadius = 2f, StunDelay;
}

public class UpgradeShuriken : BaseUpgradeDataAsset
{
    public float CooldownDelay = 0.1f, SalveDelay = 0.5f, Range = 3f, Speed = 5f, DelayBeforeRetractation = 5f, RotationSpeed = 500f;
}

public class UpgradeChainLightning : BaseUpgradeDataAsset
{
    public float SalveDelay = 0.5f, Range = 7f, BounceRange = 9f, Speed = 7f, DestructionDelay = 2f, SlowDuration = 1f, SlowPercentage = 50f;
    public bool TouchClosest;
}

public class UpgradeLure : BaseUpgradeDataAsset
{
    public float BaseDuration = 1f, DurationIncrement = 0.2f, ImmortalDelay = 0.2f, CooldownDelay = 0.1f, SalveDelay = 0.5f, ExplosionRadius = 3f;
}

public class UpgradeMoveSpeed : BaseUpgradeDataAsset
{
    public float BaseSpeed = 1.5f, SpeedIncrement = 0.1f;

    public override string GetUpgradeDescription(bool FirstUpgrade) => InsertValue(base.GetUpgradeDescription(FirstUpgrade), SpeedIncrement);
}

public class UpgradeCritical : BaseUpgradeDataAsset
{
    public override string GetUpgradeDescription(bool FirstUpgrade) => InsertValue(base.GetUpgradeDescription(FirstUpgrade), GetCurrentValue());
}

public class UpgradeMaxLife : BaseUpgradeDataAsset
{
    public override string GetUpgradeDescription(bool FirstUpgrade) => InsertValue(base.GetUpgradeDescription(FirstUpgrade), GetCurrentValue());
}

public class UpgradeDamage : BaseUpgradeDataAsset
{
    protected override float ShownMetaValue(float value) => value * 10f;

    public override string GetUpgradeDescription(bool FirstUpgrade) => InsertValue(base.GetUpgradeDescription(FirstUpgrade), GetCurrentValue() * 10f);
}

/// <summary>A hero's skill tree: its nodes in buying order.</summary>
public class SkillTree
{
    public List<TreeStat> TreeStats = new();
}

/// <summary>One skill-tree node: what it raises, by how much, and its price.</summary>
public class TreeStat
{
    public TreeStatType StatType;
    public float StatProgression;
    public float Cost;
    public string Description = string.Empty;
}

/// <summary>A hero: its base values, its two skill trees, its global skill and its weapon card.</summary>
public class HeroDataAsset : DataAsset
{
    public new string Name = "Hero";
    public int Index;
    public float BaseLifePoint = 300f;
    public float BaseMoveSpeed = 5f;
    public float BaseDamage = 50f;
    public SkillTree? RightSkillTree;
    public SkillTree? LeftSkillTree;
    public TreeStat? GlobalHeroSkill;
    public TemplateBuilder? PlayerTemplate;
    public BaseUpgradeDataAsset? HeroCard;
    public TemplateBuilder? RecordingVisual;

    private HeroData? Record
    {
        get
        {
            var data = Data.Instance;
            return data != null && Index >= 0 && Index < data.HeroData.Count ? data.HeroData[Index] : null;
        }
    }

    /// <summary>The price of the next left node, or -1 when the tree is complete.</summary>
    public float GetLeftTreeNextUpgradePrice() => NextPrice(LeftSkillTree, Record?.SkillTreeLevelLeft ?? -1);

    /// <summary>The price of the next right node, or -1 when the tree is complete.</summary>
    public float GetRightTreeNextUpgradePrice() => NextPrice(RightSkillTree, Record?.SkillTreeLevelRight ?? -1);

    private static float NextPrice(SkillTree? tree, int level)
    {
        int nodes = tree?.TreeStats.Count ?? 0;
        return level + 1 >= nodes ? -1f : tree!.TreeStats[level + 1].Cost;
    }
}

/// <summary>The authored lists of the game: chapters, cards and heroes, each in index order.</summary>
public class GameCatalogue : DataAsset
{
    public const string RESOURCE = "Catalogue";

    public ChapterData[] Chapters = Array.Empty<ChapterData>();
    public BaseUpgradeDataAsset[] Cards = Array.Empty<BaseUpgradeDataAsset>();
    public HeroDataAsset[] Heroes = Array.Empty<HeroDataAsset>();

    /// <summary>The shipped catalogue; an error when it cannot be read.</summary>
    public static GameCatalogue Load()
        => Resources.Load<GameCatalogue>(RESOURCE) ?? throw new InvalidOperationException($"[GameCatalogue] The data file \"{RESOURCE}\" is missing or unreadable.");
}

/// <summary>The card catalogue: every card, at the position of its index; keeps one save record per card.</summary>
public class CardCollectionManager : SceneSingleton<CardCollectionManager>
{
    [Authored] private List<BaseUpgradeDataAsset> m_Cards = new();

    /// <summary>Raised by the home scene after a card's meta level-up.</summary>
    public event Action<BaseUpgradeDataAsset>? OnUpgradeCard;

    public List<BaseUpgradeDataAsset> Cards { get => m_Cards; set => m_Cards = value ?? new(); }

    public void RaiseUpgradeCard(BaseUpgradeDataAsset card) => OnUpgradeCard?.Invoke(card);

    protected override void OnFirstFrame()
    {
        if (Data.Instance is { } data && data.UpgradeData.Count != m_Cards.Count) UpdateData();
    }

    /// <summary>Appends a record for every card that has none; existing records are left as they are.</summary>
    public void UpdateData()
    {
        var data = Data.Instance;
        if (data == null) return;
        var chapter = CurrentCatalogueChapter(data);
        var heroCard = HeroManager.Instance?.CurrentHeroScriptable?.HeroCard;
        for (int p = data.UpgradeData.Count; p < m_Cards.Count; p++)
        {
            var card = m_Cards[p];
            bool inChapter = chapter != null && Array.IndexOf(chapter.Cards, card) >= 0;
            data.UpgradeData.Add(new UpgradeData
            {
                Index = card.Index,
                Name = card.UpgradeName ?? string.Empty,
                Unlocked = inChapter || ReferenceEquals(card, heroCard),
            });
        }
    }

    // A saved chapter past the catalogue reads as its last chapter, as the chapter catalogue selects it.
    internal static ChapterData? CurrentCatalogueChapter(Data data)
    {
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        if (chapters == null || chapters.Length == 0) return null;
        return chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)];
    }
}

/// <summary>The hero catalogue and the current hero's run values, written by the run's stats.</summary>
public class HeroManager : SceneSingleton<HeroManager>
{
    [Authored] private List<HeroDataAsset> m_Heroes = new();

    public float SpeedMultiplicator = 1f;
    public float BaseMaxLifePoint = 100f;
    public float MaxLifePoint = 100f;
    public float CurrentHpRegenPerSecond;
    public float AttackSpeed;
    public float Range;
    public float CurrentHeroWeaponDamage;
    public int PiercingCount;
    public bool StunningChainLightning;

    /// <summary>Set by the "Invincible" cheat: the hero takes no damage.</summary>
    public static bool IsInvincible;

    static HeroManager() => EngineRuntime.Resetting += () => IsInvincible = false;

    public List<HeroDataAsset> Heroes { get => m_Heroes; set => m_Heroes = value ?? new(); }

    /// <summary>The index of the hero the skill-tree screen shows.</summary>
    public int DisplayHeroIndex { get; set; }

    public HeroDataAsset? CurrentHeroScriptable
    {
        get
        {
            var data = Data.Instance;
            int i = data?.CurrentHero ?? 0;
            return i >= 0 && i < m_Heroes.Count ? m_Heroes[i] : null;
        }
    }

    public HeroDataAsset CurrentDisplayHero => m_Heroes[DisplayHeroIndex];

    public List<HeroDataAsset> GetHeroesUnlocked()
    {
        var result = new List<HeroDataAsset>();
        var data = Data.Instance;
        if (data == null) return result;
        foreach (var hero in m_Heroes)
            if (hero.Index >= 0 && hero.Index < data.HeroData.Count && data.HeroData[hero.Index].Unlocked) result.Add(hero);
        return result;
    }

    public void ResetBaseStats()
    {
        SpeedMultiplicator = 1f;
        BaseMaxLifePoint = 100f;
        MaxLifePoint = 100f;
        CurrentHpRegenPerSecond = 0f;
        AttackSpeed = 0f;
        Range = 0f;
        CurrentHeroWeaponDamage = 0f;
        PiercingCount = 0;
        StunningChainLightning = false;
    }

    protected override void OnFirstFrame()
    {
        if (Data.Instance is { } data && data.HeroData.Count != m_Heroes.Count) UpdateData();
    }

    /// <summary>Appends a record for every hero that has none; only the first hero starts unlocked.</summary>
    public void UpdateData()
    {
        var data = Data.Instance;
        if (data == null) return;
        for (int p = data.HeroData.Count; p < m_Heroes.Count; p++)
            data.HeroData.Add(new HeroData { Index = m_Heroes[p].Index, Name = m_Heroes[p].Name, Unlocked = p == 0 });
    }

    [Ashgrove.Cheats.ToggleCheat("Invincible", false)]
    public static void SetInvincible(bool value) => IsInvincible = value;
}

/// <summary>Reads a hero's bought skill-tree nodes.</summary>
public static class HeroStatUtils
{
    /// <summary>The left nodes bought, then the right ones, then the global skill of every hero whose global skill is bought.</summary>
    public static List<TreeStat> GetStatsUnlocked(HeroDataAsset hero, HeroData heroData)
    {
        var result = new List<TreeStat>();
        AddNodes(result, hero.LeftSkillTree, heroData.SkillTreeLevelLeft);
        AddNodes(result, hero.RightSkillTree, heroData.SkillTreeLevelRight);
        var data = Data.Instance;
        var heroes = HeroManager.Instance?.Heroes;
        if (data != null && heroes != null)
            for (int i = 0; i < data.HeroData.Count; i++)
                if (data.HeroData[i].GlobalSkillUnlocked && i < heroes.Count && heroes[i].GlobalHeroSkill is { } skill) result.Add(skill);
        return result;
    }

    private static void AddNodes(List<TreeStat> result, SkillTree? tree, int level)
    {
        if (tree == null) return;
        for (int i = 0; i <= level && i < tree.TreeStats.Count; i++) result.Add(tree.TreeStats[i]);
    }

    public static float GetStatIncreaseValue(List<TreeStat> statsUnlocked, TreeStatType statType)
    {
        float sum = 0f;
        foreach (var stat in statsUnlocked)
            if (stat.StatType == statType) sum += stat.StatProgression;
        return sum;
    }
}

/// <summary>Whether a card of the current chapter can be levelled up now.</summary>
public static class CardsInfoUtils
{
    /// <summary>True at the first card of the chapter with enough copies and soft currency for its next level; the hard price does not count.</summary>
    public static bool CardsInChapterCanBeUpgrade()
    {
        var data = Data.Instance;
        if (data == null) return false;
        var chapter = CardCollectionManager.CurrentCatalogueChapter(data);
        if (chapter == null) return false;
        foreach (var card in chapter.Cards)
        {
            if (card == null || card.Index < 0 || card.Index >= data.UpgradeData.Count) continue;
            var record = data.UpgradeData[card.Index];
            int level = record.Level;
            if (level < card.ProgressionLevel.Length && record.Progression >= card.ProgressionLevel[level]
                && level < card.SoftCurrenctCost.Length && data.SoftCurrency >= card.SoftCurrenctCost[level]) return true;
        }
        return false;
    }
}
