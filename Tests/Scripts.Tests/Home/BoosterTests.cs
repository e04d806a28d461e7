/*
 * Plays the pack-opening screen in simulated time and checks the copies granted, the step the
 * screen is in and where the home goes afterwards. A fixture launched with waiting packs reaches
 * OPEN_BOOSTERS within 0.2 seconds; OpenBooster then grants the copies at once, and ShowCard
 * dismisses the revealed cards until the recap or the home screen. Because of that order, the
 * record is compared straight after OpenBooster, before any time is stepped. The last tests span
 * two sessions and depend on the pack count kept in Preferences under UNOPENED_PACKS_KEY.
 */
namespace korvane.RNX.Tests.Home;

/// <summary>The pack-opening screen: one opening for every waiting pack, the reveal, the count-up and the recap.</summary>
public class BoosterTests
{
    /// <summary>
    /// Sums over every card, so a gain can be measured as a difference whichever cards the packs
    /// gave.
    /// </summary>
    private static int Copies(Data d) => d.UpgradeData.Sum(u => u.Progression);

    [Fact]
    public void OneTapOpensEveryPackRevealsEachCardOnceLastRecordedFirstThenTheRecap()
    {
        using var home = HomeFixture.Launch(packs: 3);
        home.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.OPEN_BOOSTERS, home.State.CurrentState);
        var screen = home.Screen<CanvasOpenBoosters>();
        int before = Copies(home.Record);
        screen.OpenBooster();
        // The second call comes before any time has passed and must grant nothing: three packs add
        // 36 copies in total, not 72.
        screen.OpenBooster();
        Assert.Equal(before + 36, Copies(home.Record));
        home.Host.StepSeconds(1.4f);
        Assert.Equal(OpenBoosterStep.DISPLAY_CARD_INFO, screen.CurrentStep);
        // Keeps the order in which the cards were recorded, to compare with the order of the
        // reveal. It has to be read before the screen closes, which empties the collection.
        var opened = HomePacks.CardOpen.Select(p => p.Key).ToList();
        var revealed = new List<BaseUpgradeDataAsset>();
        while (screen.CurrentStep == OpenBoosterStep.DISPLAY_CARD_INFO)
        {
            var card = screen.CurrentCardInfo!;
            revealed.Add(card.Card!);
            // The card shows its back, then turns to its face.
            Assert.True(card.GetComponent<CardFace>()!.ShowsBack);
            home.Host.StepSeconds(1.2f);
            Assert.False(card.GetComponent<CardFace>()!.ShowsBack);
            screen.ShowCard();
            // The step after ShowCard lets the screen move on before the loop reads CurrentStep
            // and CurrentCardInfo again.
            home.Host.Step();
        }
        opened.Reverse();
        Assert.Equal(opened, revealed);
        Assert.Equal(OpenBoosterStep.RECAP_CARDS, screen.CurrentStep);
        var recap = screen.m_CardContainerParent!.GetComponentsInChildren<HomeUpgradeCard>();
        Assert.Equal(opened.Count, recap.Length);
        Assert.All(recap, t => Assert.True(t.m_ValueObtainInBooster!.ActiveSelf));
        Assert.Equal(36, HomePacks.CardOpen.Sum(p => p.Value));
        home.Press("CloseBoosters", 0.1f);
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        Assert.Equal(0, home.Packs.PackCollected);
        Assert.Empty(home.Packs.CardOpen);
    }

    /// <summary>
    /// Twenty is the last count that ticks once per copy; above it the ticks are halved, so 30
    /// copies give 15. Zero copies give no tick.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(20, 20)]
    [InlineData(30, 15)]
    [InlineData(0, 0)]
    public void TheCountUpTicksOncePerCopyHalvedAboveTwenty(float copies, int ticks) => Assert.Equal(ticks, CardInfoInBooster.TickCount(copies));

    [Fact]
    public void ACardFrom8To20CopiesCountsUpFromTheOldValueAndFillsItsBar()
    {
        using var home = HomeFixture.Launch(d => d.UpgradeData[0].Progression = 20);
        home.Change(HomeState.OPEN_BOOSTERS);
        var screen = home.Screen<CanvasOpenBoosters>();
        var template = screen.m_CardHero!;
        var card = Clone(template, screen.Transform);
        // The record already holds the 20 copies, so the offset of 12 has to be in place when the
        // card is initialised for its first text to show the old value of 8.
        card.Offset = 12;
        card.Initialize(home.HeroCard);
        // The hero's card needs 2 copies at level 0 with the shipped table: read the need from it.
        int need = home.HeroCard.ProgressionLevel[0];
        Assert.Equal((20 - 12) + " / " + need, card.m_TextProgression!.Text);
        // Half a second in, the count has not started and still reads 8. By two seconds it has
        // reached 20, in 12 ticks because 12 is not above the halving limit.
        home.Host.StepSeconds(0.5f);
        Assert.Equal((20 - 12) + " / " + need, card.m_TextProgression.Text);
        home.Host.StepSeconds(1.5f);
        Assert.Equal("20 / " + need, card.m_TextProgression.Text);
        Assert.Equal(1f, card.m_FilledImage!.FillAmount);
        Assert.True(card.m_CompleteSlider!.ActiveSelf);
        Assert.Equal(12, card.Ticks);
    }

    private static CardInfoInBooster Clone(CardInfoInBooster template, Transform parent)
    {
        var card = EngineObject.Instantiate(template, parent);
        card.SceneObject.SetActive(true);
        return card;
    }

    [Fact]
    public void BeforeTheHomeTutorialTheOpeningClosesItselfWithoutTheRecap()
    {
        using var home = HomeFixture.Launch(d => d.TutorialHomeDone = false, packs: 2);
        home.Host.StepSeconds(0.2f);
        var screen = home.Screen<CanvasOpenBoosters>();
        int heroCopies = home.Record.UpgradeData[home.HeroCard.Index].Progression;
        screen.OpenBooster();
        // Only the hero's card, with its first level-up's copies.
        Assert.Equal(heroCopies + home.HeroCard.ProgressionLevel[0], home.Record.UpgradeData[home.HeroCard.Index].Progression);
        home.Host.StepSeconds(1.4f);
        // No card is left to come while the hero's card is still on show, so the next ShowCard
        // ends the opening and leads to HOME.
        Assert.Equal(0, screen.CardsLeft);
        screen.ShowCard();
        home.Host.Step();
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        Assert.Equal(0, home.Packs.PackCollected);
    }

    [Fact]
    public void PacksLeftUnopenedAtAQuitWaitAtTheNextHomeStartAndGoOnceTheScreenCloses()
    {
        // Not a using declaration, because Relaunch replaces the fixture; the finally block
        // disposes whichever one is current.
        var home = HomeFixture.Launch(packs: 3);
        home.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.OPEN_BOOSTERS, home.State.CurrentState);

        // The player quits at the pack screen without opening.
        home = home.Relaunch();
        try
        {
            home.Host.StepSeconds(0.2f);
            Assert.Equal(HomeState.OPEN_BOOSTERS, home.State.CurrentState);
            Assert.Equal(3, home.Packs.PackCollected);
            int before = Copies(home.Record);
            home.Screen<CanvasOpenBoosters>().OpenBooster();
            Assert.Equal(before + 3 * home.Packs.CardCountInBooster, Copies(home.Record));
            // The save record carries no pack count of its own.
            Assert.DoesNotContain("Pack", home.Game.StoredText, StringComparison.OrdinalIgnoreCase);
            home.Screen<CanvasOpenBoosters>().Close();
            home.Host.Step();
            // The key must be gone once the screen has closed, or the next start would offer the
            // same packs again.
            Assert.False(Preferences.HasKey(BoosterManager.UNOPENED_PACKS_KEY));

            home = home.Relaunch();
            home.Host.StepSeconds(0.2f);
            Assert.Equal(HomeState.HOME, home.State.CurrentState);
            Assert.Equal(0, home.Packs.PackCollected);
        }
        finally
        {
            home.Dispose();
        }
    }

    [Fact]
    public void AStoredPackCountThatIsNotACountIsReportedAndKept()
    {
        var dir = ProgramTests.TempDir();
        using (HomeFixture.Launch(dataDir: dir))
        {
            Preferences.SetString(BoosterManager.UNOPENED_PACKS_KEY, "three");
            Preferences.Save();
        }
        using var game = new korvane.RNX.Tests.Run.GameFixture(dir);
        // The capture starts before the home scene opens, since the error is expected while the
        // home reads the stored count.
        using var log = Log.Capture();
        game.Open(korvane.RNX.Scenes.GameScenes.HOME);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.HOME, HomeGameManager.Instance!.CurrentState);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"three\"", StringComparison.Ordinal));
        // The unreadable text counts as no packs, so the home opens normally, yet the value stays
        // as it was stored.
        Assert.Equal("three", Preferences.GetString(BoosterManager.UNOPENED_PACKS_KEY));
    }
}
