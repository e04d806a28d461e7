/*
 * Drives the hero tab of the home screen through a launched fixture and checks what the skill
 * tree, its buy buttons and the hero selection show against what the saved record holds. Each test
 * opens the tab through OpenTree, optionally editing the save first, then reaches the live screen
 * through the Tree singleton, so a home has to be launched before Tree is read. Saved tree levels
 * are the index of the last node bought: -1 means none, 9 a complete column. Screen geometry is
 * compared in world coordinates by way of Corners, after a few stepped frames.
 */
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>Skill-tree purchases, the global skill, the hero counters, browsing and selecting heroes.</summary>
public class SkillTreeTests
{
    /// <summary>
    /// The prepare callback is handed to the launch, so its edits belong to the save the home
    /// starts from. A short step runs before the tab is pressed. The caller owns the fixture and
    /// disposes it with using.
    /// </summary>
    private static HomeFixture OpenTree(Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(prepare);
        home.Host.StepSeconds(0.1f);
        home.Press("TabHeroes", 0.2f);
        return home;
    }

    /// <summary>
    /// Looked up on each access instead of being kept in a field, so each test gets the manager of
    /// the home it has just launched.
    /// </summary>
    private static UISkillTreeManager Tree => UISkillTreeManager.Instance!;

    [Fact]
    public void AFreshHeroHasEveryNodeLockedAndThePriceOfItsFirstNodes()
    {
        using var home = OpenTree();
        var hero = HeroManager.Instance!.Heroes[0];
        Assert.Equal(10, Tree.LeftSkillTreeNodes.Count);
        Assert.Equal(10, Tree.RightSkillTreeNodes.Count);
        Assert.All(Tree.LeftSkillTreeNodes.Concat(Tree.RightSkillTreeNodes), n => Assert.Equal(NodeState.LOCKED, n.State));
        // With no node bought the next one is index 0, so both buttons must quote the cost of
        // TreeStats[0].
        Assert.Equal(hero.LeftSkillTree!.TreeStats[0].Cost, Tree.LeftButton!.CurrentPrice);
        Assert.Equal(hero.RightSkillTree!.TreeStats[0].Cost.ToString(System.Globalization.CultureInfo.InvariantCulture), Tree.RightButton!.m_PriceText!.Text);
        // Node 0 is the last of its column in the hierarchy and the top one on screen: the tree reads downwards.
        Assert.Equal(hero.LeftSkillTree.TreeStats[0].Description, Tree.LeftSkillTreeNodes[0].m_NodeDescriptions[0].Text);
        // Local y grows upwards, so the larger y of node 0 puts it above node 9.
        Assert.True(Tree.LeftSkillTreeNodes[0].Transform.LocalPosition.y > Tree.LeftSkillTreeNodes[9].Transform.LocalPosition.y);
    }

