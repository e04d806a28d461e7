/*
 * Checks the exploding weapons: whom they aim at, that a projectile blasts only once, and whom the
 * blast hurts, pushes or stuns. Some tests spawn a projectile from WeaponPools and launch it with
 * Initialize; others build a weapon in the arena, give it cards and let the tick fire it. Filling
 * Counter up to SalveCoolDown makes a salvo due at the next step. Results are read from the
 * enemies' Hits, the projectile's Released and Explosions, and the number of busy pool objects.
 */
namespace korvane.RNX.Tests.Weapons;

/// <summary>The rocket, the repulsive grenade and the shock wave: targets, blasts and explode-once.</summary>
public class ExplosiveWeaponTests
{
    /// <summary>
    /// Pooled projectiles stay in the scene after use, so released and inactive ones are filtered
    /// out; the assertion fails unless exactly one is in play.
    /// </summary>
    private static T Live<T>() where T : PooledWeapon => Assert.Single(SceneObject.FindAll<T>().Where(p => !p.Released && p.SceneObject.ActiveSelf));

    [Fact]
    public void TheRocketAimsAtTheNearestTargetWhateverItsPriorityWhereTheGrenadeTakesTheHigherPriority()
    {
        using var arena = new WeaponArena();
        var near = arena.Enemy(new Vector3(0f, 0f, 5f));
        var far = arena.Enemy(new Vector3(0f, 0f, 6f), priority: 5);
        var rocket = arena.Weapon<RocketUpgradeWeapon>(Upgrade.ROCKET, tick: false);
        // The range of 7 puts both enemies, at 5 and 6 units, within reach, so the two weapons
        // differ only in what they prefer.
        var grenade = arena.Weapon<RepulsiveGrenadeUpgradeWeapon>(Upgrade.REPULSIVE_GRENADE, c => ((UpgradeRepulsiveGrenade)c).Range = 7f, tick: false);
        Assert.Same(near.Transform, rocket.ChooseTarget());
        Assert.Same(far.Transform, grenade.ChooseTarget());
    }

