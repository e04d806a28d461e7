/*
 * Checks the shipped stage descriptions and the props built from them. Two tests load the
 * descriptions under a bare host, one to count which kinds are used and one to build the stages
 * and measure where the props stand. The other two open a playable stage through GameFixture, put
 * the hero on a prop and step a few frames to see its effect. A change to stage data can therefore
 * fail these tests without any change in code.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Pickups;

/// <summary>The props of the shipped stages.</summary>
public class PropContentTests
{
    [Fact]
    public void EveryCrateTypeAndTrapAndEveryBonusKindIsPlacedInSomeStageOfTheThreeChapters()
    {
        using var host = new HeadlessHost();
        var stages = Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER);
        var kinds = stages.SelectMany(s => s.Props).Select(p => p.Kind).ToHashSet();
        // The sets must match exactly, so a new PropKind value fails here until some stage places
        // it.
        Assert.Equal(Enum.GetValues<PropKind>().ToHashSet(), kinds);
        var bonuses = stages.SelectMany(s => s.Props).Where(p => p.Kind == PropKind.BoxBonus).Select(p => p.Bonus).ToHashSet();
        // Random is exempt from having to appear; the other kinds must each be the content of at
        // least one bonus crate.
        foreach (var kind in Enum.GetValues<BonusKind>())
            if (kind != BonusKind.Random) Assert.Contains(kind, bonuses);
        // Props stand in the stages of chapters 0, 1 and 2 (the stage name carries the chapter).
        var chapters = stages.Where(s => s.Props.Length > 0).Select(s => s.Name.Split('_')[1]).ToHashSet();
        // A name starting with "Stage_1_" splits into "Stage", "1" and the rest, so index 1 is the
        // chapter. Equality works both ways: each of the three chapters needs props, and no
        // further chapter may have them.
        Assert.Equal(new HashSet<string> { "0", "1", "2" }, chapters);
    }

    [Fact]
    public void EachStageBuildsItsPropsOnTheRoadWithinItsPath()
    {
        using var host = new HeadlessHost();
        // The bare host is not set up by a fixture, so the templates are registered here before
        // props are placed.
        GameContent.RegisterTemplates();
        foreach (var stage in Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER))
        {
            if (stage.Props.Length == 0) continue;
            var root = new SceneObject(stage.Name);
            var parts = StageWorld.Build(root, stage);
            var holder = PropPlacement.Place(root, parts, stage)!;
            Assert.Equal(stage.Props.Length, holder.ChildCount);
            host.Step(5);
            // The holder's children are paired with the descriptions by index, so placement has to
            // keep the order of stage.Props.
            for (int i = 0; i < stage.Props.Length; i++)
            {
                Assert.InRange(stage.Props[i].Distance, 0f, parts.Follower.PathLength);
                // The i-th child of the holder is only a mount; the prop itself is that mount's
                // first child.
                var prop = holder.GetChild(i).GetChild(0);
                var centre = parts.Follower.GetPositionAtDistance(stage.Props[i].Distance);
                // The distance is measured in three dimensions from the path point at the prop's
                // own distance, so height above the road uses up part of the half width too.
                Assert.True(Vector3.Distance(centre, prop.Position) <= StageWorld.ROAD_WIDTH * 0.5f,
                    $"{stage.Name}: {prop.SceneObject.Name} at {prop.Position} is not on the road.");
            }
            // Removed at once, so the next stage is built without this one still standing in the
            // same host.
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Finds a prop by its template name, so the open stage must contain that kind. If it holds
    /// several, the caller gets one of them and must not depend on which.
    /// </summary>
    private static Transform Prop(PropKind kind) => SceneObject.Find(PropTemplates.PropName(kind))!.Transform;

    [Fact]
    public void WorldOnesRoadHasItsDeadlyObstacleAndCoinsTheHeroCollectsByRunningOverThem()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Game.InGame();
        game.Host.Step();
        var stages = Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER);
        Assert.Contains(stages, s => s.Name.Contains("Stage_1_", StringComparison.Ordinal) && s.Bricks.Contains(LevelBrickTypes.Obstacle));
        // The underscore after the 1 keeps a name such as "Stage_10_" from passing as chapter 1.
        Assert.DoesNotContain(stages, s => !s.Name.Contains("Stage_1_", StringComparison.Ordinal) && s.Bricks.Contains(LevelBrickTypes.Obstacle));

        var hero = PlayerController.Instance!;
        var coin = Prop(PropKind.Coin);
        // Read after the first step in play and just before the hero is moved, so the difference
        // of 15 comes from the coin alone.
        int coins = game.Record.Coins;
        hero.Transform.Position = coin.Position;
        game.Host.Step(3);
        Assert.False(coin.IsAlive());
        Assert.Equal(coins + 15, game.Record.Coins);
        // Taking the coin must leave the run going, with no other state entered.
        Assert.Equal(State.INGAME, game.Game.CurrentState);
    }

    [Fact]
    public void WorldTwosConveyorPushesTheHeroAcrossTheRoadAndItsGemIsTakenOnContact()
    {
        using var game = new GameFixture().OpenStageAt(2);
        game.Game.InGame();
        game.Host.Step();
        var hero = PlayerController.Instance!;
        var belt = Prop(PropKind.Conveyor);
        hero.Transform.Position = belt.Position;
        game.Host.Step(2);
        // The additive force is what the belt gives the hero; the body's velocity is checked
        // separately below, to show that the force really moves him.
        var push = hero.GetAdditivesForces();
        // Across the road, to its right, and the hero without input goes with it.
        Assert.True(Vector3.Dot(push.Normalized, belt.Right) > 0.99f, "the conveyor pushes along " + push);
        // The dot product is the part of the velocity along the belt's right side. More than half
        // the push is enough, which leaves room for other movement.
        Assert.True(Vector3.Dot(hero.Body!.Velocity, belt.Right) > 0.5f * push.Magnitude);

        var gem = Prop(PropKind.Collectible);
        // Fetched while it is still a child of the gem. Once the gem is gone it could no longer be
        // found from there.
        var sparkle = gem.GetComponentInChildren<ParticleEmitter>()!;
        hero.Transform.Position = gem.Position;
        game.Host.Step(3);
        Assert.False(gem.IsAlive());
        Assert.True(sparkle.IsAlive() && sparkle.IsPlaying, "the gem's sparkle plays on under the stage");
        // The emitter has to be moved from the gem to the level root, or it would be destroyed
        // together with the gem.
        Assert.Same(game.Levels.LevelRoot, sparkle.Transform.Parent);
    }
}
