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
}
