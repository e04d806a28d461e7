using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Hero;

/// <summary>The play area at the stage's end: it waits at the closed exit barrier, in sight, and must not shove the hero through it.</summary>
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
    public void TheAnchorWaitsAtTheClosedBarrierWithTheHeldHeroInSightAndSweepsTheIdleHeroToTheFinishOnceTheStageIsCleared()
    {
        using var f = new HeroFixture(stage: true);
        var barrier = EndLevelController.Instance!.EndCollider!;
        var anchor = f.Hero.AutoScrolling!;
        var camera = Camera.Main!;
        // The player lets go: the anchor carries the hero along, up to the barrier, and waits there.
        f.Play();
        int heldSteps = 0;
        float deepest = float.MinValue;
        for (int step = 0; step < 50 * 40 && f.Game.CurrentState == State.INGAME; step++)
        {
            f.Steps(1);
            deepest = MathF.Max(deepest, PastBarrier(f.Hero, barrier));
            if (anchor.HeldAtExit) heldSteps++;
        }
        Assert.Equal(State.INGAME, f.Game.CurrentState);
        Assert.True(heldSteps > 50, "the anchor never waited at the closed barrier");
        Assert.True(deepest < 0.05f, $"the hero was pushed {deepest:0.00} into the barrier");
        // Held back, the hero stays well inside the picture, above the bottom band a banner takes.
        float seen = camera.WorldToViewportPoint(f.Hero.Transform.Position).y;
        Assert.True(seen > 0.2f, $"the held hero is at {seen:0.00} of the screen's height");
        Assert.True(anchor.PathFollower!.DistanceTravelled < anchor.PathFollower.PathLength - 1f, "the anchor rode on to its path's end");

        // The stage is cleared: the barrier goes, the anchor rides on and the rear wall with it sweeps
        // the idle hero along to the finish.
        EndLevelController.Instance.TriggerEnd();
        for (int step = 0; step < 50 * 10 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.Equal(State.END_LEVEL, f.Game.CurrentState);
        Assert.False(anchor.HeldAtExit);
    }

    [Fact]
    public void WaitingAtTheExitClearsTheEnemiesLeftFarBehindOnceCountingFromThePathsEnd()
    {
        using var f = new HeroFixture(stage: true);
        var anchor = f.Hero.AutoScrolling!;
        int ends = 0;
        anchor.OnScrollingPathEnd += () => ends++;
        EnemyManager.Instance!.WatchAnchor(anchor);
        EnemyTemplates.Register();
        f.Play();
        for (int step = 0; step < 50 * 40 && !anchor.HeldAtExit; step++) f.Steps(1);
        Assert.True(anchor.HeldAtExit);
        Assert.Equal(1, ends);
        var follower = anchor.PathFollower!;
        Assert.True(follower.PathLength - follower.DistanceTravelled > 5f);

        // Two enemies far behind the road's end: the front limit there will stand 38 units past the
        // first and 42 past the second. The clearing counts from there, not from where it waits.
        var end = follower.GetPositionAtDistance(follower.PathLength) + (anchor.UpLimit!.Position - anchor.Transform.Position);
        var back = (follower.GetPositionAtDistance(follower.PathLength - 1f) - follower.GetPositionAtDistance(follower.PathLength)).Normalized;
        DefaultEnemy Enemy(float behind)
        {
            var template = TemplateBuilder.Find("Enemy_" + EnemyType.Default)!;
            var enemy = EngineObject.Instantiate(template, end + back * behind, Quaternion.Identity).GetComponent<DefaultEnemy>()!;
            enemy.EnemyState = EnemyState.IDLE;
            return enemy;
        }
        var kept = Enemy(38f);
        var cleared = Enemy(42f);
        f.Steps(1);
        EnemyManager.Instance.ClearEnemyOutOfEndZone();
        Assert.NotEqual(EnemyState.DEATH, kept.EnemyState);
        Assert.Equal(EnemyState.DEATH, cleared.EnemyState);

        // Riding on to the real end later raises nothing more.
        EndLevelController.Instance!.TriggerEnd();
        for (int step = 0; step < 50 * 10 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void TheSweepToTheFinishStandsStillWhileTheCardsAreUpSoTheStageDoesNotEndUnderThem()
    {
        using var f = new HeroFixture(stage: true);
        var anchor = f.Hero.AutoScrolling!;
        f.Play();
        for (int step = 0; step < 50 * 40 && !anchor.HeldAtExit; step++) f.Steps(1);
        Assert.True(anchor.HeldAtExit);
        // The anchor and the wall wait behind the barrier.
        f.Steps(50 * 4);
        // The exit opens and, at once, a level-up brings the cards: the anchor and the wall that were
        // about to sweep the hero over the finish line wait for play to resume.
        EndLevelController.Instance!.TriggerEnd();
        f.Game.Upgrade();
        f.Steps(50 * 5);
        Assert.Equal(State.UPGRADE, f.Game.CurrentState);
        f.Game.InGame();
        for (int step = 0; step < 50 * 10 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.Equal(State.END_LEVEL, f.Game.CurrentState);
    }
}
