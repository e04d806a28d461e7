/*
 * Follows the shuriken ring, the chain lightning spark and the lure from launch to release. The
 * Shuriken helper returns a weapon whose salvo is due, so one host step puts a ring in play; the
 * Spark helper launches a spark directly. Ring tests then follow a ShurikenSpawner and its Blades
 * through flight, rebuilding on a card and the return to the pool, with pool counts showing that
 * no blade is left over. The lure tests also watch EnemyManager, whose chase target the lure takes
 * over while it lives.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Weapons;

/// <summary>The shuriken ring, chain lightning and the lure.</summary>
public class RingChainLureTests
{
    /// <summary>
    /// Returns a snapshot of the pooled objects in play, possibly empty; released and inactive ones
    /// are left out because the pool keeps them in the scene.
    /// </summary>
    private static List<T> Live<T>() where T : PooledWeapon => SceneObject.FindAll<T>().Where(p => !p.Released && p.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Builds a weapon with the given number of cards and a salvo due at the next step. A rotation
    /// of 0 keeps each blade on a fixed bearing, and wait is how long the blades stay out before
    /// they return.
    /// </summary>
    private static ShurikenUpgradeWeapon Shuriken(WeaponArena arena, int cards, float rotation = 500f, float wait = 5f)
    {
        var weapon = arena.Weapon<ShurikenUpgradeWeapon>(Upgrade.SHURIKEN, c =>
        {
            var card = (UpgradeShuriken)c;
            card.RotationSpeed = rotation;
            card.DelayBeforeRetractation = wait;
            // A delay this long keeps further rings from starting by themselves during a test; one
            // that wants another ring fills the counter again.
            card.SalveDelay = 100f;
        });
        for (int i = 0; i < cards; i++) weapon.Upgrade();
        // Filled after the cards, so it matches the refill time as they leave it.
        weapon.Counter = weapon.SalveCoolDown;
        return weapon;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void ARingHasOneBladePerCardEvenlySpreadThatFlyOutToTheRingsRadius(int cards, int blades)
    {
        using var arena = new WeaponArena();
        var weapon = Shuriken(arena, cards);
        Assert.Equal(blades, weapon.GetCountToSpawn);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        Assert.Equal(blades, ring.Blades.Count);
        var yaws = ring.Blades.Select(b => b.Yaw).OrderBy(y => y).ToArray();
        // The yaws are even steps of a full turn: 0 for one blade; 0, 120 and 240 for three.
        for (int i = 0; i < blades; i++) Assert.Equal(360f / blades * i, yaws[i], 2);
        // Range divided by speed is the time of the flight out; the extra 0.2 s brings the blades
        // into their wait.
        arena.Host.StepSeconds(weapon.Range / weapon.Speed + 0.2f);
        foreach (var blade in ring.Blades)
        {
            // A blade may pass the radius by up to one step of flight, hence Speed * Dt in the
            // upper bound. The next check asks the same of the world positions around the pivot.
            Assert.InRange(blade.LocalOffset.Magnitude, weapon.Range - 0.01f, weapon.Range + weapon.Speed * arena.Dt + 0.01f);
            Assert.InRange(Vector3.Distance(blade.Transform.Position, ring.Pivot.Position), weapon.Range - 0.01f, weapon.Range + weapon.Speed * arena.Dt + 0.01f);
        }
    }

    [Fact]
    public void TheRingFollowsTheHeroAndEndsWhenItsFirstBladeIsBack()
    {
        using var arena = new WeaponArena();
        var weapon = Shuriken(arena, 1, wait: 0.5f);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        arena.Hero.Transform.Position = new Vector3(2f, 0f, 0f);
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(2f, ring.Transform.Position.x, 1);
        // Out and back at the same speed plus the wait of 0.5 s. The test looks 0.1 s before that
        // end, then about 0.2 s after it.
        float life = 2f * weapon.Range / weapon.Speed + 0.5f;
        arena.Host.StepSeconds(life - 0.5f - 0.1f);
        Assert.False(ring.Released);
        arena.Host.StepSeconds(0.3f);
        Assert.True(ring.Released);
        // The blades go back to the pool together with the ring.
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
    }

    [Fact]
    public void ACardTakenWhileTheBladesWaitRebuildsTheRingWithOneMoreAtTheSameDistanceAndWait()
    {
        using var arena = new WeaponArena();
        Shuriken(arena, 2);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        arena.Host.StepSeconds(1.2f);
        var before = ring.Blades[0];
        float distance = before.LocalOffset.Magnitude;
        float waited = before.Counter;
        // A blade's counter runs only once it waits at its distance, so this makes sure that the
        // card comes during the wait.
        Assert.True(waited > 0f);
        ring.UpgradeEffect(Upgrade.SHURIKEN);
        Assert.Equal(3, ring.Blades.Count);
        // The old blades go on as new ones; only the one more comes from the pool.
        Assert.Contains(before, ring.Blades);
        // Three busy blades, not five: the two old ones were reused.
        Assert.Equal(3, WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
        var yaws = ring.Blades.Select(b => b.Yaw).OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 0f, 120f, 240f }, yaws.Select(y => MathF.Round(y)));
        foreach (var blade in ring.Blades)
        {
            // The rebuilt blades take over distance and waited time, so the card neither sends
            // them out again nor lengthens the wait.
            Assert.Equal(distance, blade.LocalOffset.Magnitude, 3);
            Assert.Equal(waited, blade.Counter, 3);
            Assert.Equal(ShurikenSpawner.COPY_NAME, blade.SceneObject.Name);
        }
        // A card of another upgrade leaves the ring as it is.
        ring.UpgradeEffect(Upgrade.ROCKET);
        Assert.Equal(3, ring.Blades.Count);
    }

    [Fact]
    public void ACardReachesEveryRingInPlayButNoneThatEndedAndTheNextSceneHasItsRingsHearItsCards()
    {
        using var arena = new WeaponArena();
        var upgrades = new SceneObject("Upgrades").AddComponent<UpgradeManager>();
        var weapon = Shuriken(arena, 1);
        arena.Host.Step();
        // Fills the counter again while the first ring is still out, so that two rings are in play
        // at once.
        weapon.Counter = weapon.SalveCoolDown;
        arena.Host.Step();
        var rings = Live<ShurikenSpawner>();
        Assert.True(rings.Count >= 2);
        upgrades.Upgrade(Upgrade.SHURIKEN);
        // Each ring grows from the number it was spawned with: a ring made with one blade now has
        // two.
        Assert.All(rings, r => Assert.Equal(r.AmountToSpawn + 1, r.Blades.Count));
        rings[0].Release();
        upgrades.Upgrade(Upgrade.SHURIKEN);
        Assert.Empty(rings[0].Blades);
        // The busy blades are just those of the remaining rings, so the released ring has given
        // its own back and taken no new ones.
        Assert.Equal(rings.Skip(1).Sum(r => r.Blades.Count), WeaponArena.Busy(WeaponTemplates.ShurikenBlade));

        // Another scene's registry: the rings that come into play after it hear it, and the old one is forgotten.
        EngineObject.DestroyImmediate(upgrades.SceneObject);
        var next = new SceneObject("NextUpgrades").AddComponent<UpgradeManager>();
        weapon.Counter = weapon.SalveCoolDown;
        arena.Host.Step();
        var live = Live<ShurikenSpawner>();
        // After one ring was released rings.Count - 1 were left, so a larger number shows that a
        // new ring came into play.
        Assert.True(live.Count > rings.Count - 1);
        int[] before = live.Select(r => r.Blades.Count).ToArray();
        next.Upgrade(Upgrade.SHURIKEN);
        for (int i = 0; i < live.Count; i++)
        {
            // AmountToSpawn does not change when a ring is rebuilt, so a ring that already had its
            // extra blade keeps the same number, while a new ring gains one.
            int count = live[i].AmountToSpawn + 1;
            Assert.Equal(count, live[i].Blades.Count);
            var yaws = live[i].Blades.Select(b => b.Yaw).OrderBy(y => y).ToArray();
            for (int k = 0; k < count; k++) Assert.Equal(360f / count * k, yaws[k], 2);
        }
        Assert.Contains(before, n => n < live.Max(r => r.Blades.Count));
        Assert.Equal(live.Sum(r => r.Blades.Count), WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
    }

    [Fact]
    public void ARebuiltRingHitsAgainWhatItsBladesOverlapWhereTheyNowStandEvenABladeThatStaysPut()
    {
        using var arena = new WeaponArena();
        // Without rotation the blades stand still once they are out, so an enemy can be placed
        // exactly under one.
        Shuriken(arena, 2, rotation: 0f);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        ring.UpgradeEffect(Upgrade.SHURIKEN);
        arena.Host.StepSeconds(ring.Range / 5f + 1f);
        Assert.Equal(3, ring.Blades.Count);
        var blade = ring.Blades.Single(b => MathF.Round(b.Yaw) == 120f);
        Assert.True(blade.Counter > 0f);
        // One enemy where a blade waits, and one between two blades.
        var pivot = ring.Pivot;
        // Gives the world point at a yaw on the ring, at the chosen blade's distance and turned
        // with the pivot.
        Vector3 At(float yaw) => pivot.Position + pivot.Rotation * (Quaternion.Euler(0f, yaw, 0f) * (Vector3.Forward * blade.LocalOffset.Magnitude));
        var under = arena.Enemy(blade.Transform.Position, radius: 0.3f);
        var between = arena.Enemy(At(60f), radius: 0.3f);
        arena.Host.Step(3);
        // Three steps of overlap make a single hit: a blade does not hit the same enemy again
        // while it stays on it.
        Assert.Single(under.Hits);

        // Another card makes the same three blades at the same places: each is a new blade there.
        ring.UpgradeEffect(Upgrade.SHURIKEN);
        // (at the first blade's distance, which may differ from this one's by the last step out)
        Assert.Contains(ring.Blades, b => MathF.Round(b.Yaw) == 120f && Vector3.Distance(b.Transform.Position, under.Transform.Position) < 0.2f);
        arena.Host.Step();
        // The rebuilt blade counts as new and hits the enemy it already overlaps, though nothing
        // has moved; the steps after that add nothing.
        Assert.Equal(2, under.Hits.Count);
        Assert.Empty(between.Hits);
        arena.Host.Step(3);
        Assert.Equal(2, under.Hits.Count);
    }

    [Fact]
    public void ABladesPoolRunDryIsFilledAheadOfTheNextCardOneCopyAFrame()
    {
        using var arena = new WeaponArena();
        Shuriken(arena, 2);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        // The loop below empties the pool, switching each taken blade off so that it does not act
        // in the arena. The next card would then have no spare blade.
        var pools = WeaponPools.Instance!;
        var pool = pools.PoolFor(WeaponTemplates.ShurikenBlade);
        while (pool.AvailableCount > 0) pool.PoolTake().SetActive(false);
        int made = pools.TotalCount(WeaponTemplates.ShurikenBlade);
        // The ring's card would take one blade: one copy is made ahead, and no more.
        arena.Host.Step();
        Assert.Equal(made + 1, pools.TotalCount(WeaponTemplates.ShurikenBlade));
        // Three more frames add no copy, so the filling stops at what the ring's next card needs.
        arena.Host.Step(3);
        Assert.Equal(made + 1, pools.TotalCount(WeaponTemplates.ShurikenBlade));
        ring.UpgradeEffect(Upgrade.SHURIKEN);
        Assert.Equal(3, ring.Blades.Count);
        // The third blade was the copy made ahead, so the card itself created nothing.
        Assert.Equal(made + 1, pools.TotalCount(WeaponTemplates.ShurikenBlade));
        // Rebuilt, the ring takes nothing more from the pool at the next card.
        arena.Host.Step(3);
        Assert.Equal(made + 1, pools.TotalCount(WeaponTemplates.ShurikenBlade));
    }

    [Fact]
    public void ABladeHitsAnEnemyOnItsWayOutAndAgainOnItsWayBack()
    {
        using var arena = new WeaponArena();
        var weapon = Shuriken(arena, 1, rotation: 0f, wait: 0.3f);
        var enemy = arena.Enemy(new Vector3(0f, 1f, 1.5f), radius: 0.3f);
        // Covers the flight out, the wait of 0.3 s and the flight back, with 0.2 s to spare.
        // Without rotation the blade passes the enemy at 1.5 units once each way.
        arena.Host.StepSeconds(2f * weapon.Range / weapon.Speed + 0.5f);
        Assert.Equal(2, enemy.Hits.Count);
    }

    [Fact]
    public void TheStagesWarmUpRebuildsARingOutOfPlayAndLeavesNothingInPlayNorAnyPoolGrown()
    {
        using var arena = new WeaponArena();
        var upgrades = new SceneObject("Upgrades").AddComponent<UpgradeManager>();
        // Where the warm-up's ring is made: a blade left in the world would hit it.
        var enemy = arena.Enemy(new Vector3(0f, 0f, 0f), radius: 2f);
        WeaponTemplates.SetupScene();
        var pools = WeaponPools.Instance!;
        // Counted after the scene is set up and before any step, so growth caused by the warm-up's
        // rebuild would show below.
        int blades = pools.TotalCount(WeaponTemplates.ShurikenBlade), rings = pools.TotalCount(WeaponTemplates.ShurikenRing);
        // Gives the warm-up frames to run in; its ring must have come and gone by the end of them.
        arena.Host.Step(10);

        Assert.Empty(Live<ShurikenSpawner>());
        Assert.Empty(Live<ShurikenBehaviour>());
        Assert.Empty(enemy.Hits);
        Assert.Equal(blades, pools.TotalCount(WeaponTemplates.ShurikenBlade));
        Assert.Equal(rings, pools.TotalCount(WeaponTemplates.ShurikenRing));
        // The rebuild did run: its blades carry the copies' name back to the pool.
        Assert.Contains(SceneObject.FindAll<ShurikenBehaviour>(true), b => b.SceneObject.Name == ShurikenSpawner.COPY_NAME);
        // No ring in play hears the next card.
        upgrades.Upgrade(Upgrade.SHURIKEN);
        // A warm-up ring that still listened would take blades out of the pool here.
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
    }

    [Theory]
    [InlineData("WIN")]
    [InlineData("LOSE")]
    [InlineData("END_LEVEL")]
    public void ARingIsTakenAwayWhenTheStageIsWonLostOrEnds(string how)
    {
        using var arena = new WeaponArena();
        Shuriken(arena, 2);
        arena.Host.Step();
        var ring = Assert.Single(Live<ShurikenSpawner>());
        switch (how)
        {
            case "WIN": arena.Game.Win(); break;
            case "LOSE": arena.Game.Lose(); break;
            // Handles END_LEVEL, the only other value the data supplies.
            default: arena.Game.EndLevel(); break;
        }
        // The ring gets one step to see the changed state and release itself and its blades.
        arena.Host.Step();
        Assert.True(ring.Released);
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ShurikenBlade));
    }

    /// <summary>
    /// Launches a spark from (0, 1, 0). Initialize looks for the first target at once, so Target
    /// and Released can be read as soon as this returns. The radius limits that first search and
    /// bounce the later jumps.
    /// </summary>
    private static ChainLightningBullet Spark(int strikes, bool closest, float bounce = 9f, float radius = 10f)
    {
        var spark = WeaponPools.Spawn<ChainLightningBullet>(WeaponTemplates.ChainSpark, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        spark.Initialize(strikes, closest, Vector3.Zero, 10f, 20f, 2f, radius, bounce, 1f, 50f);
        return spark;
    }

    [Fact]
    public void ASparkBetweenTwoEnemiesStrikesThemInTurnUntilItsStrikesAreSpent()
    {
        using var arena = new WeaponArena();
        // The log is static and shared between tests, so strikes left by an earlier one must be
        // cleared first.
        TestEnemy.Log.Clear();
        var a = arena.Enemy(new Vector3(0f, 1f, 3f));
        var b = arena.Enemy(new Vector3(2f, 1f, 3f));
        arena.Host.Step();
        var spark = Spark(4, closest: true);
        // The first enemy is 3 units away and the second about 3.6, so the first is the closest.
        Assert.Same(a.Transform, spark.Target);
        arena.Host.StepSeconds(2f);
        Assert.True(spark.Released);
        // The spark does not strike the enemy it is on twice in a row, so with two enemies it goes
        // back and forth until its four strikes are spent.
        Assert.Equal(new[] { a, b, a, b }, TestEnemy.Log);
        Assert.Equal(4, spark.TouchCount);
    }

    [Fact]
    public void ASparkWithNothingInReachEndsAtOnceWithoutAStrike()
    {
        using var arena = new WeaponArena();
        arena.Enemy(new Vector3(0f, 1f, 20f));
        arena.Host.Step();
        // The only enemy is 20 units away and the search radius is 10, so the spark is released
        // within Initialize, with no step needed.
        var spark = Spark(3, closest: true);
        Assert.True(spark.Released);
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ChainStrike));
    }

    [Fact]
    public void ARandomJumpWithNoOtherCandidateEndsTheSparkAfterItsStrike()
    {
        using var arena = new WeaponArena();
        var a = arena.Enemy(new Vector3(0f, 1f, 2f));
        arena.Enemy(new Vector3(0f, 1f, 30f));
        arena.Host.Step();
        var spark = Spark(3, closest: false);
        arena.Host.StepSeconds(0.6f);
        // The second enemy is 28 units from the first, beyond the bounce of 9. With nobody to jump
        // to, the spark ends after one strike although three were allowed.
        Assert.True(spark.Released);
        Assert.Single(a.Hits);
        Assert.Equal(1, spark.TouchCount);
    }

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, 50f)]
    public void TheSkillTreeFlagSlowsEveryStruckEnemy(bool stunning, float speedKept)
    {
        using var arena = new WeaponArena();
        new SceneObject("Heroes").AddComponent<HeroManager>().StunningChainLightning = stunning;
        var a = arena.Enemy(new Vector3(0f, 1f, 2f));
        a.Speed = a.CurrentSpeed = 4f;
        arena.Host.Step();
        Spark(1, closest: true);
        arena.Host.StepSeconds(0.4f);
        Assert.Single(a.Hits);
        // With the flag on, a speed of 4 drops to 4 * 50 / 100 = 2; without it the strike leaves
        // the speed alone.
        Assert.Equal(4f * speedKept / 100f, a.CurrentSpeed, 3);
    }

    [Fact]
    public void ChainLightningSendsOneSparkPerSalvoWithTwoStrikesMoreThanItsLevelAndLeavesAtOnceEachStage()
    {
        // Starts outside play, so the cards can be given before the stage begins and the entry
        // into play is a step of its own.
        using var arena = new WeaponArena(play: false);
        var chain = arena.Weapon<ChainLightningUpgradeWeapon>(Upgrade.CHAIN_LIGHTNING);
        chain.Upgrade();
        chain.Upgrade();
        // The count starts at 1, so two cards make 3.
        Assert.Equal(3, chain.Count);
        arena.Enemy(new Vector3(0f, 1f, 3f));
        arena.Host.Step();
        // An empty counter shows that the spark below comes from the start of the stage and not
        // from a refill that was already full.
        chain.Counter = 0f;
        arena.Game.InGame();
        arena.Host.Step();
        // One spark leaves although the count is 3; the level goes into the number of strikes
        // instead.
        var spark = Assert.Single(Live<ChainLightningBullet>());
        Assert.Equal(chain.GetLevel() + 2, spark.AmountToTouch);
        chain.Reset();
        Assert.Equal(1, chain.Count);
    }

    [Fact]
    public void TheLureLastsLongerWithEveryCardAndAResetDoesNotShortenIt()
    {
        using var arena = new WeaponArena();
        var lure = arena.Weapon<LureUpgradeWeapon>(Upgrade.LURE, tick: false);
        var card = (UpgradeLure)WeaponArena.Card(Upgrade.LURE);
        for (int i = 0; i < 3; i++) lure.Upgrade();
        Assert.Equal(card.BaseDuration + 3f * card.DurationIncrement, lure.Duration, 4);
        // Reset clears the count but leaves the duration that the cards have built up, so the
        // three increments are still in it.
        lure.Reset();
        Assert.Equal(0, lure.Count);
        Assert.Equal(card.BaseDuration + 3f * card.DurationIncrement, lure.Duration, 4);
    }

    [Fact]
    public void ALureDrawsTheCrowdWhileItLivesAndExplodesOnceAtTheEndOfItsLifetime()
    {
        using var arena = new WeaponArena();
        var enemies = EnemyManager.Instance!;
        // The hero is the enemies' target before the lure comes, so there is one to return to when
        // it ends.
        enemies.EnemyTarget.Add(arena.Hero);
        var weapon = arena.Weapon<LureUpgradeWeapon>(Upgrade.LURE);
        weapon.Upgrade();
        weapon.Counter = weapon.SalveCoolDown;
        arena.Host.Step();
        var lure = Assert.Single(Live<LureBehaviour>());
        Assert.Equal(weapon.Duration, lure.Lifetime, 4);
        Assert.Same(lure.SceneObject, enemies.CurrentChaseTarget());
        // Within the blast but too small and too far off to touch the lure, so only the end of the
        // lifetime can set it off.
        var near = arena.Enemy(new Vector3(2.5f, 0f, 0f), radius: 0.1f);
        arena.Host.StepSeconds(lure.Lifetime - 0.1f);
        Assert.False(lure.Released);
        arena.Host.StepSeconds(0.15f);
        Assert.True(lure.Released);
        Assert.Equal(1, lure.Explosions);
        Assert.Single(near.Hits);
        // The lure must leave the target list when it ends, or the crowd would keep chasing a
        // released object.
        Assert.DoesNotContain(lure.SceneObject, enemies.EnemyTarget);
        Assert.Same(arena.Hero, enemies.CurrentChaseTarget());
    }

    [Fact]
    public void ALureIsImmortalForItsDelayThenTheTwoEnemiesOnItMakeOneExplosion()
    {
        using var arena = new WeaponArena();
        var lure = WeaponPools.Spawn<LureBehaviour>(WeaponTemplates.Lure, Vector3.Zero, Quaternion.Identity);
        lure.Initialize(Vector3.Zero, 25f, 0f, 5f, 3f, 0.3f);
        // The enemies arrive after 0.1 s, inside the immortal delay of 0.3 s. At 0.25 s they stand
        // on the lure without effect; at 0.4 s the delay is over and it explodes.
        arena.Host.StepSeconds(0.1f);
        var a = arena.Enemy(new Vector3(0.5f, 0.5f, 0f));
        var b = arena.Enemy(new Vector3(-0.5f, 0.5f, 0f));
        var outside = arena.Enemy(new Vector3(4f, 0.5f, 0f));
        arena.Host.StepSeconds(0.15f);
        Assert.True(lure.Immortal);
        Assert.False(lure.Released);
        arena.Host.StepSeconds(0.15f);
        Assert.True(lure.Released);
        Assert.Equal(1, lure.Explosions);
        Assert.Equal(new[] { 25f }, a.Hits);
        Assert.Equal(new[] { 25f }, b.Hits);
        // At 4 units it is outside the blast radius of 3.
        Assert.Empty(outside.Hits);
        // Runs past the lure's full lifetime of 5 s, so an end-of-life blast after the contact
        // blast would be counted.
        arena.Host.StepSeconds(5f);
        Assert.Equal(1, lure.Explosions);
    }
}
