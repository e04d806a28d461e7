/*
 * Steps a TestWeapon frame by frame and checks when its counter grows, when a salvo starts and
 * which target it takes. The Rocket helper hands each test a fresh fixture and its weapon, and the
 * test disposes the fixture at its end. The two tick tests must call Play before any counter
 * moves. The target test calls ChooseTarget directly and needs no tick.
 */
namespace korvane.RNX.Tests.Upgrades;

/// <summary>The weapon tick (play state, stun, counters, the first level) and the target choice.</summary>
public class WeaponTickTests
{
    private static (UpgradeFixture Run, TestWeapon Rocket) Rocket()
    {
        var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Gadget(Upgrade.ROCKET) });
        return (run, run.Behaviour<TestWeapon>(Upgrade.ROCKET));
    }

    [Fact]
    public void CountersGrowOnlyInPlayAndAWeaponFiresOnItsFirstLevelOnceItsCounterIsFull()
    {
        var (run, rocket) = Rocket();
        using var _ = run;
        run.Host.Step(10);
        Assert.Equal(0f, rocket.Counter);

        run.Play();
        run.Host.StepSeconds(1f);
        Assert.True(rocket.Counter >= rocket.SalveCoolDown);
        // The counter is full after a second of play, but the weapon has no level yet, so no salvo
        // may have started.
        Assert.Equal(0, rocket.Salvos);

        // No target: the salvo ends at once, the counter stays full and the weapon tries again every frame.
        run.Upgrades.Upgrade(Upgrade.ROCKET);
        run.Host.Step(3);
        Assert.Equal(3, rocket.Salvos);
        Assert.Empty(rocket.Targets);
        Assert.True(rocket.Counter >= rocket.SalveCoolDown);

        var hero = UpgradeWorld.HeroTransform!.Position;
        var target = TestTarget.At(hero + new Vector3(0f, 0f, 4f));
        run.Host.Step();
        Assert.Equal(new[] { target.Transform }, rocket.Targets);
        Assert.True(rocket.Counter < 0.1f);

        // The next salvo waits for the refill time after the shot.
        run.Host.StepSeconds(rocket.SalveCoolDown - 0.1f);
        // The counter restarted at the shot, so stopping 0.1 s short of the refill must still show
        // one target; the next 0.2 s cross the line.
        Assert.Single(rocket.Targets);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(2, rocket.Targets.Count);
    }

    [Fact]
    public void AStunnedHeroStopsEveryCounterAndTheCardScreenStopsTheTick()
    {
        var (run, rocket) = Rocket();
        using var _ = run;
        run.Play();
        run.Host.StepSeconds(0.3f);
        var hero = PlayerController.Instance!.PlayerBehaviour!;
        hero.Stun(1f);
        float counter = rocket.Counter;
        run.Host.StepSeconds(0.5f);
        Assert.Equal(counter, rocket.Counter);
        // 0.5 s and 0.6 s make 1.1 s, just past the stun of 1 s, so only the last frames add to
        // the counter.
        run.Host.StepSeconds(0.6f);
        Assert.True(rocket.Counter > counter);

        counter = rocket.Counter;
        run.State.Upgrade();
        run.Host.StepSeconds(0.5f);
        Assert.Equal(counter, rocket.Counter);
    }

    // Targets along x from the hero as (distance, priority, targetable); the range is 10.
    [Theory]
    [InlineData("equal priority and distance: the later one", new[] { 5f, 5f }, new[] { 0, 0 }, 1)]
    [InlineData("the nearest of one priority", new[] { 6f, 3f, 8f }, new[] { 0, 0, 0 }, 1)]
    [InlineData("a higher priority wins over a nearer one", new[] { 2f, 9f }, new[] { 0, 1 }, 1)]
    [InlineData("a higher priority out of range resets the bound: a farther one of the first priority is taken", new[] { 3f, 12f, 8f }, new[] { 0, 1, 0 }, 2)]
    [InlineData("nothing beyond the range", new[] { 10.5f, 30f }, new[] { 0, 5 }, -1)]
    [InlineData("an untargetable one is skipped", new[] { 2f, 7f }, new[] { -1, 0 }, 1)]
    public void TheTargetChoice(string _, float[] distances, int[] priorities, int expected)
    {
        var (run, rocket) = Rocket();
        using var __ = run;
        rocket.ShootDetection = 10f;
        var hero = UpgradeWorld.HeroTransform!.Position;
        var targets = new List<TestTarget>();
        for (int i = 0; i < distances.Length; i++)
        {
            // The distances are laid along z. A priority of -1 stands for an untargetable entry:
            // it is clamped to 0 here and turns CanBeTargeted off on the next line.
            var t = TestTarget.At(hero + new Vector3(0f, 0f, distances[i]), Math.Max(0, priorities[i]));
            t.CanBeTargeted = priorities[i] >= 0;
            targets.Add(t);
        }
        var chosen = rocket.ChooseTarget();
        // An expected index of -1 means that no target is chosen, so the result must be null.
        Assert.Equal(expected < 0 ? null : targets[expected].Transform, chosen);
    }
}
