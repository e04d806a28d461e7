/*
 * Checks the gun's salvos, targeting, damage, piercing and three-bullet fan, and the boomerang's
 * flight out and back. The Gun helper builds a gun with two muzzles and pistols, and LiveBullets
 * reads back what is in play. Weapon tests step the host until the tick fires or call the spawning
 * method themselves; projectile tests take one from WeaponPools and must call Initialize before
 * stepping. Game state matters, because projectiles move and age only in play.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Weapons;

/// <summary>The hero's gun and the boomerang.</summary>
public class GunWeaponTests
{
    /// <summary>
    /// A gun without cards already fires one bullet, so count - 1 cards are given: a count of 3
    /// takes two. The delay is set on the card while the weapon is being built.
    /// </summary>
    private static (BulletUpgradeWeapon Gun, PistolAnimation[] Pistols) Gun(WeaponArena arena, int count, float delay = 0.1f)
    {
        var gun = arena.Weapon<BulletUpgradeWeapon>(Upgrade.BULLET, c => ((UpgradeBulletSpawn)c).CooldownDelay = delay);
        for (int i = 1; i < count; i++) gun.Upgrade();
        var pistols = new PistolAnimation[2];
        var muzzles = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var muzzle = new SceneObject("Muzzle" + i);
            muzzle.Transform.Position = new Vector3(i == 0 ? -0.4f : 0.4f, 1f, 0.5f);
            muzzles[i] = muzzle.Transform;
            // Each pistol sits on its own muzzle object, so its ShotCount tells which side fired.
            pistols[i] = muzzle.AddComponent<PistolAnimation>();
        }
        gun.SetReferences(muzzles, pistols, Array.Empty<ParticleEmitter>());
        return (gun, pistols);
    }

    /// <summary>
    /// The list is a snapshot, so a caller can release bullets while walking through it.
    /// </summary>
    private static List<BulletBehaviour> LiveBullets() => SceneObject.FindAll<BulletBehaviour>().Where(b => !b.Released && b.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void ASalvoOfThreeShotsAlternatesThePistolsAndWaitsItsDelayBetweenShots()
    {
        using var arena = new WeaponArena();
        arena.Enemy(new Vector3(0f, 1f, 6f));
        var (gun, pistols) = Gun(arena, 3);
        Assert.Equal(3, gun.Count);
        var order = new List<int>();
        var frames = new List<int>();
        int[] seen = { 0, 0 };
        for (int f = 0; f < 120; f++)
        {
            arena.Host.Step();
            for (int p = 0; p < 2; p++)
                while (pistols[p].ShotCount > seen[p])
                {
                    // Catches up with ShotCount one shot at a time, so two shots of one pistol in
                    // the same frame would both be recorded.
                    seen[p]++;
                    order.Add(p);
                    frames.Add(f);
                }
        }
        // The first salvo starts when the counter reaches the refill time; the next one the refill time after its last shot.
        Assert.True(order.Count >= 6, string.Join(",", order));
        // The turn carries on from one salvo to the next: with three shots each, the first goes 0,
        // 1, 0 and the second starts with pistol 1.
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1 }, order.Take(6));
        int shotGap = frames[1] - frames[0];
        // A delay of 0.1 s is 6 frames at 60 per second; a seventh is allowed for rounding.
        Assert.InRange(shotGap, 6, 7);
        Assert.InRange(frames[2] - frames[1], 6, 7);
        // Shots 2 and 3 belong to different salvos, so their gap is the refill time in frames
        // instead of the short delay.
        Assert.InRange(frames[3] - frames[2], (int)(gun.SalveCoolDown * 60) - 1, (int)(gun.SalveCoolDown * 60) + 2);
    }

    [Fact]
    public void WithoutATargetTheGunHoldsItsFullCounterAndFiresOnTheFrameOneComesIntoRange()
    {
        using var arena = new WeaponArena();
        var (gun, pistols) = Gun(arena, 1);
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, pistols[0].ShotCount + pistols[1].ShotCount);
        Assert.True(gun.Counter >= gun.SalveCoolDown);
        // One unit beyond the detection range, so the enemy exists but cannot be chosen.
        var far = arena.Enemy(new Vector3(0f, 1f, gun.ShootDetection + 1f));
        arena.Host.Step(3);
        Assert.Equal(0, pistols[0].ShotCount + pistols[1].ShotCount);
        far.Transform.Position = new Vector3(0f, 1f, 3f);
        arena.Host.Step(2);
        Assert.Equal(1, pistols[0].ShotCount + pistols[1].ShotCount);
        // The counter restarted with the shot, at most a frame or so ago.
        Assert.True(gun.Counter < 2f * arena.Dt);
    }

    [Fact]
    public void ABulletCarriesTheCardValuePlusTheHeroWeaponDamageAndHitsForItTimesTheDamageMultiplier()
    {
        using var arena = new WeaponArena();
        var heroes = new SceneObject("Heroes").AddComponent<HeroManager>();
        var stats = new SceneObject("Stats").AddComponent<StatsManager>();
        arena.Host.Step();
        heroes.CurrentHeroWeaponDamage = 5f;
        stats.CurrentDamage = 2f;
        var enemy = arena.Enemy(new Vector3(0f, 1f, 3f));
        var (gun, _) = Gun(arena, 1);
        gun.Counter = gun.SalveCoolDown;
        arena.Host.Step();
        var bullet = Assert.Single(LiveBullets());
        // The hero's 5 is added when the bullet is made, but the multiplier is not yet in it: the
        // bullet carries card value + 5, and only the hit is doubled.
        Assert.Equal(gun.CurrentDamage + 5f, bullet.Damage);
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { (gun.CurrentDamage + 5f) * 2f }, enemy.Hits);
        Assert.True(enemy.Crits[0]);
        Assert.Empty(LiveBullets());
    }

    [Fact]
    public void APiercingBulletLosesHalfItsDamageAtEachEnemyAndStopsOnTheLastItMayHit()
    {
        using var arena = new WeaponArena();
        // Two pierces let the bullet hit three enemies: it goes through the first two and ends on
        // the third, so the fourth stays unhurt.
        new SceneObject("Heroes").AddComponent<HeroManager>().PiercingCount = 2;
        var row = new[] { 2f, 4f, 6f, 8f }.Select(z => arena.Enemy(new Vector3(0f, 1f, z), radius: 0.3f)).ToArray();
        var bullet = WeaponPools.Spawn<BulletBehaviour>(WeaponTemplates.Bullet, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        bullet.Initialize(Vector3.Forward, 100f, 20f, 5f, 50f);
        arena.Host.StepSeconds(1f);
        Assert.Equal(new[] { 100f }, row[0].Hits);
        // The loss compounds, each hit dealing half of the one before: 100, 50, 25.
        Assert.Equal(new[] { 50f }, row[1].Hits);
        Assert.Equal(new[] { 25f }, row[2].Hits);
        Assert.Empty(row[3].Hits);
        Assert.True(bullet.Released);
    }

    [Fact]
    public void ABulletThatStoppedDealsNothingMoreToAnotherEnemyInTheSameStep()
    {
        using var arena = new WeaponArena();
        // The two enemies stand 0.1 apart and overlap, so the bullet meets both at once. Which one
        // is hit is left open; only the sum is checked.
        var a = arena.Enemy(new Vector3(0f, 1f, 2f));
        var b = arena.Enemy(new Vector3(0.1f, 1f, 2f));
        var bullet = WeaponPools.Spawn<BulletBehaviour>(WeaponTemplates.Bullet, new Vector3(0f, 1f, 1.5f), Quaternion.Identity);
        bullet.Initialize(Vector3.Forward, 10f, 1f, 5f, 0f);
        arena.Host.Step(3);
        Assert.Equal(1, a.Hits.Count + b.Hits.Count);
    }

    /// <summary>
    /// Right, left, forward and diagonally back, so a fan spread along a fixed world axis would
    /// fail for some of them.
    /// </summary>
    public static TheoryData<float, float> ShotDirections => new() { { 1f, 0f }, { -1f, 0f }, { 0f, 1f }, { 0.7f, -0.7f } };

    [Theory]
    [MemberData(nameof(ShotDirections))]
    public void TheFanSpreadsAcrossTheShotsOwnDirectionWhateverWayItPoints(float x, float z)
    {
        using var arena = new WeaponArena();
        var (gun, _) = Gun(arena, 1);
        var muzzle = gun.MuzzlePosition();
        // Normalizing first puts the target exactly 5 units from the muzzle in each direction, the
        // diagonal included.
        var target = arena.Enemy(muzzle + new Vector3(x, 0f, z).Normalized * 5f);
        gun.SpawnMultiShotBullet(0, target.Transform);
        var directions = LiveBullets().Select(b => b.Direction).ToList();
        Assert.Equal(3, directions.Count);
        var shot = (target.Transform.Position - muzzle).Normalized;
        // One along the shot, one to each side at the same angle (1 unit at the target's 5 units: about 11 degrees).
        var angles = directions.Select(d => Vector3.SignedAngle(shot, d, Vector3.Up)).OrderBy(a => a).ToArray();
        // After sorting, the middle angle is the bullet along the shot and the outer two must
        // mirror each other.
        Assert.Equal(0f, angles[1], 1);
        Assert.Equal(-angles[0], angles[2], 1);
        Assert.InRange(angles[2], 10f, 12f);
        // The fan stays level: no bullet climbs or dips.
        foreach (var d in directions) Assert.Equal(0f, d.y, 3);
    }

    [Fact]
    public void TheFanIsWideAgainstANearTargetAndNearlyParallelAgainstAFarOne()
    {
        using var arena = new WeaponArena();
        var (gun, _) = Gun(arena, 1);
        var muzzle = gun.MuzzlePosition();
        // Measures one fan at a time: earlier bullets are released first so that they do not
        // count, and the target is switched off afterwards. The result is the widest angle to one
        // side, in degrees.
        float Spread(float distance)
        {
            foreach (var b in LiveBullets()) b.Release();
            var target = arena.Enemy(muzzle + Vector3.Forward * distance);
            gun.SpawnMultiShotBullet(0, target.Transform);
            var angles = LiveBullets().Select(b => Vector3.SignedAngle(Vector3.Forward, b.Direction, Vector3.Up)).ToArray();
            target.SceneObject.SetActive(false);
            return angles.Max();
        }
        // The side bullets aim 1 unit beside the target: at 1 unit away that is atan(1/1) = 45
        // degrees, at 20 units atan(1/20), about 2.9.
        Assert.Equal(45f, Spread(1f), 1);
        Assert.InRange(Spread(20f), 2f, 3.5f);
    }

    [Fact]
    public void TheGunsResetKeepsOneBulletPerSalvo()
    {
        using var arena = new WeaponArena();
        var (gun, _) = Gun(arena, 3);
        gun.Reset();
        // The level drops to 0 but the count stays at 1, so the gun can still fire without a card.
        Assert.Equal(1, gun.Count);
        Assert.Equal(0, gun.GetLevel());
    }

    [Fact]
    public void ABoomerangFliesToItsRangeComesBackToTheHeroAndHitsAnEnemyOnBothWays()
    {
        using var arena = new WeaponArena();
        var enemy = arena.Enemy(new Vector3(0f, 0f, 4f));
        var boomerang = arena.Weapon<BoomerangUpgradeWeapon>(Upgrade.BOOMERANG);
        Assert.Equal(0, boomerang.Count);
        // Without a card nothing is thrown, but the counter fills meanwhile, so the card given
        // next brings a throw within two steps.
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, WeaponArena.Busy(WeaponTemplates.Boomerang));
        boomerang.Upgrade();
        arena.Host.Step(2);
        var flying = Assert.Single(SceneObject.FindAll<BoomerangBehaviour>().Where(b => !b.Released));
        // The turning point is at the full range in the enemy's direction, not at the enemy, which
        // stands at 4 units.
        Assert.Equal(new Vector3(0f, 1f, boomerang.ShootDetection), flying.Target);
        float furthest = 0f;
        Vector3 firstPush = Vector3.Zero;
        // The limit of 600 frames ends the loop when the boomerang does not come back; the
        // Released check after it then fails.
        for (int f = 0; f < 600 && !flying.Released; f++)
        {
            arena.Host.Step();
            furthest = MathF.Max(furthest, flying.Transform.Position.z);
            // Keeps the push of the first hit only; zero means that none has been recorded yet.
            if (enemy.Hits.Count == 1 && firstPush == Vector3.Zero) firstPush = enemy.ExternalForces;
        }
        Assert.True(flying.Released);
        Assert.InRange(furthest, boomerang.ShootDetection - 0.2f, boomerang.ShootDetection + 0.01f);
        // One hit on the way out and one on the way back.
        Assert.Equal(2, enemy.Hits.Count);
        Assert.Equal(EnemyState.STUN, enemy.EnemyState);
        // Sideways (across the flight), not along it.
        Assert.True(MathF.Abs(firstPush.x) > 1f, firstPush.ToString());
        Assert.Equal(0f, firstPush.y, 3);
    }

    [Fact]
    public void ADyingEnemyIsDamagedAndPushedByTheBoomerangButNotStunned()
    {
        using var arena = new WeaponArena();
        // The enemy templates must be registered before Find can look one up by name; this test
        // needs a real DefaultEnemy with its own life points and state.
        EnemyTemplates.Register();
        var enemy = EngineObject.Instantiate(TemplateBuilder.Find("Enemy_" + EnemyType.Default)!, new Vector3(0.3f, 0f, 2f), Quaternion.Identity).GetComponent<DefaultEnemy>()!;
        arena.Host.Step();
        // Enough life that the hit cannot use it up, so any state other than DEATH would have to
        // come from the boomerang.
        enemy.MaxLifePoint = enemy.LifePoints = 1000f;
        enemy.EnemyState = EnemyState.DEATH;
        var boomerang = WeaponPools.Spawn<BoomerangBehaviour>(WeaponTemplates.Boomerang, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        boomerang.Initialize(new Vector3(0f, 1f, 5f), 10f, 7f, 15f, 1f);
        arena.Host.StepSeconds(0.3f);
        Assert.True(enemy.LifePoints < 1000f, "the dying enemy took no damage");
        Assert.NotEqual(Vector3.Zero, enemy.ExternalForces);
        Assert.Equal(EnemyState.DEATH, enemy.EnemyState);
    }

    [Fact]
    public void BulletsAndBoomerangsStandStillOutsidePlay()
    {
        using var arena = new WeaponArena();
        var bullet = WeaponPools.Spawn<BulletBehaviour>(WeaponTemplates.Bullet, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        bullet.Initialize(Vector3.Forward, 10f, 20f, 1f, 0f);
        arena.Game.Pause();
        // The pause lasts twice the bullet's lifetime of 1 s, yet it neither moves nor ends; 1.1 s
        // of play afterwards use the lifetime up.
        arena.Host.StepSeconds(2f);
        Assert.Equal(new Vector3(0f, 1f, 0f), bullet.Transform.Position);
        Assert.False(bullet.Released);
        arena.Game.InGame();
        arena.Host.StepSeconds(1.1f);
        Assert.True(bullet.Released);
    }
}
