/*
 * Checks how experience becomes levels and what a level-up sets off. Each test builds its own
 * Arena and drives it either by adding experience, directly or through orbs and an XPCollector, or
 * by calling Upgrade and InGame on the game to stand for a level-up already won. Level and
 * experience change within the call, while the switch to the upgrade state, the push and the
 * effect are looked for only after the host has stepped. Thresholds set through Steps keep the
 * sums small enough to follow by hand.
 */
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Enemies;

/// <summary>The run's experience: thresholds, orbs absorbed into the bar, pickup feedback pacing, the bar and the push after a level-up.</summary>
public class ExperienceTests
{
    private static ExperienceLevelUpSteps Steps(params float[] steps) => new() { LevelUpSteps = steps };

    [Fact]
    public void OneGainRaisesOneLevelLosesTheRestAndTheLastThresholdRepeats()
    {
        using var arena = new Arena();
        var xp = arena.Experience;
        xp.ExperienceLevelUpSteps = Steps(10f, 20f);
        int ups = 0;
        xp.OnLevelUp += () => ups++;
        // 25 passes the first threshold of 10, yet the 15 left over are dropped instead of paying
        // for level 3: level 2, experience 0, one event.
        xp.IncreaseExperience(25f);
        Assert.Equal((2, 0f, 1), (xp.Level, xp.Experience, ups));
        // 19 stays one short of 20, and the next 1 makes exactly 20, so reaching a threshold is
        // enough.
        xp.IncreaseExperience(19f);
        Assert.Equal(2, xp.Level);
        xp.IncreaseExperience(1f);
        Assert.Equal((3, 0f), (xp.Level, xp.Experience));
        Assert.Equal(20f, xp.CurrentStep);
        // Level 3 has no entry of its own in a list of two, so the last step, 20, serves again.
        xp.IncreaseExperience(20f);
        Assert.Equal(4, xp.Level);
        // Three levels are already gained, but the game state follows only with the next frame.
        Assert.Equal(State.INGAME, arena.Game.CurrentState);
        arena.Host.Step();
        Assert.Equal(State.UPGRADE, arena.Game.CurrentState);
    }

    /// <summary>
    /// Level 2 needs 20, so 10 gives 0.5. Level 5 lies past the list and uses 20 too, where 30 / 20
    /// = 1.5 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(1, 5f, 0.5f)]
    [InlineData(2, 10f, 0.5f)]
    [InlineData(5, 30f, 1f)]
    public void TheBarShowsTheShareOfThePresentThreshold(int level, float experience, float fraction)
    {
        using var arena = new Arena();
        var xp = arena.Experience;
        xp.ExperienceLevelUpSteps = Steps(10f, 20f);
        xp.Level = level;
        xp.Experience = experience;
        var slider = new SceneObject("Bar").AddComponent<Slider>();
        var collector = new SceneObject("Collector").AddComponent<XPCollector>();
        // No frame is stepped after this, so the bar must be filled by the time the references are
        // set; level and experience therefore come first.
        collector.SetReferences(new SceneObject("PlaceToGo"), slider);
        Assert.Equal(fraction, slider.Value, 4);
    }

    [Fact]
    public void TwoOrbsAbsorbedInOneFrameLevelUpOnceAndTheSecondStartsTheNewLevel()
    {
        using var arena = new Arena();
        var xp = arena.Experience;
        xp.ExperienceLevelUpSteps = Steps(10f, 20f);
        xp.Experience = 5f;
        var place = new SceneObject("PlaceToGo");
        place.Transform.SetParent(arena.Hero.Transform, false);
        var collector = new SceneObject("Collector").AddComponent<XPCollector>();
        collector.SetReferences(place, null);
        int ups = 0;
        xp.OnLevelUp += () => ups++;
        var template = arena.Library.ExperienceTemplate_Small!;
        var a = EngineObject.Instantiate(template, new Vector3(0f, 0f, 1f), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(1f, 0f, 1f), Quaternion.Identity);
        ExperienceOrbs.SetAmount(a, 8f);
        ExperienceOrbs.SetAmount(b, 8f);
        arena.Host.Step();
        collector.Absorb(a);
        collector.Absorb(b);
        // 5 + 8 = 13 passes 10 and the spare 3 are lost; the second orb's 8 then count whole
        // towards the 20 of level 2.
        Assert.Equal((2, 8f, 1), (xp.Level, xp.Experience, ups));
        arena.Host.Step();
        // These orbs were instantiated directly and not taken from PickupPool, so they are
        // destroyed once absorbed.
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Equal(State.UPGRADE, arena.Game.CurrentState);
    }

