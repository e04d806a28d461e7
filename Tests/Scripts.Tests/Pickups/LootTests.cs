/*
 * Pack opening and level rewards are run against a small made-up save, with the random source
 * scripted so that exact copy counts can be asserted. LootFixture makes the record live, creates
 * the managers and fills catalogue and record together; a test then opens packs through
 * BoosterManager or shows rewards through LootDisplayer and reads the record back. The random
 * source and the live record are shared static state, so a fixture has to be set up before the
 * code under test runs and disposed after it.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Pickups;

/// <summary>Packs won in runs: the pool, the trim, the hero card, the copies per pack, the level reward, the loot rows and the pack counter.</summary>
public class LootTests
{
    /// <summary>A scripted random source: the distinct-card count of each pack from a queue, every other draw at its minimum, floats fixed.</summary>
    private sealed class ScriptedRandom : IRandomProvider
    {
        public readonly Queue<int> Types = new();
        public readonly List<(int Min, int Max)> Calls = new();
        public float Float;
        /// <summary>
        /// The upper bound by which NextInt recognises the draw for a pack's number of distinct
        /// cards. If the game's bound changes, the queue is no longer used and each such draw falls
        /// back to its minimum.
        /// </summary>
        public int TypesMax = 6;

        public float NextFloat() => Float;

        public int NextInt(int min, int max)
        {
            // Noted before answering, so tests can check the range that was asked for as well as
            // the outcome.
            Calls.Add((min, max));
            // With 4 queued, a draw of (3, 6) gives 4 and the next one, the queue now empty, gives
            // 3; a draw of (0, 5) gives 0 and leaves the queue alone.
            return max == TypesMax && Types.Count > 0 ? Types.Dequeue() : min;
        }
    }

    /// <summary>A save record, the card and hero catalogues and a chapter of the given number of cards.</summary>
    private sealed class LootFixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Data Record = new();
        public readonly BoosterManager Boosters;
        public readonly LibraryChapterManager Chapters;
        public readonly HeroManager Heroes;
        public readonly List<BaseUpgradeDataAsset> Cards = new();
        public readonly ScriptedRandom Random = new();

        public LootFixture(int chapterCards, bool tutorialDone = true, int heroes = 1)
        {
            // The record goes live before any manager is created, so their first frame already
            // finds this save.
            BaseData.MakeLive(Record);
            Record.TutorialHomeDone = tutorialDone;
            var managers = new SceneObject("Managers");
            Chapters = managers.AddComponent<LibraryChapterManager>();
            Heroes = managers.AddComponent<HeroManager>();
            managers.AddComponent<CurrencyManager>();
            Boosters = new SceneObject("Boosters").AddComponent<BoosterManager>();
            // The chapter catalogue selects its chapter in its first frame; the test's chapter comes after.
            Host.Step();
            for (int h = 0; h < heroes; h++)
            {
                // Hero cards are made before the chapter's, so with one hero its card has index 0
                // and the chapter's cards start at 1.
                var card = NewCard("HeroCard" + h, UpgradeType.HERO);
                Heroes.Heroes.Add(new HeroDataAsset { Index = h, HeroCard = card });
                Record.HeroData.Add(new HeroData { Index = h, Unlocked = true });
            }
            SetChapter(chapterCards);
            // Set last, so draws made during the set-up do not appear in Calls or use up queued
            // values.
            RandomSource.Provider = Random;
        }

        /// <summary>
        /// Adds the card and its save entry in step, so card.Index is the position in both lists.
        /// Copies looks the entry up by that index, so adding to one list alone would make it read
        /// another card's count.
        /// </summary>
        public BaseUpgradeDataAsset NewCard(string name, UpgradeType type = UpgradeType.GADGET)
        {
            var card = new BaseUpgradeDataAsset { Index = Cards.Count, UpgradeName = name, UpgradeType = type };
            Cards.Add(card);
            Record.UpgradeData.Add(new UpgradeData { Index = card.Index, Name = name });
            return card;
        }

        public ChapterData SetChapter(int cards, double reward = 0, int boosters = 0, int index = 1)
        {
            var chapter = new ChapterData { Index = index };
            // ToArray runs the query once; left lazy, it would make new cards at each enumeration.
            // Cards grows with each call, which keeps names distinct: after one hero card come
            // Card1, Card2 and so on. Cards of an earlier chapter stay in the lists, so their
            // indices remain valid.
            chapter.Cards = Enumerable.Range(0, cards).Select(i => NewCard("Card" + Cards.Count)).ToArray();
            chapter.Levels = new[] { new LevelData { SoftCurrencyReward = reward, BoosterReward = boosters } };
            Chapters.SetCurrentChapter(chapter);
            return chapter;
        }

        public int Copies(BaseUpgradeDataAsset card) => Record.UpgradeData[card.Index].Progression;

        public void Dispose()
        {
            // RandomSource is static and outlives the fixture, so it is seeded afresh for whatever
            // runs next.
            RandomSource.InitState(1);
            Host.Dispose();
        }
    }

    [Fact]
    public void ThreePacksOfAFivePoolCoverThreeFiveAndFourCardsWithTwelveCopiesEach()
    {
        using var f = new LootFixture(chapterCards: 4);
        // With 12 copies a pack, 3 distinct cards leave 12 - 3 = 9 extras, 5 leave 7 and 4 leave
        // 8. The first three cards are in all three packs, the fourth in those of 5 and 4, the
        // fifth only in that of 5.
        f.Random.Types.Enqueue(3);
        f.Random.Types.Enqueue(5);
        f.Random.Types.Enqueue(4);
        var pool = f.Boosters.GetCardAvailable();
        Assert.Equal(5, pool.Count);
        Assert.Same(f.Heroes.Heroes[0].HeroCard, pool[0]);
        f.Boosters.PackCollected = 3;
        f.Boosters.OpenPacks();
        // Every extra copy fell on the first card: 10 + 8 + 9 copies of it, one of each other card a pack covers.
        Assert.Equal(new[] { 27, 3, 3, 2, 1 }, pool.Select(f.Copies).ToArray());
        Assert.Equal(36, f.Boosters.CardOpen.Values.Sum());
        Assert.Equal(pool, f.Boosters.CardOpenOrder);
        f.Boosters.ClearCards();
        Assert.Equal(0, f.Boosters.PackCollected);
        Assert.Empty(f.Boosters.CardOpen);
    }

    [Fact]
    public void APoolLargerThanFiveIsTrimmedAndBeforeTheHomeTutorialTheHeroCardStays()
    {
        using var f = new LootFixture(chapterCards: 8, tutorialDone: false);
        var pool = f.Boosters.GetCardAvailable();
        f.Boosters.RemoveAvaibleCard(pool, 5);
        Assert.Equal(5, pool.Count);
        Assert.Same(f.Heroes.Heroes[0].HeroCard, pool[0]);
        // The hero card sits at index 0, so a lowest draw of 1 keeps it out of reach of the
        // removal.
        Assert.All(f.Random.Calls, call => Assert.Equal(1, call.Min));
    }

    [Fact]
    public void BeforeTheHomeTutorialAnyNumberOfPacksGivesTheHeroCardsFirstLevelUpAndNothingElse()
    {
        using var f = new LootFixture(chapterCards: 4, tutorialDone: false);
        f.Boosters.OpenPack(5);
        var hero = f.Heroes.Heroes[0].HeroCard!;
        Assert.Equal(hero.ProgressionLevel[0], f.Copies(hero));
        // Five ordinary packs would give 5 x 12 = 60 copies. The whole record holds 10, and the
        // hero card has exactly its first threshold.
        Assert.Equal(10, f.Record.UpgradeData.Sum(u => u.Progression));
    }

    [Theory]
    [InlineData(1, 0.99f, "HeroCard0")]
    [InlineData(2, 0.99f, "HeroCard1")]
    [InlineData(2, 0.3f, "HeroCard0")]
    public void TheHeroCardGoesToAnotherUnlockedHeroOnlyPastTheChance(int heroes, float draw, string expected)
    {
        using var f = new LootFixture(chapterCards: 3, heroes: heroes);
        f.Random.Float = draw;
        var pool = f.Boosters.GetCardAvailable();
        f.Boosters.HeroCardDrop(pool);
        Assert.Contains(pool, c => c.UpgradeName == expected);
        // One hero card and three chapter cards: the other hero's card takes the place of the
        // first and is not added beside it.
        Assert.Equal(4, pool.Count);
    }

    [Fact]
    public void ASmallChapterLowersTheFewestDistinctCardsToOneForTheManagersLife()
    {
        using var f = new LootFixture(chapterCards: 4);
        f.Boosters.OpenPack(1);
        Assert.Contains(f.Random.Calls, c => c == (3, 6));
        f.Boosters.ClearCards();
        f.SetChapter(2);
        // Cleared so that the check below sees this pack's draws and not those of the pack before.
        f.Random.Calls.Clear();
        f.Boosters.OpenPack(1);
        // Two chapter cards and the hero card make a pool of 3, against 5 before, and the lower
        // bound drops from 3 to 1.
        Assert.Contains(f.Random.Calls, c => c == (1, 6));
        // A larger chapter opened later keeps the lowered count.
        f.Boosters.ClearCards();
        f.SetChapter(4);
        f.Random.Calls.Clear();
        f.Boosters.OpenPack(1);
        Assert.Contains(f.Random.Calls, c => c == (1, 6));
        Assert.Equal(1, f.Boosters.CardTypeCountInBooster.x);
    }

    [Fact]
    public void TheOpenBoosterCheatOpensIntoTheProgressionAndLeavesNothingWaiting()
    {
        using var f = new LootFixture(chapterCards: 4);
        BoosterManager.CheatOpenBooster(2);
        Assert.Equal(24, f.Record.UpgradeData.Sum(u => u.Progression));
        Assert.Equal(0, f.Boosters.PackCollected);
        Assert.Empty(f.Boosters.CardOpen);
        // The same cheat reached through DataManager's hook, which must be set by now: one more
        // pack takes the total from 24 to 24 + 12 = 36.
        DataManager.CheatOpenBooster!(1);
        Assert.Equal(36, f.Record.UpgradeData.Sum(u => u.Progression));
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(130.0)]
    public void WinningATutorialLevelSetsTheSoftBalanceToItsReward(double before)
    {
        using var f = new LootFixture(chapterCards: 4);
        f.SetChapter(4, reward: 100, boosters: 2, index: 0);
        // Matches the index of the chapter just set; 0 is the tutorial chapter, where the reward
        // replaces the balance.
        f.Record.CurrentChapter = 0;
        f.Record.SoftCurrency = before;
        var loot = new SceneObject("Loot").AddComponent<LootDisplayer>();
        f.Host.Step();
        loot.GetLevelReward();
        Assert.Equal(100.0, f.Record.SoftCurrency);
        Assert.Equal(2, f.Boosters.PackCollected);
        // The count is the change in balance: 100 - 30 = 70 in the first case, 100 - 130 = -30 in
        // the second, where the balance goes down.
        Assert.Equal(100.0 - before, loot.SoftCurrencyCount);
    }

    /// <summary>
    /// Builds an inactive row with its label on the same object, for LootDisplayer to make its rows
    /// from.
    /// </summary>
    private static InGameRewardData RowTemplate(string name)
    {
        var obj = new SceneObject(name);
        var row = obj.AddComponent<InGameRewardData>();
        row.Text = obj.AddComponent<Label>();
        obj.SetActive(false);
        return row;
    }

    [Fact]
    public void TheLootListShowsPacksThenHardThenSoftCurrencyEachAfterItsDelay()
    {
        using var f = new LootFixture(chapterCards: 4);
        f.SetChapter(4, reward: 150, boosters: 1, index: 2);
        f.Record.CurrentChapter = 2;
        var layout = new SceneObject("Layout");
        // A row left from an earlier display; it has no InGameRewardData, so the list below would
        // fail if it were still there.
        new SceneObject("Old").Transform.SetParent(layout.Transform, false);
        var loot = new SceneObject("Loot").AddComponent<LootDisplayer>();
        loot.LayoutGroup = layout.Transform;
        loot.BoosterReward = RowTemplate("Packs");
        loot.HardCurrencyReward = RowTemplate("Hard");
        loot.SoftCurrencyReward = RowTemplate("Soft");
        f.Host.Step();
        // One pack in hand and one from the level give x2; 12.5 earned and 150 from the level give
        // +162.5. No hard currency was earned, so that row is missing.
        f.Boosters.PackCollected = 1;
        CurrencyManager.Instance!.EarnCurrency(CurrencyType.Soft, 12.5, null);
        loot.Display(true);
        f.Host.Step();
        var rows = Enumerable.Range(0, layout.Transform.ChildCount).Select(i => layout.Transform.GetChild(i).GetComponent<InGameRewardData>()!).ToList();
        Assert.Equal(new[] { "x2", "+162.5" }, rows.Select(r => r.Text!.Text));
        Assert.True(rows[0].IsInvoking(nameof(InGameRewardData.PlaySound)));
        // After 1.6 s the first row's sound has been played and the second's is still waiting,
        // which shows that the rows follow one another.
        f.Host.StepSeconds(1.6f);
        Assert.False(rows[0].IsInvoking(nameof(InGameRewardData.PlaySound)));
        Assert.True(rows[1].IsInvoking(nameof(InGameRewardData.PlaySound)));
        loot.Reset();
        Assert.Equal(0.0, loot.SoftCurrencyCount);
    }

    [Fact]
    public void APickedUpPackRaisesTheCounterByExactlyOneWhenItsLastSpriteArrives()
    {
        using var f = new LootFixture(chapterCards: 4);
        var library = new SceneObject("Library").AddComponent<Library>();
        var counter = new SceneObject("Counter");
        var ui = counter.AddComponent<BoosterUI>();
        ui.BoosterIconToBump = new SceneObject("Icon").Transform;
        f.Host.Step();
        // Nine sprites carry 0 and the tenth carries the whole pack, so the counter does not move
        // until the last one lands.
        for (int i = 0; i < 9; i++) ui.BumpElement(0);
        Assert.Equal(0.0, ui.DisplayedValue);
        ui.BumpElement(1);
        Assert.Equal(1.0, ui.DisplayedValue);
        // Without a burst widget the pack arrives at once.
        library.RaiseBoosterPickedUp(Vector3.Zero);
        Assert.Equal(2.0, ui.DisplayedValue);
    }
}
