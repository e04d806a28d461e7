/*
 * Launches the home headlessly on a record whose stored previous chapter is one behind the current
 * one, so that the start-up check enters the reward state without help. Arrive does this for the
 * tests, which then read the screen's Current reward, call Next, and step the host to see the
 * following reward or the state the player leaves to. Assertions look at both the screen and the
 * record, since showing a reward also unlocks what it brings. Chapter data comes from
 * LibraryChapterManager once a home is running, and from GameCatalogue where card indexes are
 * needed before the launch.
 */
using System.Xml.Linq;

namespace korvane.RNX.Tests.Home;

/// <summary>The chapter-reward screen: rewards in order with their timings, cards and heroes unlocked, and leaving it.</summary>
public class ChapterRewardTests
{
    /// <summary>
    /// Arrive(2) stores previous 1 and current 2, which the start-up check reads as a chapter
    /// change. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static HomeFixture Arrive(int chapter, int packs = 0, Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(d =>
        {
            d.PreviousChapter = chapter - 1;
            d.CurrentChapter = chapter;
            // Replaces the default record's unlocks, which include chapter 1's cards, by card 0
            // alone. The prepare action runs afterwards, so a test can unlock more.
            foreach (var u in d.UpgradeData) u.Unlocked = u.Index == 0;
            prepare?.Invoke(d);
        }, packs);
        // The launch itself runs a single step; this time lets the start-up check change the state
        // and the first reward appear.
        home.Host.StepSeconds(0.3f);
        return home;
    }

    [Fact]
    public void NewCardsArePresentedAsTilesWithTheButtonDelayThenThePacks()
    {
        // Chapter 2 lists [CARDS].
        using var home = Arrive(2, packs: 1);
        var screen = home.Screen<CanvasUnlockChapterReward>();
        Assert.Equal(HomeState.UNLOCK_REWARD, home.State.CurrentState);
        Assert.Equal(ChapterReward.CARDS, screen.Current);
        Assert.Equal("Ability Cards", screen.m_TextTitle[0].Text);
        var chapter = LibraryChapterManager.Instance!.ChapterDatas[2];
        // A card's Index serves as its position in UpgradeData, so the records must stay in
        // catalogue index order.
        Assert.All(chapter.Cards, c => Assert.True(home.Record.UpgradeData[c.Index].Unlocked));
        // A tile is made for a card that was still locked. The counts match here because Arrive
        // left chapter 2's cards locked.
        Assert.Equal(chapter.Cards.Length, screen.m_CardContainerParent!.GetComponentsInChildren<HomeUpgradeCard>().Length);
        Assert.True(screen.m_CoolButton!.LocalScale.x < 0.01f);
        // The button is near zero scale after 0.3 s and full size by 1.9 s, so the player sees the
        // cards before being able to leave.
        home.Host.StepSeconds(1.6f);
        Assert.Equal(1f, screen.m_CoolButton.LocalScale.x, 2);

        // CARDS is the last reward of this chapter, so Next leaves the screen; the one pack in
        // hand sends the player to the packs instead of home.
        screen.Next();
        home.Host.StepSeconds(0.3f);
        Assert.Equal(HomeState.OPEN_BOOSTERS, home.State.CurrentState);
    }

    [Fact]
    public void WorldOnesWorldAndHeroComeLastFirstAndTheHeroLeadsHome()
    {
        // Read from the catalogue because the prepare action runs before the scene, and so before
        // its chapter manager, is opened.
        var chapterCards = LibraryChapterManager_Cards(1);
        using var home = Arrive(1, prepare: d => { foreach (var i in chapterCards) d.UpgradeData[i].Unlocked = true; });
        var screen = home.Screen<CanvasUnlockChapterReward>();
        // Chapter 1 lists [HERO, PLANET]: the world first. Selecting chapter 1 unlocks its cards, so it
        // lists no cards reward, which would have nothing to bring.
        Assert.DoesNotContain(ChapterReward.CARDS, LibraryChapterManager.Instance!.ChapterDatas[1].Rewards);
        // The rewards are taken from the end of the list: [HERO, PLANET] gives PLANET, then HERO.
        Assert.Equal(ChapterReward.PLANET, screen.Current);
        Assert.Equal("World", screen.m_TextTitle[0].Text);
        Assert.True(screen.m_PreviewEnvironment!.ActiveSelf);
        // A cards reward whose cards are all unlocked still shows its title, with no tile.
        screen.DisplayUI(ChapterReward.CARDS);
        Assert.Equal("Ability Cards", screen.m_TextTitle[0].Text);
        Assert.Empty(screen.m_CardContainerParent!.GetComponentsInChildren<HomeUpgradeCard>());
        screen.Next();
        home.Host.Step();

        Assert.Equal(ChapterReward.HERO, screen.Current);
        Assert.Equal("Superstar", screen.m_TextTitle[0].Text);
        int id = LibraryChapterManager.Instance!.ChapterDatas[1].HeroToUnlockID;
        Assert.True(home.Record.HeroData[id].Unlocked);
        Assert.True(home.Record.UpgradeData[HeroManager.Instance!.Heroes[id].HeroCard!.Index].Unlocked);
        Assert.Equal((true, id), (home.Record.HasNewHero, home.Record.NewHeroId));
        // The new hero flag must already be in the stored text, not just in memory, so that it
        // outlives a closed game.
        Assert.Equal("true", XDocument.Parse(home.Game.StoredText).Root!.Element("HasNewHero")!.Value);
        Assert.NotNull(HeroDisplayerManager.Instance!.CurrentModel);
        // The hero's button waits longer than the cards' one: still under half size after 3 s,
        // full size by about 4.6 s.
        home.Host.StepSeconds(3f);
        Assert.True(screen.m_CoolButton!.LocalScale.x < 0.5f);
        home.Host.StepSeconds(1.6f);
        Assert.Equal(1f, screen.m_CoolButton.LocalScale.x, 2);

        screen.Next();
        home.Host.StepSeconds(0.3f);
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        Assert.False(home.Shown<CanvasUnlockChapterReward>());
        // The hero badge of the home screen shows the new hero.
        Assert.True(home.Screen<CanvasHome>().m_Notification.OfType<UINotificationHeroSkillTree>().Single().Shown);
    }

    [Fact]
    public void ANewPlayerFindsAtLeastOneLockedCardInEveryCardsRewardOfEveryChapterReached()
    {
        // The records as a new player's first home visit makes them, in the tutorial chapter.
        bool[] unlocked;
        // Clearing UpgradeData makes the first visit build the card records itself. The launch is
        // disposed before the loop opens the next one, and ToArray keeps the unlocks after it has
        // gone.
        using (var first = HomeFixture.Launch(d => { d.UpgradeData.Clear(); d.CurrentChapter = 0; d.PreviousChapter = 0; d.TutorialHomeDone = false; }))
        {
            first.Host.StepSeconds(0.1f);
            unlocked = first.Record.UpgradeData.Select(u => u.Unlocked).ToArray();
            Assert.Empty(LibraryChapterManager.Instance!.ChapterDatas[0].Rewards);
        }
        int chapters = GameCatalogue.Load().Chapters.Length;
        for (int chapter = 1; chapter < chapters; chapter++)
        {
            var carried = unlocked;
            // Puts back what the player had unlocked by the end of the previous chapter, over
            // Arrive's own reset, so the chapters play as one continuous career.
            using var home = Arrive(chapter, prepare: d => { for (int i = 0; i < carried.Length; i++) d.UpgradeData[i].Unlocked = carried[i]; });
            var screen = home.Screen<CanvasUnlockChapterReward>();
            // Next on the last reward changes the state, which ends the loop. A chapter without a
            // CARDS reward passes through without a check.
            while (home.State.CurrentState == HomeState.UNLOCK_REWARD)
            {
                if (screen.Current == ChapterReward.CARDS)
                    Assert.True(screen.m_CardContainerParent!.GetComponentsInChildren<HomeUpgradeCard>().Length > 0, "chapter " + chapter + "'s cards reward brings no locked card");
                screen.Next();
                home.Host.StepSeconds(0.1f);
            }
            // Taken after the rewards have been walked through, so that cards unlocked by this
            // chapter, a hero's card included, count as owned in the next.
            unlocked = home.Record.UpgradeData.Select(u => u.Unlocked).ToArray();
        }
    }

    private static int[] LibraryChapterManager_Cards(int chapter) => GameCatalogue.Load().Chapters[chapter].Cards.Select(c => c.Index).ToArray();

    [Fact]
    public void ShownWithNoRewardsTheScreenGoesHomeOnceItsSequenceHasEnded()
    {
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(0.2f);
        var chapter = LibraryChapterManager.Instance!.ChapterDatas[1];
        // The authored list is put back in the finally block even when an assertion fails, so the
        // empty list cannot reach another test through the same chapter data.
        var authored = chapter.Rewards;
        try
        {
            chapter.Rewards = Array.Empty<ChapterReward>();
            // The default record has equal chapters, so the start-up check stays at home and the
            // reward state has to be entered by hand.
            home.Change(HomeState.UNLOCK_REWARD, 0.2f);
            Assert.Equal(HomeState.HOME, home.State.CurrentState);
            Assert.False(home.Shown<CanvasUnlockChapterReward>());
            Assert.True(home.Shown<CanvasHome>());
        }
        finally
        {
            chapter.Rewards = authored;
        }
    }

    [Fact]
    public void ARewardOutsideTheListIsRefused()
    {
        using var home = HomeFixture.Launch();
        // A cast to an enum is not checked by the language, so the value 5 reaches DisplayUI,
        // which must reject it by itself.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => home.Screen<CanvasUnlockChapterReward>().DisplayUI((ChapterReward)5));
        Assert.Equal("reward", error.ParamName);
    }
}
