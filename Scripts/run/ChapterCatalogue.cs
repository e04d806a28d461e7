using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;

namespace korvane.RNX;

/// <summary>One chapter: its levels in play order, its cards, the hero it unlocks and its rewards.</summary>
public class ChapterData : DataAsset
{
    public LevelData[] Levels = Array.Empty<LevelData>();
    /// <summary>The chapter's display name (the resource name stays on <see cref="DataAsset.Name"/> seen as a data asset).</summary>
    public new string Name = string.Empty;
    public int Index;
    public TemplateBuilder? Visual;
    public int HeroToUnlockID = -1;
    public BaseUpgradeDataAsset[] Cards = Array.Empty<BaseUpgradeDataAsset>();
    public ChapterReward[] Rewards = Array.Empty<ChapterReward>();
}

/// <summary>One level: its stage templates in play order and what winning it grants.</summary>
public class LevelData : DataAsset
{
    public TemplateBuilder[] Stages = Array.Empty<TemplateBuilder>();
    public double SoftCurrencyReward;
    public int BoosterReward;
}

/// <summary>
/// The chapter catalogue: the chapters in order, the one being played, and the win, loss and
/// next-chapter steps that move the player's position in the save record.
/// </summary>
public class LibraryChapterManager : SceneSingleton<LibraryChapterManager>
{
    public const string TAG = "[LibraryChapterManager]";

    public static readonly string[] RomanInteger =
    {
        "0", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X",
        "XI", "XII", "XIII", "XIV", "XV", "XVI", "XVII", "XVIII", "XIX", "XX",
    };

    public ChapterData[] ChapterDatas = Array.Empty<ChapterData>();
    [Authored] private ChapterData? m_CustomChapter;
    private ChapterData? m_CurrentChapter;
    private bool m_Initialized;

    public event Action? OnWin;
    public event Action? OnLose;

    public ChapterData? CurrentChapter => m_CurrentChapter;

    public bool IsEventChapter { get; private set; }

    public ChapterData? CustomChapter { get => m_CustomChapter; set => m_CustomChapter = value; }

    protected override void OnCreated()
    {
        OnWin += UpdateChapterDataWin;
        OnLose += UpdateChapterDataLose;
    }

    protected override void OnDestroyed()
    {
        OnWin -= UpdateChapterDataWin;
        OnLose -= UpdateChapterDataLose;
    }

    protected override void OnFirstFrame()
    {
        if (!m_Initialized) Initialize();
    }

    /// <summary>Selects the chapter of the scene: the custom one when authored, else the saved one; the level restarts at its first stage.</summary>
    public void Initialize()
    {
        m_Initialized = true;
        var data = Data.Instance;
        if (data == null)
        {
            Debug.LogError(TAG + " No save record is loaded: no chapter is selected.", this);
            return;
        }
        data.CurrentStage = 0;
        if (m_CustomChapter != null)
        {
            IsEventChapter = true;
            m_CurrentChapter = m_CustomChapter;
            return;
        }
        SetCurrentChapter(data.CurrentChapter);
    }

    /// <summary>Selects a chapter by index, clamped to the last one; the first two chapters unlock their cards.</summary>
    public void SetCurrentChapter(int chapterIndex)
    {
        if (ChapterDatas.Length == 0)
        {
            m_CurrentChapter = null;
            return;
        }
        int i = Math.Min(chapterIndex, ChapterDatas.Length - 1);
        IsEventChapter = false;
        m_CurrentChapter = ChapterDatas[i];
        if (i <= 1 && Data.Instance is { } data) UnlockCards(m_CurrentChapter, data, true);
    }

    public void SetCurrentChapter(ChapterData chapter)
    {
        m_CurrentChapter = chapter;
        IsEventChapter = true;
    }

