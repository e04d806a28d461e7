/*
 * Checks weapons where they meet the rest of the game: the stage scene and the shared pools. The
 * first two tests open a stage through GameFixture and look at the card behaviours and at shots
 * that outlive a level load. The other two need no stage, so they use the lighter WeaponArena to
 * check how WeaponPools counts copies and how PooledEffect reuses them.
 */
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Weapons;

/// <summary>The weapons in the real stage scene: the cards find their behaviours, and what was fired ends with its stage.</summary>
public class WeaponStageTests
{
    [Fact]
    public void TheStageSceneGivesEveryWeaponCardItsBehaviourUnderTheWeaponManager()
    {
        using var game = new GameFixture().OpenStageAt(2);
        game.Host.Step(2);
        var upgrades = UpgradeManager.Instance!;
        int weapons = 0;
        foreach (var card in upgrades.Upgrades)
        {
            if (card.UpgradeType is not (UpgradeType.GADGET or UpgradeType.HERO)) continue;
            var behaviour = upgrades.Get(card.Upgrade);
            Assert.IsAssignableFrom<SalvoWeapon>(behaviour);
            Assert.Same(WeaponManager.Instance!.Transform, behaviour!.Transform.Parent);
            Assert.NotNull(((BaseUpgradeBehaviourWeapon)behaviour).WeaponTemplate);
            weapons++;
        }
        // Keeps the test from passing on an empty loop, when no card has either of the two types.
        Assert.True(weapons >= 2);
    }

    [Fact]
    public void RocketsFanBulletsLuresAndRingsEndWithTheStageTheyWereFiredIn()
    {
        using var game = new GameFixture().OpenStageAt(1);
        // The level root must exist before anything is fired, or there would be no stage for the
        // shots to end with.
        Assert.True(game.Host.StepUntil(() => game.Levels.LevelRoot != null, 200));
        var rocket = WeaponPools.Spawn<RocketBehaviour>(WeaponTemplates.Rocket, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        rocket.Initialize(Vector3.Up, 10f, 1f, 100f);
        var fan = WeaponPools.Spawn<BulletBehaviour>(WeaponTemplates.FanBullet, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        fan.Initialize(Vector3.Up, 10f, 1f, 100f, 0f);
        var lure = WeaponPools.Spawn<LureBehaviour>(WeaponTemplates.Lure, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        lure.Initialize(Vector3.Zero, 10f, 0f, 100f, 1f, 0.2f);
        var ring = WeaponPools.Spawn<ShurikenSpawner>(WeaponTemplates.ShurikenRing, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        ring.Initialize(10f, 2, 5f, 100f, 100f, 3f);
        game.Host.Step(5);
        PooledWeapon[] fired = { rocket, fan, lure, ring };
        // Shows that nothing ended by itself in the five steps, so the releases checked below come
        // from loading the level.
        foreach (var weapon in fired) Assert.False(weapon.Released, weapon.Name);

        game.Levels.LoadLevel();
        game.Host.Step();
        foreach (var weapon in fired) Assert.True(weapon.Released, weapon.Name);
        // Being cleared with the stage is not a detonation: the rocket and the lure are released
        // without exploding.
        Assert.Equal(0, rocket.Explosions);
        Assert.Equal(0, lure.Explosions);
        // The ring's blades are pooled copies of their own, so releasing the ring must also hand
        // them back.
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
        if (EnemyManager.Instance is { } enemies) Assert.DoesNotContain(lure.SceneObject, enemies.EnemyTarget);
    }

    [Fact]
    public void PrewarmingAKnownPoolAgainMakesItsCountAvailable()
    {
        using var arena = new WeaponArena();
        var pools = WeaponPools.Get();
        var template = WeaponTemplates.BulletImpact;
        WeaponPools.Prewarm(template, 2);
        PooledEffect.Play(template, Vector3.Zero, Quaternion.Identity);
        WeaponPools.Prewarm(template, 5);
        // The copy in play counts towards the five: prewarming raises the total from 2 to 5 and
        // leaves 4 free, rather than adding 5 more.
        Assert.Equal((1, 5), (pools.BusyCount(template), pools.TotalCount(template)));
        using var log = Log.Capture();
        // Four plays use up the four free copies exactly, so the total stays at 5 and no warning
        // is logged.
        for (int i = 0; i < 4; i++) PooledEffect.Play(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
        Assert.Equal(5, pools.TotalCount(template));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnEffectTakenAgainFromItsPoolBurstsWhereItIsPlayedNotWhereItLastPlayed()
    {
        using var arena = new WeaponArena();
        var first = PooledEffect.Play(WeaponTemplates.BulletImpact, new Vector3(10f, 1f, 0f), Quaternion.Identity)!;
        // Gives the first burst time to finish and go back to its pool; otherwise the second play
        // could not get the same copy.
        arena.Host.StepSeconds(1f);
        Assert.False(first.ActiveSelf);
        var here = new Vector3(-10f, 1f, 0f);
        // A pool of one: the same copy, last played 20 units away.
        var again = PooledEffect.Play(WeaponTemplates.BulletImpact, here, Quaternion.Identity)!;
        Assert.Same(first, again);
        var burst = again.GetComponent<ParticleEmitter>()!;
        Assert.True(burst.ParticleCount > 0);
        // Particles left at the old place would pull the centre of the bounds towards x = 10, well
        // beyond the one unit allowed here.
        Assert.InRange(Vector3.Distance(burst.Bounds.Center, here), 0f, 1f);
    }
}
