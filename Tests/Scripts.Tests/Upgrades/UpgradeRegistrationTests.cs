/*
 * Checks what the UpgradeManager sets up from a chapter's cards and how it keeps that state. On
 * entering the stage each card gets a behaviour according to its kind, which is then found by
 * upgrade identity. Applying a card raises that behaviour's level, Reinitialize clears the levels,
 * and a snapshot made through DataManager can put them back. TestWeapon stands in for the gadgets,
 * so levels and counts can be read without real weapons.
 */
namespace korvane.RNX.Tests.Upgrades;

/// <summary>The card registry of a stage-scene visit: which behaviour each card gets, the dispatch of an applied card, and the reset.</summary>
public class UpgradeRegistrationTests
{
    [Fact]
    public void EachCardIsRoutedByItsKindAndANoneCardGetsNoBehaviourWithAnError()
    {
        var none = UpgradeFixture.Card<UpgradeLure>(Upgrade.LURE, UpgradeType.NONE);
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Stat(Upgrade.DAMAGE), UpgradeFixture.Gadget(Upgrade.ROCKET), none, UpgradeFixture.Stat(Upgrade.CRITIC, 5f) });

        // The parent shows the route taken: stat behaviours hang under the StatsManager, weapons
        // under the WeaponManager, which also lists them.
        Assert.Same(run.Stats.Transform, run.Upgrades.Get(Upgrade.DAMAGE)!.Transform.Parent);
        Assert.Same(run.Stats.Transform, run.Upgrades.Get(Upgrade.CRITIC)!.Transform.Parent);
        var rocket = run.Behaviour<TestWeapon>(Upgrade.ROCKET);
        Assert.Same(WeaponManager.Instance!.Transform, rocket.Transform.Parent);
        Assert.Contains(rocket, WeaponManager.Instance!.Weapons);
        Assert.False(run.Upgrades.IsRegistered(Upgrade.LURE));
        Assert.True(run.Log.Contains(LogLevel.Error, "No UpgradeType recognized"));
        // Every card stays in the run's list, in order, the hero's card last.
        Assert.Equal(new[] { Upgrade.DAMAGE, Upgrade.ROCKET, Upgrade.LURE, Upgrade.CRITIC, Upgrade.BULLET }, run.Upgrades.Upgrades.Select(c => c.Upgrade));
        // 100 is the default value of a fixture card, handed on through the weapon's Initialize.
        Assert.Equal(100f, rocket.CurrentDamage);
    }

    [Fact]
    public void ACardAppliedLevelsOnlyTheBehaviourOfItsIdentityAndIsRecordedOnce()
    {
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Gadget(Upgrade.ROCKET), UpgradeFixture.Gadget(Upgrade.SHURIKEN), UpgradeFixture.Stat(Upgrade.DAMAGE) });
        var rocket = run.Behaviour<TestWeapon>(Upgrade.ROCKET);
        var shuriken = run.Behaviour<TestWeapon>(Upgrade.SHURIKEN);

        run.Upgrades.Upgrade(Upgrade.ROCKET);
        run.Upgrades.Upgrade(Upgrade.ROCKET);

        // A weapon's count rises with its level, so two applications give (2, 2), while SHURIKEN,
        // built from the same template, stays at (0, 0).
        Assert.Equal((2, 2), (rocket.GetLevel(), rocket.Count));
        Assert.Equal((0, 0), (shuriken.GetLevel(), shuriken.Count));
        Assert.Equal(0, run.Upgrades.GetLevel(Upgrade.DAMAGE));
        Assert.Equal(2, run.Upgrades.Upgrades[0].Level());
        // ROCKET was applied twice but has one entry: the indicator records a card at its first
        // level only.
        Assert.Equal(new[] { Upgrade.ROCKET }, CooldownIndicatorManager.Instance!.Upgrades);
    }

    [Fact]
    public void ReinitializeResetsEveryBehaviourToItsStateBeforeTheFirstLevel()
    {
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Gadget(Upgrade.ROCKET), UpgradeFixture.Stat(Upgrade.DAMAGE, 2f), UpgradeFixture.Stat(Upgrade.MOVE_SPEED, 10f) });
        var rocket = run.Behaviour<TestWeapon>(Upgrade.ROCKET);
        float start = run.Stats.CurrentDamage;
        foreach (var upgrade in new[] { Upgrade.ROCKET, Upgrade.DAMAGE, Upgrade.MOVE_SPEED }) run.Upgrades.Upgrade(upgrade);
        // Overwrites the damage directly, so the 100 expected below can come only from the reset
        // restoring the base value.
        rocket.CurrentDamage = 7f;

        run.Upgrades.Reinitialize();

        Assert.Equal((0, 0, 100f), (rocket.GetLevel(), rocket.Count, rocket.CurrentDamage));
        Assert.Equal(0, run.Upgrades.GetLevel(Upgrade.DAMAGE));
        Assert.Equal(start, run.Stats.CurrentDamage);
        Assert.Equal(1f, HeroManager.Instance!.SpeedMultiplicator);
    }

    [Fact]
    public void TheShippedChapterRegistersItsStatCardsAndTheirTemplatesResolveByIdentity()
    {
        // Passing no cards keeps the chapter's shipped list, so real stat templates are resolved
        // here instead of the fixture's choice.
        using var run = new UpgradeFixture(chapter: 2);
        Assert.IsType<DamageUpgrade>(run.Upgrades.Get(Upgrade.DAMAGE));
        Assert.IsType<MoveSpeedUpgrade>(run.Upgrades.Get(Upgrade.MOVE_SPEED));
        Assert.Equal("Upgrade/DAMAGE", UpgradeManager.ResolveTemplate(run.Upgrades.Upgrades.First(c => c.Upgrade == Upgrade.DAMAGE))!.Name);
    }

    [Fact]
    public void ARunSnapshotHoldsEachCardsLevelAndTheRunLevelAndReplaysThemOntoAResetRun()
    {
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Gadget(Upgrade.ROCKET), UpgradeFixture.Stat(Upgrade.DAMAGE, 2f) });
        var experience = ExperienceManager.Instance!;
        var rocket = run.Behaviour<TestWeapon>(Upgrade.ROCKET);
        foreach (var upgrade in new[] { Upgrade.ROCKET, Upgrade.ROCKET, Upgrade.DAMAGE }) run.Upgrades.Upgrade(upgrade);
        experience.Level = 4;

        var snapshot = new SaveData();
        DataManager.Instance!.SaveSaveData(snapshot);
        Assert.Equal((2, 1, 4), (snapshot.UpgradesSaved[Upgrade.ROCKET], snapshot.UpgradesSaved[Upgrade.DAMAGE], snapshot.UpgradeLevel));
        // The snapshot has an entry for each registered behaviour, including those still at level
        // 0, such as the hero's own card.
        Assert.Equal(run.Upgrades.UpgradeDictionary.Count, snapshot.UpgradesSaved.Count);

        // Clears the run first, so the levels found after loading come from the snapshot alone.
        // ROCKET's count is checked as well as its level, because loading has to bring back the
        // effect of the levels and not just the number.
        run.Upgrades.Reinitialize();
        experience.Level = 1;
        DataManager.Instance.LoadSaveData(snapshot);
        Assert.Equal((2, 2), (rocket.GetLevel(), rocket.Count));
        Assert.Equal(1, run.Upgrades.GetLevel(Upgrade.DAMAGE));
        Assert.Equal(4, experience.Level);

        // A card the snapshot does not know is an error, not a silent level 0.
        snapshot.UpgradesSaved.Remove(Upgrade.DAMAGE);
        Assert.Throws<KeyNotFoundException>(() => DataManager.Instance.LoadSaveData(snapshot));
    }
}
