/*
 * Checks the stages that StageWorld.Build assembles from a StageDescription: where the bricks
 * land, how the follower's path runs over them, which materials they draw with, and which layers
 * and masks the game defines. Each test opens its own HeadlessHost before it touches the engine;
 * those that build a stage do so under a fresh SceneObject and then read the returned Placer and
 * Follower or the renderers below the root. Describe turns a built hierarchy into text, so two
 * builds can be compared with one string equality.
 */
using System.Text;

namespace korvane.RNX.Tests.Run.World;

/// <summary>Stages built from their data files by the brick placer.</summary>
public class StageWorldTests
{
    /// <summary>
    /// Writes one line per object, parents before children and siblings in child order: depth,
    /// name, then the position rounded to three decimals. An object "Road" at depth 1 and (0, 0,
    /// 4.0004) reads "1 Road 0,0,4". Rotation, scale and components are left out, so builds that
    /// differ only in those still compare equal.
    /// </summary>
    private static string Describe(SceneObject root)
    {
        var text = new StringBuilder();
        void Walk(Transform t, int depth)
        {
            var p = t.Position;
            text.Append(depth).Append(' ').Append(t.SceneObject.Name).Append(' ')
                .Append(MathF.Round(p.x, 3)).Append(',').Append(MathF.Round(p.y, 3)).Append(',').Append(MathF.Round(p.z, 3)).Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(root.Transform, 0);
        return text.ToString();
    }

    [Fact]
    public void EveryContentStageBuildsTheSameTwiceWithItsBrickPathsJoinedEndToEnd()
    {
        using var host = new HeadlessHost();
        var stages = Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER);
        Assert.NotEmpty(stages);
        foreach (var stage in stages)
        {
            // Both roots carry the same name because Describe prints the root too; different names
            // would make the texts differ in their first line.
            var a = new SceneObject("A");
            var partsA = StageWorld.Build(a, stage);
            var b = new SceneObject("A");
            var partsB = StageWorld.Build(b, stage);
            Assert.Equal(Describe(a), Describe(b));
            Assert.Equal(stage.Bricks.Length, partsA.Placer.LevelBricks.Count);
            Assert.Equal(stage.Bricks.Length, partsA.Follower.Paths.Count);
            Assert.Equal(partsA.Follower.PathLength, partsB.Follower.PathLength);
            // Joined without gaps or doubled samples: the length is that of the bricks (arcs a little shorter than their chords' sum never).
            float bricksLength = 0f;
            foreach (var type in stage.Bricks) bricksLength += StageWorld.BrickLength(type);
            // The slack covers the whole stage, not each brick: the path may fall up to 1 short of
            // the summed lengths but exceed them by only 0.01.
            Assert.InRange(partsA.Follower.PathLength, bricksLength - 1f, bricksLength + 0.01f);
            Assert.Equal(LevelBrickTypes.Start, stage.Bricks[0]);
            Assert.Equal(LevelBrickTypes.End, stage.Bricks[^1]);

            // Each brick starts where the one before ends, and its path with it.
            var bricks = partsA.Placer.LevelBricks;
            // Starts at 1 because the first brick has nothing before it. The last brick's
            // EndBrickTransform is not read here.
            for (int i = 1; i < bricks.Count; i++)
                Assert.True((bricks[i].Transform.Position - bricks[i - 1].EndBrickTransform!.Position).Magnitude < 1e-3f);
            // Samples every 5 units below the whole part of the length: a path of 23.7 is compared
            // at 0, 5, 10, 15 and 20, so the distance stays within the path.
            for (int d = 0; d < (int)partsA.Follower.PathLength; d += 5)
                Assert.True((partsA.Follower.GetPositionAtDistance(d) - partsB.Follower.GetPositionAtDistance(d)).Magnitude < 1e-4f);
            EngineObject.DestroyImmediate(a);
            EngineObject.DestroyImmediate(b);
        }
    }

    [Fact]
    public void ATurnBrickTurnsThePathAndTheNextBrick()
    {
        using var host = new HeadlessHost();
        var description = new StageDescription { Bricks = new[] { LevelBrickTypes.Start, LevelBrickTypes.Turn30, LevelBrickTypes.StraightSmall, LevelBrickTypes.End } };
        var parts = StageWorld.Build(new SceneObject("Stage"), description);
        // Index 2 is the straight brick after the turn, so its 30 degrees can only be carried over
        // from Turn30.
        var third = parts.Placer.LevelBricks[2].Transform;
        Assert.True(Quaternion.Angle(third.Rotation, Quaternion.Euler(0, 30, 0)) < 0.01f);
        var follower = parts.Follower;
        // A copy of the lengths is passed, so the call cannot change the follower's own list. The
        // rotation read from the path gets 2 degrees of slack, where the brick's transform gets
        // 0.01.
        var rotation = follower.GetRotationAtDistance(new List<float>(follower.AdditionalPathsLength), follower.AdditionalPathsLength[1] + 4f, Quaternion.Identity);
        Assert.True(Quaternion.Angle(rotation, Quaternion.Euler(0, 30, 0)) < 2f);
    }

    [Fact]
    public void ASpawnZoneDrawsSeeThroughAfterTheRoadAndSolidPaintsStayOpaque()
    {
        using var host = new HeadlessHost();
        var description = new StageDescription { Bricks = new[] { LevelBrickTypes.Start, LevelBrickTypes.SpawnerSmall, LevelBrickTypes.End } };
        var root = new SceneObject("Stage");
        StageWorld.Build(root, description);
        // Single also demands that one spawner brick yields exactly one SpawnZone renderer.
        var zone = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "SpawnZone").SharedMaterial!;
        Assert.True(zone.IsTransparent);
        Assert.True(zone.Color.a is > 0f and < 1f);
        // Everything else the brick builds in solid colours keeps the opaque queue.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.SharedMaterial is { } m && m.Color.a >= 1f) Assert.False(m.IsTransparent, r.SceneObject.Name);
        // Two separately made but equal colours must give the same material instance, so changing
        // a painted material changes it for every user of that colour.
        Assert.Same(StageWorld.Paint(new Color(0.2f, 0.3f, 0.4f, 0.5f)), StageWorld.Paint(new Color(0.2f, 0.3f, 0.4f, 0.5f)));
        Assert.False(StageWorld.Paint(new Color(0.2f, 0.3f, 0.4f, 1f)).IsTransparent);
    }

    [Fact]
    public void TheStagesLayersAreNamedWithTheFixedMasks()
    {
        using var host = new HeadlessHost();
        // The names must be defined first, because the lookups below go by name.
        GameLayers.Define();
        Assert.Equal(GameLayers.FLOOR_MASK, LayerMask.GetMask(GameLayers.GROUND));
        Assert.Equal(GameLayers.ENTITY_MASK, LayerMask.GetMask(GameLayers.ENTITY));
        Assert.Equal(GameLayers.DECAL_MASK, LayerMask.GetMask(GameLayers.DECAL));
        foreach (var name in new[] { GameLayers.ADDITIVE_FORCE, GameLayers.ENEMY, GameLayers.ENEMY_IN_ROAD, GameLayers.FLYING, GameLayers.FLYING_IN_ROAD })
            Assert.True(Layers.NameToLayer(name) > 5);
        // Counts the set bits: the enemies mask must cover exactly four layers.
        Assert.Equal(4, System.Numerics.BitOperations.PopCount((uint)Library.GetEnemiesMask()));
    }
}
