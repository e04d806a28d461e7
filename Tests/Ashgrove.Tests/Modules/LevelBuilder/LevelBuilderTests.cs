/*
 * Checks SubstitutionLevelBuilder from seed to finished level. World sets up the templates: two
 * levels that supply only the order of brick types, and two bricks per type that get copied.
 * CreateLevel draws a template level, then a brick for each of its types, varies the bricks and
 * chains them through the level's LevelBrickPlacer. All draws come from one seeded generator, so
 * their order is part of the contract, and a test replays it value by value. The last test covers
 * the lookup of the brick type enumeration by module name.
 */
using Ashgrove.LevelBuilder;
using Ashgrove.SeededRandom;
using Builder = Ashgrove.LevelBuilder.LevelBuilder;
using static Ashgrove.Tests.Modules.LevelBuilder.BrickFixture;

namespace Ashgrove.Tests.Modules.LevelBuilder;

public class LevelBuilderTests
{
    private const int START = 1, END = 2, STRAIGHT = 3, TURN = 5;

    /// <summary>Two template levels, two templates per brick type, each varied by a three-part switch.</summary>
    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Templates = new("Templates");
        public readonly BricksData Data = DataAsset.CreateInstance<BricksData>();
        public readonly SceneObject[] Levels;
        public readonly SubstitutionLevelBuilder Builder;

        public World(int[]? firstLevel = null, Action<SubstitutionLevelBuilder>? configure = null)
        {
            // The whole template tree hangs below an inactive root, yet GetLevelBricksInChildren
            // must still find the bricks of the template levels in it.
            Templates.SetActive(false);
            var all = new List<LevelBrick>();
            foreach (int type in new[] { START, END, STRAIGHT, TURN })
                for (int v = 0; v < 2; v++)
                {
                    // The two variants differ in length, 4 and 5 units, so another choice of
                    // template moves every later brick and shows in the signature.
                    var brick = Brick($"T{type}V{v}", type, new Vector3(0f, 0f, 4f + v), type == TURN ? 90f : 0f, Templates.Transform);
                    var randomizer = brick.AddComponent<LevelBrickRandomizer>();
                    // The percentage keeps its default, which the replay in
                    // DrawsComeInTheFixedOrder takes to be 50.
                    randomizer.GetRandomization = LevelBrickRandomizer.Randomization.SetActive;
                    for (int p = 0; p < 3; p++) randomizer.ObjectsToRandomize.Add(Part("Part" + p, brick.Transform, Vector3.Zero));
                    all.Add(brick);
                }
            Data.ImportLevelBricks(all);
            Levels = new[]
            {
                TemplateLevel("Default", firstLevel ?? new[] { START, STRAIGHT, TURN, STRAIGHT, END }),
                TemplateLevel("Bonus", new[] { START, TURN, TURN, STRAIGHT, STRAIGHT, END }),
            };
            var levelTemplate = new SceneObject("Level");
            levelTemplate.Transform.SetParent(Templates.Transform, false);
            levelTemplate.AddComponent<LevelBrickPlacer>();
            using (SceneObject.Construct())
            {
                Builder = new SceneObject("Builder").AddComponent<SubstitutionLevelBuilder>();
                Builder.BricksData = Data;
                Builder.LevelTemplate = levelTemplate;
                Builder.SubstitutionLevels = Levels;
                // Runs after the assignments above, so a test can replace any of them.
                configure?.Invoke(Builder);
            }
        }

        /// <summary>
        /// The authored bricks only lend their type index; the bricks of a built level are copied
        /// from Data. They must be parented before GetLevelBricksInChildren runs, since it looks at
        /// the children.
        /// </summary>
        private SceneObject TemplateLevel(string name, int[] types)
        {
            var level = new SceneObject(name);
            level.Transform.SetParent(Templates.Transform, false);
            var placer = level.AddComponent<LevelBrickPlacer>();
            foreach (int type in types) Brick("Authored" + type, type, Vector3.Forward, parent: level.Transform);
            placer.GetLevelBricksInChildren();
            return level;
        }

