/*
 * Drives the level-up card draw in a headless stage scene, from the choice of candidates to the
 * landing of the tapped card. Most tests start from Run(), which opens the stage with four known
 * cards and enters play, then call LevelUpAndDeal and tap cards by index. Time passes only when
 * the host is stepped, so the seconds stepped decide which phase of the draw a test sees. Tests
 * that depend on chance install a QueuedRandom and queue the answers before calling the rule
 * itself.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Upgrades;

/// <summary>A random source that answers from queues (then the low end of the range), so a draw's chances are chosen by the test.</summary>
internal sealed class QueuedRandom : IRandomProvider, IDisposable
{
    /// <summary>
    /// Floats and Ints are separate queues, so only the order within each one has to match the
    /// order in which the code under test asks.
    /// </summary>
    public readonly Queue<float> Floats = new();
    public readonly Queue<int> Ints = new();
    private readonly IRandomProvider m_Previous;

    /// <summary>
    /// Takes over the global RandomSource on construction and remembers the provider it displaced.
    /// Dispose puts that one back, so nested instances must be disposed in reverse order, as using
    /// declarations do.
    /// </summary>
    public QueuedRandom()
    {
        m_Previous = RandomSource.Provider;
        RandomSource.Provider = this;
    }

    public float NextFloat() => Floats.Count > 0 ? Floats.Dequeue() : 0f;

    /// <summary>
    /// A queued value is returned without a check against min and max, so the test must queue one
    /// that fits the range asked for.
    /// </summary>
    public int NextInt(int min, int max) => Ints.Count > 0 ? Ints.Dequeue() : min;

    public void Dispose() => RandomSource.Provider = m_Previous;
}

/// <summary>The level-up card draw: what is dealt, the view, the taps, the flight and the queue of level-ups.</summary>
public class CardDrawTests
{
    /// <summary>
    /// Two gadgets followed by two stat cards. Tests rely on this order when they index s_Cards or
    /// take the first three cards.
    /// </summary>
    private static readonly BaseUpgradeDataAsset[] s_Cards =
    {
        UpgradeFixture.Gadget(Upgrade.ROCKET), UpgradeFixture.Gadget(Upgrade.SHURIKEN), UpgradeFixture.Stat(Upgrade.DAMAGE), UpgradeFixture.Stat(Upgrade.CRITIC, 5f),
    };

    /// <summary>
    /// Without a list of its own, a run gets fresh copies of s_Cards, so nothing stored on a card
    /// object passes from one test to the next.
    /// </summary>
    private static UpgradeFixture Run(BaseUpgradeDataAsset[]? cards = null)
    {
        var run = new UpgradeFixture(cards: cards ?? s_Cards.Select(Clone).ToArray());
        // The hero's own card depends on which weapons the build has; these tests deal the chapter's cards only.
        run.Upgrades.Upgrades.RemoveAll(c => c.Upgrade == Upgrade.BULLET);
        run.Play();
        return run;
    }

    /// <summary>
    /// Only stat cards carry their value over. Any other card is rebuilt as a gadget with the
    /// default value, which suits s_Cards but would turn a HERO or NONE card into a gadget.
    /// </summary>
    private static BaseUpgradeDataAsset Clone(BaseUpgradeDataAsset card)
        => card.UpgradeType == UpgradeType.UPGRADE ? UpgradeFixture.Stat(card.Upgrade, card.BaseStat) : UpgradeFixture.Gadget(card.Upgrade);

    /// <summary>
    /// Throws when the card was not dealt, so a lookup also asserts that the card is on screen.
    /// </summary>
    private static UpgradeButton ViewOf(UpgradeFixture run, Upgrade upgrade)
        => run.Cards.UpgradeButtons.First(b => b != null && b.Upgrade!.Upgrade == upgrade)!;

    /// <summary>Taps a card and plays on until the chosen card has landed and the card screen is hidden.</summary>
    private static void TapAndLand(UpgradeFixture run, int index)
    {
        run.Tap(index);
        run.Host.StepSeconds(1.5f);
    }

    [Fact]
    public void ACardAtRunLevelFourShowsLevelFiveWithFourPipsAndIsNeverOfferedAtFive()
    {
        using var run = Run();
        // Four levels are held, and the view announces the one on offer: the text reads Lv.5 while
        // only the four pips already earned are lit.
        for (int i = 0; i < 4; i++) run.Upgrades.Upgrade(Upgrade.ROCKET);
        run.Cards.FirstUpgrade = false;
        // Leaves just ROCKET and SHURIKEN. With fewer candidates than the three places, both are
        // dealt whatever the shuffle, so ViewOf finds each of them.
        run.Upgrades.Upgrades.RemoveAll(c => c.Upgrade is Upgrade.DAMAGE or Upgrade.CRITIC);
        run.LevelUpAndDeal();

        var view = ViewOf(run, Upgrade.ROCKET);
        Assert.Equal("Lv.5", view.TextLevel!.Text);
        Assert.Equal(new[] { true, true, true, true, false }, view.LevelCounter.Select(p => p.EnableObject!.ActiveSelf));
        Assert.Equal("SHURIKEN", ViewOf(run, Upgrade.SHURIKEN).TextTitle!.Text);
        Assert.Equal("Lv.1", ViewOf(run, Upgrade.SHURIKEN).TextLevel!.Text);

        // The fifth level is the last one, so the card drops out of the candidates although it
        // stays in the run's list.
        run.Upgrades.Upgrade(Upgrade.ROCKET);
        Assert.DoesNotContain(run.Cards.DrawCandidates(), c => c.Upgrade == Upgrade.ROCKET);
    }

    [Fact]
    public void FewerThanThreeCandidatesDealWhatThereIsAndNoneResumesTheRun()
    {
        using var run = Run();
        // ROCKET and DAMAGE remain, so two cards are dealt, and the second can be tapped like one
        // from a full row.
        run.Upgrades.Upgrades.RemoveAll(c => c.Upgrade is Upgrade.SHURIKEN or Upgrade.CRITIC);
        run.LevelUpAndDeal();
        Assert.Equal(2, run.Cards.DealtCount);
        Assert.True(run.Cards.Cards[1]!.SceneObject.ActiveSelf);
        TapAndLand(run, 1);
        Assert.Equal(State.INGAME, run.State.CurrentState);

        // With no card left there is nothing to tap, so the draw has to end by itself: the state
        // returns to INGAME with the screen hidden.
        run.Upgrades.Upgrades.Clear();
        run.LevelUpAndDeal();
        Assert.Equal(0, run.Cards.DealtCount);
        Assert.Equal(State.INGAME, run.State.CurrentState);
        Assert.False(run.Screen.IsShown);
        Assert.False(run.Cards.DrawActive);
    }

    [Fact]
    public void NoneAndUnregisteredCardsAreLeftOutOfTheDrawWithAnError()
    {
        using var run = Run();
        var none = UpgradeFixture.Card<UpgradeLure>(Upgrade.LURE, UpgradeType.NONE);
        var unregistered = UpgradeFixture.Gadget(Upgrade.BOOMERANG);
        // Both cards are added after the scene registered its behaviours, so BOOMERANG has none
        // even though the card itself is well formed. Placing them among the valid cards shows
        // that a rejected card is skipped without ending the scan: six go in and four come out.
        run.Upgrades.Upgrades.Insert(0, none);
        run.Upgrades.Upgrades.Insert(2, unregistered);

        var candidates = run.Cards.DrawCandidates();

        Assert.DoesNotContain(none, candidates);
        Assert.DoesNotContain(unregistered, candidates);
        Assert.Equal(4, candidates.Count);
        Assert.True(run.Log.Contains(LogLevel.Error, "is of kind NONE"));
        Assert.True(run.Log.Contains(LogLevel.Error, "(BOOMERANG) has no behaviour in this run"));
    }

    [Fact]
    public void TapsAfterTheFirstAreIgnoredAndTheChosenCardIsAppliedOnceWhenItLands()
    {
        using var run = Run();
        run.LevelUpAndDeal();
        var chosen = run.Cards.UpgradeButtons[0]!.Upgrade!;
        var other = run.Cards.UpgradeButtons[1]!.Upgrade!;
        int selected = 0;
        // Counts the selection event, which must fire once for the three taps below.
        run.Cards.OnCardSelected += () => selected++;

        run.Tap(0);
        // After 0.2 s the chosen card is still on its way, hence the state is still UPGRADE. The
        // next two taps, one on the same card and one on its neighbour, therefore arrive
        // mid-flight.
        run.Host.StepSeconds(0.2f);
        Assert.Equal(State.UPGRADE, run.State.CurrentState);
        run.Tap(0);
        run.Tap(1);
        run.Host.StepSeconds(1.5f);

        Assert.Equal(1, selected);
        Assert.Equal(1, chosen.Level());
        Assert.Equal(0, other.Level());
        Assert.Equal(State.INGAME, run.State.CurrentState);
        // The row is cleared down to its first child.
        Assert.Equal(1, run.Cards.GridLayout!.Transform.ChildCount);
        Assert.False(run.Screen.IsShown);
    }

    [Theory]
    [InlineData("while the cards are shown")]
    [InlineData("during the flight")]
    [InlineData("as the chosen card lands")]
    public void ALevelUpDuringADrawIsQueuedAndDealtAfterItAsANewDraw(string moment)
    {
        using var run = Run();
        run.LevelUpAndDeal();
        // Copied so that the first draw's card objects can still be compared after the row is
        // rebuilt. The second draw must show new objects, even if it deals the same upgrades.
        var first = run.Cards.Cards.ToArray();
        switch (moment)
        {
            case "while the cards are shown":
                run.State.Upgrade();
                TapAndLand(run, 0);
                break;
            // The request comes 0.3 s into the flight, and the remaining 1.2 s completes the same
            // 1.5 s that TapAndLand allows.
            case "during the flight":
                run.Tap(0);
                run.Host.StepSeconds(0.3f);
                run.State.Upgrade();
                run.Host.StepSeconds(1.2f);
                break;
            default:
                // Steps one frame at a time, so the request arrives on the first frame that is
                // back in INGAME, the tightest moment between two draws.
                run.Tap(0);
                while (run.State.CurrentState != State.INGAME) run.Host.Step();
                run.State.Upgrade();
                run.Host.StepSeconds(1.5f);
                break;
        }
        // Zero here means that the waiting level-up has already been taken from the queue. The
        // extra time below lets its cards finish appearing before they are checked.
        Assert.Equal(0, run.Cards.PendingLevelUps);
        run.Host.StepSeconds(1.5f);

        Assert.Equal(State.UPGRADE, run.State.CurrentState);
        Assert.True(run.Screen.IsShown);
        Assert.Equal(3, run.Cards.DealtCount);
        Assert.All(run.Cards.Cards, c => Assert.True(c!.SceneObject.ActiveSelf));
        Assert.DoesNotContain(run.Cards.Cards[0], first);
        TapAndLand(run, 0);
        Assert.Equal(State.INGAME, run.State.CurrentState);
    }

    [Fact]
    public void TheHealCardFollowsTheLifeThresholdsAndItsCooldown()
    {
        using var run = Run();
        using var random = new QueuedRandom();
        var heal = UpgradeFixture.Stat(Upgrade.LIFE, 50f);
        // Builds a new list for each case because ApplyHealRules edits the list it is given. The
        // heal card starts last, at index 4, so a move to index 2 is visible.
        List<BaseUpgradeDataAsset> List() => new() { s_Cards[0], s_Cards[1], s_Cards[2], s_Cards[3], heal };

        var full = List();
        run.Cards.ApplyHealRules(full, 100f);
        Assert.DoesNotContain(heal, full);
        var high = List();
        run.Cards.ApplyHealRules(high, 80f);
        Assert.Contains(heal, high);

        // At 30 % life the heal card is pulled to the third place when the draw is below 50.
        var low = List();
        random.Ints.Enqueue(49);
        run.Cards.ApplyHealRules(low, 30f);
        Assert.Same(heal, low[2]);
        var lucky = List();
        // 50 is the first value that fails the "below 50" test, so the card stays in the list but
        // keeps its place at index 4.
        random.Ints.Enqueue(50);
        run.Cards.ApplyHealRules(lucky, 30f);
        Assert.Same(heal, lucky[4]);

        // Taken: a cooldown of 2, the next draw leaves it out and lowers the counter by three cards.
        UpgradeCardManager.HealCooldownCounter = run.Cards.HealCardCooldown;
        var cooling = List();
        run.Cards.ApplyHealRules(cooling, 30f);
        Assert.DoesNotContain(heal, cooling);
        // Stands for the three cards of a draw: 2 - 3 = -1, and at that value the heal card is let
        // in again. No roll is queued for the last call, so the check asks only whether the card
        // is present, not where.
        UpgradeCardManager.HealCooldownCounter -= 3;
        Assert.Equal(-1, UpgradeCardManager.HealCooldownCounter);
        var again = List();
        run.Cards.ApplyHealRules(again, 30f);
        Assert.Contains(heal, again);
    }

    [Fact]
    public void TheFirstDrawPullsAWeaponForwardWhenTheFrontHoldsOnlyStats()
    {
        using var run = Run();
        using var random = new QueuedRandom();
        var hero = UpgradeFixture.Card<UpgradeBulletSpawn>(Upgrade.BULLET, UpgradeType.HERO);
        // The first three places hold only stats, while ROCKET waits at index 3 and the hero's
        // card at index 4. A weapon can reach the front only if the rule moves it.
        var list = new List<BaseUpgradeDataAsset> { s_Cards[2], s_Cards[3], UpgradeFixture.Stat(Upgrade.MOVE_SPEED), s_Cards[0], hero };
        random.Ints.Enqueue(0);        // the forced kind: HERO
        random.Floats.Enqueue(0.9f);   // 90: no second forced kind
        run.Cards.ForceFirstDrawKinds(list);
        Assert.Same(hero, list[0]);

        // Two forced kinds: never the hero twice; the second is a gadget.
        list = new List<BaseUpgradeDataAsset> { s_Cards[2], s_Cards[3], UpgradeFixture.Stat(Upgrade.MOVE_SPEED), s_Cards[0], hero };
        // The same 0 is queued for both kind rolls. The first picks HERO, 0.1 (10) allows a second
        // forced kind, and the second 0 then yields GADGET because the hero is already used.
        random.Ints.Enqueue(0);
        random.Floats.Enqueue(0.1f);
        random.Ints.Enqueue(0);
        run.Cards.ForceFirstDrawKinds(list);
        Assert.Equal((UpgradeType.HERO, UpgradeType.GADGET), (list[0].UpgradeType, list[1].UpgradeType));
    }

    [Fact]
    public void TheTutorialDrawDealsItsThreeCardsInOrderAndOnlyTheFirstCanBeTaken()
    {
        // Chapter 0 brings the tutorial manager into the scene. Run() is bypassed because it opens
        // the fixture's default chapter.
        using var run = new UpgradeFixture(chapter: 0, cards: s_Cards.Select(Clone).ToArray());
        var tutorial = UpgradeCardManagerTutorial.Instance!;
        Assert.NotNull(tutorial);
        // The manager is given the run's own card objects, so the order check and the Level()
        // calls below refer to the cards that were registered.
        tutorial.Upgrades = new List<BaseUpgradeDataAsset>(run.Upgrades.Upgrades.Take(3));
        // The tutorial chapter's run starts by itself a moment after the scene; the level-up comes after.
        run.Host.StepSeconds(0.5f);
        run.Play();
        run.LevelUpAndDeal();

        Assert.Equal(tutorial.Upgrades, run.Cards.UpgradeButtons.Select(b => b!.Upgrade));
        Assert.True(run.Cards.UpgradeButtons[0]!.Tutorial!.ActiveSelf);
        // The second card's tap must do nothing: a full second later the draw is still open, and
        // only the tap on the first card closes it.
        run.Tap(1);
        run.Host.StepSeconds(1f);
        Assert.Equal(State.UPGRADE, run.State.CurrentState);
        TapAndLand(run, 0);
        Assert.Equal(1, tutorial.Upgrades[0].Level());
        Assert.Equal(0, tutorial.Upgrades[1].Level());
        Assert.Equal(1, tutorial.UpgradeCount);
        Assert.True(tutorial.FirstUpgrade);
    }

    [Theory]
    [InlineData(false, State.INGAME)]
    [InlineData(true, State.UPGRADE)]
    public void TheUKeyAsksForALevelUpOnlyInADebugBuild(bool debug, State expected)
    {
        using var run = Run();
        // The flag is static and would outlast this test, so the finally block clears it even when
        // an assertion fails.
        Application.IsDebugBuild = debug;
        try
        {
            run.Host.Input.TapKey(KeyCode.U);
            run.Host.StepSeconds(0.2f);
            Assert.Equal(expected, run.State.CurrentState);
        }
        finally
        {
            Application.IsDebugBuild = false;
        }
    }

    [Fact]
    public void TheShippedTutorialCardsAreAmongTheTutorialChaptersCardsOrAHerosCard()
    {
        var tuning = Resources.Load<CardDrawTuning>(CardDrawTuning.RESOURCE)!;
        var catalogue = GameCatalogue.Load();
        // Compares by upgrade identity, not by card object, because the tuning asset and the
        // catalogue may hold separate instances of the same card.
        var allowed = catalogue.Chapters[0].Cards.Concat(catalogue.Heroes.Select(h => h.HeroCard)).Select(c => c!.Upgrade).ToHashSet();
        Assert.Equal(3, tuning.TutorialCards.Length);
        Assert.All(tuning.TutorialCards, c => Assert.Contains(c.Upgrade, allowed));
    }
}
