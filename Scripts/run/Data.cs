using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Runner;

namespace korvane.RNX;

/// <summary>
/// The game's save record, stored whole as XML under "SAVE": the player's position (chapter, level,
/// stage), the home tutorial's progress, and one record per card and per hero, on top of the
/// template's currencies and switches.
/// </summary>
public class Data : BaseData_Runner
{
    public int PreviousChapter;
    public int CurrentChapter;
    public int CurrentLevel;
    public int CurrentStage;
    public bool TutorialHomeDone;
    public bool HasNewHero;
    public bool Performance;
    public int NewHeroId = -1;
    public int TutorialStep;
    public List<UpgradeData> UpgradeData = new();
    public List<HeroData> HeroData = new();
    public int CurrentHero;

    // Every store writes the whole record, whatever the declared type of the caller.
    static Data() => Save.SaveType = typeof(Data);

    /// <summary>The live record as the game's record, or null before it is loaded.</summary>
    public static new Data? Instance => BaseData.Instance as Data;

    /// <summary>Makes sure the static initialiser has run, so stores write the game's record type.</summary>
    public static void EnsureRecordType() => Save.SaveType = typeof(Data);
}

/// <summary>The saved state of one card, at the position of the card's index.</summary>
public class UpgradeData
{
    public string Name = string.Empty;
    public int Index;
    public int Progression;
    public int Level;
    public bool Unlocked;
}

/// <summary>The saved state of one hero, at the position of the hero's index.</summary>
public class HeroData
{
    public string Name = "Hero";
    public int Index;
    public int SkillTreeLevelRight = -1;
    public int SkillTreeLevelLeft = -1;
    public bool GlobalSkillUnlocked;
    public bool Unlocked;
}

/// <summary>A snapshot of a run's upgrades and experience level, for developer tools.</summary>
public class SaveData : DataAsset
{
    public int UpgradeLevel;
    public SerializableDictionary<Upgrade, int> UpgradesSaved = new();
}

/// <summary>One save preset of the cheat menu; presets chain to the one they continue.</summary>
public class SavedMetaData : DataAsset
{
    public int ChapterIndex;
    public SavedMetaData? PreviousSave;
    public double SoftCurrency;
    public double HardCurrency;
    public BoosterChapter[]? BoosterChapters;
}

/// <summary>Packs to open for one chapter when a preset is applied.</summary>
public class BoosterChapter
{
    public int ChapterIndex;
    public int BoosterCount;
}
