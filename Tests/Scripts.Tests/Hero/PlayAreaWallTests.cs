using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Hero;

/// <summary>The play area's rear wall at the stage's end: it must not shove the hero through the closed exit barrier.</summary>
public class PlayAreaWallTests
{
    /// <summary>How far the hero's capsule stands past the barrier's rear face, along the barrier's forward.</summary>
    private static float PastBarrier(PlayerController hero, SceneObject barrier)
    {
        var t = barrier.Transform;
        var forward = t.Forward.SetY(0f).Normalized;
        float rearFace = Vector3.Dot(t.Position, forward) - t.LossyScale.z * 0.5f;
        return Vector3.Dot(hero.Transform.Position, forward) + 0.4f - rearFace;
    }

    [Fact]
    public void TheRearWallWaitsBehindTheClosedBarrierAndSweepsTheIdleHeroToTheFinishOnceTheStageIsCleared()
    {
        using var f = new HeroFixture(stage: true);
        var barrier = EndLevelController.Instance!.EndCollider!;
        var hold = SceneObject.FindFirst<RearWallHold>()!;
        // The player lets go: the anchor carries the hero along, and past the barrier's place.
        f.Play();
        bool held = false;
        float deepest = float.MinValue;
        for (int step = 0; step < 50 * 40 && f.Game.CurrentState == State.INGAME; step++)
        {
            f.Steps(1);
            held |= hold.Holding;
            deepest = MathF.Max(deepest, PastBarrier(f.Hero, barrier));
        }
        Assert.Equal(State.INGAME, f.Game.CurrentState);
        Assert.True(held, "the anchor never brought the rear wall up to the barrier");
        Assert.True(deepest < 0.05f, $"the hero was pushed {deepest:0.00} into the barrier");

        // The stage is cleared: the barrier goes and the wall catches up with its limit, sweeping the
        // idle hero along to the finish rather than jumping ahead of it.
        EndLevelController.Instance.TriggerEnd();
        for (int step = 0; step < 50 * 10 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.Equal(State.END_LEVEL, f.Game.CurrentState);
        Assert.False(hold.Holding);
    }

    [Fact]
    public void TheWallCatchingUpStandsStillWhileTheCardsAreUpSoTheStageDoesNotEndUnderThem()
    {
        using var f = new HeroFixture(stage: true);
        var hold = SceneObject.FindFirst<RearWallHold>()!;
        f.Play();
        for (int step = 0; step < 50 * 40 && !hold.Holding; step++) f.Steps(1);
        Assert.True(hold.Holding);
        // The anchor runs on while the wall waits behind the barrier.
        f.Steps(50 * 4);
        // The exit opens and, at once, a level-up brings the cards: the wall that was about to sweep
        // the hero over the finish line waits for play to resume.
        EndLevelController.Instance!.TriggerEnd();
        f.Game.Upgrade();
        f.Steps(50 * 5);
        Assert.Equal(State.UPGRADE, f.Game.CurrentState);
        f.Game.InGame();
        for (int step = 0; step < 50 * 10 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.Equal(State.END_LEVEL, f.Game.CurrentState);
    }
}
