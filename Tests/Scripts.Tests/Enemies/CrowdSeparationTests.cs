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
}
