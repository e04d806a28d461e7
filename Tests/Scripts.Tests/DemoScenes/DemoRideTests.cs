/*
 * Plays stage demos in a headless game, half a second per check, and judges them by whether their
 * scene starts over. Riding demos must reach a winning state and then come back with a new
 * RideLoop; the crowd demo has no RideLoop and must keep the same EnemyDemoDriver alive to the end
 * while its pool stops growing.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.DemoScenes;

/// <summary>The demos that ride a stage: the hero stays in the picture, reaches the exit, and the ride starts again.</summary>
public class DemoRideTests
{
    [Theory]
    [InlineData("hero")]
    [InlineData("stage-look-1")]
    [InlineData("props-stage")]
    [InlineData("enemies")]
    public void TheHeroRidesToTheExitInViewAndTheRideStartsAgain(string demo)
    {
        using var game = new GameFixture();
        Assert.True(Ashgrove.Demo.Demos.TryRegister(demo, out int index));
        game.Open(index);
        var first = SceneObject.FindFirst<RideLoop>();
        Assert.NotNull(first);
        bool exited = false;
        PlayerController? hero = null;
        // At most 240 half seconds, so 120 s of stepping; the first RideLoop dying is the sign
        // that its scene has been left.
        for (int step = 0; step < 240 && first.IsAlive(); step++)
        {
            game.Host.StepSeconds(0.5f);
            // The step itself may have ended the scene, so the old ride is not judged by what
            // stands there now.
            if (!first.IsAlive()) break;
            hero = SceneObject.FindFirst<PlayerController>();
            if (hero != null && CameraManager.Instance?.Camera is { } camera && GameManager.Instance is { CurrentState: State.INGAME })
            {
                var seen = camera.WorldToViewportPoint(hero.Transform.Position);
                Assert.True(seen.z > 0f && seen.x is > 0f and < 1f && seen.y is > 0f and < 1f, $"the hero left the picture at {seen} after {step * 0.5f} s");
            }
            // Accumulated, because the state is gone again once the ride restarts.
            exited |= GameManager.Instance?.CurrentState is State.WIN or State.END_LEVEL;
        }
        Assert.True(exited, $"the hero never reached the exit; it stands at {hero?.Transform.Position} in {GameManager.Instance?.CurrentState} after {Time.GameTime} s");
        var again = SceneObject.FindFirst<RideLoop>();
        Assert.True(again != null && again != first, "the ride did not start again");
    }

    [Fact]
    public void TheCrowdGoesOnInItsSceneTopsItsRingUpFromThePoolAndGetsTheHeroUp()
    {
        using var game = new GameFixture();
        Assert.True(Ashgrove.Demo.Demos.TryRegister("enemies-crowd", out int index));
        game.Open(index);
        var driver = SceneObject.FindFirst<EnemyDemoDriver>();
        Assert.NotNull(driver);
        Assert.Null(SceneObject.FindFirst<RideLoop>());
        // -1 stands for not yet sampled, so only the first step that sees one refill sets it.
        int madeAfterFirstRefill = -1;
        for (int step = 0; step < 360; step++)
        {
            game.Host.StepSeconds(0.5f);
            Assert.True(driver.IsAlive(), $"the scene started over after {step * 0.5f} s");
            // Once the first ring has died and come back, refills take waiting enemies: the pool stops growing.
            if (driver.Refills == 1 && madeAfterFirstRefill < 0) madeAfterFirstRefill = EnemyPool.Instance!.MadeCount;
        }
        Assert.True(driver.Refills >= 3, $"the ring was topped up {driver.Refills} times");
        Assert.True(driver.Shots > 100);
        // Growth after the first refill may be at most one crowd, however many refills follow.
        Assert.InRange(EnemyPool.Instance!.MadeCount, madeAfterFirstRefill, madeAfterFirstRefill + EnemyDemos.CROWD);
        Assert.Equal(State.INGAME, GameManager.Instance!.CurrentState);
    }
}