    [Fact]
    public void ARocketThatMeetsNothingExplodesOnceWhereItIsAfterItsLifetimeOfPlay()
    {
        using var arena = new WeaponArena();
        var bystander = arena.Enemy(new Vector3(0f, 1f, 3f));
        var rocket = WeaponPools.Spawn<RocketBehaviour>(WeaponTemplates.Rocket, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        rocket.Initialize(Vector3.Right, 40f, 3f, 0.5f);
        // The pause lasts twice the rocket's 0.5 s lifetime, so the rocket survives it only if the
        // time is counted in play alone.
        arena.Game.Pause();
        arena.Host.StepSeconds(1f);
        Assert.False(rocket.Released);
        arena.Game.InGame();
        arena.Host.StepSeconds(0.45f);
        Assert.False(rocket.Released);
        // 0.45 s and 0.1 s of play make 0.55 s, just past the lifetime.
        arena.Host.StepSeconds(0.1f);
        Assert.True(rocket.Released);
        Assert.Equal(1, rocket.Explosions);
        // The blast happens about 10 units along x, far from the bystander at z 3, which therefore
        // takes nothing.
        Assert.InRange(rocket.Transform.Position.x, 9.5f, 10.5f);
        Assert.Empty(bystander.Hits);
    }

    [Fact]
    public void ARocketTouchingTwoEnemiesInOneStepExplodesOnceAndHitsEachOnce()
    {
        using var arena = new WeaponArena();
        // The two enemies mirror each other about the rocket's path, so it reaches both in the
        // same step and gets two contacts for one explosion.
        var a = arena.Enemy(new Vector3(-0.2f, 1f, 1f));
        var b = arena.Enemy(new Vector3(0.2f, 1f, 1f));
        var rocket = WeaponPools.Spawn<RocketBehaviour>(WeaponTemplates.Rocket, new Vector3(0f, 1f, 0.2f), Quaternion.Identity);
        rocket.Initialize(Vector3.Forward, 40f, 3f, 2f);
        arena.Host.StepSeconds(0.3f);
        Assert.Equal(1, rocket.Explosions);
        Assert.Equal(new[] { 40f }, a.Hits);
        Assert.Equal(new[] { 40f }, b.Hits);
    }

    [Fact]
    public void AreaDamageHitsAnEntityWithTwoCollidersOnceAndCratesOnTheEntityLayerToo()
    {
        using var arena = new WeaponArena();
        var stats = new SceneObject("Stats").AddComponent<StatsManager>();
        arena.Host.Step();
        stats.CurrentDamage = 1.5f;
        var twoParts = arena.Enemy(new Vector3(1f, 0f, 0f), colliders: 2);
        var outside = arena.Enemy(new Vector3(5f, 0f, 0f));
        var crate = arena.Crate(new Vector3(-1f, 0f, 0f));
        arena.Host.Step();
        var lure = WeaponPools.Spawn<LureBehaviour>(WeaponTemplates.Lure, Vector3.Zero, Quaternion.Identity);
        lure.Initialize(Vector3.Zero, 20f, 0f, 5f, 3f, 0.2f);
        // Called directly, so no lifetime or contact is involved. The result counts entities, not
        // colliders: the enemy with two colliders and the crate give 2, and the enemy at 5 units
        // is outside the radius of 3.
        int hit = lure.ExplosionDamage(Vector3.Zero, 3f);
        Assert.Equal(2, hit);
        // The lure's damage of 20 times the multiplier of 1.5 gives 30, once per entity.
        Assert.Equal(new[] { 30f }, twoParts.Hits);
        Assert.Equal(new[] { 30f }, crate.Hits);
        Assert.Empty(outside.Hits);
    }

    [Fact]
    public void AGrenadeLandsWhereItsTargetWasAndPushesEnemiesAwayFromTheHeroNotFromTheBlast()
    {
        using var arena = new WeaponArena();
        var target = arena.Enemy(new Vector3(0f, 0f, 2.5f));
        var grenades = arena.Weapon<RepulsiveGrenadeUpgradeWeapon>(Upgrade.REPULSIVE_GRENADE, c => ((UpgradeRepulsiveGrenade)c).StunDelay = 1f);
        grenades.Upgrade();
        // A full counter starts the salvo on the next tick instead of after a whole refill.
        grenades.Counter = grenades.SalveCoolDown;
        arena.Host.Step(2);
        var grenade = Live<RepulsiveGrenadeBehaviour>();
        var landing = grenade.PlaceToReach;
        Assert.Equal(target.Transform.Position, landing);
        // The target leaves; the grenade still lands at the recorded point.
        target.Transform.Position = new Vector3(0f, 0f, 2.5f + 0.9f);
        // A contact would end the flight early, so the target's collider is shrunk until the
        // grenade can pass it; the enemy below is tiny for the same reason.
        target.SceneObject.GetComponent<SphereCollider>()!.Radius = 0.01f;
        // It stands at z 2, short of the landing point at z 2.5, so a push from the blast would
        // point to -z and a push from the hero to +z.
        var between = arena.Enemy(new Vector3(0.3f, 0f, 2f), radius: 0.01f);
        arena.Host.StepSeconds(grenade.FlightDuration + 0.05f);
        Assert.True(grenade.Released);
        Assert.Equal(1, grenade.Explosions);
        Assert.Equal(landing.x, grenade.Transform.Position.x, 2);
        Assert.Equal(landing.z, grenade.Transform.Position.z, 2);
        // One hit means the blast alone; a contact in flight would have added its own.
        Assert.Single(between.Hits);
        // Away from the hero: along +z, although the blast's centre lies beyond it.
        Assert.True(between.ExternalForces.z > 0f);
        Assert.Equal(EnemyState.STUN, between.EnemyState);
    }

    [Fact]
    public void AGrenadeStoppedByAnEnemyExplodesOnceAndItsArcEndsThere()
    {
        using var arena = new WeaponArena();
        var grenade = WeaponPools.Spawn<RepulsiveGrenadeBehaviour>(WeaponTemplates.Grenade, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var blocker = arena.Enemy(new Vector3(0f, 1.5f, 1.5f), radius: 0.6f);
        grenade.Initialize(new Vector3(0f, 0f, 6f), 10f, 15f, 1f, 5f, 0f);
        arena.Host.StepSeconds(0.5f);
        Assert.True(grenade.Released);
        Assert.False(grenade.Flying);
        var stopped = grenade.Transform.Position;
        // Runs for longer than the whole planned flight, so an arc that went on after the contact
        // would show as a moved grenade or a second explosion.
        arena.Host.StepSeconds(grenade.FlightDuration + 0.5f);
        Assert.Equal(1, grenade.Explosions);
        Assert.Equal(stopped, grenade.Transform.Position);
        // The blast, and the contact's own hit without the multiplier.
        Assert.Equal(2, blocker.Hits.Count);
    }

    [Fact]
    public void TheShockWaveSalvoNeedsATargetWithinItsDetectionRangeNotItsBlastRadius()
    {
        using var arena = new WeaponArena();
        var waves = arena.Weapon<ShockWaveUpgradeWeapon>(Upgrade.SHOCKWAVE);
        waves.Upgrade();
        var far = arena.Enemy(new Vector3(0f, 0f, 16f));
        // Two seconds with the enemy at 16 units bring no wave. At 10 units a wave starts but does
        // not hurt it, so detection reaches further than the blast.
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.ShockWaveRing));
        far.Transform.Position = new Vector3(0f, 0f, 10f);
        arena.Host.Step(2);
        Assert.Equal(1, WeaponArena.Busy(WeaponTemplates.ShockWaveRing));
        Assert.Empty(far.Hits);
    }

