/*
 * Exercises the game's data side: experience orbs, chapter progress, card texts, hero skill trees
 * and the saved records behind them. Most tests open a scene through GameFixture, change
 * game.Record directly and then ask a manager or a helper for the result. Record is the state in
 * memory while StoredText is what has been saved, so checking both tells a mere change from a
 * store. Indexes and names such as UpgradeData[3] or "Ranger" depend on the order of the loaded
 * catalogues.
 */
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>The chapter catalogue's steps, the experience orbs, and the card and hero catalogues.</summary>
public class CatalogueTests
{
    /// <summary>
    /// A big orb stands for 100 and a small one for 10, and what remains below 10 is dropped: 257
    /// gives 2 big orbs, then 57 gives 5 small ones, and 7 is lost. An amount of 9 therefore gives
    /// no orb at all.
    /// </summary>
    [Theory]
    [InlineData(257, 2, 5)]
    [InlineData(9, 0, 0)]
    [InlineData(100, 1, 0)]
    [InlineData(10, 0, 1)]
    [InlineData(1099, 10, 9)]
    public void ExperienceIsSplitIntoBigAndSmallOrbs(int experience, int big, int small)
    {
        using var game = new GameFixture();
        var library = new SceneObject("Library").AddComponent<Library>();
        library.ExperienceTemplate_Big = TemplateBuilder.Register("Test/Big", () => new SceneObject("Big"));
        library.ExperienceTemplate_Small = TemplateBuilder.Register("Test/Small", () => new SceneObject("Small"));
        library.ExperienceTemplate_Tutorial = TemplateBuilder.Register("Test/Tutorial", () => new SceneObject("Tutorial"));
        var orbs = library.ExperienceObjectToSpawn(experience);
        Assert.Equal(big, orbs.Count(o => o.m_ObjectTemplate == library.ExperienceTemplate_Big));
        Assert.Equal(small, orbs.Count(o => o.m_ObjectTemplate == library.ExperienceTemplate_Small));
        Assert.Equal(big + small, orbs.Length);
        // Orbs from the split carry -1 in place of an amount; the custom orb in the next test
        // carries a real one.
        Assert.All(orbs, o => Assert.Equal(-1, o.m_expToEarn));
        // The big orbs come first in the array, ahead of the small ones.
        Assert.True(orbs.Take(big).All(o => o.m_ObjectTemplate == library.ExperienceTemplate_Big));
        Assert.All(library.ExperienceObjectToSpawnTutorial(experience), o => Assert.Same(library.ExperienceTemplate_Tutorial, o.m_ObjectTemplate));
        // The tutorial split yields the same number of orbs, but all from the one tutorial
        // template.
        Assert.Equal(big + small, library.ExperienceObjectToSpawnTutorial(experience).Length);
    }

    [Fact]
    public void AFullFieldOfOrbsGivesOneCustomOrbWithTheWholeAmount()
    {
        using var game = new GameFixture();
        var library = new SceneObject("Library").AddComponent<Library>();
        // When this callback returns true the split is bypassed, so the single orb keeps the full
        // 257, including the 7 that the split would drop.
        library.ShouldSpawnCustom = () => true;
        var orb = Assert.Single(library.ExperienceObjectToSpawn(257));
        Assert.Equal(257, orb.m_expToEarn);
        Assert.Equal(257, Assert.Single(library.ExperienceObjectToSpawnTutorial(257)).m_expToEarn);
    }

    [Fact]
    public void WinningAMiddleLevelAdvancesItAndOnlyTheLevelsEndStoresIt()
    {
        using var game = new GameFixture().OpenStageAt(1, level: 0);
        game.Record.CurrentStage = 2;
        string stored = game.StoredText;
        // The catalogue's own win step stores nothing for a chapter of the path...
        game.Chapters.UpdateChapterDataWin();
        // The win moves level 0 to level 1 and sets the stage from 2 back to 0, in memory.
        Assert.Equal((1, 1, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel, game.Record.CurrentStage));
        Assert.Equal(stored, game.StoredText);
        // ...the level's end, as the end screens raise it, stores the record it left.
        game.Record.CurrentLevel = 0;
        game.Chapters.RaiseWin();
        Assert.Equal((1, 1, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel, game.Record.CurrentStage));
        Assert.Contains("<CurrentLevel>1</CurrentLevel>", game.StoredText);
    }

