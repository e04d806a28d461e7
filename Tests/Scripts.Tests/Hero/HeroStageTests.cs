using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Hero;

/// <summary>The hero in the stage scene: created with each stage from the selected hero, wired to the stage, kept in its play area.</summary>
public class HeroStageTests
{
    [Theory]
    [InlineData(0, "Hero/Ranger")]
    [InlineData(1, "Hero/Stormcaller")]
    public void EachStageGetsTheSelectedHeroWiredToItsAnchorAndCamera(int heroIndex, string template)
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        game.Record.CurrentHero = heroIndex;
        game.Open(GameScenes.STAGE);
        var stage = game.Levels.LevelRoot!;
        var hero = PlayerController.Instance!;
        Assert.Equal(template, hero.SceneObject.Name);
        Assert.Equal(GameLayers.PLAYER_TAG, hero.SceneObject.Tag);
        Assert.Same(stage, hero.Transform.Parent);
        var info = game.Levels.CurrentStageInfo!;
        Assert.Same(info.AutoScrolling, hero.AutoScrolling);
        Assert.Same(info.AutoScrolling!.PathFollower, info.PathFollower);
        // The camera and the progress bar reach the anchor through the stage's settings.
        Assert.Same(info, CameraManager.Instance!.StageInfo);
        Assert.Same(info.AutoScrolling, CameraManager.Instance.AutoScrolling);
        Assert.Same(info.PathFollower, SceneObject.FindFirst<ProgressBarInGame>(true)!.CurrentFollower);
        Assert.Same(hero.Transform, CameraManager.Instance!.Hero);
        OnlyTheStageCameraDraws();
        Assert.NotNull(hero.Joystick);
        Assert.Same(hero.SceneObject, SceneObject.FindFirst<IHeroLife>() is Component c ? c.SceneObject : null);
        var shoot = hero.PlayerShootBehaviour!;
        Assert.Equal(2, shoot.SpawningPosition.Length);
        Assert.NotNull(shoot.LeftMuzzle);
        Assert.NotNull(shoot.RightMuzzle);

        // A new stage brings a new hero and the old one goes with its stage.
        game.Game.InGame();
        game.Host.Step(2);
        game.Game.EndLevel();
        game.Game.InMenu();
        game.Host.Step();
        Assert.False(hero.IsAlive());
        Assert.True(PlayerController.Instance.IsAlive());
        Assert.NotSame(hero, PlayerController.Instance);
        OnlyTheStageCameraDraws();
    }

    // The scene's own camera stands in only while no stage is built: under a stage it would draw a
    // picture the stage's sky clear covers, and be the main camera screen positions are read from.
    private static void OnlyTheStageCameraDraws()
    {
        var rig = CameraManager.Instance!;
        Assert.Same(rig.Camera, Camera.Main);
        Assert.Single(Camera.AllCameras, c => c.CompareTag(Camera.MAIN_CAMERA_TAG));
        var standIn = SceneObject.FindFirst<StandInCamera>(true)!;
        Assert.Same(rig, standIn.Rig);
        Assert.False(standIn.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void TheHeroCannotRunPastTheAnchorsLimits()
    {
        using var f = new HeroFixture(stage: true).Play();
        var anchor = f.Hero.AutoScrolling!;
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(0f, 1f) };
        f.Host.StepSeconds(4f);
        float ahead = anchor.UpLimit!.InverseTransformPoint(f.Hero.Transform.Position).z;
        Assert.InRange(ahead, -1f, 0.1f);
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(0f, -1f) };
        f.Host.StepSeconds(5f);
        float behind = anchor.DownLimit!.InverseTransformPoint(f.Hero.Transform.Position).z;
        Assert.InRange(behind, -0.1f, 1f);
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(1f, 0f) };
        f.Host.StepSeconds(3f);
        float across = anchor.Transform.InverseTransformPoint(f.Hero.Transform.Position).x;
        Assert.InRange(across, StageWorld.ROAD_WIDTH * 0.5f - 1f, StageWorld.ROAD_WIDTH * 0.5f); // at the road's right edge
    }

    [Theory]
    [InlineData("Stages/Stage_1_1_0", -1f)]
    [InlineData("Stages/Stage_1_1_0", 1f)]
    [InlineData("Stages/Stage_2_0_1", -1f)]
    [InlineData("Stages/Stage_2_0_1", 1f)]
    public void AHeroSteeredHardSidewaysStaysOnTheRoadThroughTheTurnAndTheStageStillEnds(string stage, float side)
    {
        using var f = new HeroFixture(stage: true, stageName: stage).Play();
        HeroManager.IsInvincible = true;
        f.Hero.InputOverride = new HeldStick { NormalizedDirection = new Vector2(side, 0f) };
        // The road's centre line, sampled from every brick's stretch of path.
        var centre = new List<Vector3>();
        foreach (var brick in f.Root.GetComponentsInChildren<korvane.RNX.LevelBuilder.LevelBrickPath>())
            foreach (var path in brick.Paths)
            {
                var p = path.GetPointsInSegment(0);
                for (int i = 0; i <= 64; i++) centre.Add(Ashgrove.Bezier.Bezier.EvaluateCubic(p[0], p[1], p[2], p[3], i / 64f));
            }
        var hold = SceneObject.FindFirst<RearWallHold>()!;
        float farthest = 0f;
        int steps = 0;
        // Sideways only: the rear wall carries the hero along the edge, through the turn, up to the exit.
        for (; steps < 50 * 60 && !hold.Holding; steps++)
        {
            f.Steps(1);
            var at = f.Hero.Transform.Position.SetY(0f);
            float nearest = float.MaxValue;
            foreach (var c in centre) nearest = MathF.Min(nearest, Vector3.Distance(at, c.SetY(0f)));
            farthest = MathF.Max(farthest, nearest);
        }
        Assert.True(hold.Holding, "the anchor never brought the hero to the exit");
        Assert.True(farthest <= StageWorld.ROAD_WIDTH * 0.5f, $"the hero went {farthest:0.00} from the road's centre line");
        EndLevelController.Instance!.TriggerEnd();
        for (int step = 0; step < 50 * 15 && f.Game.CurrentState == State.INGAME; step++) f.Steps(1);
        Assert.NotEqual(State.INGAME, f.Game.CurrentState);
    }

    [Fact]
    public void TheCircleUnderTheHeroFadesInAfterTwoSecondsTurnsToItsWayAndFadesOutWhenTheStageEnds()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        game.Open(GameScenes.STAGE);
        var circle = SceneObject.FindFirst<CircleTarget>()!;
        var renderers = circle.Renderers;
        game.Host.Step();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(0f, r.Color.a));
        game.Game.InGame();
        game.Host.StepSeconds(1.9f);
        Assert.All(renderers, r => Assert.Equal(0f, r.Color.a));
        game.Host.StepSeconds(0.5f);
        Assert.All(renderers, r => Assert.True(r.Color.a > 0.5f, "faded in to " + r.Color.a));

        // It points the way the hero goes: to the right with the stick held right.
        PlayerController.Instance!.InputOverride = new HeldStick { NormalizedDirection = new Vector2(1f, 0f) };
        game.Host.Step(3);
        Assert.True(Vector3.Dot(circle.Transform.Forward, PlayerController.Instance.TargetDirection) > 0.99f, "the circle faces " + circle.Transform.Forward);
        Assert.True(circle.Transform.Forward.x > 0.9f);

        game.Game.EndLevel();
        game.Host.StepSeconds(0.35f);
        Assert.All(renderers, r => Assert.Equal(0f, r.Color.a, 3));
    }
}

