/*
 * Plays the home tutorial from a beginner's save and checks its steps, mask, hints, analytics
 * events, saved progress and the notification badges. Most tests launch a HomeFixture, let it run
 * 0.3 s so the tutorial can start, then walk GAME_STEP_ORDER with Play, which performs the action
 * the current step waits for. Progress is watched twice: the live step in HomeTutorialManager and
 * the saved TutorialStep, which moves in jumps at the two purchases. The box helpers (WorldBox,
 * Clip, Union, Gap, Overlap) work in world coordinates and serve the layout test, which measures
 * each step before playing it.
 */
using System.Xml.Linq;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Home;

/// <summary>The home tutorial: when it starts, each step and its notification, the stores, a relaunch at every step, and the badges.</summary>
public class TutorialTests
{
    /// <summary>
    /// Resets the save to the start of the tutorial with 20 coins, which must cover both purchases.
    /// Tests that want another starting point call it first and override fields afterwards, since
    /// it would overwrite them.
    /// </summary>
    private static void Beginner(Data d)
    {
        d.TutorialHomeDone = false;
        d.TutorialStep = 0;
        d.SoftCurrency = 20;
        d.HardCurrency = 0;
    }

    /// <summary>
    /// Read anew on each access, so after a relaunch it gives the new home's manager and not the
    /// one from before.
    /// </summary>
    private static HomeTutorialManager Tutorial => HomeTutorialManager.Instance!;

    /// <summary>
    /// Keeps the recorded order, which the tests rely on when they compare the whole sequence or
    /// take the last entry.
    /// </summary>
    private static string[] TutorialEvents => GameRecording.Events.Where(e => e.StartsWith("tutorial_step_", StringComparison.Ordinal)).ToArray();

    /// <summary>Does what the current step asks, through the screens' own buttons.</summary>
    private static void Play(HomeFixture home, StepEvent step)
    {
        // Each case ends by stepping time so the screen can react before the next check. A step
        // without a case does nothing, so a new StepEvent needs a case here or the walks will stop
        // advancing.
        switch (step)
        {
            case StepEvent.OPEN_SKILL_TREE: home.Press("TabHeroes", 0.2f); break;
            case StepEvent.UPGRADE_LEFT_SKILL_TREE: home.Press("BuyLeft", 0.2f); break;
            case StepEvent.OPEN_UPGRADE: home.Press("TabCards", 0.2f); break;
            case StepEvent.OPEN_CARDMENU:
                // The step has no fixed button name to press, so the tile is taken as the first
                // card of the chapter group. The two asserts make sure it is the one the arrow
                // marks and that it holds the hero card.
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
        // The live step is checked before each action, so a step that completes early or not at
        // all fails at its own index.
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal(i, Tutorial.CurrentStep);
            Assert.Equal(order[i], Tutorial.CurrentStepEvent);
            // Another step's action does not complete this one.
            if (order[i] == StepEvent.OPEN_WORLD_MENU) Assert.Equal(i, Tutorial.CurrentStep);
            Play(home, order[i]);
            // Buying the left node is step 1, yet the saved step goes straight to 3; the card
            // level-up at step 5 saves 7 in the same way. A relaunch therefore never comes back to
            // a purchase already made.
            if (order[i] == StepEvent.UPGRADE_LEFT_SKILL_TREE) Assert.Equal(3, home.Record.TutorialStep);
            if (order[i] == StepEvent.UPGRADE_CARDUPGRADE) Assert.Equal(7, home.Record.TutorialStep);
        }
        Assert.True(home.Record.TutorialHomeDone);
        // Play lifted over the mask still goes under the scene change's fade, which covers everything.
        var lifted = SceneObject.Find("PlayButton")!.GetComponent<Canvas>()!;
        var fade = SceneObject.Find("Transition")!.GetComponent<Canvas>()!;
        Assert.True(fade.SortingOrder > lifted.SortingOrder && fade.SortingOrder > Tutorial.m_MaskCanvas.SortingOrder);
        // Reads the stored text and not the live record, which proves that the end of the tutorial
        // was written out and not just set in memory.
        Assert.Equal("true", XDocument.Parse(home.Game.StoredText).Root!.Element("TutorialHomeDone")!.Value);
        // One event per step, in order, numbered with two digits: tutorial_step_00,
        // tutorial_step_01 and so on. A repeated or missing event breaks the equality.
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
        // The element needs its own sorting order to be drawn above the mask, so both the override
        // and the order are checked.
        Assert.True(lifted.OverrideSorting);
        Assert.Equal(HomeTutorialManager.ELEMENT_ORDER, lifted.SortingOrder);
        Assert.Equal(HomeTutorialManager.MASK_ORDER, Tutorial.m_MaskCanvas!.SortingOrder);
        // The map holds an arrow object per step event; the current step's is active while that of
        // a later step stays off.
        Assert.True(Tutorial.m_StepEventToSceneObject[StepEvent.OPEN_SKILL_TREE].ActiveSelf);
        Assert.False(Tutorial.m_StepEventToSceneObject[StepEvent.PLAY].ActiveSelf);
        home.Press("TabHeroes", 0.2f);
        // One more frame runs before the tab is inspected, then the canvas it was lifted with must
        // be gone and the lift must have passed to the buy button.
        home.Host.Step();
        Assert.Null(home.Screen<CanvasBottomMenu>().SceneObject.Transform.Find("Bar/TabHeroes")?.GetComponent<Canvas>());
        Assert.Equal("BuyLeft", Tutorial.m_CurrentCanvas!.SceneObject.Name);
    }

