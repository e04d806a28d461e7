/*
 * Checks breakable crates, the chest, barrels, pikes and mines: how they take hits, what they drop
 * and whom they hurt. Each test spawns props by kind into a fresh PickupFixture, sets their values
 * and steps the host once so that they start with those values. It then hits them or calls their
 * trigger directly, and advances time past a fuse, a landing or a removal. Mine and pike tests
 * first call Play to put the game in play. Drops are found by searching the scene by component
 * type.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Pickups;

/// <summary>Crates, the chest, barrels and traps: hits, rewards, blasts, trap damage and mines.</summary>
public class PropTests
{
    private static T Prop<T>(PickupFixture f, PropKind kind, Vector3 position) where T : class
        => f.Spawn<T>(PropTemplates.PropName(kind), position);

    /// <summary>
    /// The search also matches derived types, so BaseBonus finds a BonusShield. The result is
    /// copied into a list, which stays fixed while later steps add or remove objects.
    /// </summary>
    private static List<T> Spawned<T>() where T : class => SceneObject.FindAll<T>().ToList();

    /// <summary>
    /// A crate counts hits, not damage: 500, 0.5 and 1 each cost one life point, so the first two
    /// leave it standing and the third breaks it.
    /// </summary>
    [Fact]
    public void ACrateOfThreeLifePointsBreaksOnTheThirdHitWhateverTheDamage()
    {
        using var f = new PickupFixture();
        var crate = Prop<BoxCurrency>(f, PropKind.BoxCurrency, new Vector3(0f, 0f, 20f));
        f.Host.Step();
        var widget = crate.BoxDestruction!;
        crate.TakeDamage(500f, true);
        crate.TakeDamage(0.5f, true);
        Assert.False(crate.Destroyed);
        Assert.True(widget.IsAttacked);
        Assert.False(widget.ObjectFull!.ActiveSelf);
        Assert.True(crate.Targetable());
        crate.TakeDamage(1f, true);
        Assert.True(crate.Destroyed);
        Assert.False(crate.Targetable());
        // The broken crate is out of play at once, with its collider off and its visual hidden,
        // but the object stays for about three seconds: alive after 2.9, gone after 3.1.
        Assert.False(crate.GetComponent<Collider>()!.Enabled);
        Assert.False(crate.Visual!.ActiveSelf);
        f.Host.StepSeconds(2.9f);
        Assert.True(crate.IsAlive());
        f.Host.StepSeconds(0.2f);
        Assert.False(crate.IsAlive());
    }

    [Fact]
    public void EachHitShakesThePartsHarderUpToTheCap()
    {
        using var f = new PickupFixture();
        var crate = Prop<BoxExperience>(f, PropKind.BoxExperience, new Vector3(0f, 0f, 20f));
        crate.MaxLifePoint = crate.LifePoints = 20f;
        f.Host.Step();
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // Hit is called on the widget itself and not through TakeDamage, so only the shaking
            // is under test.
            crate.BoxDestruction!.Hit();
            seen.Add(MathF.Round(crate.BoxDestruction.ShakeValue, 2));
        }
        // Each hit adds 0.2 as long as the value is still below 1, so 0.95 becomes 1.15 and
        // overshoots. The next hit brings it back to the cap of 1, where it stays. Rounding to two
        // decimals hides the float error of the additions.
        Assert.Equal(new[] { 0.35f, 0.55f, 0.75f, 0.95f, 1.15f, 1f, 1f, 1f }, seen);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, both to the even neighbour. A multiplier of 1 gives
    /// the bare number; 1.5 turns 10 into 15 and wraps it in the markup for a critical hit.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 1f, "12")]
    [InlineData(13.5f, 1f, "14")]
    [InlineData(10f, 1.5f, "<size=1><color=#FFC500>15<sprite name=\"TXT_Icon_0\" color=#FF9100>")]
    public void TheNumberShownIsTheDamageTimesTheCriticalRoundedHalfToEven(float damage, float multiplier, string expected)
        => Assert.Equal(expected, RunProps.DamageText(damage, multiplier));

    /// <summary>
    /// Other tests set a chance to 101 to force a drop, so they depend on the second half of this
    /// rule. The seed makes the 500 rolls repeatable.
    /// </summary>
    [Fact]
    public void AChanceOfZeroNeverRewardsAndOneHundredAndOneAlways()
    {
        using var f = new PickupFixture();
        RandomSource.InitState(7);
        for (int i = 0; i < 500; i++)
        {
            Assert.False(DefaultBoxBehaviour.RollChance(0f));
            Assert.True(DefaultBoxBehaviour.RollChance(101f));
        }
    }

    /// <summary>
    /// Hits until the crate reports itself destroyed, whatever its life points. It ends only if
    /// hits are able to destroy the crate, so the host must have started it first.
    /// </summary>
    private static void Break(DefaultBoxBehaviour crate)
    {
        while (!crate.Destroyed) crate.TakeDamage(10f, true);
    }

    /// <summary>
    /// The orb count is the experience divided by ten, rounded down: 9 gives none, 25 gives 2 with
    /// the remaining 5 spilling no orb, and 100 gives 10.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(25, 2)]
    [InlineData(100, 10)]
    public void AnExperienceCrateSpillsOneSmallOrbPerTenPoints(int experience, int orbs)
    {
        using var f = new PickupFixture();
        // Sixty units from the hero, so no orb is picked up before it is counted.
        var crate = Prop<BoxExperience>(f, PropKind.BoxExperience, new Vector3(0f, 0f, 60f));
        crate.Experience = experience;
        crate.ChanceToSpawnExperience = 101f;
        f.Host.Step();
        Break(crate);
        f.Host.Step();
        Assert.Equal(orbs, Spawned<BonusExperience>().Count);
        Assert.Empty(Spawned<BonusHealth>());
    }

    [Fact]
    public void ACoinCrateScattersItsCoinsAndTheChestAlwaysSpillsItsExperience()
    {
        using var f = new PickupFixture();
        var crate = Prop<BoxCurrency>(f, PropKind.BoxCurrency, new Vector3(0f, 0f, 20f));
        crate.ChanceToSpawnCurrency = 101f;
        var chest = Prop<ChestExperienceBehaviour>(f, PropKind.ChestExperience, new Vector3(6f, 0f, 60f));
        chest.Experience = 40;
        f.Host.Step();
        Break(crate);
        // Unlike a crate, the chest loses the damage itself: 299 leaves it standing and one more
        // point breaks it. No chance is set for it, since its 40 experience must spill as four
        // orbs without one.
        chest.TakeDamage(299f, true);
        Assert.False(chest.Destroyed);
        chest.TakeDamage(1f, true);
        Assert.True(chest.Destroyed);
        f.Host.Step();
        var coins = Spawned<BonusCurrency>();
        Assert.Equal(crate.AmountToSpawn, coins.Count);
        Assert.Equal(4, Spawned<BonusExperience>().Count);
        f.Host.StepSeconds(0.5f);
        foreach (var coin in coins)
        {
            // The crate's position can still be read half a second after it broke, because a
            // broken crate stays in the scene for about three seconds.
            var offset = coin.Transform.Position - crate.Transform.Position;
            // Only the distance along the ground counts, so the height of a coin does not matter.
            // The extra 0.01 absorbs rounding at the scatter radius of 3.
            Assert.InRange(new Vector2(offset.x, offset.z).Magnitude, 0f, 3.01f);
        }
        // With the half second above this makes 1.1 seconds since the chest broke; it is removed
        // much sooner than a crate.
        f.Host.StepSeconds(0.6f);
        Assert.False(chest.IsAlive());
    }

    [Theory]
    [InlineData(BonusKind.Health, typeof(BonusHealth))]
    [InlineData(BonusKind.Shield, typeof(BonusShield))]
    [InlineData(BonusKind.Speed, typeof(BonusSpeed))]
    [InlineData(BonusKind.MultiShot, typeof(BonusMultiShot))]
    [InlineData(BonusKind.Magnet, typeof(BonusMagnet))]
    [InlineData(BonusKind.Jump, typeof(BonusJump))]
    public void EveryBonusKindDropsFromABonusCrateOntoTheRoadAhead(BonusKind kind, Type expected)
    {
        using var f = new PickupFixture();
        var crate = Prop<BoxBonus>(f, PropKind.BoxBonus, new Vector3(3f, 0f, 20f));
        crate.Bonus = kind;
        crate.ChanceToSpawnBonus = 101f;
        f.Host.Step();
        Break(crate);
        f.Host.Step();
        var bonuses = Spawned<BaseBonus>();
        Assert.Single(bonuses);
        Assert.IsType(expected, bonuses[0]);
        f.Host.StepSeconds(1.5f);
        // From a crate at (3, 0, 20) the bonus lands 8 units further on and 1 up, with x going
        // from 3 to 0. The crate has no parent here, so its local and world positions are the
        // same.
        Assert.Equal(new Vector3(0f, 1f, 28f), bonuses[0].Transform.Position);
    }

    [Fact]
    public void ACratesDropsAndAnEnemysPackGoBackToThePickupPoolAndComeOutFresh()
    {
        using var f = new PickupFixture();
        // The hero stands far off, so nothing is taken until the test takes it.
        f.Hero.Transform.Position = new Vector3(0f, 0f, -100f);
        // No frame runs between the breaking and the search, so the shield comes back exactly as
        // it left the pool. Assert.Single also requires that no second shield is found beside it.
        BaseBonus BreakBonusCrate()
        {
            var crate = Prop<BoxBonus>(f, PropKind.BoxBonus, new Vector3(3f, 0f, 20f));
            crate.Bonus = BonusKind.Shield;
            crate.ChanceToSpawnBonus = 101f;
            f.Host.Step();
            Break(crate);
            return Assert.Single(Spawned<BonusShield>());
        }

        var shield = BreakBonusCrate();
        var parent = shield.Transform.Parent;
        // Taken sooner than the 1.5 seconds allowed for a landing elsewhere, so a reused shield
        // has to start its jump afresh and not carry on with the old one.
        f.Host.StepSeconds(0.5f);
        shield.TakeBonus();
        // Taking a pooled drop switches it off instead of destroying it, so it is alive but
        // inactive, and the pool counts one waiting under its template.
        Assert.True(shield.IsAlive());
        Assert.False(shield.SceneObject.ActiveInHierarchy);
        var template = TemplateBuilder.Find(PropTemplates.BONUS_PREFIX + BonusKind.Shield)!;
        Assert.Equal(1, PickupPool.Instance!.WaitingCount(template));

        var again = BreakBonusCrate();
        Assert.Same(shield, again);
        // A reused pickup must lose the marks of its last life: not taken, checked against the
        // bottom edge again and not yet attached to it.
        Assert.Equal((false, true, false), (again.Taken, again.CheckBottomPosition, again.ReachedDownLimit));
        // The drop starts at scale zero and has grown to full size by the time it lands, as
        // checked below.
        Assert.Equal(Vector3.Zero, again.Transform.LocalScale);
        Assert.Same(parent, again.Transform.Parent);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(0f, 1f, 28f), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);

        // Coins of a coin crate: taken ones are the next crate's coins.
        BoxCurrency BreakCoinCrate(float z)
        {
            var crate = Prop<BoxCurrency>(f, PropKind.BoxCurrency, new Vector3(0f, 0f, z));
            crate.ChanceToSpawnCurrency = 101f;
            crate.AmountToSpawn = 3;
            f.Host.Step();
            Break(crate);
            return crate;
        }
        BreakCoinCrate(40f);
        var coins = Spawned<BonusCurrency>();
        Assert.Equal(3, coins.Count);
        double balance = CurrencyManager.Instance!.SoftCurrency;
        foreach (var coin in coins) coin.TakeBonus();
        // Three coins of 15 each make 45.
        Assert.Equal(balance + 45, CurrencyManager.Instance!.SoftCurrency);
        var second = BreakCoinCrate(60f);
        var reused = Spawned<BonusCurrency>();
        // The pool may hand the coins out in another order, so both lists are sorted by hash code
        // before comparing. What matters is that they are the same three objects.
        Assert.Equal(coins.OrderBy(c => c.GetHashCode()), reused.OrderBy(c => c.GetHashCode()));
        f.Host.StepSeconds(0.5f);
        foreach (var coin in reused)
        {
            Assert.False(coin.Taken);
            // Measured from the second crate at z = 60. A coin that kept its old place near z = 40
            // would be about 20 units off and fail the limit of 3.
            var offset = coin.Transform.Position - second.Transform.Position;
            Assert.InRange(new Vector2(offset.x, offset.z).Magnitude, 0f, 3.01f);
        }

        // A pack of an enemy's drop, one unit above the enemy: each life counts one pack and jumps
        // fifteen units ahead and one up (without a camera rig).
        var boosters = new SceneObject("Boosters").AddComponent<BoosterManager>();
        f.Host.Step();
        var pack = EnemyDrops.SpawnBooster(new Vector3(20f, 0f, 0f))!.GetComponent<BonusBooster>()!;
        f.Host.StepSeconds(1.5f);
        // The height of 2 is one unit from spawning above the enemy and one from the jump.
        Assert.Equal(new Vector3(20f, 2f, 15f), pack.Transform.Position);
        pack.TakeBonus();
        Assert.Equal(1, boosters.PackCollected);
        var nextPack = EnemyDrops.SpawnBooster(new Vector3(-20f, 0f, 0f))!.GetComponent<BonusBooster>()!;
        Assert.Same(pack, nextPack);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(-20f, 2f, 15f), nextPack.Transform.Position);
        nextPack.TakeBonus();
        // The same object is counted a second time, so the guard against counting a pack twice has
        // to be reset on reuse.
        Assert.Equal(2, boosters.PackCollected);
    }

    [Fact]
    public void OnATurnTheBonusLandsOnTheRoadsCentreLineAheadOfTheCrate()
    {
        using var f = new PickupFixture();
        var road = new SceneObject("Road").Transform;
        road.SetPositionAndRotation(new Vector3(5f, 0f, 10f), Quaternion.Euler(0f, 30f, 0f));
        var crate = Prop<BoxBonus>(f, PropKind.BoxBonus, Vector3.Zero);
        crate.Transform.SetParent(road, false);
        crate.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var expected = road.TransformPoint(new Vector3(0f, 1f, 8f));
        // The landing point is worked out in the road's own space: the crate's sideways 3 is
        // dropped, 8 is added ahead and 1 up, and the result is turned with the road. The
        // tolerance covers the rounding of the rotation.
        Assert.True(Vector3.Distance(expected, crate.LandingPoint()) < 1e-4f);
    }

    [Fact]
    public void ABarrelIsAimedAtOnlyNearEnemiesExplodesTwoSecondsAfterAHitSparesTheHeroAndSetsOffItsNeighbour()
    {
        using var f = new PickupFixture();
        var first = Prop<TNTBehaviour>(f, PropKind.TNT, new Vector3(0f, 0f, 2f));
        var second = Prop<TNTBehaviour>(f, PropKind.TNT, new Vector3(0f, 0f, 6f));
        f.Host.Step();
        // With no enemy near, the barrel offers itself as no target; the enemy created 3 units
        // beside it changes that on the next frame.
        Assert.False(first.Targetable());
        var enemy = FakeEnemy.Create(new Vector3(3f, 0.5f, 2f));
        f.Host.Step();
        Assert.True(first.Targetable());
        float heroLife = f.Hero.LifePoints;
        first.TakeDamage(1f, true);
        // Once hit, the barrel is no longer a target while its fuse burns, so weapons stop aiming
        // at it.
        Assert.False(first.Targetable());
        f.Host.StepSeconds(1.9f);
        Assert.True(first.IsAlive());
        f.Host.StepSeconds(0.2f);
        Assert.False(first.IsAlive());
        // Read before the second barrel goes off, so it is the damage of one blast. The hero
        // stands only 2 units from this barrel and must lose nothing.
        Assert.Equal(first.ExplosionDamage, enemy.Taken);
        Assert.Equal(heroLife, f.Hero.LifePoints);
        Assert.True(second.Touched);
        // The second barrel starts its own fuse of two seconds when the first blast touches it, at
        // about 2.0 s. It still stands about 1.8 seconds later and is gone after about 2.2.
        f.Host.StepSeconds(1.7f);
        Assert.True(second.IsAlive());
        f.Host.StepSeconds(0.4f);
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void ABarrelsAimAndTheBlastsKeepNoneOfTheEnemiesTheyFound()
    {
        // Their hit buffers are shared by every stage: an enemy left in one kept a whole finished stage alive.
        using var f = new PickupFixture().Play();
        var barrel = Prop<TNTBehaviour>(f, PropKind.TNT, new Vector3(0f, 0f, 2f));
        var mine = Prop<LandMineTrap>(f, PropKind.LandMine, new Vector3(0f, 0f, 3f));
        f.Host.Step();
        var found = FoundThenDestroyed(f, barrel, mine);
        f.Host.Step();
        // The second collection picks up what the finalizers released, so an enemy that survives
        // both is really still referenced from somewhere.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(found.IsAlive);
    }

    /// <summary>
    /// Kept out of the caller so that the local reference to the enemy disappears with this
    /// method's stack frame. Inlined, it could keep the enemy alive and fail the test for the wrong
    /// reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference FoundThenDestroyed(PickupFixture f, TNTBehaviour barrel, LandMineTrap mine)
    {
        var enemy = FakeEnemy.Create(new Vector3(1f, 0.5f, 2.5f));
        f.Host.Step();
        Assert.True(barrel.Targetable());
        barrel.TriggerExplosion();
        mine.Explosion();
        // The sum shows that both blasts found the enemy and so had it among their hits; otherwise
        // the memory check would prove nothing.
        Assert.Equal(barrel.ExplosionDamage + mine.EnemyDamage.ComputedDamage, enemy.Taken);
        EngineObject.Destroy(enemy.SceneObject);
        f.Host.Step();
        return new WeakReference(enemy);
    }

    private static StageInfo Stage(float damagePercentage, int healthLevel)
    {
        var stage = new SceneObject("Stage").AddComponent<StageInfo>();
        stage.EnemyDamagePercentage = damagePercentage;
        stage.EnemyStageHealthLevel = healthLevel;
        return stage;
    }

    [Fact]
    public void TrapDamageComesFromTheStageHeroShareAndEnemyLevel()
    {
        using var f = new PickupFixture().Play();
        var stage = Stage(150f, 3);
        var pikes = Prop<PikeBaseTrap>(f, PropKind.Pikes, new Vector3(0f, 0f, 10f));
        // Attached to the stage and given base values before the first step, after which the
        // computed damages are read.
        pikes.Transform.SetParent(stage.Transform, true);
        pikes.PlayerDamage.m_BaseDamage = 20f;
        pikes.EnemyDamage.m_BaseDamage = 10f;
        pikes.EnemyDamage.m_DamagePerLevel = 5f;
        f.Host.Step();
        // The hero's damage is 20 × 150% = 30. The enemy's adds 5 for each level above the first:
        // 10 + 5 × (3 − 1) = 20.
        Assert.Equal(30f, pikes.PlayerDamage.ComputedDamage);
        Assert.Equal(20f, pikes.EnemyDamage.ComputedDamage);
        var enemy = FakeEnemy.Create(new Vector3(0f, 0.5f, 10f));
        float life = f.Hero.LifePoints;
        pikes.OnTriggerEnter(f.Hero.GetComponent<Collider>()!);
        pikes.OnTriggerEnter(enemy.GetComponent<Collider>()!);
        pikes.OnTriggerEnter(enemy.GetComponent<Collider>()!);
        Assert.Equal(life - 30f, f.Hero.LifePoints);
        // Pikes hurt on each entry, so two entries of 20 make 40.
        Assert.Equal(40f, enemy.Taken);
    }

    [Fact]
    public void AMineArmedBeforeAPauseWaitsOutThePauseThenBlastsEverythingNearOnce()
    {
        using var f = new PickupFixture().Play();
        var mine = Prop<LandMineTrap>(f, PropKind.LandMine, new Vector3(0f, 0f, 2f));
        f.Host.Step();
        var enemy = FakeEnemy.Create(new Vector3(2f, 0.5f, 2f));
        var far = FakeEnemy.Create(new Vector3(0f, 0.5f, 12f));
        f.Host.Step();
        float life = f.Hero.LifePoints;
        mine.OnTriggerEnter(enemy.GetComponent<Collider>()!);
        Assert.True(mine.IsTrigger);
        // Arming swaps the ranges: the detection range is switched off and the explosion range on.
        Assert.False(mine.DetectionRange!.ActiveSelf);
        Assert.True(mine.ExplosionRange!.ActiveSelf);
        f.Host.StepSeconds(1f);
        f.Game.Pause();
        int beeps = mine.BeepCount;
        f.Host.StepSeconds(5f);
        Assert.Equal(beeps, mine.BeepCount);
        Assert.True(mine.RangeVisualisation!.Paused);
        // The timer still shows the one second run before the pause, so the five paused seconds
        // did not count.
        Assert.InRange(mine.CurrentTimer, 0.9f, 1.05f);
        f.Game.InGame();
        // 1.0 second before the pause and 1.1 after it pass the mine's delay. The hero, 2 units
        // away, is hurt too, while the enemy at z = 12 is out of reach.
        f.Host.StepSeconds(1.1f);
        Assert.False(mine.IsAlive());
        Assert.Equal(mine.EnemyDamage.ComputedDamage, enemy.Taken);
        Assert.Equal(life - mine.PlayerDamage.ComputedDamage, f.Hero.LifePoints);
        Assert.Equal(0f, far.Taken);
    }

    [Fact]
    public void AReusableMineKeepsOneBeepRoutineHoweverOftenItIsEntered()
    {
        using var f = new PickupFixture().Play();
        var mine = Prop<LandMineTrap>(f, PropKind.LandMine, new Vector3(0f, 0f, 30f));
        mine.TriggerOnce = false;
        // Far longer than the test runs, so no explosion cuts the beeping short.
        mine.ExplosionDelay = 100f;
        var enemy = FakeEnemy.Create(new Vector3(0f, 0.5f, 30f));
        f.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            mine.OnTriggerEnter(enemy.GetComponent<Collider>()!);
            f.Host.StepSeconds(0.1f);
        }
        Assert.True(mine.IsBeeping);
        int before = mine.BeepCount;
        // Counted from after the last entry, so beeps made while the enemy was still entering do
        // not blur the rate.
        f.Host.StepSeconds(3f);
        // One routine beeps every 0.3 s: ten beeps in three seconds, not fifty.
        Assert.InRange(mine.BeepCount - before, 9, 11);
    }

    [Fact]
    public void AFrozenMineHurtsAndFreezesTheHeroAndTheEnemyItCatches()
    {
        using var f = new PickupFixture().Play();
        var mine = Prop<FrozenLandMine>(f, PropKind.FrozenMine, new Vector3(0f, 0f, 1f));
        var enemy = FakeEnemy.Create(new Vector3(1.5f, 0.5f, 1f));
        f.Host.Step();
        float life = f.Hero.LifePoints;
        // The hero sets the mine off, yet the enemy 1.5 units away is caught by the same blast.
        // Both lose their own share of damage, and the freeze shows as STUN on the hero and as
        // FREEZE on the enemy.
        mine.OnTriggerEnter(f.Hero.GetComponent<Collider>()!);
        f.Host.StepSeconds(2.1f);
        Assert.False(mine.IsAlive());
        Assert.Equal(life - mine.PlayerDamage.ComputedDamage, f.Hero.LifePoints);
        Assert.Equal(mine.EnemyDamage.ComputedDamage, enemy.Taken);
        Assert.Equal(PlayerState.STUN, f.Hero.PlayerState);
        Assert.Equal(EnemyState.FREEZE, enemy.EnemyState);
    }
}
