/*
 * Checks LevelBuilderTesting, which walks through a range of seeds and has a level built for each,
 * by hand or on a timer. SeedLog takes the place of the real builder and records the seeds asked
 * for, so the order and number of builds can be compared directly. The seed is the start seed plus
 * the current index, and an index of -1 means that nothing is selected. Timed runs advance only
 * when a test steps the host.
 */
using Ashgrove.LevelBuilder;
using static Ashgrove.Tests.Modules.LevelBuilder.BrickFixture;

namespace Ashgrove.Tests.Modules.LevelBuilder;

public class LevelBuilderTestingTests
{
    /// <summary>A builder that only writes down the seeds it is asked for.</summary>
    private sealed class SeedLog : Ashgrove.LevelBuilder.LevelBuilder
    {
        public readonly List<uint> Seeds = new();
        public int Destroyed;

        public override SceneObject? CreateLevel(uint seed, Transform? parent = null, bool addRandomInLevelBricks = true)
        {
            Seeds.Add(seed);
            // The field has to be set here, because the inherited DestroyLevel that the override
            // below calls works on it.
            m_InstantiatedLevel = new SceneObject("Level" + seed);
            return m_InstantiatedLevel;
        }

        public override void DestroyLevel()
        {
            Destroyed++;
            base.DestroyLevel();
        }
    }

    /// <summary>
    /// The caller takes over the host and has to dispose it, which each test does through a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost Host, LevelBuilderTesting Testing, SeedLog Builder) Start()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Testing");
        var builder = obj.AddComponent<SeedLog>();
        var testing = obj.AddComponent<LevelBuilderTesting>();
        testing.LevelBuilder = builder;
        return (host, testing, builder);
    }

    [Theory]
    [InlineData(0, 0, 11, 0)]
    [InlineData(11, 1, 11, 10)]
    [InlineData(5, 1, 10, 4)]
    [InlineData(10, 1, 10, 9)]
    public void SetSeedGrowsTheRangeToHoldTheSeed(int seed, int start, int count, int index)
    {
        var (host, testing, builder) = Start();
        using var _ = host;
        testing.SetSeed(seed);
        // The range starts as seeds 1 to 10. Seed 11 raises the count to 11 with index 11 - 1 =
        // 10, while seed 0 moves the start down to 0 and also gives 11 seeds.
        Assert.Equal((start, count, index), (testing.StartSeed, testing.TestCount, testing.CurrentTestIndex));
        Assert.Equal(seed, testing.CurrentSeed);
        Assert.Empty(builder.Seeds);
    }

    [Fact]
    public void SteppingByHandClampsBelowButNotAbove()
    {
        var (host, testing, builder) = Start();
        using var _ = host;
        Assert.False(testing.TestStarted);
        testing.PreviousTest();
        Assert.Equal(0, testing.CurrentTestIndex);
        testing.PreviousTest();
        Assert.Equal(new uint[] { 1, 1 }, builder.Seeds);

        testing.SetSeed(10);
        testing.NextTest();
        testing.NextTest();
        // SetSeed(10) selects index 9 without building; the two steps reach indexes 10 and 11,
        // past the ten tests, and build seeds 11 and 12.
        Assert.Equal(new uint[] { 1, 1, 11, 12 }, builder.Seeds);
        Assert.False(testing.CanNextTest);
        Assert.True(testing.CanPreviewTest);
        testing.PreviousTest(); // clamp(11, 0, 10) - 1 = index 9
        Assert.Equal(10u, builder.Seeds[^1]);

        testing.ResetTest();
        Assert.Equal(-1, testing.CurrentTestIndex);
        Assert.Empty(SceneObject.FindAll<Transform>().Where(t => t.Name.StartsWith("Level")).Where(t => t.IsAlive()));
    }

    [Fact]
    public void TheAutomaticRunBuildsOneLevelPerDelayAndStops()
    {
        var (host, testing, builder) = Start();
        using var _ = host;
        int triggered = 0;
        testing.TestTriggered += () => triggered++;
        testing.StartTest();
        Assert.True(testing.IsTesting);
        Assert.Equal(new uint[] { 1 }, builder.Seeds);
        host.StepSeconds(4.5f);
        // Seed 1 is built at once and the others follow one second apart, so 4.5 seconds add four.
        Assert.Equal(new uint[] { 1, 2, 3, 4, 5 }, builder.Seeds);
        host.StepSeconds(6f);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (uint)i), builder.Seeds);
        Assert.False(testing.IsTesting);
        Assert.Equal(10, triggered);
        // Ten levels were built but one is left, so each build removed the level before it.
        Assert.Equal(1, SceneObject.FindAll<Transform>().Count(t => t.Name.StartsWith("Level")));

        // Started twice, then stopped during the pause: one run, and nothing more is built.
        testing.ResetTest();
        builder.Seeds.Clear();
        testing.StartTest();
        testing.StopTest();
        testing.ResetTest();
        builder.Seeds.Clear();
        testing.StartTest();
        host.StepSeconds(1.2f);
        testing.StartTest();
        // The restart goes on with seed 3 at once instead of waiting out the pause.
        Assert.Equal(new uint[] { 1, 2, 3 }, builder.Seeds);
        host.StepSeconds(1f);
        // Had the first run gone on beside the second, seed 5 would have been built within this
        // second as well.
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, builder.Seeds);
        testing.ResetTest();
        builder.Seeds.Clear();
        testing.StartTest();
        host.StepSeconds(0.5f);
        testing.StopTest();
        host.StepSeconds(3f);
        Assert.Equal(new uint[] { 1 }, builder.Seeds);
        Assert.False(testing.IsTesting);
    }
}