    /// <summary>Sets the Unlocked flag of the chapter's cards, in order, stopping at the first card without a record.</summary>
    internal static bool UnlockCards(ChapterData chapter, Data data, bool unlocked)
    {
        foreach (var card in chapter.Cards)
        {
            if (card == null || card.Index < 0 || card.Index >= data.UpgradeData.Count) return false;
            data.UpgradeData[card.Index].Unlocked = unlocked;
        }
        return true;
    }

    public void SaveData() => DataManager.Instance?.PrepareSaveAndStore();

    /// <summary>Raised by the end screens after a won level.</summary>
    public void RaiseWin() => OnWin?.Invoke();

    /// <summary>Raised by the end screens after a lost level.</summary>
    public void RaiseLose() => OnLose?.Invoke();

    public void UpdateChapterDataWin()
    {
        var data = RequireData();
        data.CurrentStage = 0;
        data.CurrentLevel += 1;
        int levels = m_CurrentChapter?.Levels.Length ?? 0;
        if (data.CurrentLevel > levels - 1)
        {
            data.CurrentLevel = 0;
            NextChapter();
        }
        if (IsEventChapter) SaveData();
    }

    public void UpdateChapterDataLose()
    {
        RequireData().CurrentStage = 0;
        SaveData();
    }

    public void NextChapter()
    {
        var data = RequireData();
        data.CurrentChapter = Math.Min(data.CurrentChapter + 1, ChapterDatas.Length - 1);
        SaveData();
        SetCurrentChapter(data.CurrentChapter);
    }

    /// <summary>The Roman numeral of a chapter or level number (0 to 20); plain decimal beyond.</summary>
    public static string Roman(int number)
        => number >= 0 && number < RomanInteger.Length ? RomanInteger[number] : number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Data RequireData()
        => Data.Instance ?? throw new InvalidOperationException(TAG + " No save record is loaded.");
}

/// <summary>An experience orb to create: its template and the experience it carries (-1 = the template's own).</summary>
public class ExperienceObject
{
    public TemplateBuilder? m_ObjectTemplate;
    public int m_expToEarn = -1;
}

/// <summary>The experience needed to leave each run level, in order.</summary>
public class ExperienceLevelUpSteps : DataAsset
{
    public float[] LevelUpSteps = Array.Empty<float>();
    public List<float> CumulativeLevelUpStep = new();
}

/// <summary>The stage scene's shared tuning values, as a designer edits them.</summary>
public class LibraryTuning : DataAsset
{
    public float ScrollingSpeed = 2f;
    public float ImmortalityDelayAfterLevelUp = 0.2f;
    public float ImmortalityAfterHit = 1f;
    public float ExpulsionForce = 20f;
    public float ExpulsionForceRadius = 10f;
    public bool Haptics = true;
    public bool Audio = true;
    public TemplateBuilder? PS_Heal;
    public TemplateBuilder? ExperienceTemplate_Small;
    public TemplateBuilder? ExperienceTemplate_Big;
    public TemplateBuilder? ExperienceTemplate_Custom;
    public TemplateBuilder? ExperienceTemplate_Tutorial;
    public TemplateBuilder? Currency;
    public TemplateBuilder? PS_LevelUp;
    public TemplateBuilder? Booster;
    public TemplateBuilder? IceBlockTemplate;
}

/// <summary>
/// The stage scene's registry of shared tuning values and templates, and the pack-picked-up
/// notification. Its values come from the <see cref="LibraryTuning"/> asset it is given.
/// </summary>
public class Library : SceneSingleton<Library>
{
    public const string TUNING_RESOURCE = "Tuning/Library";

    public float ScrollingSpeed = 2f;
    [Authored] private float m_ImmortalityDelayAfterLevelUp = 0.2f;
    public float ImmortalityAfterHit = 1f;
    public float ExpulsionForce = 20f;
    public float ExpulsionForceRadius = 10f;
    public bool Haptics = true;
    public bool Audio = true;
    public TemplateBuilder? PS_Heal;
    public TemplateBuilder? ExperienceTemplate_Small;
    public TemplateBuilder? ExperienceTemplate_Big;
    public TemplateBuilder? ExperienceTemplate_Custom;
    public TemplateBuilder? ExperienceTemplate_Tutorial;
    public TemplateBuilder? Currency;
    public TemplateBuilder? PS_LevelUp;
    public TemplateBuilder? Booster;
    public TemplateBuilder? IceBlockTemplate;