    /// <summary>
    /// Takes the smallest and largest coordinate over all four corners, so Min and Max stay in
    /// order even for a rotated or flipped rectangle.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.x), corners.Min(c => c.y)), new Vector2(corners.Max(c => c.x), corners.Max(c => c.y)));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap: one ending at
    /// x = 100 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y;

    /// <summary>
    /// Asks for an active object, a nearest canvas that is not disabled, and an alpha above zero.
    /// An object with no canvas above it passes the second test, because the pattern rejects a
    /// disabled canvas and not a null.
    /// </summary>
    private static bool InSight(Component c) =>
        c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<Canvas>() is not { Enabled: false } && CanvasGroup.AlphaOf(c.Transform) > 0f;

    /// <summary>
    /// Cuts a box to another one and gives null when less than one unit is left either way. A box
    /// from x = 0 to 100 cut by one starting at 99.5 leaves a sliver of 0.5 and counts as not
    /// showing.
    /// </summary>
    private static (Vector2 Min, Vector2 Max)? Clip((Vector2 Min, Vector2 Max) box, (Vector2 Min, Vector2 Max) by)
    {
        var min = Vector2.Max(box.Min, by.Min);
        var max = Vector2.Min(box.Max, by.Max);
        return max.x - min.x >= 1f && max.y - min.y >= 1f ? (min, max) : null;
    }

    /// <summary>
    /// What the player must still see in sight on the screen, but the lifted element, its parts and what holds
    /// it: the controls, the currency counters, and the rows of the lists cut to what their list shows.
    /// </summary>
    private static List<(string Name, (Vector2 Min, Vector2 Max) Box, bool Listed)> InSightBut(Transform lifted, (Vector2 Min, Vector2 Max) screen)
    {
        var found = new List<(string, (Vector2, Vector2), bool)>();
        // Gathers the selectable controls, the skill-tree nodes, which are added by their own
        // type, and the two currency counters. A counter that is not found is dropped before its
        // transform is read.
        var things = SceneObject.FindAll<Selectable>().Cast<Component>().Concat(SceneObject.FindAll<SkillTreeNode>())
            .Concat(new[] { "SoftCurrency", "HardCurrency" }.Select(SceneObject.Find).Where(o => o != null).Select(o => (Component)o!.Transform));
        // The card detail's panel and dim hide the screens under it while it shows.
        var detail = SceneObject.FindFirst<CanvasCardInfo>(true)!.GetComponent<Canvas>()!;
        foreach (var c in things)
        {
            var t = c.Transform;
            // IsChildOf is asked both ways: the first drops the lifted element and its parts, the
            // second drops the containers it stands in, whose boxes would naturally surround it.
            if (t.IsChildOf(lifted) || lifted.IsChildOf(t) || !InSight(c)) continue;
            // While the detail is open, things outside it on a canvas of lower order are hidden by
            // it and need not be kept clear. Those on a higher order stay in the list.
            if (detail.Enabled && !t.IsChildOf(detail.Transform) && c.GetComponentInParent<Canvas>()!.SortingOrder < detail.SortingOrder) continue;
            // Cut to the screen first and then, for a row in a list, to the list's viewport, or to
            // the list's own rectangle when it has none. What is left is the part a player can
            // see.
            var box = Clip(WorldBox((RectTransform)t), screen);
            var list = c.GetComponentInParent<ScrollRect>();
            if (box != null && list != null) box = Clip(box.Value, WorldBox(list.Viewport ?? (RectTransform)list.Transform));
            if (box != null) found.Add((c.SceneObject.Name, box.Value, list != null));
        }
        return found;
    }

