using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Debug;

/// <summary>The authors' drawings a debug build shows in the stage: the pack-dropping routes and the sampled path points.</summary>
public class AuthorsDrawingTests
{
    /// <summary>Keeps the lines of one frame once every behaviour has drawn.</summary>
    private sealed class LineSnapshot : Behaviour
    {
        public readonly List<DebugDraw.Line> Lines = new();

        protected override void OnLateFrame()
        {
            Lines.Clear();
            Lines.AddRange(DebugDraw.Lines);
        }
    }

    private static EnemySpawner Spawner(float x)
    {
        var obj = new SceneObject("Spawner");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, 10f);
        return obj.AddComponent<EnemySpawner>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpawnerPairsAreJoinedInTurnYellowAndMagentaAndPathPointsAreSpheresByPathParity(bool debug)
    {
        using var game = new GameFixture(configure: o => o.Debug = debug).OpenStageAt(1);
        var stage = SceneObject.FindFirst<StageInfo>()!;
        stage.SpawnerDropBooster.Clear();
        for (int i = 0; i < 5; i++) stage.SpawnerDropBooster.Add(Spawner(i)); // the fifth has no partner
        var follower = stage.PathFollower!;
        follower.ShowPathPoints = true;
        var snapshot = new SceneObject("Snapshot").AddComponent<LineSnapshot>();
        game.Host.Step(2);

        if (!debug)
        {
            Assert.Empty(snapshot.Lines);
            return;
        }
        var routes = snapshot.Lines.Where(l => l.Start.z == 10f && l.End.z == 10f && l.Start.y == 0f && l.End.y == 0f).ToList();
        Assert.Equal(new[] { (0f, 1f, Color.Yellow), (2f, 3f, Color.Magenta) }, routes.Select(l => (l.Start.x, l.End.x, l.Color)));

        int even = 0, odd = 0;
        for (int i = 0; i < follower.Paths.Count; i++)
        {
            if (i % 2 == 0) even += follower.GetPathPoints(i).Count;
            else odd += follower.GetPathPoints(i).Count;
        }
        Assert.True(follower.Paths.Count >= 2, "the stage has a single path");
        // A wire sphere is three circles of 90 segments, each segment 0.2 from the centre at both ends.
        Assert.Equal(270 * even, snapshot.Lines.Count(l => l.Color == Color.Magenta) - 1);
        Assert.Equal(270 * odd, snapshot.Lines.Count(l => l.Color == Color.Red));
        var first = follower.GetPathPoints(0)[0];
        Assert.Contains(snapshot.Lines, l => l.Color == Color.Magenta && MathF.Abs((l.Start - first).Magnitude - 0.2f) < 1e-4f);
    }
}
