using Ashgrove.Audio;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Cheats;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Runner;

namespace korvane.RNX;

/// <summary>
/// The owner of the live save record for the whole session: loads it under "SAVE", stores it when
/// the app pauses or quits and when the flow asks, and carries the developer cheats that edit it.
/// It also writes the record to disk at every scene change and at a level's end, so a crash or a
/// kill after a win never loses it.
/// </summary>
public class DataManager : BaseDataManager_Runner
{
    public const string SAVE_KEY = "SAVE";
    private const string TAG = "[DataManager]";

    private Data? m_Data;

    /// <summary>Set by the "Unlock All Heroes" cheat; while set the other cheats leave hero unlocks alone.</summary>
    public static bool s_UnlockAllHeroes;

    /// <summary>Opens a number of packs for the current chapter; the pack manager of the run sets it.</summary>
    public static Action<int>? CheatOpenBooster;

    static DataManager() => EngineRuntime.Resetting += () => s_UnlockAllHeroes = false;

    public static new DataManager? Instance => BaseDataManager.Instance as DataManager;

    public new Data Data => m_Data ?? throw new InvalidOperationException(TAG + " No record is loaded.");

    public HeroData CurrentHeroData => Data.HeroData[Data.CurrentHero];

    public HeroData CurrrentDisplayHeroData => Data.HeroData[HeroManager.Instance?.DisplayHeroIndex ?? 0];

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        ApplySavedSound();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        ApplySavedSound();
    }

    /// <summary>
    /// The saved <c>Sounds</c> is the sound-effects switch, as the settings screens treat it: the
    /// template's creation step gives it to the master switch, which would silence the music too and
    /// keep the effects switch from bringing anything back, so the master goes back on and the saved
    /// value goes to the sound effects alone. The base applies it again on its first frame when the
    /// scene's audio manager came after it, so this follows there too.
    /// </summary>
    private void ApplySavedSound()
    {
        if (m_Data == null) return;
        AudioManager.SetAudioEnabled(true);
        AudioManager.SetAudioEnabled(m_Data.Sounds, SoundType.SoundEffect);
    }

    protected override void OnDestroyed() => SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;

    private void OnActiveSceneChanged(Scene previous, Scene next) => StoreAndWrite();

    /// <summary>Stores the live record (stamping the version) and writes the preferences to disk at once.</summary>
    public static void StoreAndWrite()
    {
        if (Instance is not { } manager) return;
        manager.PrepareSaveAndStore();
        Preferences.Save();
    }

    protected override void LoadData()
    {
        Data.EnsureRecordType();
        m_Data = Save.Load<Data>(null, SAVE_KEY);
    }

    public override void PrepareSaveAndStore()
    {
        if (m_Data == null) return;
        m_Data.Version = Application.Version;
        Save.Store(m_Data, SAVE_KEY);
    }

    /// <summary>Stores the live record as it stands, without stamping the version.</summary>
    public static void StoreDirect()
    {
        if (Instance?.m_Data is { } data) Save.Store(data, SAVE_KEY);
    }

    // ----- Run snapshot -----

    /// <summary>Writes the run's card levels and experience level into a snapshot (a developer tool; the game's flow never calls it).</summary>
    public void SaveSaveData(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var upgrades = RunUpgrades();
        var saved = new SerializableDictionary<Upgrade, int>();
        foreach (var pair in upgrades.UpgradeDictionary) saved.Add(pair.Key, pair.Value.GetLevel());
        saveData.UpgradesSaved = saved;
        saveData.UpgradeLevel = RunExperience().Level;
    }

    /// <summary>
    /// Replays a snapshot onto the run: every registered card gets as many levels as the snapshot
    /// gives it (a card the snapshot lacks is an error), then the experience level is set.
    /// </summary>
    public void LoadSaveData(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var upgrades = RunUpgrades();
        var experience = RunExperience();
        foreach (var pair in upgrades.UpgradeDictionary)
        {
            int levels = saveData.UpgradesSaved[pair.Key];
            for (int i = 0; i < levels; i++) pair.Value.Upgrade();
        }
        experience.Level = saveData.UpgradeLevel;
    }

    private static UpgradeManager RunUpgrades()
        => UpgradeManager.Instance ?? throw new InvalidOperationException(TAG + " A run snapshot needs the stage scene's upgrade manager.");

    private static ExperienceManager RunExperience()
        => ExperienceManager.Instance ?? throw new InvalidOperationException(TAG + " A run snapshot needs the stage scene's experience manager.");

    // ----- Cheats and their helpers -----

    private static Data? LiveData => Data.Instance;

    private static ChapterData[] Chapters => LibraryChapterManager.Instance?.ChapterDatas ?? Array.Empty<ChapterData>();

    /// <summary>Sets the Unlocked flag of the cards of every chapter below <paramref name="maxIndex"/>; stops at the first card without a record.</summary>
    public static void SetUnlockedCards(int maxIndex, bool enable)
    {
        var data = LiveData;
        if (data == null) return;
        var chapters = Chapters;
        for (int c = 0; c < chapters.Length && c < maxIndex; c++)
            if (!LibraryChapterManager.UnlockCards(chapters[c], data, enable)) return;
    }

    public static void ResetUnlockedCards() => SetUnlockedCards(Chapters.Length, false);

    public static void SetUnlockedHero(int chapterIndex, bool unlock, bool forced)
    {
        if (s_UnlockAllHeroes && !forced) return;
        var data = LiveData;
        var heroes = HeroManager.Instance?.Heroes;
        if (data == null) return;
        var chapters = Chapters;
        for (int c = 0; c < chapters.Length && c < chapterIndex; c++)
        {
            int id = chapters[c].HeroToUnlockID;
            if (id == -1) continue;
            data.HeroData[id].Unlocked = unlock;
            if (heroes != null && heroes[id].HeroCard is { } card) data.UpgradeData[card.Index].Unlocked = unlock;
        }
    }

    public static void ResetUnlockedHero() => SetUnlockedHero(Chapters.Length, false, false);

    [ToggleCheat("Unlock All Heroes", false)]
    public static void UnlockAllHeroes(bool value)
    {
        s_UnlockAllHeroes = value;
        SetUnlockedHero(Chapters.Length, value, true);
    }

    /// <summary>"Lvl_Choose Chapter": the chapter, with the cards and heroes of every chapter up to it unlocked. Nothing is stored.</summary>
    [SelectionCheat("Lvl_Choose Chapter", 1, 1, 0, 2)]
    public static void ChapterSelection(int selectionValue)
    {
        var data = LiveData;
        if (data == null) return;
        ResetUnlockedCards();
        ResetUnlockedHero();
        data.CurrentChapter = selectionValue;
        LibraryChapterManager.Instance?.SetCurrentChapter(selectionValue);
        SetUnlockedCards(selectionValue + 1, true);
        SetUnlockedHero(selectionValue + 1, true, false);
    }

    /// <summary>"Lvl_Choose Level" (from 1), kept within the current chapter's levels; stores the record.</summary>
    [SelectionCheat("Lvl_Choose Level", 1, 1, 1, 3)]
    public static void LevelSelection(int selectionValue)
    {
        var data = LiveData;
        if (data == null) return;
        int count = CurrentChapterData(data)?.Levels.Length ?? int.MaxValue;
        data.CurrentLevel = Math.Clamp(selectionValue - 1, 0, Math.Max(0, count - 1));
        Save.Store(data, SAVE_KEY);
    }

    /// <summary>"Lvl_Choose Stage" (from 1), kept within the current level's stages; stores the record.</summary>
    [SelectionCheat("Lvl_Choose Stage", 1, 1, 1, 3)]
    public static void StageSelection(int selectionValue)
    {
        var data = LiveData;
        if (data == null) return;
        var chapter = CurrentChapterData(data);
        int count = chapter != null && data.CurrentLevel >= 0 && data.CurrentLevel < chapter.Levels.Length
            ? chapter.Levels[data.CurrentLevel].Stages.Length
            : int.MaxValue;
        data.CurrentStage = Math.Clamp(selectionValue - 1, 0, Math.Max(0, count - 1));
        Save.Store(data, SAVE_KEY);
    }

    private static ChapterData? CurrentChapterData(Data data)
    {
        var chapters = Chapters;
        return chapters.Length == 0 ? null : chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)];
    }

    [Cheat("Reset Card Progression")]
    public static void ResetCardProgression()
    {
        if (LiveData is not { } data) return;
        foreach (var card in data.UpgradeData)
        {
            card.Progression = 0;
            card.Level = 0;
        }
    }

    [Cheat("Reset Heroes Progression")]
    public static void ResetHeroesProgression()
    {
        if (LiveData is not { } data) return;
        foreach (var hero in data.HeroData)
        {
            hero.SkillTreeLevelLeft = -1;
            hero.SkillTreeLevelRight = -1;
            hero.GlobalSkillUnlocked = false;
        }
    }

    /// <summary>"Up_Left Skill Tree Progression": the number of left nodes bought (0 = none).</summary>
    [SliderCheat("Up_Left Skill Tree Progression", 0, 0, 10, false)]
    public static void LeftSkillTreeProgression(int selectionValue)
    {
        if (LiveData is { } data && data.CurrentHero < data.HeroData.Count) data.HeroData[data.CurrentHero].SkillTreeLevelLeft = selectionValue - 1;
    }

    [SliderCheat("Up_Right Skill Tree Progression", 0, 0, 10, false)]
    public static void RightSkillTreeProgression(int selectionValue)
    {
        if (LiveData is { } data && data.CurrentHero < data.HeroData.Count) data.HeroData[data.CurrentHero].SkillTreeLevelRight = selectionValue - 1;
    }

    public static double ComputeCurrency(List<SavedMetaData> savedMetaData, CurrencyType currencyType)
    {
        double sum = 0;
        foreach (var preset in savedMetaData) sum += currencyType == CurrencyType.Soft ? preset.SoftCurrency : preset.HardCurrency;
        return sum;
    }

    /// <summary>The presets of the cheat menu ("SavedMetaData" folder), without the demo ones.</summary>
    public static List<SavedMetaData> AvailableSavedMetaData()
    {
        var result = new List<SavedMetaData>();
        foreach (var preset in Resources.LoadAll<SavedMetaData>("SavedMetaData"))
            if (!preset.Name.Contains("DEMO_", StringComparison.Ordinal)) result.Add(preset);
        return result;
    }

    /// <summary>"Set Saved Meta Data": applies a preset and the presets it continues, oldest first.</summary>
    [DropdownCheat("Set Saved Meta Data", typeof(SavedMetaData), "SavedMetaData", true)]
    public static void SetSavedMetaData(SavedMetaData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var record = LiveData;
        if (record == null) return;
        var chain = new List<SavedMetaData>();
        var seen = new HashSet<SavedMetaData>(ReferenceEqualityComparer.Instance);
        for (var preset = data; preset != null && seen.Add(preset); preset = preset.PreviousSave) chain.Add(preset);
        chain.Reverse();

        ResetUnlockedCards();
        ResetCardProgression();
        ResetHeroesProgression();
        record.CurrentHero = 0;
        record.TutorialHomeDone = false;

        var currency = CurrencyManager.Instance;
        if (currency != null)
        {
            currency.SetCurrencyValue(CurrencyType.Soft, ComputeCurrency(chain, CurrencyType.Soft));
            currency.SetCurrencyValue(CurrencyType.Hard, ComputeCurrency(chain, CurrencyType.Hard));
        }
        else
        {
            record.SoftCurrency = ComputeCurrency(chain, CurrencyType.Soft);
            record.HardCurrency = ComputeCurrency(chain, CurrencyType.Hard);
        }

        for (int i = 0; i < chain.Count; i++)
        {
            var boosters = chain[i].BoosterChapters;
            if (boosters == null) continue;
            for (int j = 0; j < boosters.Length; j++)
            {
                ChapterSelection(boosters[j].ChapterIndex);
                CheatOpenBooster?.Invoke(boosters[j].BoosterCount);
                if (i == 1 && j == 0) record.TutorialHomeDone = true;
            }
        }
        ChapterSelection(data.ChapterIndex);
    }
}