    [Fact]
    public void AShockWaveSalvoOfThreeReleasesThreeBlastsApartThatPushOutwardAndStun()
    {
        using var arena = new WeaponArena();
        var waves = arena.Weapon<ShockWaveUpgradeWeapon>(Upgrade.SHOCKWAVE, c => ((UpgradeShockWave)c).StunDelay = 1f);
        for (int i = 0; i < 3; i++) waves.Upgrade();
        var close = arena.Enemy(new Vector3(-1f, 1f, 0f));
        waves.Counter = waves.SalveCoolDown;
        // The first blast comes in the step that finds the counter full; the other two follow one
        // DelayCoolDown apart, which is why the next wait is two delays and a small margin.
        arena.Host.Step();
        Assert.Single(close.Hits);
        arena.Host.StepSeconds(waves.DelayCoolDown * 2f + 0.05f);
        Assert.Equal(3, close.Hits.Count);
        Assert.Equal(3, WeaponArena.Busy(WeaponTemplates.ShockWaveRing));
        // The enemy stands at x -1, so a push outward from the wave has a negative x.
        Assert.True(close.ExternalForces.x < 0f);
        Assert.Equal(EnemyState.STUN, close.EnemyState);
    }

    /// <summary>
    /// Pairs each gadget with the name of its template property; nameof keeps the text in step with
    /// the property when it is renamed.
    /// </summary>
    public static TheoryData<Upgrade, string> Gadgets => new()
    {
        { Upgrade.BOOMERANG, nameof(WeaponTemplates.Boomerang) },
        { Upgrade.ROCKET, nameof(WeaponTemplates.Rocket) },
        { Upgrade.REPULSIVE_GRENADE, nameof(WeaponTemplates.Grenade) },
        { Upgrade.LURE, nameof(WeaponTemplates.Lure) },
    };

    [Theory]
    [MemberData(nameof(Gadgets))]
    public void AGadgetIsSilentUntilItsCardAndThenFiresOneShotPerCardItsDelayApart(Upgrade upgrade, string projectile)
    {
        using var arena = new WeaponArena();
        // Looks the static property up by its name, so it needs no instance; a name that matches
        // nothing would fail here.
        var template = (TemplateBuilder)typeof(WeaponTemplates).GetProperty(projectile)!.GetValue(null)!;
        arena.Enemy(new Vector3(0f, 0f, 2.5f), radius: 0.01f);
        var weapon = arena.Weapon<SalvoWeapon>(upgrade);
        // Waits past a full refill: with no card the weapon must stay silent even though its time
        // has come.
        arena.Host.StepSeconds(weapon.SalveCoolDown + 0.5f);
        Assert.Equal(0, WeaponArena.Busy(template));
        for (int i = 0; i < 3; i++) weapon.Upgrade();
        arena.Host.Step();
        Assert.Equal(1, WeaponArena.Busy(template));
        arena.Host.StepSeconds(weapon.DelayCoolDown - 0.03f);
        Assert.Equal(1, WeaponArena.Busy(template));
        // Since the first shot, (delay - 0.03) + (delay + 0.04) makes two delays and 0.01 s, just
        // enough for the third shot.
        arena.Host.StepSeconds(weapon.DelayCoolDown + 0.04f);
        Assert.Equal(3, WeaponArena.Busy(template));
        // The refill starts again with the end of the salvo, so almost nothing has been counted
        // yet.
        Assert.True(weapon.Counter < 0.1f);
    }
}
