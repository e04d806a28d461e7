namespace korvane.RNX.Tests.Enemies;

public class CrowdSeparationTests
{
    /// <summary>Three enemies' places entered every step: two too near each other, one far off.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly Vector3[] Pushes = new Vector3[3];

        protected override void OnPhysicsStep()
        {
            Pushes[0] = CrowdSeparation.Push(1, new Vector3(0f, 0f, 0f), 0.4f);
            Pushes[1] = CrowdSeparation.Push(2, new Vector3(0.5f, 1f, 0f), 0.4f);
            Pushes[2] = CrowdSeparation.Push(3, new Vector3(5f, 0f, 0f), 0.4f);
        }
    }

    [Fact]
    public void NeighboursTooNearArePushedApartOnTheGroundAndOthersNot()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        host.Step();
        // The first step reads an empty grid: nobody had stepped before.
        Assert.All(probe.Pushes, p => Assert.Equal(Vector3.Zero, p));
        host.Step(2);
        var (a, b, far) = (probe.Pushes[0], probe.Pushes[1], probe.Pushes[2]);
        Assert.True(a.x < 0f && b.x > 0f, $"pushes {a} and {b}");
        Assert.Equal(a.Magnitude, b.Magnitude, 4);
        Assert.True(a.Magnitude < 1f);
        Assert.Equal(0f, a.y);
        Assert.Equal(Vector3.Zero, far);
    }

    /// <summary>Three enemies in one cell and a fourth in the far cell that shares their bucket, entered every step.</summary>
    private sealed class OneCell : Behaviour
    {
        public static readonly Vector3[] Places =
        {
            new(0.5f, 0f, 0.5f), new(0.2f, 0f, 0.5f), new(0.5f, 0f, 0.8f), new(64.5f, 0f, 0.5f),
        };
        public readonly Vector3[] Pushes = new Vector3[Places.Length];

        protected override void OnPhysicsStep()
        {
            for (int i = 0; i < Places.Length; i++) Pushes[i] = CrowdSeparation.Push(i + 1, Places[i], 0.4f);
        }
    }

    [Fact]
    public void EveryNeighbourInACellIsFeltOnceAndAFarCellSharingItsBucketNotAtAll()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("Probe").AddComponent<OneCell>();
        host.Step(3);
        // Each of the first one's neighbours stands 0.3 away, inside a room of 0.95.
        float depth = (0.95f - 0.3f) / 0.95f;
        Assert.Equal(depth, probe.Pushes[0].x, 4);
        Assert.Equal(-depth, probe.Pushes[0].z, 4);
        // The second one is pushed by both others, harder than a whole push: cut to length 1.
        Assert.True(probe.Pushes[1].x < 0f && probe.Pushes[1].z < 0f, $"push {probe.Pushes[1]}");
        Assert.Equal(1f, probe.Pushes[1].Magnitude, 4);
        Assert.Equal(Vector3.Zero, probe.Pushes[3]);
    }

    /// <summary>A small enemy beside a much larger one, entered every step.</summary>
    private sealed class Pair : Behaviour
    {
        public float BigRadius;
        public float Apart;
        public Vector3 SmallPush;

        protected override void OnPhysicsStep()
        {
            SmallPush = CrowdSeparation.Push(1, Vector3.Zero, 0.4f);
            CrowdSeparation.Push(2, new Vector3(Apart, 0f, 0f), BigRadius);
        }
    }

    [Theory]
    [InlineData(1.6f, 2f)]   // beyond the cells next to the small one's
    [InlineData(40f, 30f)]   // wider than all the grid's buckets: each counted once
    public void ALargeNeighbourIsFeltAsFarAsItsRoomReachesAndOnlyOnce(float bigRadius, float apart)
    {
        using var host = new HeadlessHost();
        var pair = new SceneObject("Pair").AddComponent<Pair>();
        pair.BigRadius = bigRadius;
        pair.Apart = apart;
        host.Step(3);
        float room = 0.4f + bigRadius + CrowdSeparation.GAP;
        Assert.Equal(-(room - apart) / room, pair.SmallPush.x, 4);
        Assert.Equal(0f, pair.SmallPush.z);
    }

    /// <summary>An enemy heading along +x beside one neighbour, both entered every step.</summary>
    private sealed class Heading : Behaviour
    {
        public Vector3 Neighbour;
        public Vector3 Push;
        public Vector3 Held;

        protected override void OnPhysicsStep()
        {
            Push = CrowdSeparation.Push(1, Vector3.Zero, 0.4f, Vector3.Right, out Held);
            CrowdSeparation.Push(2, Neighbour, 0.4f);
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]   // right behind: felt not at all
    [InlineData(-0.4f, 0.3f)] // behind and aside: only pushed aside
    [InlineData(0.5f, 0f)]    // right ahead: held back, and its run stops
    [InlineData(0.4f, 0.3f)]  // ahead and aside: held back and pushed aside, its run slides past
    public void AHeadingEnemyIsNeverPushedOnByThoseBehindAndSlidesRoundThoseAhead(float x, float z)
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("Probe").AddComponent<Heading>();
        probe.Neighbour = new Vector3(x, 0f, z);
        host.Step(3);
        Assert.True(probe.Push.x <= 0f, $"push {probe.Push}");
        Assert.Equal(MathF.Sign(-z), MathF.Sign(probe.Push.z));
        if (x < 0f)
        {
            Assert.Equal(0f, probe.Push.x);
            Assert.Equal(Vector3.Zero, probe.Held);
            return;
        }
        Assert.True(probe.Push.x < 0f, $"push {probe.Push}");
        // What is left of the run goes past the neighbour, not into it.
        var run = Vector3.Right - probe.Held;
        Assert.Equal(0f, Vector3.Dot(run, probe.Neighbour.Normalized), 4);
        Assert.True(z == 0f ? run.Magnitude < 1e-4f : run.z < 0f, $"run {run}");
    }

    [Fact]
    public void ADeepCrowdClosingOnTheHeroStandsApartInsteadOfPackingItsMiddle()
    {
        using var arena = new Arena();
        var enemies = new List<DefaultEnemy>();
        // Six rows of ten coming from one side: each row behind presses on the row in front.
        for (int row = 0; row < 6; row++)
            for (int i = 0; i < 10; i++)
                enemies.Add(arena.Spawn(EnemyType.Default, new Vector3((i - 4.5f) * 1.2f, 0f, 4f + row * 1.2f)));
        arena.Host.Step(600);
        // Pairs whose bodies touch, each a contact for the solver to work through every step.
        int touching = 0;
        for (int a = 0; a < enemies.Count; a++)
            for (int b = a + 1; b < enemies.Count; b++)
            {
                var d = enemies[a].Transform.Position - enemies[b].Transform.Position;
                d.y = 0f;
                if (d.Magnitude < enemies[a].BodyRadius + enemies[b].BodyRadius + 0.02f) touching++;
            }
        // The front row still reaches the hero.
        float nearest = float.MaxValue;
        foreach (var e in enemies) nearest = MathF.Min(nearest, new Vector3(e.Transform.Position.x, 0f, e.Transform.Position.z).Magnitude);
        Assert.True(nearest < 1.2f, $"nearest enemy {nearest} from the hero");
        Assert.True(touching <= 20, $"{touching} pairs of enemies touch");
    }
}
