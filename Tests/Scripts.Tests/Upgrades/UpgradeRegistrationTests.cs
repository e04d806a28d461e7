using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Upgrades;

/// <summary>The card registry of a stage-scene visit: which behaviour each card gets, and the dispatch of an applied card.</summary>
public class UpgradeRegistrationTests
{
    [Fact]
    public void TheStageSceneRegistersTheChaptersStatCardsUnderTheStatsManager()
    {
        using var game = new GameFixture().OpenStageAt(2);
        game.Host.Step();
        var upgrades = UpgradeManager.Instance!;
        Assert.True(upgrades.IsRegistered(Upgrade.DAMAGE));
        Assert.True(upgrades.IsRegistered(Upgrade.MOVE_SPEED));
        Assert.IsType<DamageUpgrade>(upgrades.Get(Upgrade.DAMAGE));
        Assert.Same(StatsManager.Instance!.Transform, upgrades.Get(Upgrade.DAMAGE)!.Transform.Parent);
        Assert.Equal(Upgrade.BULLET, upgrades.Upgrades[^1].Upgrade);
    }
}
