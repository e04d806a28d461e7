using Engine;

namespace Engine.Tests.PhysicsTests;

/// <summary>
/// The solver's tree pairs only shapes that can push each other: a trigger's overlaps come from the
/// trigger pass's own queries, so a trigger sweeping a crowd leaves no pairs behind for every later
/// step to walk, and a trigger made solid pairs and pushes at once.
/// </summary>
public class TreePairTests
{
    private const float DT = 0.02f;

    private static HeadlessHost Host() => new(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = DT });

    private static Rigidbody[] Row(int count)
    {
        var balls = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            // Floating apart: no pair of their own.
            balls[i] = Make.Ball($"Ball{i}", new Vector3(-10f + i * 1.5f, 0.5f, 0f));
            balls[i].UseGravity = false;
        }
        return balls;
    }

    [Fact]
    public void ATriggerSweepingACrowdReportsEachBodyAndLeavesNoPairs()
    {
        using var host = Host();
        var balls = Row(12);
        host.Step(30);
        var tree = PhysicsWorld.Current!.m_World.DynamicTree;
        Assert.Equal(0, tree.HashSetInfo.Count);

        var journal = new List<string>();
        var sweeper = Make.Shape<SphereCollider>("Sweeper", new Vector3(-12f, 0.5f, 0f));
        sweeper.Radius = 0.6f;
        sweeper.IsTrigger = true;
        sweeper.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        Make.Journal(sweeper, journal, "s");
        for (int i = 0; i < 130; i++)
        {
            sweeper.Transform.Position += new Vector3(0.2f, 0f, 0f);
            host.Step(1);
        }

        Assert.Equal(balls.Select(b => $"s.enter({b.Name})"), journal.Where(e => e.Contains(".enter(")));
        Assert.Equal(balls.Length, journal.Count(e => e.Contains(".exit(")));
        Assert.Equal(0, tree.HashSetInfo.Count);
    }

    [Fact]
    public void ATriggerMadeSolidPushesWhatItOverlaps()
    {
        using var host = Host();
        var ball = Make.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        var journal = new List<string>();
        Make.Journal(ball, journal, "b");
        var block = Make.Shape<BoxCollider>("Block", new Vector3(0.6f, 0f, 0f));
        block.IsTrigger = true;
        host.Step(5);
        Assert.Contains("b.enter(Block)", journal);
        Assert.Equal(0f, ball.Position.x, 3);

        block.IsTrigger = false;
        host.Step(10);
        Assert.Contains("b.hit(Block)", journal);
        Assert.True(ball.Position.x < -0.05f, $"the ball stayed at {ball.Position.x}");
    }
}
