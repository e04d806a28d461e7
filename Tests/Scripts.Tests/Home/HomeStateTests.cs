/*
 * Drives the home through ChangeState, tab presses and its start-up check, then verifies which
 * screens are shown, what is stored and which scene comes next. Each test launches its own home,
 * usually lets the start-up sequences settle, and then acts, because show and hide animations take
 * time and an assertion made too early would see them half done. Tests of the start-up itself skip
 * that settling and assert right after the launch's single step. The state table test finds its
 * screens through the SCREENS lookup, while the others ask the fixture for a screen by type.
 */
using System.Xml.Linq;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Home;

/// <summary>The home state machine, its screen table, the bottom bar, the play button, the currency bar and the world header.</summary>
public class HomeStateTests
{
    /// <summary>
    /// Short keys let a theory row name several screens in one string. The values are functions
    /// because screens belong to a launch and can be looked up only once the home is open.
    /// </summary>
    private static readonly Dictionary<string, Func<HomeFixture, BaseCanvas>> SCREENS = new()
    {
        ["Cu"] = f => f.Screen<CanvasCurrency>(),
        ["Ho"] = f => f.Screen<CanvasHome>(),
        ["OB"] = f => f.Screen<CanvasOpenBoosters>(),
        ["Se"] = f => f.Screen<CanvasSettings>(),
        ["UR"] = f => f.Screen<CanvasUnlockChapterReward>(),
        ["Up"] = f => f.Screen<CanvasUpgrades>(),
        ["CI"] = f => f.Screen<CanvasCardInfo>(),
        ["Sh"] = f => f.Screen<CanvasShop>(),
        ["ST"] = f => f.Screen<CanvasSkillTree>(),
        ["Ev"] = f => f.Screen<CanvasEvents>(),
    };

    /// <summary>
    /// Each row gives a state, the screens it must show and those it must hide. A screen in neither
    /// list is not checked: the SHOP row, for instance, makes no claim about OB or Se.
    /// </summary>
    [Theory]
    [InlineData(HomeState.HOME, "Cu Ho", "OB Se UR Up Sh ST Ev")]
    [InlineData(HomeState.UPGRADES, "Up", "Cu CI Ho Sh ST Ev")]
    [InlineData(HomeState.SHOP, "Cu Sh", "Ho Up ST Ev")]
    [InlineData(HomeState.SKILL_TREE, "Cu ST", "CI Ho Up Sh Ev")]
    [InlineData(HomeState.EVENTS, "Cu Ev", "Ho Up Sh ST")]
    [InlineData(HomeState.CARD_INFO, "Up CI Cu", "Ho Sh ST Ev")]
    [InlineData(HomeState.UNLOCK_REWARD, "UR", "Up CI Ho Sh ST Ev")]
    [InlineData(HomeState.SETTINGS, "Se Cu Ho", "UR Up CI Sh ST Ev")]
    [InlineData(HomeState.OPEN_BOOSTERS, "OB Cu Ho", "UR Up CI Sh ST Ev")]
    public void EveryStateShowsAndHidesItsRowAndTheBottomBarStays(HomeState state, string shown, string hidden)
    {
        using var home = HomeFixture.Launch(d => d.SoftCurrency = 500);
        home.Host.StepSeconds(0.3f);
        // The overlays open over the home tab and leave it as it is; the others start from the shop tab.
        if (state != HomeState.SETTINGS && state != HomeState.OPEN_BOOSTERS) home.Change(HomeState.SHOP, 0.5f);
        // Allows 0.6 s for the entering and leaving sequences to end before IsShown is read.
        home.Change(state, 0.6f);
        foreach (var s in shown.Split(' ')) Assert.True(SCREENS[s](home).IsShown, s + " should be shown in " + state);
        foreach (var s in hidden.Split(' ')) Assert.False(SCREENS[s](home).IsShown, s + " should be hidden in " + state);
        Assert.True(home.Shown<CanvasBottomMenu>());
    }

    [Fact]
    public void TheCurrencyBarFollowsItsRowWhenStatesChangeFasterThanItsExit()
    {
        using var home = HomeFixture.Launch(d => d.SoftCurrency = 500);
        home.Host.StepSeconds(0.3f);
        // The card tab hides the bar; the heroes tab, asked while that exit still runs, shows it again.
        HomeGameManager.Instance!.ChangeState(HomeState.UPGRADES);
        // No step runs between the two changes, so the second request arrives before the hide
        // started by the first can finish.
        HomeGameManager.Instance.ChangeState(HomeState.SKILL_TREE);
        // Long enough for the earlier exit to complete; if it still hid the bar at its end, the
        // assertion would catch it.
        home.Host.StepSeconds(0.6f);
        Assert.True(home.Screen<CanvasCurrency>().IsShown);
    }

    [Fact]
    public void LoadRefusesAStateOutsideTheList()
    {
        using var home = HomeFixture.Launch();
        // Calls Load directly, without going through ChangeState, so the refusal has to come from
        // the screen table itself.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => home.Screens.Load((HomeState)42));
        Assert.Equal("state", error.ParamName);
    }

