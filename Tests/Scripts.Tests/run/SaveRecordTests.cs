/*
 * Tests the save record from three sides: the live record, the text kept in preferences and the
 * file on disk. Most tests open the home scene first, because its first frame loads the record and
 * fills in the cards and heroes from the catalogues; Record and the managers are used only after
 * that. Changing the live record stores nothing by itself, so tests that care about storage
 * compare StoredText or read the file again. The later tests cover the currency manager's rules
 * and the DataManager cheats, which edit the live record directly. Culture and the booster hook
 * are put back in finally blocks.
 */
using System.Globalization;
using System.Xml.Linq;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>The game's save record, its currencies and the cheats that edit it.</summary>
public class SaveRecordTests
{
    [Fact]
    public void AFirstStartCreatesTheDefaultRecordAndStoresItAtOnce()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // The test asks for no save, so finding text here proves that the first start stored the
        // record on its own.
        var stored = XDocument.Parse(game.StoredText).Root!;
        Assert.Equal(Application.Version, stored.Element("Version")!.Value);
        Assert.Equal("-1", stored.Element("NewHeroId")!.Value);
        Assert.Equal(("0", "0", "0"), (stored.Element("CurrentChapter")!.Value, stored.Element("CurrentLevel")!.Value, stored.Element("CurrentStage")!.Value));
        // The catalogues add their records to the live record on the first frame.
        Assert.Equal(12, game.Record.UpgradeData.Count);
        // Only the first hero is unlocked in a new record.
        Assert.Equal(new[] { true, false }, game.Record.HeroData.Select(h => h.Unlocked));
    }

    [Fact]
    public void TheRecordIsWrittenBaseFieldsFirstWithWrappedListsAndInvariantNumbersAndReadBack()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so a number formatted with the current culture
        // would show up in the text below. The finally block restores the culture for whatever
        // runs next.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var game = new GameFixture().Open(GameScenes.HOME);
            var record = game.Record;
            record.SoftCurrency = 1.5;
            record.UnlockedSkins.Add(3);
            record.CurrentChapter = 2;
            record.UpgradeData[4].Level = 7;
            record.HeroData[1].SkillTreeLevelLeft = 3;
            DataManager.Instance!.PrepareSaveAndStore();

            var root = XDocument.Parse(game.StoredText).Root!;
            Assert.Equal("Data", root.Name.LocalName);
            // An exact, ordered comparison: adding, removing or moving a saved field fails here
            // and has to be a deliberate change to the save format.
            Assert.Equal(new[]
            {
                "Version", "Coins", "SoftCurrency", "HardCurrency", "FirstConnection", "Haptics", "Sounds", "Music", "CurrentSkinId", "UnlockedSkins",
                "Level",
                "PreviousChapter", "CurrentChapter", "CurrentLevel", "CurrentStage", "TutorialHomeDone", "HasNewHero", "Performance", "NewHeroId",
                "TutorialStep", "UpgradeData", "HeroData", "CurrentHero",
            }, root.Elements().Select(e => e.Name.LocalName));
            Assert.Equal("1.5", root.Element("SoftCurrency")!.Value);
            // A list is one element named after the field, holding one child per item named after
            // the item's type. That is why UpgradeData appears below as a parent with twelve
            // children of the same name.
            Assert.Equal("3", root.Element("UnlockedSkins")!.Element("int")!.Value);
            Assert.Equal(12, root.Element("UpgradeData")!.Elements("UpgradeData").Count());
            Assert.Equal(new[] { "Name", "Index", "Progression", "Level", "Unlocked" }, root.Element("UpgradeData")!.Elements().First().Elements().Select(e => e.Name.LocalName));
            Assert.Equal(new[] { "Name", "Index", "SkillTreeLevelRight", "SkillTreeLevelLeft", "GlobalSkillUnlocked", "Unlocked" },
                root.Element("HeroData")!.Elements().First().Elements().Select(e => e.Name.LocalName));
            // XML booleans are lower case, whereas bool.ToString would give "True".
            Assert.Equal("true", root.Element("Sounds")!.Value);

            // Relaunch disposes the first game, and its using does so again at the end of the
            // block, so disposing a launch twice has to work.
            using var again = game.Relaunch().Open(GameScenes.HOME);
            Assert.Equal(1.5, again.Record.SoftCurrency);
            Assert.Equal(2, again.Record.CurrentChapter);
            Assert.Equal(7, again.Record.UpgradeData[4].Level);
            Assert.Equal(3, again.Record.HeroData[1].SkillTreeLevelLeft);
            Assert.Equal(new[] { 3 }, again.Record.UnlockedSkins);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>The record as the preferences file on disk holds it now, as a kill would leave it.</summary>
    private static XElement OnDisk(GameFixture game)
    {
        // Reads the file itself, past the values Preferences holds in memory. The file is JSON,
        // with the XML record as a string under SAVE_KEY. It is read afresh on each call, so
        // successive checks see successive writes.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, Preferences.FILE_NAME)));
        return XDocument.Parse(prefs.RootElement.GetProperty(DataManager.SAVE_KEY).GetString()!).Root!;
    }

    [Fact]
    public void ALostOrGivenUpLevelAWonLevelAndASceneChangeAreOnDiskAtOnce()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step();
        // A coin picked up in the run, then the hero falls (or the player gives up): no frame passes.
        game.Record.SoftCurrency = 41;
        // No frame runs between this call and the read below, so Lose itself must write the file.
        game.Game.Lose();
        Assert.Equal("41", OnDisk(game).Element("SoftCurrency")!.Value);

        game.Record.SoftCurrency = 42;
        game.Chapters.RaiseWin();
        // The win advances the level from 0 to 1 and writes both values together. Chapter 1 has
        // two levels, so the position stays inside the chapter.
        Assert.Equal(("42", "1"), (OnDisk(game).Element("SoftCurrency")!.Value, OnDisk(game).Element("CurrentLevel")!.Value));

        game.Record.SoftCurrency = 43;
        // Nothing here asks for a save: the scene change has to write the 43 by the time one frame
        // has run.
        SceneManager.LoadScene(GameScenes.HOME);
        game.Host.Step();
        Assert.Equal(GameScenes.HOME, SceneManager.ActiveScene!.BuildIndex);
        Assert.Equal("43", OnDisk(game).Element("SoftCurrency")!.Value);
    }

    [Fact]
    public void ADamagedRecordIsKeptAsideAndANewOneStarts()
    {
        var dir = ProgramTests.TempDir();
        // This launch opens no scene. It only plants text that is neither well-formed XML nor
        // holds a numeric chapter, and leaves it in the folder for the next launch to find.
        using (var first = new GameFixture(dir)) Preferences.SetString(DataManager.SAVE_KEY, "<Data><CurrentChapter>oops");
        using var game = new GameFixture(dir);
        // Capturing starts before the home opens, because the record is read, and the error
        // logged, while that scene starts.
        using var log = Log.Capture();
        game.Open(GameScenes.HOME);
        Assert.Equal(0, game.Record.CurrentChapter);
        // Matched by prefix, so the test does not depend on what may follow the suffix. Exactly
        // one copy must exist, with its text unchanged.
        var kept = Assert.Single(Preferences.Keys, k => k.StartsWith(DataManager.SAVE_KEY + Save.DAMAGED_SUFFIX, StringComparison.Ordinal));
        Assert.Equal("<Data><CurrentChapter>oops", Preferences.GetString(kept));
        Assert.True(log.Contains(LogLevel.Error, "could not be read"));
    }

    /// <summary>
    /// The rows fix the less obvious rules. Spending stops at zero but reports the amount asked
    /// for: 50 from 30 leaves 0 and says 50. Earning a negative amount is not stopped at zero: 30 -
    /// 50 gives -20. Setting a balance reports the new value, not the difference, as spent when it
    /// falls and as earned when it rises or stays equal, so 20 to 5 says "spent Hard 5".
    /// </summary>
    public static TheoryData<string, double, double, string> CurrencyCases() => new()
    {
        // operation, balance before, balance after, notification
        { "spend Soft 50", 30, 0, "spent Soft 50" },
        { "spend Hard 5", 20, 15, "spent Hard 5" },
        { "earn Soft 10", 30, 40, "earned Soft 10" },
        { "earn Soft -50", 30, -20, "earned Soft -50" },
        { "set Hard 5", 20, 5, "spent Hard 5" },
        { "set Hard 5", 5, 5, "earned Hard 5" },
        { "set Soft 80", 30, 80, "earned Soft 80" },
    };

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void TheCurrencyOperations(string operation, double before, double after, string notification)
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var currency = CurrencyManager.Instance!;
        var heard = new List<string>();
        // The " at" marks an earning that came with a position. No expected text has it, so these
        // calls must pass none.
        currency.OnCurrencyEarned += (t, v, p) => heard.Add($"earned {t} {v.ToString(CultureInfo.InvariantCulture)}" + (p.HasValue ? " at" : ""));
        currency.OnCurrencySpent += (t, v) => heard.Add($"spent {t} {v.ToString(CultureInfo.InvariantCulture)}");
        var parts = operation.Split(' ');
        var type = Enum.Parse<CurrencyType>(parts[1]);
        double value = double.Parse(parts[2], CultureInfo.InvariantCulture);
        currency.SetCurrencyValue(type, before);
        // Setting the starting balance raises a notification of its own, which must not count
        // towards the single one expected below.
        heard.Clear();
        switch (parts[0])
        {
            case "spend": currency.SpendCurrency(type, value); break;
            case "earn": currency.EarnCurrency(type, value); break;
            default: currency.SetCurrencyValue(type, value); break;
        }
        Assert.Equal(after, currency.GetCurrency(type));
        Assert.Equal(new[] { notification }, heard);
        // The manager's balance and the record's field must agree, because the record is what gets
        // saved.
        Assert.Equal(after, type == CurrencyType.Soft ? game.Record.SoftCurrency : game.Record.HardCurrency);
    }

    [Fact]
    public void AnUnknownCurrencyIsRefusedBeforeAnythingChanges()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var currency = CurrencyManager.Instance!;
        currency.SetCurrencyValue(CurrencyType.Soft, 12);
        // The cast makes a value the manager does not know. The type must be checked before any
        // balance is touched, as the unchanged 12 below shows.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => currency.EarnCurrency((CurrencyType)2, 5));
        Assert.Equal("currencyType", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => currency.SpendCurrency((CurrencyType)(-1), 5));
        Assert.Equal(12, currency.SoftCurrency);
        // The comparison is inclusive: a balance of 12 pays for 12 but not for 12.5.
        Assert.True(currency.HasEnoughCurrency(CurrencyType.Soft, 12));
        Assert.False(currency.HasEnoughCurrency(CurrencyType.Soft, 12.5));
    }

    [Fact]
    public void CardUnlockingStopsAtTheFirstCardWithoutARecord()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var record = game.Record;
        DataManager.ResetUnlockedCards();
        // Only the chapters' cards are reset: the first hero's card stays.
        Assert.Equal(new[] { "Bullet" }, record.UpgradeData.Where(c => c.Unlocked).Select(c => c.Name));
        // Keep records only for the cards before Shuriken (index 6): chapter 0 stops at its second card,
        // Damage (index 8), and the later chapters are left alone.
        record.UpgradeData.RemoveRange(6, record.UpgradeData.Count - 6);
        DataManager.SetUnlockedCards(3, true);
        var unlocked = record.UpgradeData.Where(c => c.Unlocked).Select(c => c.Name).ToArray();
        // Bullet was already unlocked after the reset, so Boomerang is the one card this call
        // adds.
        Assert.Equal(new[] { "Bullet", "Boomerang" }, unlocked);
    }

    [Fact]
    public void ChoosingAChapterUnlocksTheCardsAndHeroesUpToItWithoutStoring()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // Kept for a text comparison after the cheat: the live record changes, but the stored one
        // must stay the same until something saves it.
        string stored = game.StoredText;
        DataManager.ChapterSelection(2);
        Assert.Equal(2, game.Record.CurrentChapter);
        Assert.Same(game.Chapters.ChapterDatas[2], game.Chapters.CurrentChapter);
        Assert.All(game.Record.UpgradeData, c => Assert.True(c.Unlocked, c.Name));
        // The second hero comes with chapter 1, so choosing chapter 2 includes it.
        Assert.True(game.Record.HeroData[1].Unlocked);
        Assert.True(game.Record.UpgradeData[1].Unlocked);
        Assert.Equal(stored, game.StoredText);

        // Going back locks again what later chapters gave, so the cheat sets the state for the
        // chosen chapter instead of only adding to it.
        DataManager.ChapterSelection(0);
        Assert.False(game.Record.HeroData[1].Unlocked);
        Assert.False(game.Record.UpgradeData[3].Unlocked);
    }

    /// <summary>
    /// Builds one link of a preset chain, with previous pointing to the older preset. With no
    /// boosters given, BoosterChapters is null and not an empty array.
    /// </summary>
    private static SavedMetaData Preset(int chapter, double soft, double hard, SavedMetaData? previous, params (int Chapter, int Count)[] boosters)
        => new()
        {
            ChapterIndex = chapter, SoftCurrency = soft, HardCurrency = hard, PreviousSave = previous,
            BoosterChapters = boosters.Length == 0 ? null : boosters.Select(b => new BoosterChapter { ChapterIndex = b.Chapter, BoosterCount = b.Count }).ToArray(),
        };

    [Fact]
    public void APresetChainIsAppliedOldestFirst()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var opened = new List<string>();
        // Replaces the opening of packs with a log line holding the chapter and tutorial flag at
        // that moment, which exposes the order in which the chain is applied. The hook is static,
        // so the finally block clears it.
        DataManager.CheatOpenBooster = count => opened.Add($"{game.Record.CurrentChapter}x{count} tutorial {game.Record.TutorialHomeDone}");
        try
        {
            var first = Preset(0, 10, 1, null, (0, 1));
            var second = Preset(1, 20, 2, first, (1, 2), (1, 3));
            var third = Preset(2, 30, 3, second, (2, 1));
            // These three edits dirty the record so that the checks at the end can tell a reset
            // from values that were untouched.
            game.Record.UpgradeData[2].Level = 4;
            game.Record.HeroData[0].SkillTreeLevelRight = 5;
            game.Record.CurrentHero = 1;
            DataManager.SetSavedMetaData(third);
            // Only the newest preset is passed in, yet the oldest acts first, each under its own
            // chapter. The tutorial flag turns true between chapter 1's two packs, so the first of
            // them still opens as part of the tutorial.
            Assert.Equal(new[] { "0x1 tutorial False", "1x2 tutorial False", "1x3 tutorial True", "2x1 tutorial True" }, opened);
            // Currencies add up along the chain: 10 + 20 + 30 = 60 soft and 1 + 2 + 3 = 6 hard.
            Assert.Equal((60.0, 6.0), (game.Record.SoftCurrency, game.Record.HardCurrency));
            Assert.Equal(2, game.Record.CurrentChapter);
            Assert.Equal(0, game.Record.CurrentHero);
            Assert.Equal(0, game.Record.UpgradeData[2].Level);
            Assert.Equal(-1, game.Record.HeroData[0].SkillTreeLevelRight);
        }
        finally
        {
            DataManager.CheatOpenBooster = null;
        }
    }

    [Fact]
    public void TheCheatMenuOffersThePresetsButTheDemoOnes()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var presets = DataManager.AvailableSavedMetaData();
        Assert.Equal(new[] { "SavedMetaData/Preset_1_Chapter1", "SavedMetaData/Preset_2_Chapter2" }, presets.Select(p => p.Name));
        // The second preset links to the very same object as the first, so applying it runs both,
        // and the 500 below is the total of the chain.
        Assert.Same(presets[0], presets[1].PreviousSave);
        DataManager.SetSavedMetaData(presets[1]);
        Assert.Equal(500, game.Record.SoftCurrency);
        Assert.Equal(2, game.Record.CurrentChapter);
    }

    [Fact]
    public void TreeAndProgressionCheatsEditTheCurrentHeroAndEveryCard()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // The argument counts nodes while the record holds the index of the last one: 3 becomes 2,
        // and 0 becomes -1, meaning none.
        DataManager.LeftSkillTreeProgression(3);
        DataManager.RightSkillTreeProgression(0);
        Assert.Equal((2, -1), (game.Record.HeroData[0].SkillTreeLevelLeft, game.Record.HeroData[0].SkillTreeLevelRight));
        game.Record.UpgradeData[5].Progression = 9;
        // Set on the hero who is not current, to show that the reset below reaches all heroes,
        // unlike the two tree cheats above.
        game.Record.HeroData[1].GlobalSkillUnlocked = true;
        DataManager.ResetCardProgression();
        DataManager.ResetHeroesProgression();
        Assert.Equal(0, game.Record.UpgradeData[5].Progression);
        Assert.False(game.Record.HeroData[1].GlobalSkillUnlocked);
        Assert.Equal(-1, game.Record.HeroData[0].SkillTreeLevelLeft);
    }

    [Fact]
    public void UnlockingAllHeroesHoldsBackTheOtherCheatsHeroUnlocks()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        DataManager.UnlockAllHeroes(true);
        Assert.True(game.Record.HeroData[1].Unlocked);
        // Choosing chapter 0 would normally lock the second hero again, as the chapter test shows.
        // While all heroes are unlocked it must leave them alone, and the call with false ends
        // that hold and locks him.
        DataManager.ChapterSelection(0);
        Assert.True(game.Record.HeroData[1].Unlocked);
        DataManager.UnlockAllHeroes(false);
        Assert.False(game.Record.HeroData[1].Unlocked);
    }
}
