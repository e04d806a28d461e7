using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>Skill-tree purchases, the global skill, the hero counters, browsing and selecting heroes.</summary>
public class SkillTreeTests
{
    private static HomeFixture OpenTree(Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(prepare);
        home.Host.StepSeconds(0.1f);
        home.Press("TabHeroes", 0.2f);
        return home;
    }

    private static UISkillTreeManager Tree => UISkillTreeManager.Instance!;

    [Fact]
    public void AFreshHeroHasEveryNodeLockedAndThePriceOfItsFirstNodes()
    {
        using var home = OpenTree();
        var hero = HeroManager.Instance!.Heroes[0];
        Assert.Equal(10, Tree.LeftSkillTreeNodes.Count);
        Assert.Equal(10, Tree.RightSkillTreeNodes.Count);
        Assert.All(Tree.LeftSkillTreeNodes.Concat(Tree.RightSkillTreeNodes), n => Assert.Equal(NodeState.LOCKED, n.State));
        Assert.Equal(hero.LeftSkillTree!.TreeStats[0].Cost, Tree.LeftButton!.CurrentPrice);
        Assert.Equal(hero.RightSkillTree!.TreeStats[0].Cost.ToString(System.Globalization.CultureInfo.InvariantCulture), Tree.RightButton!.m_PriceText!.Text);
        // Node 0 is the bottom one of its column.
        Assert.Equal(hero.LeftSkillTree.TreeStats[0].Description, Tree.LeftSkillTreeNodes[0].m_NodeDescriptions[0].Text);
        Assert.True(Tree.LeftSkillTreeNodes[0].Transform.LocalPosition.y < Tree.LeftSkillTreeNodes[9].Transform.LocalPosition.y);
    }

    [Fact]
    public void BuyingTheTenthLeftNodeWithTheRightCompleteUnlocksTheGlobalSkillAndCountsTheStats()
    {
        using var home = OpenTree(d =>
        {
            d.HeroData[0].SkillTreeLevelLeft = 8;
            d.HeroData[0].SkillTreeLevelRight = 9;
            d.SoftCurrency = 5000;
        });
        var sides = new List<(int, int)>();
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
        Tree.LeftButton.RequestUpgrade();
        Assert.Single(sides);
        home.Host.StepSeconds(1.1f);
        var (damage, health) = stats.Values();
        Assert.Equal(damage, stats.m_MainDamageText.Value, 3);
        Assert.Equal(health, stats.m_MaxHealthText!.Value, 3);
        Assert.True(damage >= damageBefore);
    }

    [Fact]
    public void BeforeTheTutorialTheRightSideIsSilentWhenAffordableAndComplainsWhenNot()
    {
        using var home = OpenTree(d => { d.TutorialHomeDone = false; d.SoftCurrency = 100; });
        var banner = CanvasBannerMessage.Instance!;
        banner.Text!.Text = string.Empty;
        Tree.RightButton!.RequestUpgrade();
        Assert.Equal(-1, home.Record.HeroData[0].SkillTreeLevelRight);
        Assert.Equal(string.Empty, banner.Text.Text);
        home.Record.SoftCurrency = 0;
        Tree.RightButton.RequestUpgrade();
        home.Host.Step();
        Assert.Equal("Not enough coin", banner.Text.Text);
        Tree.LeftButton!.RequestUpgrade();
        Assert.Equal(-1, home.Record.HeroData[0].SkillTreeLevelLeft);
    }

    [Fact]
    public void APriceUpdateOutsideTheTreeTabIsIgnored()
    {
        using var home = OpenTree();
        var button = Tree.LeftButton!;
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
            for (int h = 0; h < d.HeroData.Count; h++) d.HeroData[h].Unlocked = h < unlocked;
            d.CurrentHero = shown;
            d.HasNewHero = true;
        });
        Tree.CurrentHeroDisplay = shown;
        int events = Run.GameRecording.Events.Count(e => e.StartsWith("character_change_", StringComparison.Ordinal));
        Tree.HeroSelection!.ShowNextCharacter(direction);
        Assert.Equal(expected, Tree.CurrentHeroDisplay);
        Assert.Equal(!cleared, home.Record.HasNewHero);
        var sent = Run.GameRecording.Events.Where(e => e.StartsWith("character_change_", StringComparison.Ordinal)).Skip(events).ToList();
        Assert.Equal(changed ? new[] { "character_change_0" + expected } : Array.Empty<string>(), sent);
    }

    [Fact]
    public void BrowsingToANewHeroClearsTheNewFlagAndSelectingItClearsItsId()
    {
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
        selection.SelectCharacter();
        Assert.Equal(1, home.Record.CurrentHero);
        Assert.Equal(-1, home.Record.NewHeroId);
        Assert.True(selection.m_SelectedButton!.ActiveSelf);
        Assert.NotNull(HeroDisplayerManager.Instance!.CurrentModel);
    }
}