    /// <summary>
    /// Elements 0 and 2 of GetWorldCorners are opposite corners of the rectangle, enough for its
    /// extent. The y values go through Min and Max so that min.y is the lower edge whichever corner
    /// comes first.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return (new Vector2(c[0].x, MathF.Min(c[0].y, c[2].y)), new Vector2(c[2].x, MathF.Max(c[0].y, c[2].y)));
    }

    [Fact]
    public void EveryNodeScrollsIntoViewAboveTheTabBarAndTheBuyButtonsTakeTheirTaps()
    {
        using var home = OpenTree();
        var scroll = SceneObject.FindFirst<SkillTreeScroll>()!;
        var viewport = scroll.m_Scroll!.Viewport!;
        float barTop = Corners(SceneObject.FindFirst<CanvasBottomMenu>()!.GetComponentsInChildren<RectTransform>().First(r => r.SceneObject.Name == "Bar")).max.y;
        // World units per layout unit: the viewport's world width divided by its own rect width.
        // If 540 world units show a rect 1080 wide, scale is 0.5 and a row 60 world units high
        // counts as 120.
        float scale = Corners(viewport).max.x - Corners(viewport).min.x;
        scale /= viewport.Rect.Width;
        // The order matters to the loop: indices 0 to 9 are the left column, 10 to 19 the right
        // one, and the last is the final node.
        var nodes = Tree.LeftSkillTreeNodes.Concat(Tree.RightSkillTreeNodes).Append(Tree.FinalNode!).ToArray();
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            // The remainder turns an index into a row of its column: 13 is row 3 on the right. The
            // final node stands outside both columns and has a row constant of its own.
            scroll.Reveal(i == nodes.Length - 1 ? SkillTreeScroll.FINAL_ROW : i % 10);
            home.Host.Step(2);
            var (min, max) = Corners(node.Transform);
            var (vMin, vMax) = Corners(viewport);
            // Half a unit of slack on both edges keeps float rounding from failing a row that lies
            // flush with the viewport.
            Assert.True(min.y >= vMin.y - 0.5f && max.y <= vMax.y + 0.5f, node.m_NodeDescriptions[0].Text + " is not in view");
            Assert.True(Math.Min(min.y, max.y) > Math.Min(barTop, vMin.y) - 0.5f);
            Assert.True((max.y - min.y) / scale >= 120f, "a row is less than a touch target high");
            var text = node.m_NodeDescriptions[0];
            Assert.InRange(text.FontSize, 40f, 48f);
            // The height the text asks for at its current size must fit the label's own rectangle,
            // both in layout units, so no scale is applied here.
            Assert.True(text.PreferredHeight <= ((RectTransform)text.Transform).Size.y, text.Text + " overflows its row");
            // A value is never split over two lines.
            if (SkillTreeNode.ValueStart(text.Text.Replace('\n', ' ')) is int at)
                Assert.DoesNotContain('\n', text.Text[at..]);
        }
        foreach (var buy in new[] { Tree.LeftButton!, Tree.RightButton! })
        {
            var (min, max) = Corners(buy.Transform);
            Assert.True(min.y > barTop, buy.SceneObject.Name + " reaches into the tab bar");
            // The ray goes through the button's centre. The topmost hit may be a child graphic,
            // such as a label, so a descendant of the button counts as well as the button itself.
            var hit = EventSystem.Current!.RaycastFirst((min + max) * 0.5f);
            Assert.True(hit != null && (hit == buy.SceneObject || hit.Transform.IsChildOf(buy.Transform)), buy.SceneObject.Name + " does not take its tap");
        }
    }

    [Fact]
    public void ABuyKeepsTheListWhereItWasScrolledAndBringsInABoughtNodeOutOfView()
    {
        // Left level 4 makes row 5 the next purchase, right level -1 makes it row 0, and the 5000
        // coins have to pay for both.
        using var home = OpenTree(d => { d.HeroData[0].SkillTreeLevelLeft = 4; d.HeroData[0].SkillTreeLevelRight = -1; d.SoftCurrency = 5000; });
        var scroll = SceneObject.FindFirst<SkillTreeScroll>()!;
        var content = scroll.m_Scroll!.Content!;
        // Scrolled down to the left column's next node (row 5), the right column's next one (row 0) out of view above.
        scroll.Reveal(7);
        home.Host.Step(2);
        float scrolled = content.AnchoredPosition.y;
        // The content's y grows as the list scrolls down. Being past the top of row 1 proves that
        // row 0 has left the view, which the second purchase depends on.
        Assert.True(scrolled > SkillTreeScroll.RowTop(1));
        // Row 5 is already in view here, so buying it must leave the scroll position alone,
        // compared to one decimal.
        Tree.LeftButton!.RequestUpgrade();
        home.Host.Step(2);
        Assert.Equal(scrolled, content.AnchoredPosition.y, 1);
        // A buy whose node is out of view scrolls the least that shows it.
        Tree.RightButton!.RequestUpgrade();
        home.Host.Step(2);
        // Row 0 is the top of the list, so the least scroll that shows it whole is 0.
        Assert.Equal(0f, content.AnchoredPosition.y, 1);
        Assert.Equal(NodeState.UNLOCKED, Tree.RightSkillTreeNodes[0].State);
    }

    [Fact]
    public void BuyingTheTenthLeftNodeWithTheRightCompleteUnlocksTheGlobalSkillAndCountsTheStats()
    {
        // Left level 8 leaves node 9 as the one purchase missing from both columns, so a single
        // buy completes the tree.
        using var home = OpenTree(d =>
        {
            d.HeroData[0].SkillTreeLevelLeft = 8;
            d.HeroData[0].SkillTreeLevelRight = 9;
            d.SoftCurrency = 5000;
        });
        var sides = new List<(int, int)>();
        // Records each purchase the screens announce. The left side is reported as -1, and the
        // level is the index of the node just bought, here 9.
        home.Screens.OnUpgradeSkillTree += (side, level) => sides.Add((side, level));
        var stats = Tree.HeroStats!;
        var hero = HeroManager.Instance!.Heroes[0];
        double damageBefore = stats.m_MainDamageText!.Value;
        Tree.LeftButton!.RequestUpgrade();
        Assert.Equal(new[] { (-1, 9) }, sides);
        Assert.Equal(5000 - hero.LeftSkillTree!.TreeStats[9].Cost, home.Record.SoftCurrency);
        Assert.Equal("MAX", Tree.LeftButton.m_PriceText!.Text);
        Assert.False(Tree.LeftButton.CanBuy);
        Assert.True(home.Record.HeroData[0].GlobalSkillUnlocked);
        Assert.Equal(NodeState.UNLOCKED, Tree.FinalNode!.State);
        // A request on a complete column must do nothing: the list of announced purchases still
        // holds the single entry from before.
        Tree.LeftButton.RequestUpgrade();
        Assert.Single(sides);
        // The stat labels count towards their new values, so they are compared with Values() after
        // the count has had time to end.
        home.Host.StepSeconds(1.1f);
        var (damage, health) = stats.Values();
        Assert.Equal(damage, stats.m_MainDamageText.Value, 3);
        Assert.Equal(health, stats.m_MaxHealthText!.Value, 3);
        Assert.True(damage >= damageBefore);
    }

    [Fact]
    public void BeforeTheTutorialTheRightSideIsSilentWhenAffordableAndComplainsWhenNot()
    {
        // The 100 coins cover the first right node, so the refusal that follows comes from the
        // unfinished tutorial and not from the price.
        using var home = OpenTree(d => { d.TutorialHomeDone = false; d.SoftCurrency = 100; });
        var banner = CanvasBannerMessage.Instance!;
        // Emptied first, so that any text found later was put there by the purchases below.
        banner.Text!.Text = string.Empty;
        Tree.RightButton!.RequestUpgrade();
        Assert.Equal(-1, home.Record.HeroData[0].SkillTreeLevelRight);
        Assert.Equal(string.Empty, banner.Text.Text);
        home.Record.SoftCurrency = 0;
        Tree.RightButton.RequestUpgrade();
        home.Host.Step();
        Assert.Equal("Not enough coin", banner.Text.Text);
        // With no coins the left side is refused too, and its level stays at -1.
        Tree.LeftButton!.RequestUpgrade();
        Assert.Equal(-1, home.Record.HeroData[0].SkillTreeLevelLeft);
    }

    [Fact]
    public void APriceUpdateOutsideTheTreeTabIsIgnored()
    {
        using var home = OpenTree();
        var button = Tree.LeftButton!;
        // Moves the state off the skill tree without going through a tab, then sends a price. The
        // button must stay buyable and its label must not turn to MAX, the two changes a completed
        // column makes.
        home.State.CurrentState = HomeState.HOME;
        button.UpdatePrice(-1f);
        Assert.True(button.CanBuy);
        Assert.NotEqual("MAX", button.m_PriceText!.Text);
    }

    [Theory]
    // heroes unlocked (the first ones), shown, direction => shown after, new-hero flag cleared, change event
    [InlineData(1, 0, 1, 0, false, false)]  // forward onto the locked hero: nothing moves, the flag stays
    [InlineData(1, 0, -1, 0, true, true)]   // back from the first: the last unlocked, here the same hero
    [InlineData(2, 1, 1, 0, false, true)]   // forward from the last wraps to the first
    [InlineData(2, 0, -1, 1, true, true)]   // back from the first: the last unlocked
    public void BrowsingWrapsOverTheSavedHeroesAndStaysOffLockedOnes(int unlocked, int shown, int direction, int expected, bool cleared, bool changed)
    {
        using var home = OpenTree(d =>
        {
            // Sets the flag on each hero, locked ones included, so the outcome does not hang on
            // the save's defaults. With unlocked at 1, hero 0 alone is available.
            for (int h = 0; h < d.HeroData.Count; h++) d.HeroData[h].Unlocked = h < unlocked;
            d.CurrentHero = shown;
            d.HasNewHero = true;
        });
        Tree.CurrentHeroDisplay = shown;
        // Launching may already have recorded such events, so they are counted first and skipped
        // when the result is read.
        int events = Run.GameRecording.Events.Count(e => e.StartsWith("character_change_", StringComparison.Ordinal));
        Tree.HeroSelection!.ShowNextCharacter(direction);
        Assert.Equal(expected, Tree.CurrentHeroDisplay);
        Assert.Equal(!cleared, home.Record.HasNewHero);
        var sent = Run.GameRecording.Events.Where(e => e.StartsWith("character_change_", StringComparison.Ordinal)).Skip(events).ToList();
        // The second row expects character_change_00 although hero 0 was already shown: wrapping
        // onto the same hero still reports a change.
        Assert.Equal(changed ? new[] { "character_change_0" + expected } : Array.Empty<string>(), sent);
    }

    [Fact]
    public void BrowsingToANewHeroClearsTheNewFlagAndSelectingItClearsItsId()
    {
        // Hero 1 is unlocked in both the hero list and the upgrade list, and is marked as the new
        // one.
        using var home = OpenTree(d =>
        {
            d.HeroData[1].Unlocked = true;
            d.UpgradeData[1].Unlocked = true;
            d.HasNewHero = true;
            d.NewHeroId = 1;
        });
        var selection = Tree.HeroSelection!;
        Assert.True(selection.m_ArrowsSelection[0].ActiveSelf);
        Assert.True(selection.m_NewHeroNotification!.Shown);
        selection.ShowNextCharacter(1);
        Assert.Equal(1, Tree.CurrentHeroDisplay);
        Assert.False(home.Record.HasNewHero);
        Assert.Equal("Stormcaller", Tree.m_HeroName!.Text);
        Assert.Contains("character_change_01", Run.GameRecording.Events);
        Assert.True(selection.m_SelectButton!.ActiveSelf);
        // Browsing is checked through CurrentHeroDisplay, selecting through the saved CurrentHero.
        // Selecting also resets NewHeroId to -1, the value for no new hero.
        selection.SelectCharacter();
        Assert.Equal(1, home.Record.CurrentHero);
        Assert.Equal(-1, home.Record.NewHeroId);
        Assert.True(selection.m_SelectedButton!.ActiveSelf);
        Assert.NotNull(HeroDisplayerManager.Instance!.CurrentModel);
    }
}