    /// <summary>Raised with the screen position of a pack when it is picked up.</summary>
    public event Action<Vector3>? OnBoosterPickedUp;

    /// <summary>
    /// Asked before orbs are made: true when the run's field of orbs is full and one orb should carry
    /// the whole amount. The experience manager of the run sets it.
    /// </summary>
    public Func<bool>? ShouldSpawnCustom { get; set; }

    public float ImmortalityDelayAfterLevelUp { get => m_ImmortalityDelayAfterLevelUp; set => m_ImmortalityDelayAfterLevelUp = value; }

    private static readonly HashSet<string> s_MissingEffects = new();

    static Library() => EngineRuntime.Resetting += s_MissingEffects.Clear;

    /// <summary>An effect template of the library, or null with a warning the first time it is found missing.</summary>
    public static TemplateBuilder? Effect(TemplateBuilder? template, string name)
    {
        if (template == null && s_MissingEffects.Add(name)) Debug.LogWarning($"[Library] No {name} template is set: that effect is not shown.");
        return template;
    }

    /// <summary>Takes every value from a tuning asset.</summary>
    public void Apply(LibraryTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        ScrollingSpeed = tuning.ScrollingSpeed;
        m_ImmortalityDelayAfterLevelUp = tuning.ImmortalityDelayAfterLevelUp;
        ImmortalityAfterHit = tuning.ImmortalityAfterHit;
        ExpulsionForce = tuning.ExpulsionForce;
        ExpulsionForceRadius = tuning.ExpulsionForceRadius;
        Haptics = tuning.Haptics;
        Audio = tuning.Audio;
        PS_Heal = tuning.PS_Heal;
        ExperienceTemplate_Small = tuning.ExperienceTemplate_Small;
        ExperienceTemplate_Big = tuning.ExperienceTemplate_Big;
        ExperienceTemplate_Custom = tuning.ExperienceTemplate_Custom;
        ExperienceTemplate_Tutorial = tuning.ExperienceTemplate_Tutorial;
        Currency = tuning.Currency;
        PS_LevelUp = tuning.PS_LevelUp;
        Booster = tuning.Booster;
        IceBlockTemplate = tuning.IceBlockTemplate;
    }

    public void RaiseBoosterPickedUp(Vector3 screenPosition) => OnBoosterPickedUp?.Invoke(screenPosition);

    /// <summary>The orbs for an amount of experience: hundreds as big orbs, tens as small ones; units give none.</summary>
    public ExperienceObject[] ExperienceObjectToSpawn(int experience)
    {
        if (ShouldSpawnCustom?.Invoke() == true)
            return new[] { new ExperienceObject { m_ObjectTemplate = ExperienceTemplate_Custom, m_expToEarn = experience } };
        SplitOrbs(experience, out int big, out int small);
        var result = new ExperienceObject[big + small];
        for (int i = 0; i < result.Length; i++)
            result[i] = new ExperienceObject { m_ObjectTemplate = i < big ? ExperienceTemplate_Big : ExperienceTemplate_Small };
        return result;
    }

    /// <summary>The tutorial's orbs: the same count, all of the tutorial template.</summary>
    public ExperienceObject[] ExperienceObjectToSpawnTutorial(int experience)
    {
        if (ShouldSpawnCustom?.Invoke() == true)
            return new[] { new ExperienceObject { m_ObjectTemplate = ExperienceTemplate_Custom, m_expToEarn = experience } };
        SplitOrbs(experience, out int big, out int small);
        var result = new ExperienceObject[big + small];
        for (int i = 0; i < result.Length; i++) result[i] = new ExperienceObject { m_ObjectTemplate = ExperienceTemplate_Tutorial };
        return result;
    }

