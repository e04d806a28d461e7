/*
 * Checks how a pickup moves towards the hero, when it counts as taken, and what it does over a
 * hole or once the lower limit has passed it. Each test builds its own PickupFixture, whose
 * constructor registers the templates and creates the managers later read through their Instance.
 * The hero stands at the origin unless a test moves him, so a pickup's coordinates also give its
 * distance from him. Tests place pickups by template, advance the host by frames or seconds, then
 * compare positions, balances and flags.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Pickups;

/// <summary>Pickups: the glide to the hero at any frame rate, taking, the bottom edge and holes.</summary>
public class PickupTests
{
    /// <summary>
    /// The radius is overwritten after the spawn but before the caller steps the host, so the first
    /// frame already works with it.
    /// </summary>
    private static BaseBonus Coin(PickupFixture f, Vector3 position, float radius = 10f)
    {
        var coin = f.Spawn<BaseBonus>(PropTemplates.CURRENCY, position);
        coin.Radius = radius;
        return coin;
    }

    /// <summary>
    /// With a frame of 1/60 s the moves run 2/60, 4/60, 6/60, 8/60 and 10/60. After five frames the
    /// coin has covered 30/60 = 0.5 units of its 5, far from being taken, so no move is cut short.
    /// </summary>
    [Fact]
    public void AtSixtyFramesEachStepIsTwiceTheFrameTimeLongerThanTheLast()
    {
        using var f = new PickupFixture();
        var coin = Coin(f, new Vector3(0f, 0f, 5f));
        var before = coin.Transform.Position;
        f.Host.Step();
        var steps = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the step, so the distance recorded below belongs to a single frame.
            var at = coin.Transform.Position;
            f.Host.Step();
            steps.Add(Vector3.Distance(at, coin.Transform.Position));
        }
        // The first frame inside the radius (the start frame) moved by 2/60, every later step by 2/60 more.
        Assert.Equal(2f / 60f, Vector3.Distance(before, coin.Transform.Position) - (steps[0] + steps[1] + steps[2] + steps[3]), 4);
        for (int i = 0; i < steps.Count; i++) Assert.Equal(2f * (i + 2) / 60f, steps[i], 4);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 144f)]
    public void ThePickupCoversTheSameGroundInTheSameTimeAtAnyFrameRate(float frameDelta)
    {
        // Starting 30 units away inside a radius of 40, the coin glides from the first frame and
        // cannot reach the hero within half a second. What is measured is therefore pure glide.
        float Covered(float delta)
        {
            using var f = new PickupFixture(delta);
            var coin = Coin(f, new Vector3(0f, 0f, 30f), radius: 40f);
            float start = coin.Transform.Position.z;
            f.Host.StepSeconds(0.5f);
            return start - coin.Transform.Position.z;
        }
        float reference = Covered(1f / 60f);
        // Thirty frames of 1/60 s add up to 2/60 × (1 + 2 + … + 30) = 15.5 units. This range pins
        // the reference itself, because the comparison below would also pass if no pickup moved at
        // all.
        Assert.InRange(reference, 14f, 16f);
        // Five percent leaves room for the different step sizes: summing a growing speed in coarse
        // frames gives a slightly longer path than in fine ones.
        Assert.InRange(Covered(frameDelta), reference * 0.95f, reference * 1.05f);
    }

    /// <summary>
    /// The limit of 0.3 is inclusive and is tested ahead of the glide. From 0.31 the first move of
    /// about 0.033 brings the coin to roughly 0.277, inside the limit, yet it must still be alive
    /// after that frame.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    public void APickupIsTakenWithinThreeTenthsBeforeItsMove(float distance, bool taken)
    {
        using var f = new PickupFixture();
        var coin = Coin(f, new Vector3(0f, 0f, distance));
        // Same distance on another axis, so the coin and the bonus item meet the limit in the same
        // frame without sharing a place.
        var heal = f.Spawn<BaseBonus>(PropTemplates.BONUS_PREFIX + BonusKind.Health, new Vector3(distance, 0f, 0f));
        double balance = CurrencyManager.Instance!.SoftCurrency;
        f.Host.Step();
        Assert.Equal(taken, !coin.IsAlive());
        Assert.Equal(taken, !heal.IsAlive());
        Assert.Equal(taken ? balance + 15 : balance, CurrencyManager.Instance!.SoftCurrency);
        Assert.Equal(taken, f.Bonuses.HealthBonus > 0f);
        if (!taken) Assert.True(Vector3.Distance(coin.Transform.Position, f.Hero.Transform.Position) < distance);
        // A bonus item shows its name in its colour; a coin shows nothing.
        Assert.Equal(taken ? new[] { ("HEAL", heal.BonusColor) } : Array.Empty<(string, Color)>(), f.Texts.ToArray());
    }

    [Fact]
    public void OverAHoleACoinIsTakenABonusItemJumpsAheadAndAPackAlwaysJumpsAhead()
    {
        // The ground slab is 200 units wide and centred on the origin, so it ends at x = 100 and
        // nothing lies below x = 150. The pack at x = 20 does have ground below it and must jump
        // all the same.
        using var f = new PickupFixture();
        var hole = new Vector3(150f, 0f, 0f);
        double balance = CurrencyManager.Instance!.SoftCurrency;
        var coin = Coin(f, hole);
        var shield = f.Spawn<BaseBonus>(PropTemplates.BONUS_PREFIX + BonusKind.Shield, hole);
        var pack = f.Spawn<BaseBonus>(PropTemplates.BOOSTER, new Vector3(20f, 0f, 0f));
        f.Host.Step();
        // The coin is 150 units from the hero with a radius of 10, so it is the missing ground
        // that gets it taken and paid, not closeness.
        Assert.False(coin.IsAlive());
        Assert.Equal(balance + 15, CurrencyManager.Instance!.SoftCurrency);
        f.Host.StepSeconds(1.5f);
        // Without a camera rig both jump ten (the bonus) and fifteen (the pack) units forward, one unit up.
        Assert.Equal(hole + new Vector3(0f, 1f, 10f), shield.Transform.Position);
        Assert.Equal(new Vector3(20f, 1f, 15f), pack.Transform.Position);
    }

    [Fact]
    public void APickupLeftBehindRidesTheBottomEdgeAtItsOwnDepthUntilTaken()
    {
        using var f = new PickupFixture();
        var limit = new SceneObject("DownLimit").Transform;
        limit.Position = new Vector3(0f, 0f, 0f);
        var coin = Coin(f, new Vector3(2f, 0f, 3f), radius: 1f);
        // The limit is assigned by hand as the transform whose z the coin is compared with.
        coin.Target = limit;
        // Far outside the coin's radius of 1, so neither the glide nor the taking can disturb the
        // position checks.
        f.Hero.Transform.Position = new Vector3(0f, 0f, 50f);
        f.Host.Step();
        Assert.False(coin.ReachedDownLimit);
        // The limit moves from z = 0, behind the coin at z = 3, to z = 5 beyond it, which makes
        // the coin attach itself on the next frame.
        limit.Position = new Vector3(0f, 0f, 5f);
        f.Host.Step();
        Assert.True(coin.ReachedDownLimit);
        Assert.Same(limit, coin.Transform.Parent);
        Assert.Equal(coin.Offset, coin.Transform.LocalPosition.z, 4);
        Assert.Equal(2f, coin.Transform.LocalPosition.x, 4);
        limit.Position = new Vector3(0f, 0f, 20f);
        // No step is run after the limit moved: the coin follows purely as a child of the limit,
        // keeping its Offset in z.
        Assert.Equal(20f + coin.Offset, coin.Transform.Position.z, 3);
    }

    [Fact]
    public void AnOrbNeverGlidesAndGrantsItsExperienceOnceWhenPickedUp()
    {
        using var f = new PickupFixture();
        var experience = new SceneObject("Experience").AddComponent<ExperienceManager>();
        f.Host.Step();
        float before = experience.Experience;
        var far = f.Spawn<BonusExperience>(PropTemplates.EXPERIENCE_SMALL, new Vector3(0f, 0f, 3.5f));
        var near = f.Spawn<BonusExperience>(PropTemplates.EXPERIENCE_SMALL, new Vector3(0f, 0f, 2.5f));
        // With a radius of 3, the orb at 2.5 is inside and the one at 3.5 just outside. For an orb
        // the radius decides the pickup itself, while a coin starts gliding there.
        far.Radius = near.Radius = 3f;
        f.Host.Step();
        Assert.Equal(new Vector3(0f, 0f, 3.5f), far.Transform.Position);
        Assert.Contains(far, experience.ExperienceList);
        Assert.True(near.IsPickedUp);
        // The orb is already picked up, so both calls must add nothing: the total may rise by 10
        // once, not by 20 or 30.
        near.TakeBonus();
        near.TriggerBonus();
        f.Host.Step();
        Assert.Equal(before + 10f, experience.Experience);
        Assert.False(near.IsAlive());
        Assert.DoesNotContain(near, experience.ExperienceList);
        f.Bonuses.Magnet();
        Assert.True(far.PulledByMagnet);
    }
}