    [Fact]
    public void WinningAChaptersLastLevelMovesToTheNextChapterAndStores()
    {
        // Level 1 is the last of chapter 1, as the win leads to chapter 2 and level 0 instead of a
        // further level.
        using var game = new GameFixture().OpenStageAt(1, level: 1);
        game.Chapters.RaiseWin();
        Assert.Equal((2, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel));
        Assert.Contains("<CurrentChapter>2</CurrentChapter>", game.StoredText);
        Assert.Same(game.Chapters.ChapterDatas[2], game.Chapters.CurrentChapter);

        // After the last chapter the player stays in it, from its first level.
        game.Chapters.RaiseWin();
        Assert.Equal((2, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel));
        Assert.Contains("<CurrentChapter>2</CurrentChapter>", game.StoredText);
    }

    [Fact]
    public void ALossRestartsTheLevelAndStores()
    {
        using var game = new GameFixture().OpenStageAt(1, level: 1);
        game.Record.CurrentStage = 1;
        game.Record.SoftCurrency = 77;
        game.Chapters.RaiseLose();
        // The level is kept and the stage within it goes back to 0.
        Assert.Equal((1, 0), (game.Record.CurrentLevel, game.Record.CurrentStage));
        // The 77 was put in the record after the game opened, so finding it in the text proves
        // that the loss itself stored the record.
        Assert.Contains("<SoftCurrency>77</SoftCurrency>", game.StoredText);
    }

