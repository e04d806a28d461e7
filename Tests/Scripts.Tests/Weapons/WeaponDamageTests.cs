/*
 * Fires four kinds of pooled projectile at one enemy two units ahead and reads back the first hit
 * that TestEnemy recorded. The projectiles are spawned from WeaponPools and initialized by hand,
 * with no weapon behaviour or card involved, so the numbers passed here are the whole input. A
 * StatsManager in the scene supplies the multiplier that the hit must include.
 */
namespace korvane.RNX.Tests.Weapons;

/// <summary>What each projectile hands to an enemy: its damage times the stats' damage multiplier, critical hits allowed.</summary>
public class WeaponDamageTests
{
    public static TheoryData<string> Projectiles => new() { "Boomerang", "Blade", "Spark", "Rocket" };

    [Theory]
    [MemberData(nameof(Projectiles))]
    public void AHitDealsTheProjectilesDamageTimesTheMultiplier(string kind)
    {
        using var arena = new WeaponArena();
        var stats = new SceneObject("Stats").AddComponent<StatsManager>();
        arena.Host.Step();
        stats.CurrentDamage = 2f;
        var enemy = arena.Enemy(new Vector3(0f, 1f, 2f));
        arena.Host.Step();
        var from = new Vector3(0f, 1f, 0f);
        switch (kind)
        {
            case "Boomerang":
                WeaponPools.Spawn<BoomerangBehaviour>(WeaponTemplates.Boomerang, from, Quaternion.Identity).Initialize(new Vector3(0f, 1f, 6f), 10f, 5f, 15f, 0.5f);
                break;
            case "Blade":
                var ring = WeaponPools.Spawn<ShurikenSpawner>(WeaponTemplates.ShurikenRing, from, Quaternion.Identity);
                ring.Initialize(10f, 1, 5f, 5f, 0f, 3f);
                break;
            case "Spark":
                WeaponPools.Spawn<ChainLightningBullet>(WeaponTemplates.ChainSpark, from, Quaternion.Identity).Initialize(1, true, Vector3.Zero, 10f, 10f, 2f, 5f, 5f, 1f, 50f);
                break;
            default:
                WeaponPools.Spawn<RocketBehaviour>(WeaponTemplates.Rocket, from, Quaternion.Identity).Initialize(Vector3.Forward, 10f, 1f, 2f);
                break;
        }
        arena.Host.StepSeconds(0.4f);
        // Each Initialize call above passes 10 as damage, and the multiplier is 2, so 10 * 2 = 20.
        // A projectile that misses within the 0.4 seconds leaves Hits empty, and the index then
        // throws, which fails the test too.
        Assert.Equal(20f, enemy.Hits[0]);
        Assert.True(enemy.Crits[0]);
    }
}
