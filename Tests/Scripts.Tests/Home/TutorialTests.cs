using System.Xml.Linq;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Home;

/// <summary>The home tutorial: when it starts, each step and its notification, the stores, a relaunch at every step, and the badges.</summary>
public class TutorialTests
{
    private static void Beginner(Data d)
    {
        d.TutorialHomeDone = false;
        d.TutorialStep = 0;
        d.SoftCurrency = 20;
        d.HardCurrency = 0;
    }

    private static HomeTutorialManager Tutorial => HomeTutorialManager.Instance!;

    private static string[] TutorialEvents => GameRecording.Events.Where(e => e.StartsWith("tutorial_step_", StringComparison.Ordinal)).ToArray();

    /// <summary>Does what the current step asks, through the screens' own buttons.</summary>
    private static void Play(HomeFixture home, StepEvent step)
    {
        switch (step)
        {
            case StepEvent.OPEN_SKILL_TREE: home.Press("TabHeroes", 0.2f); break;
            case StepEvent.UPGRADE_LEFT_SKILL_TREE: home.Press("BuyLeft", 0.2f); break;
            case StepEvent.OPEN_UPGRADE: home.Press("TabCards", 0.2f); break;
            case StepEvent.OPEN_CARDMENU:
                var tile = home.Screen<CanvasUpgrades>().m_ChapterGroup!.GetComponentsInChildren<HomeUpgradeCard>()[0];
                Assert.True(tile.m_ArrowTutorial!.ActiveSelf);
                Assert.Same(home.HeroCard, tile.Card);
                tile.GetComponent<Button>()!.OnClick.Invoke();
                home.Host.StepSeconds(0.3f);
                break;
            case StepEvent.UPGRADE_CARDUPGRADE: home.Press("UpgradeSoft", 0.3f); break;
            case StepEvent.CLOSE_UPGRADE: home.Press("CloseCardInfo", 0.3f); break;
            case StepEvent.OPEN_WORLD_MENU: home.Press("TabHome", 0.2f); break;
            case StepEvent.PLAY: home.Press("PlayButton", 0.1f); break;
        }
    }