    [Theory]
    // previous, current, rewards of the chapter reached, packs => state after the check, stored
    [InlineData(1, 1, true, 0, HomeState.HOME, false)]
    [InlineData(1, 1, true, 2, HomeState.OPEN_BOOSTERS, false)]
    [InlineData(0, 1, true, 2, HomeState.UNLOCK_REWARD, true)]
    [InlineData(1, 2, false, 2, HomeState.OPEN_BOOSTERS, true)]
    [InlineData(1, 2, false, 0, HomeState.HOME, true)]
    public void TheStartUpCheckStoresAChapterChangeThenOffersRewardsOrPacks(int previous, int current, bool rewards, int packs, HomeState expected, bool stored)
    {
        // Launch runs one step, which is too early for the start-up check, so the test can still
        // alter the rewards and take the stored text before it happens.
        using var home = HomeFixture.Launch(d => { d.PreviousChapter = previous; d.CurrentChapter = current; }, packs);
        var chapter = LibraryChapterManager.Instance!.ChapterDatas[current];
        // Kept so that the finally block can restore it, as some rows empty the list on the
        // chapter data itself.
        var authored = chapter.Rewards;
        try
        {
            if (!rewards) chapter.Rewards = Array.Empty<ChapterReward>();
            // Compared with the text after the check to tell whether a save took place. In the
            // rows with equal chapters nothing may be written, so both texts must be identical.
            string before = home.Game.StoredText;
            home.Host.StepSeconds(0.05f);
            // Rewards come before packs: the row 0 to 1 with two packs goes to UNLOCK_REWARD,
            // while 1 to 2 without rewards goes straight to OPEN_BOOSTERS.
            Assert.Equal(expected, home.State.CurrentState);
            // The previous chapter catches up with the current one even when there is nothing to
            // reward, so the same change is not offered again at the next launch.
            Assert.Equal(current, home.Record.PreviousChapter);
            Assert.Equal(stored, before != home.Game.StoredText);
            if (stored) Assert.Equal(current.ToString(), XDocument.Parse(home.Game.StoredText).Root!.Element("PreviousChapter")!.Value);
        }
        finally
        {
            chapter.Rewards = authored;
        }
    }

    [Fact]
    public void TheStartUpOrderHoldsUnderTheScreenRule()
    {
        // The home screen is shown at start and hidden by the reward state 0.01 s later: its show
        // sequence has ended by then, so the hide is not dropped.
        using var home = HomeFixture.Launch(d => d.PreviousChapter = 0, packs: 1);
        home.Host.StepSeconds(0.3f);
        Assert.Equal(HomeState.UNLOCK_REWARD, home.State.CurrentState);
        Assert.False(home.Shown<CanvasHome>());
        Assert.True(home.Shown<CanvasUnlockChapterReward>());
        // The bar shown with the home screen is still there in the reward state, although the home
        // screen itself is hidden.
        Assert.True(home.Shown<CanvasCurrency>());
    }

    [Fact]
    public void TabsAnnounceTheirStateAndChangeItOnlyWhenItDiffers()
    {
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(0.2f);
        var menu = home.Screen<CanvasBottomMenu>();
        var requested = new List<HomeState>();
        var changes = new List<HomeState>();
        // Both lists subscribe after the start-up has settled, so they hold just what the presses
        // below cause.
        menu.OnOpenMenu += requested.Add;
        home.State.OnStateChanged += changes.Add;
        home.Press("TabHome");
        home.Press("TabCards");
        home.Press("TabCards");
        home.Press("TabHeroes");
        // Four presses give four requests, but the press on TabHome while at home and the second
        // one on TabCards change nothing, which leaves two state changes.
        Assert.Equal(new[] { HomeState.HOME, HomeState.UPGRADES, HomeState.UPGRADES, HomeState.SKILL_TREE }, requested);
        Assert.Equal(new[] { HomeState.UPGRADES, HomeState.SKILL_TREE }, changes);
        // ChangeState does not filter a repeated state: asked for the current one, it still raises
        // the event, and PreviousState becomes equal to the current state. Skipping repeats is the
        // work of the tab path.
        home.State.ChangeState(HomeState.SKILL_TREE);
        Assert.Equal(3, changes.Count);
        Assert.Equal(HomeState.SKILL_TREE, home.State.PreviousState);
        // Exactly the current tab's marker is on.
        foreach (var tab in SceneObject.FindAll<BottomMenuButton>())
            Assert.Equal(tab.State == HomeState.SKILL_TREE, tab.m_SelectedMode!.ActiveSelf);
    }