    internal static void SplitOrbs(int experience, out int big, out int small)
    {
        big = experience >= 100 ? experience / 100 : 0;
        int rest = experience >= 100 ? experience % 100 : experience;
        small = rest >= 10 ? rest / 10 : 0;
    }

    /// <summary>The layers of every enemy, before and after it reaches the road.</summary>
    public static int GetEnemiesMask() => LayerMask.GetMask("Enemy", "EnemyInRoad", "Flying", "FlyingInRoad");
}

/// <summary>The settings of one stage, on the root of its template.</summary>
public class StageInfo : Behaviour
{
    [Authored] private ExperienceLevelUpSteps? m_ExperienceLevelUpSteps;
    [Authored] private PathFollower? m_PathFollower;
    [Authored] private AutoScrolling? m_AutoScrolling;
    [Authored] private StageInfo[] m_PreviousStages = Array.Empty<StageInfo>();
    [Authored] private StageInfo[] m_NextStages = Array.Empty<StageInfo>();
    [Authored] private int m_EnemyStageHealthLevel = 1;
    [Authored] private float m_EnemyDamagePercentage = 100f;
    [Authored] private float m_SoftCurrencyMultiplier = 1f;
    [Authored] private float m_ExperienceMultiplier = 1f;
    [Authored] private SerializableDictionary<EnemyType, TemplateBuilder?> m_EnemyTypeTemplate = new();
    [Authored] private float m_ScrollingSpeed = 2f;
    [Authored] private float m_AverageUpgradeChoiceDuration = 2f;
    [Authored] private float m_MaxLevelPerLevel = 15f;
    [Authored] private int m_CurrencyValue = 15;
    [Authored] private float m_StageDuration;
    [Authored] private float m_UpgradeChoiceDuration;
    [Authored] private float m_CurrenciesCount;
    [Authored] private float m_ExperiencesCount;
    [Authored] private float m_StageLenght;
    [Authored] private SerializableDictionary<string, float> m_Currencies = new();
    [Authored] private SerializableDictionary<string, float> m_Experiences = new();
    [Authored] private int m_EnemyCount;
    [Authored] private int m_EnemyAtStart;
    [Authored] private int m_EnemyToSpawnCount;
    [Authored] private int m_CardUpgradeCount;
    [Authored] private List<DefaultEnemy> m_Enemies = new();
    [Authored] private SerializableDictionary<string, int> m_EnemyTypeCount = new();
    [Authored] private List<EnemySpawner> m_SpawnerDropBooster = new();

    /// <summary>The stage's description, for the components that build and play it.</summary>
    public StageDescription? Description { get; set; }

    /// <summary>The pack drop rate: ranges of percentages of the enemy count at which a pack drops.</summary>
    public List<BoosterDropRange> BoosterDrops { get; } = new();

    public ExperienceLevelUpSteps? ExperienceLevelUpSteps { get => m_ExperienceLevelUpSteps; set => m_ExperienceLevelUpSteps = value; }

    /// <summary>The follower of the stage's scrolling anchor (the stage progress bar reads it).</summary>
    public PathFollower? PathFollower { get => m_PathFollower; set => m_PathFollower = value; }