    [Fact]
    public void TheTutorialRunsEveryStepOnItsOwnNotificationAndStoresAtTheRightMoments()
    {
        using var home = HomeFixture.Launch(Beginner);
        home.Host.StepSeconds(0.3f);
        Assert.True(Tutorial.Running);
        Assert.True(Tutorial.m_MaskCanvas!.SceneObject.ActiveSelf);
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal(i, Tutorial.CurrentStep);
            Assert.Equal(order[i], Tutorial.CurrentStepEvent);
            // Another step's action does not complete this one.
            if (order[i] == StepEvent.OPEN_WORLD_MENU) Assert.Equal(i, Tutorial.CurrentStep);
            Play(home, order[i]);
            if (order[i] == StepEvent.UPGRADE_LEFT_SKILL_TREE) Assert.Equal(3, home.Record.TutorialStep);
            if (order[i] == StepEvent.UPGRADE_CARDUPGRADE) Assert.Equal(7, home.Record.TutorialStep);
        }
        Assert.True(home.Record.TutorialHomeDone);
        // Play lifted over the mask still goes under the scene change's fade, which covers everything.
        var lifted = SceneObject.Find("PlayButton")!.GetComponent<Canvas>()!;
        var fade = SceneObject.Find("Transition")!.GetComponent<Canvas>()!;
        Assert.True(fade.SortingOrder > lifted.SortingOrder && fade.SortingOrder > Tutorial.m_MaskCanvas.SortingOrder);
        Assert.Equal("true", XDocument.Parse(home.Game.StoredText).Root!.Element("TutorialHomeDone")!.Value);
        Assert.Equal(Enumerable.Range(0, order.Length).Select(i => "tutorial_step_" + i.ToString("00")), TutorialEvents);
        // The purchases were covered by the 20 coins the tutorial chapter gives.
        Assert.Equal((0, 1), (home.Record.HeroData[0].SkillTreeLevelLeft, home.Record.UpgradeData[home.HeroCard.Index].Level));
    }

    [Fact]
    public void TheCurrentStepsElementIsLiftedAboveTheMaskAndTheOthersAreNot()
    {
        using var home = HomeFixture.Launch(Beginner);
        home.Host.StepSeconds(0.3f);
        var lifted = Tutorial.m_CurrentCanvas!;
        Assert.Equal("TabHeroes", lifted.SceneObject.Name);
        Assert.True(lifted.OverrideSorting);
        Assert.Equal(HomeTutorialManager.ELEMENT_ORDER, lifted.SortingOrder);
        Assert.Equal(HomeTutorialManager.MASK_ORDER, Tutorial.m_MaskCanvas!.SortingOrder);
        Assert.True(Tutorial.m_StepEventToSceneObject[StepEvent.OPEN_SKILL_TREE].ActiveSelf);
        Assert.False(Tutorial.m_StepEventToSceneObject[StepEvent.PLAY].ActiveSelf);
        home.Press("TabHeroes", 0.2f);
        home.Host.Step();
        Assert.Null(home.Screen<CanvasBottomMenu>().SceneObject.Transform.Find("Bar/TabHeroes")?.GetComponent<Canvas>());
        Assert.Equal("BuyLeft", Tutorial.m_CurrentCanvas!.SceneObject.Name);
    }

    private static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.x), corners.Min(c => c.y)), new Vector2(corners.Max(c => c.x), corners.Max(c => c.y)));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y;

    /// <summary>The controls in sight outside the scrolled lists, but the lifted element, its parts and what holds it.</summary>
    private static List<(string Name, (Vector2 Min, Vector2 Max) Box)> OtherControls(Transform lifted, (Vector2 Min, Vector2 Max) screen)
    {
        var found = new List<(string, (Vector2, Vector2))>();
        foreach (var control in SceneObject.FindAll<Selectable>())
        {
            var t = control.Transform;
            if (control.GetComponentInParent<ScrollRect>(true) != null || t.IsChildOf(lifted) || lifted.IsChildOf(t)) continue;
            if (control.GetComponentInParent<Canvas>() is { Enabled: false } || control.GetComponentInParent<CanvasGroup>() is { Alpha: <= 0f }) continue;
            var box = WorldBox((RectTransform)t);
            if (Overlap(box, screen)) found.Add((control.Name, box));
        }
        return found;
    }

    // The gap between two boxes (0 when they touch or overlap).
    private static float Gap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        MathF.Max(MathF.Max(a.Min.x - b.Max.x, b.Min.x - a.Max.x), MathF.Max(MathF.Max(a.Min.y - b.Max.y, b.Min.y - a.Max.y), 0f));

    [Fact]
    public void EveryStepSaysWhatToDoNextToTheLiftedElementAndItsArrowTouchesItCoveringNoOtherControl()
    {
        using var home = HomeFixture.Launch(Beginner);
        home.Host.StepSeconds(0.3f);
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        var screen = WorldBox((RectTransform)Tutorial.m_MaskCanvas!.Transform);
        var texts = new HashSet<string>();
        for (int i = 0; i < order.Length; i++)
        {
            // Wait out the slides of the screens and the instruction's fade.
            home.Host.StepSeconds(HomeTutorialManager.HINT_DELAY + HomeTutorialManager.HINT_FADE + 0.1f);
            var hint = Tutorial.m_Hint!;
            Assert.True(hint.SceneObject.ActiveInHierarchy);
            Assert.Equal(1f, Tutorial.m_HintGroup!.Alpha, 3);
            string text = Tutorial.m_HintLabel!.Text;
            Assert.Contains(HomeTutorialManager.HintText(order[i]), text);
            texts.Add(text);
            var box = WorldBox(hint);
            Assert.True(box.Min.x >= screen.Min.x && box.Max.x <= screen.Max.x && box.Min.y >= screen.Min.y && box.Max.y <= screen.Max.y, $"{order[i]}: the instruction leaves the screen");
            Assert.True(Tutorial.m_HintLabel.PreferredWidth <= ((RectTransform)Tutorial.m_HintLabel.Transform).Size.x + 0.5f, $"{order[i]}: the instruction does not fit its bubble");
            var arrow = order[i] == StepEvent.OPEN_CARDMENU
                ? Tutorial.m_TilePointer!
                : Tutorial.m_StepEventToSceneObject[order[i]];
            Assert.True(arrow.ActiveInHierarchy);
            Assert.False(Overlap(box, WorldBox((RectTransform)arrow.Transform)), $"{order[i]}: the instruction covers the arrow");
            var lifted = (RectTransform)arrow.Transform.Parent!;
            var target = WorldBox(lifted);
            var pointer = WorldBox((RectTransform)arrow.Transform);
            Assert.False(Overlap(box, target), $"{order[i]}: the instruction covers the lifted element");
            Assert.True(Overlap(pointer, target), $"{order[i]}: the arrow does not reach the lifted element");
            foreach (var (name, other) in OtherControls(lifted, screen))
            {
                Assert.False(Overlap(box, other), $"{order[i]}: the instruction covers {name}");
                Assert.False(Overlap(pointer, other), $"{order[i]}: the arrow covers {name}");
            }
            // Next to them: no farther than one button's height (in the reference's units) away.
            float unit = (screen.Max.x - screen.Min.x) / 1080f;
            var both = (Vector2.Min(target.Min, pointer.Min), Vector2.Max(target.Max, pointer.Max));
            Assert.True(Gap(box, both) <= 180f * unit, $"{order[i]}: the instruction is {Gap(box, both) / unit:0} away from what it points at");
            // Nor the Play button while the home shows, nor the skill node just bought while the tree shows.
            var play = SceneObject.Find("PlayButton")!;
            if (home.Shown<CanvasHome>()) Assert.False(Overlap(box, WorldBox((RectTransform)play.Transform)), $"{order[i]}: the instruction covers the Play button");
            var bought = UISkillTreeManager.Instance!.LeftSkillTreeNodes[0];
            if (home.Shown<CanvasSkillTree>() && bought.State == NodeState.UNLOCKED)
                Assert.False(Overlap(box, WorldBox((RectTransform)bought.Transform)), $"{order[i]}: the instruction covers the node just bought");
            Play(home, order[i]);
        }
        // One instruction per kind of step.
        Assert.Equal(order.Distinct().Count(), texts.Count);
    }

    [Fact]
    public void TapsReachOnlyTheLiftedElementThroughTheMask()
    {
        using var home = HomeFixture.Launch(Beginner);
        home.Host.StepSeconds(0.3f);
        BootFlowTests.Tap(home.Host, "TabCards");
        BootFlowTests.Tap(home.Host, "SettingsButton");
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        BootFlowTests.Tap(home.Host, "TabHeroes");
        Assert.Equal(HomeState.SKILL_TREE, home.State.CurrentState);
        home.Host.StepSeconds(0.2f);
        BootFlowTests.Tap(home.Host, "BuyLeft");
        Assert.Equal(0, home.Record.HeroData[0].SkillTreeLevelLeft);
    }

    public static TheoryData<int, bool> EveryStepQuitOrKilled()
    {
        var data = new TheoryData<int, bool>();
        for (int reached = 0; reached < HomeTutorialManager.GAME_STEP_ORDER.Length; reached++)
        {
            data.Add(reached, false);
            data.Add(reached, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryStepQuitOrKilled))]
    public void ARelaunchAtAnyStepResumesWhereTheSaveSaysAndTheTutorialCanBeFinished(int reached, bool killed)
    {
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        var home = HomeFixture.Launch(Beginner);
        try
        {
            home.Host.StepSeconds(0.3f);
            for (int i = 0; i < reached; i++) Play(home, order[i]);
            Assert.Equal(reached, Tutorial.CurrentStep);
            home = killed ? home.Killed() : home.Relaunch();
            home.Host.StepSeconds(0.3f);
            // The purchases that move the saved step on write it to disk with the purchase, so a kill
            // resumes where a quit does, one step back at most, and never on a purchase already paid for.
            int resume = reached <= 1 ? 0 : reached <= 5 ? 3 : 7;
            Assert.Equal(resume, Tutorial.CurrentStep);
            Assert.Equal(resume, home.Record.TutorialStep);
            Assert.Equal("tutorial_step_" + resume.ToString("00"), TutorialEvents.Last());
            for (int i = resume; i < order.Length; i++) Play(home, order[i]);
            Assert.True(home.Record.TutorialHomeDone);
        }
        finally
        {
            home.Dispose();
        }
    }

    [Theory]
    // chapter, done, chapter change with reward, packs => starts at 0.2 s, starts after the packs close
    [InlineData(1, false, false, 0, true, true)]
    [InlineData(1, true, false, 0, false, false)]
    [InlineData(1, false, true, 0, false, false)]
    [InlineData(1, false, false, 1, false, true)]
    [InlineData(1, false, true, 1, false, true)]
    public void TheTutorialStartsAtHomeOrAfterThePacks(int chapter, bool done, bool reward, int packs, bool atOnce, bool afterPacks)
    {
        using var home = HomeFixture.Launch(d =>
        {
            Beginner(d);
            d.CurrentChapter = chapter;
            d.PreviousChapter = reward ? chapter - 1 : chapter;
            d.TutorialHomeDone = done;
        }, packs);
        home.Host.StepSeconds(0.3f);
        Assert.Equal(atOnce, Tutorial.Running);
        if (reward)
        {
            var screen = home.Screen<CanvasUnlockChapterReward>();
            while (home.State.CurrentState == HomeState.UNLOCK_REWARD)
            {
                screen.Next();
                home.Host.StepSeconds(0.1f);
            }
        }
        if (home.State.CurrentState == HomeState.OPEN_BOOSTERS) home.Screen<CanvasOpenBoosters>().Close();
        home.Host.StepSeconds(0.1f);
        Assert.Equal(afterPacks, Tutorial.Running);
    }

    [Fact]
    public void TheHeroCardGetsItsCopiesForTheLevelUpWithoutLosingMore()
    {
        using var home = HomeFixture.Launch(d => { Beginner(d); d.TutorialStep = 3; d.UpgradeData[0].Progression = 14; });
        home.Host.StepSeconds(0.3f);
        home.Press("TabCards", 0.2f);
        Assert.Equal(StepEvent.OPEN_CARDMENU, Tutorial.CurrentStepEvent);
        Assert.Equal(14, home.Record.UpgradeData[0].Progression);
        // Other chapter cards do not open the detail during the tutorial.
        var tiles = home.Screen<CanvasUpgrades>().m_ChapterGroup!.GetComponentsInChildren<HomeUpgradeCard>();
        tiles[1].OnClick();
        Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);
    }

    [Fact]
    public void AStartedTutorialGivesTheHeroCardTenCopiesAtTheCardStep()
    {
        using var home = HomeFixture.Launch(d => { Beginner(d); d.TutorialStep = 3; });
        home.Host.StepSeconds(0.3f);
        home.Press("TabCards", 0.2f);
        Assert.Equal(10, home.Record.UpgradeData[0].Progression);
    }

    [Fact]
    public void BadgesFollowTheirRulesAtTheirNextRefresh()
    {
        using var home = HomeFixture.Launch(d =>
        {
            d.SoftCurrency = 0;
            foreach (var u in d.UpgradeData) u.Progression = 0;
            d.HeroData[0].SkillTreeLevelLeft = 9;
            d.HeroData[0].SkillTreeLevelRight = 9;
        });
        home.Host.StepSeconds(0.3f);
        var badges = home.Screen<CanvasHome>().m_Notification;
        var cards = badges.OfType<UINotificationCardsUpgrade>().Single();
        var hero = badges.OfType<UINotificationHeroSkillTree>().Single();
        Assert.False(cards.Shown);
        Assert.False(hero.Shown);

        var chapterCard = LibraryChapterManager.Instance!.ChapterDatas[1].Cards[0];
        home.Record.UpgradeData[chapterCard.Index].Progression = 100;
        home.Record.SoftCurrency = 1000;
        Assert.False(cards.Shown);
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(cards.Shown);
        Assert.False(hero.Shown);
        home.Record.HasNewHero = true;
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(hero.Shown);
        home.Record.HasNewHero = false;
        home.Record.HeroData[0].SkillTreeLevelLeft = 3;
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(hero.Shown);

        home.Record.HasNewHero = true;
        home.Record.NewHeroId = 0;
        home.Press("TabHeroes", 0.2f);
        var selection = UISkillTreeManager.Instance!.HeroSelection!;
        selection.m_NewHeroNotification!.UpdateVisualContainer();
        selection.m_SelectHeroNotification!.UpdateVisualContainer();
        Assert.True(selection.m_NewHeroNotification.Shown);
        Assert.True(selection.m_SelectHeroNotification.Shown);
        // The tab hides its own badge while it is shown.
        Assert.False(hero.Shown);
    }
}
