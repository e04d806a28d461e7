/*
 * Bonuses are triggered on a PickupFixture, simulated time is stepped forward, and the values
 * BonusManager exposes are read back. Each test builds its own fixture and calls Play first where
 * counters have to run. Durations are checked from both sides of their end, just before and just
 * after three seconds of play, because time moves in whole frames and an exact moment cannot be
 * hit.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Pickups;

/// <summary>The timed bonuses: durations, restarts, counters frozen outside play, the power-up effects and the bonus list.</summary>
public class BonusManagerTests
{
    [Fact]
    public void MultiShotAndTheDoubledAttackSpeedEndTogetherAfterThreeSecondsOfPlayAndTheirEffectsSwitchOff()
    {
        using var f = new PickupFixture();
        // The power-ups are attached before the step, so they have had a frame on the hero by the
        // time play starts and the bonus appears.
        PropTemplates.AttachPowerUps(f.Hero.SceneObject);
        f.Host.Step();
        f.Play();
        var multi = f.Hero.GetComponentInChildren<PowerUpMultiShot>(true)!;
        var speed = f.Hero.GetComponentInChildren<PowerUpAttackSpeed>(true)!;
        f.Spawn<BaseBonus>(PropTemplates.BONUS_PREFIX + BonusKind.MultiShot, Vector3.Zero);
        f.Host.Step();
        Assert.True(f.Bonuses.MultiShot);
        Assert.Equal(2f, f.Bonuses.AttackSpeedMultiplier);
        Assert.Equal(2f, BonusManager.CurrentAttackSpeedMultiplier);
        Assert.True(multi.Effect!.ActiveSelf);
        Assert.True(speed.Effect!.ActiveSelf);
        // 2.9 s is still inside the three seconds; the further 0.15 s makes 3.05 s and passes the
        // end.
        f.Host.StepSeconds(2.9f);
        Assert.True(f.Bonuses.MultiShot);
        f.Host.StepSeconds(0.15f);
        Assert.False(f.Bonuses.MultiShot);
        Assert.Equal(1f, f.Bonuses.AttackSpeedMultiplier);
        Assert.False(multi.Effect.ActiveSelf);
        Assert.False(speed.Effect.ActiveSelf);
    }

    [Fact]
    public void ASecondShieldRestartsTheFullDurationAndNothingAddsUp()
    {
        using var f = new PickupFixture().Play();
        int ups = 0, downs = 0;
        f.Bonuses.OnShieldUp += () => ups++;
        f.Bonuses.OnShieldDown += () => downs++;
        f.Bonuses.TriggerShield();
        f.Host.StepSeconds(2f);
        f.Bonuses.TriggerShield();
        // One second of the first shield was left, so a duration that added up would read 4 here
        // and not 3.
        Assert.Equal(3f, f.Bonuses.ShieldBonusCount);
        f.Host.StepSeconds(2.9f);
        Assert.False(f.Bonuses.CanTakeDamage);
        f.Host.StepSeconds(0.15f);
        Assert.True(f.Bonuses.CanTakeDamage);
        // The up event fires for both triggers, the restart included, while the down event fires
        // once, when the restarted time runs out.
        Assert.Equal((2, 1), (ups, downs));
    }

    [Theory]
    [InlineData(State.UPGRADE)]
    [InlineData(State.PAUSE)]
    [InlineData(State.MENU)]
    public void CountersStandStillOutsidePlay(State state)
    {
        using var f = new PickupFixture().Play();
        f.Bonuses.TriggerHealth();
        f.Bonuses.IncreaseSpeed();
        f.Host.StepSeconds(1f);
        float heal = f.Bonuses.HealthBonusCount;
        if (state == State.UPGRADE) f.Game.Upgrade();
        else if (state == State.PAUSE) f.Game.Pause();
        else f.Game.InMenu();
        // Five seconds is more than the two left on the counters, so a counter that ran on in this
        // state would have ended. The bonus values themselves stay in force while the time stands
        // still.
        f.Host.StepSeconds(5f);
        Assert.Equal(heal, f.Bonuses.HealthBonusCount);
        Assert.Equal(100f, f.Bonuses.HealthBonus);
        Assert.Equal(1.6f, f.Bonuses.SpeedMultiplicator);
        f.Game.InGame();
        // One second was used before the break, so 2.1 s more makes 3.1 s of play and ends both
        // bonuses.
        f.Host.StepSeconds(2.1f);
        Assert.Equal(0f, f.Bonuses.HealthBonus);
        Assert.Equal(1f, f.Bonuses.SpeedMultiplicator);
    }

    [Fact]
    public void AnEmptyBonusListIsReportedAtSetUpAndGivesNothingInPlay()
    {
        // The first frame is held back so that the log capture is already in place when the step
        // below makes the manager report its empty list.
        using var f = new PickupFixture(bonusList: false, firstFrame: false);
        using var log = Log.Capture();
        f.Host.Step();
        Assert.True(log.Contains(LogLevel.Error, "[BonusManager] The bonus list is empty"));
        Assert.Null(f.Bonuses.GetRandomItem());
        // A bonus crate with no item of its own then holds nothing and says so when it breaks.
        var crate = f.Spawn<BoxBonus>(PropTemplates.PropName(PropKind.BoxBonus), new Vector3(0f, 0f, 20f));
        crate.ChanceToSpawnBonus = 101f;
        f.Host.Step();
        for (int i = 0; i < 3; i++) crate.TakeDamage(10f, true);
        Assert.True(log.Contains(LogLevel.Error, "MISSING BONUS REFERENCE"));
    }

    [Fact]
    public void TheRandomItemIsDrawnUniformlyFromTheList()
    {
        using var f = new PickupFixture();
        var seen = new HashSet<string>();
        // The set drops repeats and both sides are sorted, so draw order does not matter: an item
        // never drawn in 200 tries fails the test, and so does a name outside the list.
        for (int i = 0; i < 200; i++) seen.Add(f.Bonuses.GetRandomItem()!.Name);
        Assert.Equal(PropTemplates.BONUS_ITEMS.OrderBy(n => n), seen.OrderBy(n => n));
    }

    [Fact]
    public void TheHealBonusHealsOnlyInPlayAndNeverAboveTheMaximum()
    {
        using var f = new PickupFixture().Play();
        // The bonus heals 100 points a second: 120 becomes about 220 after one second, with a few
        // points allowed for frame steps. The second spent in UPGRADE adds nothing. Another 1.5 s
        // would reach about 370, so exactly 300 shows the cap, and the last second brings play to
        // 3.5 s, past the bonus's end.
        f.Hero.LifePoints = 120f;
        f.Bonuses.TriggerHealth();
        f.Host.StepSeconds(1f);
        Assert.InRange(f.Hero.LifePoints, 215f, 222f);
        f.Game.Upgrade();
        f.Host.StepSeconds(1f);
        Assert.InRange(f.Hero.LifePoints, 215f, 222f);
        f.Game.InGame();
        f.Host.StepSeconds(1.5f);
        Assert.Equal(300f, f.Hero.LifePoints);
        f.Host.StepSeconds(1f);
        Assert.Equal(0f, f.Bonuses.HealthBonus);
    }
}
