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
        Assert.Same(StageWorld.AnchorOf(game.Levels.CurrentStageInfo!), hero.AutoScrolling);
        Assert.Same(hero.Transform, CameraManager.Instance!.Hero);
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
}