    /// <summary>The stage's scrolling anchor (the camera reads it).</summary>
    public AutoScrolling? AutoScrolling { get => m_AutoScrolling; set => m_AutoScrolling = value; }
    public StageInfo[] PreviousStages => m_PreviousStages;
    public StageInfo[] NextStages => m_NextStages;
    public float ScrollingSpeed { get => m_ScrollingSpeed; set => m_ScrollingSpeed = value; }
    public float AverageUpgradeChoiceDuration => m_AverageUpgradeChoiceDuration;
    public float MaxLevelPerLevel => m_MaxLevelPerLevel;
    public int EnemyStageHealthLevel { get => m_EnemyStageHealthLevel; set => m_EnemyStageHealthLevel = value; }
    public float EnemyDamagePercentage { get => m_EnemyDamagePercentage; set => m_EnemyDamagePercentage = value; }
    public int CurrencyValue => m_CurrencyValue;
    public float SoftCurrencyMultiplier { get => m_SoftCurrencyMultiplier; set => m_SoftCurrencyMultiplier = value; }
    public float ExperienceMultiplier { get => m_ExperienceMultiplier; set => m_ExperienceMultiplier = value; }
    public SerializableDictionary<EnemyType, TemplateBuilder?> EnemyTypeTemplate => m_EnemyTypeTemplate;
    public float StageDuration { get => m_StageDuration; set => m_StageDuration = value; }
    public float UpgradeChoiceDuration { get => m_UpgradeChoiceDuration; set => m_UpgradeChoiceDuration = value; }
    public float StageLenght { get => m_StageLenght; set => m_StageLenght = value; }
    public float CurrenciesCount { get => m_CurrenciesCount; set => m_CurrenciesCount = value; }
    public SerializableDictionary<string, float> Currencies { get => m_Currencies; set => m_Currencies = value; }
    public int EnemyCount { get => m_EnemyCount; set => m_EnemyCount = value; }
    public int EnemyAtStart { get => m_EnemyAtStart; set => m_EnemyAtStart = value; }
    public int EnemyToSpawnCount { get => m_EnemyToSpawnCount; set => m_EnemyToSpawnCount = value; }
    public SerializableDictionary<string, int> EnemyTypeCount { get => m_EnemyTypeCount; set => m_EnemyTypeCount = value; }

    /// <summary>The enemies placed in the stage, for the authors' statistics.</summary>
    public List<DefaultEnemy> Enemies { get => m_Enemies; set => m_Enemies = value ?? new(); }

    /// <summary>Spawners paired two by two for the authors' drawing of the pack-dropping routes.</summary>
    public List<EnemySpawner> SpawnerDropBooster => m_SpawnerDropBooster;
    public float ExperiencesCount { get => m_ExperiencesCount; set => m_ExperiencesCount = value; }
    public SerializableDictionary<string, float> Experiences { get => m_Experiences; set => m_Experiences = value; }
    public int CardUpgradeCount { get => m_CardUpgradeCount; set => m_CardUpgradeCount = value; }

    // No editor selects the stage here: debug builds draw the pack-dropping routes every frame.
    protected override void OnFrame()
    {
        if (Application.IsDebugBuild) DrawSpawnerDropBooster();
    }

    /// <summary>A line between each pair of <see cref="SpawnerDropBooster"/> (0 and 1, 2 and 3, ...), yellow and magenta in turn.</summary>
    public void DrawSpawnerDropBooster()
    {
        for (int i = 0; i + 1 < m_SpawnerDropBooster.Count; i += 2)
        {
            var from = m_SpawnerDropBooster[i];
            var to = m_SpawnerDropBooster[i + 1];
            if (!from.IsAlive() || !to.IsAlive()) continue;
            DebugDraw.AddLine(from.Transform.Position, to.Transform.Position, i / 2 % 2 == 0 ? Color.Yellow : Color.Magenta);
        }
    }

    /// <summary>The enemy template of a kind, or null (with an error) when the stage does not reference that kind.</summary>
    public TemplateBuilder? GetEnemyTemplateByType(EnemyType enemyType)
    {
        if (m_EnemyTypeTemplate.TryGetValue(enemyType, out var template)) return template;
        Debug.LogError("The enemy type: " + enemyType + " is not referenced", this);
        return null;
    }

    public List<TemplateBuilder?> GetEnemyTemplatesByType(List<EnemyType> enemyTypes)
    {
        var result = new List<TemplateBuilder?>(enemyTypes.Count);
        foreach (var type in enemyTypes) result.Add(GetEnemyTemplateByType(type));
        return result;
    }
}