/// <summary>The two currency balances of the save record and their notifications; nothing here stores.</summary>
public class CurrencyManager : ProtectedSceneSingleton<CurrencyManager>
{
    public event Action<CurrencyType, double, Vector3?>? OnCurrencyEarned;
    public event Action<CurrencyType, double>? OnCurrencySpent;

    public static CurrencyManager? Instance => _Instance;

    public double SoftCurrency => GetCurrency(CurrencyType.Soft);

    public double HardCurrency => GetCurrency(CurrencyType.Hard);

    private static Data Record => Data.Instance ?? throw new InvalidOperationException("[CurrencyManager] No save record is loaded.");

    private static void Check(CurrencyType currencyType)
    {
        if (currencyType != CurrencyType.Soft && currencyType != CurrencyType.Hard)
            throw new ArgumentOutOfRangeException(nameof(currencyType), currencyType, null);
    }

    public double GetCurrency(CurrencyType currencyType)
    {
        Check(currencyType);
        return currencyType == CurrencyType.Soft ? Record.SoftCurrency : Record.HardCurrency;
    }

    private static void SetBalance(CurrencyType currencyType, double value)
    {
        if (currencyType == CurrencyType.Soft) Record.SoftCurrency = value;
        else Record.HardCurrency = value;
    }

    public bool HasEnoughCurrency(CurrencyType currencyType, double amount) => amount <= GetCurrency(currencyType);