    [Fact]
    public void PlayWorksOncePerShowingAndOnlyAtHome()
    {
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(0.2f);
        int plays = 0;
        home.Screens.OnPlay += () => plays++;
        home.Change(HomeState.SETTINGS, 0.5f);
        // The home screen stays visible under the settings overlay, so the play button has to look
        // at the state and not merely at its own visibility.
        home.Screen<CanvasHome>().PlayButton();
        Assert.Equal(0, plays);
        home.Change(HomeState.HOME, 0.5f);
        var screen = home.Screen<CanvasHome>();
        screen.PlayButton();
        // The second call comes in the same frame and must not raise OnPlay again.
        screen.PlayButton();
        Assert.Equal(1, plays);
        Assert.Equal(SceneType.StageScene, SceneInfoManager.Instance!.TargetScene);
        // The target scene is set at once, but the loading scene becomes active only after the
        // leaving transition has had time to run.
        home.Host.StepSeconds(0.8f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void TheCurrencyBarCountsToTheBalanceAndShowsZeroForANegativeOne()
    {
        // The negative balance tests the display: -5 must be shown as 0.
        using var home = HomeFixture.Launch(d => { d.SoftCurrency = 100; d.HardCurrency = -5; });
        home.Host.StepSeconds(0.2f);
        var bar = home.Screen<CanvasCurrency>();
        Assert.Equal(100, bar.m_SoftCurrencyText!.Value);
        Assert.Equal(0, bar.m_HardCurrencyText!.Value);
        CurrencyManager.Instance!.EarnCurrency(CurrencyType.Soft, 50);
        home.Host.StepSeconds(0.25f);
        // Part of the way from 100 to 150 the exact number depends on timing, but any value in
        // that range has three digits.
        Assert.InRange(bar.m_SoftCurrencyText.GetComponent<Label>()!.Text.Length, 3, 3);
        // With the 0.25 s above this makes 0.6 s, by which time the count must have reached 150
        // exactly.
        home.Host.StepSeconds(0.35f);
        Assert.Equal("150", bar.m_SoftCurrencyText.GetComponent<Label>()!.Text);
        // Spends more than the 150 held; the label must come to rest at 0 and not at -350.
        CurrencyManager.Instance.SpendCurrency(CurrencyType.Soft, 500);
        home.Host.StepSeconds(0.6f);
        Assert.Equal("0", bar.m_SoftCurrencyText.GetComponent<Label>()!.Text);
        // The handler is called directly because a currency outside the list would otherwise have
        // to pass through CurrencyManager first.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => bar.CurrencyManager_OnCurrencySpent((CurrencyType)7, 1));
        Assert.Equal("currencyType", error.ParamName);
    }

    /// <summary>
    /// There is one bar for each level of the chapter: those before the current level are UNLOCKED,
    /// the level itself is CURRENT and later ones are LOCKED. In chapter 1, level 1 therefore gives
    /// UNLOCKED, CURRENT.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "WORLD I", new[] { ProgressionBarState.CURRENT, ProgressionBarState.LOCKED })]
    [InlineData(1, 1, "WORLD I", new[] { ProgressionBarState.UNLOCKED, ProgressionBarState.CURRENT })]
    [InlineData(2, 0, "WORLD II", new[] { ProgressionBarState.CURRENT })]
    public void TheWorldHeaderNamesTheChapterAndPulsesTheCurrentSegment(int chapter, int level, string title, ProgressionBarState[] states)
    {
        // Equal chapters keep the start-up check from entering the reward state, so the header
        // stays on the home screen while its pulse is measured.
        using var home = HomeFixture.Launch(d => { d.CurrentChapter = chapter; d.PreviousChapter = chapter; d.CurrentLevel = level; });
        var header = home.Screen<HomeProgression>();
        Assert.Equal(title, header.m_WorldText!.Text);
        var bars = header.m_ProgressRow!.GetComponentsInChildren<ProgressBar>();
        Assert.Equal(states, bars.Select(b => b.State));
        // The last level carries the chapter-end marker; the current segment swells at 0.3 s and is back by 1.3 s.
        Assert.True(bars[^1].m_Boosters[0].ActiveSelf);
        // The expected states give the position of the pulsing bar. Every row must contain a
        // CURRENT, since IndexOf would otherwise return -1 and the lookup would throw.
        var current = bars[Array.IndexOf(states, ProgressionBarState.CURRENT)];
        // Samples the pulse at 0.5 s, while it is swollen, and then at 1.5 s, after it has
        // returned to its normal scale.
        home.Host.StepSeconds(0.5f);
        Assert.True(current.Transform.LocalScale.x > 1.3f);
        home.Host.StepSeconds(1f);
        Assert.Equal(1f, current.Transform.LocalScale.x, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => current.Initialize((ProgressionBarState)9, 1, false));
    }

    [Fact]
    public void APlayerWhoHasNotWonTheTutorialChapterGoesStraightToTheStage()
    {
        // Chapter 0 with the home tutorial not done is what makes the home step aside.
        using var home = HomeFixture.Launch(d => { d.CurrentChapter = 0; d.PreviousChapter = 0; d.TutorialHomeDone = false; });
        // Asserted straight after the launch's single step: the transition and the target scene
        // must be set at once, before the player can use the home.
        Assert.True(SceneObject.Find("FTUETransition")!.ActiveSelf);
        Assert.Equal(SceneType.StageScene, SceneInfoManager.Instance!.TargetScene);
        home.Host.StepSeconds(0.8f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
    }
}