    [Fact]
    public void AnEventChaptersWinIsStored()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var chapters = game.Chapters;
        var custom = chapters.ChapterDatas[1];
        // Passing the chapter object, not its number, makes it an event chapter; selecting by
        // number in the next test leaves IsEventChapter false.
        chapters.SetCurrentChapter(custom);
        Assert.True(chapters.IsEventChapter);
        chapters.RaiseWin();
        Assert.Contains("<CurrentLevel>1</CurrentLevel>", game.StoredText);
    }

    [Fact]
    public void ASavedChapterPastTheCatalogueSelectsTheLastAndTheFirstTwoChaptersUnlockTheirCards()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var chapters = game.Chapters;
        chapters.SetCurrentChapter(7);
        // The number 7 is past the end, so the selection falls back to index 2, the last chapter.
        Assert.Same(chapters.ChapterDatas[2], chapters.CurrentChapter);
        Assert.False(chapters.IsEventChapter);

        DataManager.ResetUnlockedCards();
        chapters.SetCurrentChapter(2);
        // All cards were just locked again, and selecting chapter 2 does not unlock card 4.
        Assert.False(game.Record.UpgradeData[4].Unlocked);
        chapters.SetCurrentChapter(1);
        Assert.True(game.Record.UpgradeData[3].Unlocked);
        // Locks the card again while chapter 1 is already selected, to show that unlocking runs on
        // a repeated selection as well as on a change of chapter.
        game.Record.UpgradeData[3].Unlocked = false;
        chapters.SetCurrentChapter(1);
        Assert.True(game.Record.UpgradeData[3].Unlocked);

        game.Record.CurrentChapter = 7;
        game.Record.CurrentStage = 1;
        chapters.Initialize();
        Assert.Same(chapters.ChapterDatas[2], chapters.CurrentChapter);
        // Initialize falls back to the last chapter for play but leaves the saved 7 as it is; the
        // stage is what it resets.
        Assert.Equal((7, 0), (game.Record.CurrentChapter, game.Record.CurrentStage));
    }

    [Fact]
    public void RomanNumeralsCoverZeroToTwenty()
    {
        Assert.Equal(21, LibraryChapterManager.RomanInteger.Length);
        Assert.Equal(("0", "IV", "XX"), (LibraryChapterManager.Roman(0), LibraryChapterManager.Roman(4), LibraryChapterManager.Roman(20)));
        // A number past the table comes back in ordinary digits instead of failing.
        Assert.Equal("21", LibraryChapterManager.Roman(21));
    }

    /// <summary>
    /// Makes a bare card with the default stats of its type. Index picks the entry in UpgradeData
    /// whose level the card reads, so by default a test sets the level through UpgradeData[0].
    /// </summary>
    private static T Card<T>(int index = 0) where T : BaseUpgradeDataAsset, new() => new() { Index = index, UpgradeName = "Test" };

    /// <summary>
    /// The default card starts at 100 and gains 25 a level: level 2 gives 100 + 2 * 25 = 150, and
    /// level 9 gives 325. The damage card shows both numbers ten times larger. Level 9 is the
    /// maximum, so the green increment is left out there.
    /// </summary>
    [Theory]
    [InlineData(2, "DAMAGE     150<color=green><size=40> + 25</color></size>", "DAMAGE     1500<color=green><size=40> + 250</color></size>")]
    [InlineData(9, "DAMAGE     325", "DAMAGE     3250")]
    [InlineData(0, "DAMAGE     100<color=green><size=40> + 25</color></size>", "DAMAGE     1000<color=green><size=40> + 250</color></size>")]
    public void TheMetaLineShowsTheValueAndTheNextIncrementUntilTheMaximum(int level, string plain, string damage)
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        game.Record.UpgradeData[0].Level = level;
        Assert.Equal(plain, Card<UpgradeBulletSpawn>().GetMetaUpgradeInfo());
        Assert.Equal(damage, Card<UpgradeDamage>().GetMetaUpgradeInfo());
        var withSuffix = Card<UpgradeCritical>();
        withSuffix.UpgradeMetaSuffix = " %";
        withSuffix.BaseStat = 0.5f;
        withSuffix.IncrementPerLevel = 0.1f;
        // The expected value goes through the same Format call as the card's, so the check does
        // not depend on how a float such as 0.5 + 0.1 * level is rounded.
        Assert.StartsWith("DAMAGE     " + BaseUpgradeDataAsset.Format(0.5f + 0.1f * level), withSuffix.GetMetaUpgradeInfo());
        if (level < 9) Assert.EndsWith(" + 0.1 %</color></size>", withSuffix.GetMetaUpgradeInfo());
    }

    [Fact]
    public void DescriptionsPutTheValueInPlaceOfTheFirstAmpersand()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        game.Record.UpgradeData[0].Level = 2;
        var critical = Card<UpgradeCritical>();
        critical.FirstUpgradeDescription = "Critical + & % (&)";
        critical.UpgradeDescription = "again &";
        // True selects FirstUpgradeDescription and false UpgradeDescription. The value is 100 + 2
        // * 25 = 150, and the second ampersand stays as text.
        Assert.Equal("Critical + 150 % (&)", critical.GetUpgradeDescription(true));
        Assert.Equal("again 150", critical.GetUpgradeDescription(false));
        var damage = Card<UpgradeDamage>();
        damage.FirstUpgradeDescription = "&%";
        Assert.Equal("1500%", damage.GetUpgradeDescription(true));
        var speed = Card<UpgradeMoveSpeed>();
        speed.UpgradeDescription = "Speed + &";
        // Move speed shows 0.1 at the same level where the critical card shows 150, so the number
        // put into the text depends on the card type.
        Assert.Equal("Speed + 0.1", speed.GetUpgradeDescription(false));
        var life = Card<UpgradeMaxLife>();
        life.UpgradeDescription = "no value here";
        Assert.Equal("no value here", life.GetUpgradeDescription(false));
        var plain = Card<UpgradeShuriken>();
        plain.FirstUpgradeDescription = "Blades &";
        // This card type leaves the ampersand in place even though it has a current value of 150,
        // as the last check shows.
        Assert.Equal("Blades &", plain.GetUpgradeDescription(true));
        Assert.Equal("Test", plain.GetTitle());
        Assert.Equal(150f, plain.GetCurrentValue());
    }

    [Fact]
    public void RecordsAreCreatedForEachCardAndHeroUnlockingTheChaptersCardsTheHeroCardAndTheFirstHero()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var record = game.Record;
        var unlocked = record.UpgradeData.Where(c => c.Unlocked).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Bullet", "Boomerang", "Damage", "Max Life" }, unlocked);
        // Each record's Index equals its position in the list, which is what lets a card find its
        // record by index.
        Assert.Equal(Enumerable.Range(0, 12), record.UpgradeData.Select(c => c.Index));
        Assert.Equal(new[] { ("Ranger", 0, true), ("Stormcaller", 1, false) }, record.HeroData.Select(h => (h.Name, h.Index, h.Unlocked)));

        // Existing records stay; a shorter catalogue creates nothing.
        record.UpgradeData[0].Unlocked = false;
        // Removes the last record so that UpdateData has one to create again, while record 0,
        // locked by hand, shows that existing ones are not reset.
        record.UpgradeData.RemoveAt(11);
        CardCollectionManager.Instance!.UpdateData();
        Assert.False(record.UpgradeData[0].Unlocked);
        Assert.Equal(12, record.UpgradeData.Count);
        Assert.False(record.UpgradeData[11].Unlocked);
        HeroManager.Instance!.Heroes = HeroManager.Instance.Heroes.Take(1).ToList();
        HeroManager.Instance.UpdateData();
        // Cutting the hero catalogue to one does not trim the records, so there may be more
        // records than heroes.
        Assert.Equal(2, record.HeroData.Count);
        Assert.Equal(new[] { "Ranger" }, HeroManager.Instance.GetHeroesUnlocked().Select(h => h.Name));
    }

    /// <summary>
    /// The saved tree level is the index of the last node bought, so the next price is that of node
    /// level + 1. With costs 10 to 50, a new record gives node 0 at 10, level 3 gives node 4 at 50,
    /// and level 4 has no next node and gives -1. An empty tree counts as complete.
    /// </summary>
    [Fact]
    public void TheNextSkillTreePriceIsTheNextNodesCostOrMinusOneWhenComplete()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var hero = new HeroDataAsset { Index = 0, LeftSkillTree = new SkillTree(), RightSkillTree = new SkillTree() };
        for (int i = 0; i < 5; i++) hero.LeftSkillTree.TreeStats.Add(new TreeStat { Cost = 10 * (i + 1) });
        Assert.Equal(10f, hero.GetLeftTreeNextUpgradePrice());
        Assert.Equal(-1f, hero.GetRightTreeNextUpgradePrice());
        game.Record.HeroData[0].SkillTreeLevelLeft = 3;
        Assert.Equal(50f, hero.GetLeftTreeNextUpgradePrice());
        game.Record.HeroData[0].SkillTreeLevelLeft = 4;
        Assert.Equal(-1f, hero.GetLeftTreeNextUpgradePrice());
    }

    [Fact]
    public void TheUnlockedStatsAreTheLeftNodesThenTheRightThenTheBoughtGlobalSkills()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var heroes = HeroManager.Instance!.Heroes;
        var ranger = heroes[0];
        var record = game.Record.HeroData[0];
        Assert.Empty(HeroStatUtils.GetStatsUnlocked(ranger, record));

        // Levels are node indexes here as well: 1 on the left unlocks nodes 0 and 1, and 0 on the
        // right already unlocks node 0. A new record unlocks neither side, as the check above
        // shows.
        record.SkillTreeLevelLeft = 1;
        record.SkillTreeLevelRight = 0;
        // The skill belongs to the second hero but is expected among the ranger's stats: global
        // skills reach across heroes once bought.
        game.Record.HeroData[1].GlobalSkillUnlocked = true;
        var stats = HeroStatUtils.GetStatsUnlocked(ranger, record);
        Assert.Equal(new[] { ranger.LeftSkillTree!.TreeStats[0], ranger.LeftSkillTree.TreeStats[1], ranger.RightSkillTree!.TreeStats[0], heroes[1].GlobalHeroSkill }, stats);
        Assert.Equal(5f, HeroStatUtils.GetStatIncreaseValue(stats, TreeStatType.DAMAGE));
        // Stats of the same type are added together; a type with no unlocked stat gives 0.
        Assert.Equal(30f + 25f, HeroStatUtils.GetStatIncreaseValue(stats, TreeStatType.MAXHEALTH));
        Assert.Equal(0f, HeroStatUtils.GetStatIncreaseValue(stats, TreeStatType.HP_REGEN));
    }

    [Fact]
    public void ACardCanBeUpgradedWithEnoughCopiesAndSoftCurrencyUnlessAtItsMaximum()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var record = game.Record;
        var boomerang = record.UpgradeData[2];
        Assert.False(CardsInfoUtils.CardsInChapterCanBeUpgrade());
        boomerang.Progression = 2;
        // Two copies are not enough by themselves; the 10 soft currency set next completes the
        // price.
        Assert.False(CardsInfoUtils.CardsInChapterCanBeUpgrade());
        record.SoftCurrency = 10;
        Assert.True(CardsInfoUtils.CardsInChapterCanBeUpgrade());
        // Level 9 is the maximum, so the plentiful copies and currency set below must make no
        // difference.
        boomerang.Level = 9;
        boomerang.Progression = 100000;
        record.SoftCurrency = 100000;
        Assert.False(CardsInfoUtils.CardsInChapterCanBeUpgrade());
        // Cards outside the chapter do not count.
        record.UpgradeData[3].Progression = 100;
        Assert.False(CardsInfoUtils.CardsInChapterCanBeUpgrade());
    }
}
