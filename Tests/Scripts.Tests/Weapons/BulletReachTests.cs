namespace korvane.RNX.Tests.Weapons;

/// <summary>A bullet flies level at the pistols' height and still hits the small, the tall and the flying enemies it aims at.</summary>
public class BulletReachTests
{
    public static TheoryData<string, float, float, bool> Targets => new()
    {
        // name, centre height, radius, hit
        { "a small enemy whose head is below the pistols", 0.3f, 0.3f, true },
        { "a walking enemy", 0.65f, 0.4f, true },
        { "a flying enemy above the road", 1.95f, 0.4f, true },
        { "something far above the flight", 3.2f, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ALevelBulletHitsWhatItAimsAtFromTheFeetOfTheSmallestToTheFlyingOnes(string name, float height, float radius, bool hit)
    {
        using var arena = new WeaponArena();
        var enemy = arena.Enemy(new Vector3(0f, height, 4f), radius: radius);
        var gun = arena.Weapon<BulletUpgradeWeapon>(Upgrade.BULLET);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.Position = new Vector3(0f, 1.05f, 0.5f);
        gun.SetReferences(new[] { muzzle.Transform }, Array.Empty<PistolAnimation>(), Array.Empty<ParticleEmitter>());
        Assert.True(gun.FireShot(0), name + ": the gun found no target");
        arena.Host.StepSeconds(0.5f);
        Assert.True(hit == (enemy.Hits.Count == 1), name + ": hits " + enemy.Hits.Count);
    }
}