        /// <summary>What a player would see of the level: its name, each brick's template, pose and switched parts.</summary>
        public string Signature(SceneObject level)
        {
            var placer = level.GetComponent<LevelBrickPlacer>()!;
            var parts = placer.LevelBricks.Select(b =>
            {
                // One digit per part: 111 when the chance draw failed and the switch did not act,
                // 010 when it acted and picked the middle part.
                var on = string.Concat(Enumerable.Range(0, 3).Select(i => b.Transform.Find("Part" + i)!.SceneObject.ActiveSelf ? '1' : '0'));
                var p = b.Transform.Position;
                return $"{b.SceneObject.Name}@{p.x:0.0},{p.z:0.0}:{on}";
            });
            return level.Name + "|" + string.Join(" ", parts);
        }

        /// <summary>
        /// Removes the previous level first, so levels do not pile up when a test builds many
        /// seeds.
        /// </summary>
        public string Build(uint seed)
        {
            Builder.DestroyLevel();
            var level = Builder.CreateLevel(seed)!;
            return Signature(level);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheSameSeedGivesTheSameLevelAndOverridesRedirectSeeds()
    {
        using var world = new World(configure: b => b.SeedOverriders = new[]
        {
            new Builder.SeedOverrider(-3, 1), new Builder.SeedOverrider(7, 3), new Builder.SeedOverrider(7, 4),
        });
        var levels = Enumerable.Range(1, 12).Select(s => world.Build((uint)s)).ToList();

        Assert.Equal(levels[4], world.Build(5));
        Assert.True(levels.Distinct().Count() > 3, string.Join("\n", levels));
        // The signature includes the level's name, so equality also shows that a redirected level
        // is named after the seed it was built with: levels[6] ends in _Seed:3, not _Seed:7.
        Assert.Equal(world.Build(3), levels[6]); // 7 is built as 3: the first override wins
        Assert.Matches(@"^(Default|Bonus)_Seed:1\|", levels[0]);
        // Relies on Build(3) in the assertion above being the latest build.
        Assert.Equal(world.Builder.SubstitutionLevelSelected!.Name + "_Seed:3", world.Builder.InstantiatedLevel!.Name);
        // 4294967293 is 2^32 - 3, the value that -3 takes when converted to uint. If the override
        // matched it, the level would be built and named as seed 1.
        Assert.DoesNotContain("_Seed:1|", world.Build(4294967293u)); // a negative default seed never matches
    }

    [Fact]
    public void DrawsComeInTheFixedOrder()
    {
        using var world = new World();
        const uint seed = 12345;
        var expected = new LehmerRandom(seed);
        // Ten values are thrown away before the first one that counts.
        for (int i = 0; i < 10; i++) _ = expected.Value;
        int level = expected.Range(0, 2); // the eleventh value picks the template level

        world.Builder.CreateLevel(seed);

        Assert.Same(world.Levels[level], world.Builder.SubstitutionLevelSelected);
        var types = world.Builder.LevelBrickTypeIndexes;
        // Per brick: the template pick, the chance draw, and the switch's pick when the chance passed.
        int draws = 11;
        var replay = new LehmerRandom(seed);
        for (int i = 0; i < draws; i++) _ = replay.Value;
        // Each brick takes two or three values, depending on its own chance draw, so the total
        // cannot be computed beforehand and the replay has to branch as the builder does.
        foreach (var brick in world.Builder.InstantiatedLevelBricks)
        {
            _ = replay.Value;
            if (replay.Range(0f, 100f) <= 50f) _ = replay.Value;
        }
        // Equal states mean that the builder drew exactly as many values as the replay, with none
        // left over at the end.
        Assert.Equal(replay.Current, world.Builder.LehmerRandom!.Current);
        Assert.Equal(types.Count, world.Builder.InstantiatedLevelBricks.Count);
    }

    [Fact]
    public void ChainedBricksFollowTheTemplateLevelsTypes()
    {
        using var world = new World(firstLevel: new[] { START, STRAIGHT, TURN, STRAIGHT, END });
        int built = 0;
        world.Builder.OnBuildLevel += () => built++;
        var level = world.Builder.CreateLevel(0)!; // seed 0: every draw is 0, a valid level
        Assert.Same(world.Levels[0], world.Builder.SubstitutionLevelSelected);
        var bricks = level.GetComponent<LevelBrickPlacer>()!.LevelBricks;
        Assert.Equal(new[] { START, STRAIGHT, TURN, STRAIGHT, END }, bricks.Select(b => b.LevelBrickTypeIndex));
        Assert.All(bricks, b => Assert.Same(level.Transform, b.Transform.Parent));
        for (int i = 1; i < bricks.Count; i++) AssertNear(bricks[i - 1].EndBrickTransform!.Position, bricks[i].Transform.Position);
        Assert.Equal(1, built);
        // Arguments are evaluated from left to right, so the signature is taken before Build
        // destroys this level.
        Assert.Equal(world.Signature(level), world.Build(0));

        // The level goes at once.
        world.Builder.DestroyLevel();
        Assert.False(level.IsAlive());
    }

    [Fact]
    public void MissingTypesAreSkippedAndAnEmptyTemplateGivesAnEmptyLevel()
    {
        using var world = new World(firstLevel: new[] { START, 9, END });
        // With type 9 unknown and TURN removed, the first level shrinks to two bricks and Bonus to
        // START, STRAIGHT, STRAIGHT, END.
        world.Data.LevelBrickTypeLevelBricks.Remove(TURN);
        int built = 0;
        world.Builder.OnBuildLevel += () => built++;
        for (uint seed = 1; seed < 40; seed++)
        {
            world.Builder.DestroyLevel();
            var level = world.Builder.CreateLevel(seed)!;
            var placer = level.GetComponent<LevelBrickPlacer>()!;
            Assert.DoesNotContain(placer.LevelBricks, b => b.LevelBrickTypeIndex is 9 or TURN);
            // A skipped type must leave no gap: the next brick joins the end marker of the last
            // one placed.
            for (int i = 1; i < placer.LevelBricks.Count; i++)
                AssertNear(placer.LevelBricks[i - 1].EndBrickTransform!.Position, placer.LevelBricks[i].Transform.Position);
        }
        Assert.Equal(39, built);

        using var empty = new World(firstLevel: Array.Empty<int>());
        empty.Builder.OnBuildLevel += () => built++;
        // Leaves the empty level as the only choice, so the draw cannot pick Bonus.
        empty.Builder.SubstitutionLevels = new[] { empty.Levels[0] };
        var bare = empty.Builder.CreateLevel(1)!;
        Assert.Empty(bare.GetComponent<LevelBrickPlacer>()!.LevelBricks);
        // The counter goes on from 39, so the empty level raised OnBuildLevel too.
        Assert.Equal(40, built);
    }

    [Fact]
    public void TheGameModulesEnumerationIsFoundElseTheDemos()
    {
        using var host = new HeadlessHost();
        // GameModuleName is static and outlives the test, so it is put back in the finally block
        // even when an assertion fails; otherwise later lookups would search the wrong module.
        var previous = Builder.GameModuleName;
        try
        {
            Builder.GameModuleName = "NoSuchModule";
            Assert.Equal("Ashgrove.LevelBuilder.Demo.LevelBrickTypes", Builder.FindLevelBrickEnumType()?.FullName);
            Builder.GameModuleName = typeof(LevelBuilderTests).Assembly.GetName().Name!;
            Assert.Equal(typeof(TestBrickTypes), Builder.FindLevelBrickEnumType());
        }
        finally
        {
            Builder.GameModuleName = previous;
        }
    }
}

/// <summary>
/// The attribute is what the lookup goes by, as the enumeration's name differs from the demo's
/// LevelBrickTypes. Without it, the second lookup in the test above would not find this type.
/// </summary>
[BricksData.LevelBrickEnum]
public enum TestBrickTypes { None = 0 }