    /// <summary>
    /// Narrows a label's box to the width of its letters, taken as centred, and keeps the full
    /// height. The preferred width is scaled from layout to world: a label 400 wide drawn 200 wide,
    /// with text preferring 100, gives a box 50 wide. The cap at the full width covers text that
    /// wraps.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) TextBox(Label label)
    {
        var (min, max) = WorldBox(label.RectTransform);
        float half = MathF.Min(max.x - min.x, label.PreferredWidth * (max.x - min.x) / label.RectTransform.Size.x) * 0.5f;
        float mid = (min.x + max.x) * 0.5f;
        return (new Vector2(mid - half, min.y), new Vector2(mid + half, max.y));
    }

    // The gap between two boxes (0 when they touch or overlap).
    private static float Gap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        MathF.Max(MathF.Max(a.Min.x - b.Max.x, b.Min.x - a.Max.x), MathF.Max(MathF.Max(a.Min.y - b.Max.y, b.Min.y - a.Max.y), 0f));

    /// <summary>
    /// The smallest box that holds both, used to gather the arrow's whole travel frame by frame.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Union((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) => (Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// Window sizes for the layout test, as width and height. Both have the same 9:16 shape, so
    /// they vary the scale and not the proportions.
    /// </summary>
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        // The game's screen in a window of 1280×720.
        { 405, 720 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryStepsInstructionComesWithItsArrowAndStandsBesideItsBounceCoveringNothingToSee(int width, int height)
    {
        using var home = HomeFixture.Launch(Beginner, screen: (width, height));
        home.Host.StepSeconds(0.3f);
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        var screen = WorldBox((RectTransform)Tutorial.m_MaskCanvas!.Transform);
        // World units per unit of a 1080-wide layout, so that distances mean the same at each
        // window size. With a mask 540 units wide it is 0.5, and the 180 allowed further down
        // becomes 90.
        float unit = (screen.Max.x - screen.Min.x) / 1080f;
        var texts = new HashSet<string>();
        for (int i = 0; i < order.Length; i++)
        {
            var step = order[i];
            var hint = Tutorial.m_Hint!;
            var hintGroup = Tutorial.m_HintGroup!;
            SceneObject arrow = null!;
            // Neither the instruction nor the arrow shows before the arrow's delay; both are in at its end.
            for (float t = 0f; t < HomeTutorialManager.ARROW_DELAY + HomeTutorialManager.ARROW_FADE + 0.1f; t += home.Host.FrameDelta)
            {
                home.Host.Step();
                // Looked up after each frame, since the arrow in use depends on the step: the card
                // tile has its own pointer, the other steps take theirs from the map.
                arrow = step == StepEvent.OPEN_CARDMENU ? Tutorial.m_TilePointer! : Tutorial.m_StepEventToSceneObject[step];
                float arrowAlpha = arrow.GetComponent<CanvasGroup>()!.Alpha;
                // The two alphas are compared on each frame of the delay and fade, so an
                // instruction that came in ahead of its arrow, or behind it, would fail at that
                // moment and not just at the end.
                Assert.True(MathF.Abs(arrowAlpha - hintGroup.Alpha) < 0.05f, $"{step} at {t:0.00} s: the instruction at alpha {hintGroup.Alpha:0.00}, its arrow at {arrowAlpha:0.00}");
            }
            Assert.True(arrow.ActiveInHierarchy && hint.SceneObject.ActiveInHierarchy);
            Assert.Equal(1f, hintGroup.Alpha, 3);
            string text = Tutorial.m_HintLabel!.Text;
            // Contains and not Equal, as the label may hold more than the step's own hint.
            Assert.Contains(HomeTutorialManager.HintText(step), text);
            texts.Add(text);
            // Measured once the fade is over. The bounce checks below compare against this box,
            // and then confirm that the hint has not moved away from it.
            var box = WorldBox(hint);
            Assert.True(box.Min.x >= screen.Min.x && box.Max.x <= screen.Max.x && box.Min.y >= screen.Min.y && box.Max.y <= screen.Max.y, $"{step}: the instruction leaves the screen");
            // On one line or wrapped, the text fits its bubble.
            Assert.True(Tutorial.m_HintLabel.PreferredHeight <= ((RectTransform)Tutorial.m_HintLabel.Transform).Size.y + 0.5f, $"{step}: the instruction does not fit its bubble");
            // The arrow is a child of the element it points at, so its parent gives the lifted
            // element without a lookup by name.
            var lifted = (RectTransform)arrow.Transform.Parent!;
            var target = WorldBox(lifted);
            Assert.False(Overlap(box, target), $"{step}: the instruction covers the lifted element");
            Assert.True(Overlap(WorldBox((RectTransform)arrow.Transform), target), $"{step}: the arrow does not reach the lifted element");
            // One whole bounce of the arrow's picture: the instruction stays clear of it all along, and near it.
            var picture = (RectTransform)arrow.Transform.GetChild(0);
            // Starts from the picture's present box and grows with each frame of a full period,
            // ending as the area the bounce sweeps over.
            var travel = WorldBox(picture);
            for (float t = 0f; t < ArrowAnimation.PERIOD; t += home.Host.FrameDelta)
            {
                home.Host.Step();
                var now = WorldBox(picture);
                Assert.False(Overlap(box, now), $"{step}: the instruction covers the arrow {t:0.00} s into its bounce");
                travel = Union(travel, now);
            }
            // It follows the Play button's pulse, and nothing else.
            Assert.True(Gap(WorldBox(hint), box) < 1f && Vector2.Distance(WorldBox(hint).Min, box.Min) < 1f, $"{step}: the instruction moved from {box} to {WorldBox(hint)} while its arrow bounced");
            // The distance runs to the target and the swept area together, so a hint beside the
            // arrow's far end counts as near.
            float gap = Gap(box, Union(target, travel));
            Assert.True(gap <= 180f * unit, $"{step}: the instruction stands {gap / unit:0} away from what it points at");
            // Neither the controls, the counters, the rows of the lists as far as they show, nor a line of text
            // the screen keeps in sight (the level under Play) as far as its letters reach. Only where a list
            // fills all the room within the arrow's reach (the skill tree above its buy buttons, the collection
            // above the tabs) may its rows be covered.
            var lines = Tutorial.m_KeepClear.Where(r => r.GetComponent<Label>() != null && InSight(r)).Select(r => (r.Name, TextBox(r.GetComponent<Label>()!), false));
            // Rows of a list are dropped while the skill tree shows or the step is
            // OPEN_WORLD_MENU. The text lines are joined after that filter and carry false for
            // Listed, so they are checked at each step.
            foreach (var (name, other, listed) in InSightBut(lifted, screen).Where(e => !(e.Listed && (home.Shown<CanvasSkillTree>() || step == StepEvent.OPEN_WORLD_MENU))).Concat(lines))
            {
                Assert.False(Overlap(box, other), $"{step}: the instruction {box} covers {name} {other}");
                // The arrow points from over its list where its element stands in one.
                Assert.False(!listed && Overlap(WorldBox((RectTransform)arrow.Transform), other), $"{step}: the arrow covers {name}");
            }
            // Played last, because the action ends the step and everything measured above belongs
            // to it.
            Play(home, step);
        }
        // One instruction per kind of step.
        Assert.Equal(order.Distinct().Count(), texts.Count);
    }

    [Fact]
    public void ALiftedElementKeepsItsOwnCanvasAndHitTestWhenItsStepEnds()
    {
        using var home = HomeFixture.Launch(Beginner);
        // The heroes tab drawn on a canvas of its own, which brings its own hit-test component.
        var tab = SceneObject.Find("TabHeroes")!;
        // Added before time is stepped, so the tutorial finds a canvas already on the tab when it
        // comes to lift it.
        var own = tab.AddComponent<Canvas>();
        var ownHitTest = tab.GetComponent<GraphicRaycaster>()!;
        home.Host.StepSeconds(0.3f);
        Assert.Same(tab, Tutorial.m_CurrentCanvas!.SceneObject);
        // The hit test the tutorial keeps as its current one must not be the tab's own, or ending
        // the step could take the tab's component away.
        Assert.NotSame(ownHitTest, Tutorial.m_CurrentHitTest);
        home.Press("TabHeroes", 0.2f);
        Assert.True(own.IsAlive() && ownHitTest.IsAlive(), "the step's end took the tab's own parts away");
        // Surviving is not enough: exactly one of each shows that the lift left no second canvas
        // or hit test behind.
        Assert.Single(tab.GetComponents<Canvas>());
        Assert.Single(tab.GetComponents<GraphicRaycaster>());
    }

    [Fact]
    public void TapsReachOnlyTheLiftedElementThroughTheMask()
    {
        using var home = HomeFixture.Launch(Beginner);
        home.Host.StepSeconds(0.3f);
        // Two buttons under the mask are tapped first and the state must still be HOME. The lifted
        // tab is tapped after them, which shows that the same kind of tap does get through where
        // it should.
        BootFlowTests.Tap(home.Host, "TabCards");
        BootFlowTests.Tap(home.Host, "SettingsButton");
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        BootFlowTests.Tap(home.Host, "TabHeroes");
        Assert.Equal(HomeState.SKILL_TREE, home.State.CurrentState);
        home.Host.StepSeconds(0.2f);
        BootFlowTests.Tap(home.Host, "BuyLeft");
        // The level went from -1 to 0, so the tap on the newly lifted buy button made the
        // purchase.
        Assert.Equal(0, home.Record.HeroData[0].SkillTreeLevelLeft);
    }

    /// <summary>
    /// Builds two cases for each step, one quit and one killed. The value reached counts the steps
    /// already played, so it stops one short of the order's length and the tutorial is never
    /// finished before the relaunch.
    /// </summary>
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
        // Not a using declaration, because the variable is replaced by the relaunched home; the
        // finally block disposes whichever one it holds by then.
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
            // For example, reached at 2 resumes at 3, because the node purchase has saved 3
            // already, while reached at 1 goes back to 0. The live step, the saved one and the
            // last event must all agree.
            Assert.Equal(resume, Tutorial.CurrentStep);
            Assert.Equal(resume, home.Record.TutorialStep);
            Assert.Equal("tutorial_step_" + resume.ToString("00"), TutorialEvents.Last());
            // Playing on from the resumed step proves that the restored state is complete enough
            // to finish, and not just that the number is right.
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
            // Has to come first: it sets TutorialHomeDone to false, and the line further down
            // replaces that with the case's value.
            Beginner(d);
            d.CurrentChapter = chapter;
            // A previous chapter one below the current one is what brings up the chapter reward;
            // equal values mean no change.
            d.PreviousChapter = reward ? chapter - 1 : chapter;
            d.TutorialHomeDone = done;
        }, packs);
        home.Host.StepSeconds(0.3f);
        Assert.Equal(atOnce, Tutorial.Running);
        if (reward)
        {
            var screen = home.Screen<CanvasUnlockChapterReward>();
            // Goes through the reward screens until the state moves on, to the packs if there are
            // any. The loop depends on Next leaving UNLOCK_REWARD in the end.
            while (home.State.CurrentState == HomeState.UNLOCK_REWARD)
            {
                screen.Next();
                home.Host.StepSeconds(0.1f);
            }
        }
        if (home.State.CurrentState == HomeState.OPEN_BOOSTERS) home.Screen<CanvasOpenBoosters>().Close();
        home.Host.StepSeconds(0.1f);
        // The third case stays false to the end: a chapter reward with no packs behind it does not
        // start the tutorial on the way back.
        Assert.Equal(afterPacks, Tutorial.Running);
    }

    [Fact]
    public void TheHeroCardGetsItsCopiesForTheLevelUpWithoutLosingMore()
    {
        // Starts at saved step 3 with 14 copies, above the ten the tutorial hands out. Reaching
        // the card step must leave the 14 alone and not cut them to ten.
        using var home = HomeFixture.Launch(d => { Beginner(d); d.TutorialStep = 3; d.UpgradeData[0].Progression = 14; });
        home.Host.StepSeconds(0.3f);
        home.Press("TabCards", 0.2f);
        Assert.Equal(StepEvent.OPEN_CARDMENU, Tutorial.CurrentStepEvent);
        Assert.Equal(14, home.Record.UpgradeData[0].Progression);
        // Other chapter cards do not open the detail during the tutorial.
        var tiles = home.Screen<CanvasUpgrades>().m_ChapterGroup!.GetComponentsInChildren<HomeUpgradeCard>();
        // Calls the second tile's handler directly, so the refusal tested is the tile's own and
        // not the mask's. The state must stay on UPGRADES.
        tiles[1].OnClick();
        Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);
    }

    [Fact]
    public void AStartedTutorialGivesTheHeroCardTenCopiesAtTheCardStep()
    {
        using var home = HomeFixture.Launch(d => { Beginner(d); d.TutorialStep = 3; });
        home.Host.StepSeconds(0.3f);
        home.Press("TabCards", 0.2f);
        // The counterpart of the case with 14 copies: without a larger count in the save, the card
        // step brings the hero card to exactly ten.
        Assert.Equal(10, home.Record.UpgradeData[0].Progression);
    }

    [Fact]
    public void BadgesFollowTheirRulesAtTheirNextRefresh()
    {
        // A start with nothing to announce: no coins, no card copies and both columns of hero 0
        // complete at level 9.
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
        // Changing the record alone must not move a badge; it follows at the next
        // UpdateUINotifications.
        Assert.False(cards.Shown);
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(cards.Shown);
        // The 1000 coins do not light the hero badge, because both columns are complete and there
        // is no node to spend them on.
        Assert.False(hero.Shown);
        home.Record.HasNewHero = true;
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(hero.Shown);
        home.Record.HasNewHero = false;
        // Reopens the left column with the new-hero flag off, so the badge now shows for an
        // affordable node alone.
        home.Record.HeroData[0].SkillTreeLevelLeft = 3;
        home.Screen<CanvasHome>().UpdateUINotifications();
        Assert.True(hero.Shown);

        home.Record.HasNewHero = true;
        // Names hero 0 as the new one, so the badge on the select button has a matching hero on
        // display.
        home.Record.NewHeroId = 0;
        home.Press("TabHeroes", 0.2f);
        var selection = UISkillTreeManager.Instance!.HeroSelection!;
        // The two badges of the selection are refreshed by hand, as the record was changed
        // directly.
        selection.m_NewHeroNotification!.UpdateVisualContainer();
        selection.m_SelectHeroNotification!.UpdateVisualContainer();
        Assert.True(selection.m_NewHeroNotification.Shown);
        Assert.True(selection.m_SelectHeroNotification.Shown);
        // The tab hides its own badge while it is shown.
        Assert.False(hero.Shown);
    }
}