/// <summary>The hero among the stage's real enemies.</summary>
public class HeroCrowdTests
{
    [Fact]
    public void WokenEnemiesReachTheStandingHeroAndTheirContactsHurtItOnceASecond()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Record.TutorialHomeDone = true;
        var hero = PlayerController.Instance!;
        var behaviour = hero.PlayerBehaviour!;
        int hits = 0;
        float lastHit = -10f, shortest = float.MaxValue;
        behaviour.OnHit += () =>
        {
            hits++;
            shortest = MathF.Min(shortest, Time.GameTime - lastHit);
            lastHit = Time.GameTime;
        };
        game.Game.InGame();
        // The hero stands in the run with no input; the enemies ahead wake and close on it. They are
        // made too tough for the hero's gun, so that they live to reach it.
        game.Host.Step();
        foreach (var enemy in SceneObject.FindAll<BaseEnemy>())
        {
            enemy.MaxLifePoint = enemy.LifePoints = 1e6f;
            enemy.Wake();
        }
        game.Host.StepUntil(() => hits >= 3, 60 * 30);
        Assert.True(hits >= 3, $"the hero was hit {hits} times, life {behaviour.LifePoints}, state {game.Game.CurrentState}, enemies {SceneObject.FindAll<BaseEnemy>().Length}, killed {EnemyManager.Instance?.EnemyKilledCount}");
        Assert.True(shortest >= 0.99f, $"two contact hits {shortest} s apart");
        Assert.True(behaviour.LifePoints < behaviour.MaxLifePoint);
    }

    [Fact]
    public void AnEnemyPastTheClosedExitBarrierStillReachesTheHeroWaitingBehindIt()
    {
        // The barrier holds the hero until the stage is cleared; were it to hold the enemies too, one
        // that got past it could never reach the hero, and the stage would never end.
        using var game = new GameFixture().OpenStageAt(1);
        game.Record.TutorialHomeDone = true;
        var hero = PlayerController.Instance!;
        int hits = 0;
        hero.PlayerBehaviour!.OnHit += () => hits++;
        game.Game.InGame();
        game.Host.Step();
        var barrier = EndLevelController.Instance!.EndCollider!.Transform;
        var forward = barrier.Forward.SetY(0f).Normalized;
        hero.Transform.Position = barrier.Position.SetY(0f) - forward * 1.5f;
        var enemies = SceneObject.FindAll<BaseEnemy>();
        var enemy = enemies[0];
        foreach (var other in enemies)
            if (other != enemy) other.SceneObject.SetActive(false);
        enemy.MaxLifePoint = enemy.LifePoints = 1e6f;
        enemy.Transform.Position = barrier.Position.SetY(0f) + forward * 3f;
        enemy.Wake();
        game.Host.StepUntil(() => hits > 0, 60 * 15);
        Assert.True(hits > 0, $"the enemy stayed at {enemy.Transform.Position}, the hero at {hero.Transform.Position}, the barrier at {barrier.Position}");
    }
}