    public void EarnCurrency(CurrencyType currencyType, double value, Vector3? screenPosition = null)
    {
        SetBalance(currencyType, GetCurrency(currencyType) + value);
        OnCurrencyEarned?.Invoke(currencyType, value, screenPosition);
    }

    public void SpendCurrency(CurrencyType currencyType, double value)
    {
        double result = GetCurrency(currencyType) - value;
        SetBalance(currencyType, result < 0 ? 0 : result);
        OnCurrencySpent?.Invoke(currencyType, value);
    }

    public void SetCurrencyValue(CurrencyType currencyType, double value)
    {
        double old = GetCurrency(currencyType);
        SetBalance(currencyType, value);
        if (value >= old) OnCurrencyEarned?.Invoke(currencyType, value, null);
        else OnCurrencySpent?.Invoke(currencyType, value);
    }

    /// <summary>"Set Soft Currency".</summary>
    [SelectionCheat("Set Soft Currency", 1000, 10000, 0, int.MaxValue)]
    public static void SetSoftCurrency(int value) => Instance?.SetCurrencyValue(CurrencyType.Soft, value);

    /// <summary>"Set Hard Currency".</summary>
    [SelectionCheat("Set Hard Currency", 1000, 10000, 0, int.MaxValue)]
    public static void SetHardCurrency(int value) => Instance?.SetCurrencyValue(CurrencyType.Hard, value);
}