    [Fact]
    public void APickedOrbFliesToTheBarAndGrantsItsExperienceWhenItLands()
    {
        using var arena = new Arena();
        var xp = arena.Experience;
        var place = new SceneObject("PlaceToGo");
        place.Transform.SetParent(arena.Hero.Transform, false);
        var collector = new SceneObject("Collector").AddComponent<XPCollector>();
        collector.SetReferences(place, null);
        arena.Host.Step();
        var orb = EngineObject.Instantiate(arena.Library.ExperienceTemplate_Small!, new Vector3(0f, 0.5f, 2f), Quaternion.Identity).GetComponent<BonusExperience>()!;
        arena.Host.Step();
        orb.TakeExp();
        Assert.Same(place.Transform, orb.Transform.Parent);
        // Taking the orb only hangs it under the collector's place; the experience waits for the
        // landing, which the half second below covers.
        Assert.Equal(0f, xp.Experience);
        arena.Host.StepSeconds(0.5f);
        Assert.False(orb.IsAlive());
        Assert.Equal(10f, xp.Experience);
    }

    [Fact]
    public void EveryPickupSoundsButThePulseComesAtMostEveryTenthOfASecond()
    {
        using var arena = new Arena();
        new SceneObject("Haptics").AddComponent<HapticsManager>();
        arena.Host.Step();
        // Counts the journal's preset entries for the soft impact; the difference from the count
        // before leaves out pulses played earlier.
        int Pulses() => Sdk.Haptics.HapticsLibrary.Journal.Count(e => e.Operation == "PlayPreset" && e.Detail.StartsWith(nameof(HapticKind.SoftImpact)));
        int before = Pulses();
        for (int i = 0; i < 6; i++)
        {
            arena.Experience.ExperienceFeedBack();
            arena.Host.StepSeconds(0.05f);
        }
        // The calls fall at 0, 0.05, 0.1, 0.15, 0.2 and 0.25 seconds, and only those at 0, 0.1 and
        // 0.2 may pulse.
        Assert.Equal(3, Pulses() - before);
    }

    [Fact]
    public void ThePushAfterALevelUpSendsNearEnemiesAwayAndWakesThemButLeavesFarOnes()
    {
        using var arena = new Arena();
        // Distances of 9 and 11 from the origin stand on either side of the push's reach.
        var near = arena.Spawn(EnemyType.Default, new Vector3(9f, 0f, 0f), EnemyState.IDLE);
        var far = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 11f), EnemyState.IDLE);
        arena.Host.Step();
        float life = near.LifePoints;
        arena.Game.Upgrade();
        arena.Game.InGame();
        arena.Host.Step();
        Assert.Equal(EnemyState.MOVE, near.EnemyState);
        Assert.Equal(life, near.LifePoints);
        // The enemy stands on the positive x axis, so a push away from the origin has a positive
        // x.
        Assert.Equal(20f, near.ExternalForces.x, 1);
        Assert.Equal(EnemyState.IDLE, far.EnemyState);
        Assert.Equal(Vector3.Zero, far.ExternalForces);
        arena.Host.Step(5);
        Assert.True(near.Transform.Position.x > 9f);
    }

    [Fact]
    public void ALevelUpShowsItsEffectOnTheHeroWhichLaterOnesPlayAgainAndAMissingEffectIsReportedOnce()
    {
        using var arena = new Arena();
        using var log = Log.Capture();
        void LevelUp()
        {
            arena.Game.Upgrade();
            arena.Game.InGame();
            arena.Host.Step();
        }
        // Only active children count here, so an effect that has played out leaves the list
        // although its object stays under the hero.
        Transform[] Shown() => Enumerable.Range(0, arena.Hero.Transform.ChildCount).Select(arena.Hero.Transform.GetChild).Where(t => t.SceneObject.Name == RunEffects.LEVEL_UP && t.SceneObject.ActiveSelf).ToArray();
        bool Bursts(Transform fx) => fx.GetComponentsInChildren<ParticleEmitter>().Any(e => e.ParticleCount > 0);
        LevelUp();
        var effect = Assert.Single(Shown());
        Assert.True(Bursts(effect), "the burst shows particles");
        arena.Host.StepSeconds(1.5f);
        Assert.Empty(Shown());
        // Played out, it is played again from its start; two level-ups close together show two.
        LevelUp();
        Assert.Same(effect, Assert.Single(Shown()));
        Assert.True(Bursts(effect), "the burst shows particles again");
        Assert.Equal(arena.Hero.Transform.Position + new Vector3(0f, 0.15f, 0f), effect.Position);
        LevelUp();
        Assert.Equal(2, Shown().Length);
        arena.Host.StepSeconds(1.5f);
        Assert.Empty(Shown());
        LevelUp();
        LevelUp();
        // Inactive effects count as well this time: two more level-ups after two finished effects
        // must reuse both, leaving two objects in all.
        Assert.Equal(2, Enumerable.Range(0, arena.Hero.Transform.ChildCount).Select(arena.Hero.Transform.GetChild).Count(t => t.SceneObject.Name == RunEffects.LEVEL_UP));

        arena.Library.PS_LevelUp = null;
        for (int i = 0; i < 2; i++)
        {
            arena.Game.Upgrade();
            arena.Game.InGame();
            arena.Host.Step();
        }
        // Two level-ups without the template must leave a single warning between them.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("PS_LevelUp", StringComparison.Ordinal));
    }
}
