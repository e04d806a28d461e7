using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.PhysicsTests;

/// <summary>Deactivated bodies and colliders are parked and reused, not destroyed and rebuilt.</summary>
public class ParkingTests
{
    private static HeadlessHost Host() => new(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = 0.02f });

    [Fact]
    public void ADeactivatedBodyIsParkedAndTakenBackWithItsShapes()
    {
        using var host = Host();
        using var log = Log.Capture();
        var ball = Make.Ball("Shot", new Vector3(0f, 5f, 0f));
        var sphere = ball.GetComponent<SphereCollider>()!;
        host.Step(2);
        var body = ball.m_Body!;
        var shape = sphere.m_Shapes[0];
        int bodies = PhysicsWorld.Current!.m_World.RigidBodies.Count;

        for (int round = 0; round < 3; round++)
        {
            ball.SceneObject.SetActive(false);
            Assert.Null(ball.m_Body);
            Assert.False(ball.IsSleeping);
            Assert.Equal(bodies, PhysicsWorld.Current!.m_World.RigidBodies.Count);

            ball.Transform.Position = new Vector3(round, 5f, 0f);
            ball.Velocity = new Vector3(0f, 0f, 3f);
            ball.SceneObject.SetActive(true);
            Assert.Same(body, ball.m_Body);
            Assert.Same(shape, sphere.m_Shapes[0]);
            Assert.Same(ball, sphere.AttachedRigidbody);
            float y = ball.Position.y;
            host.Step(10);
            Assert.True(ball.Position.y < y, "it falls again");
            Assert.True(ball.Position.z > 0.3f, "with the velocity it was given while parked");
            CoreAssert.Near(round, ball.Position.x, 1e-3f);
        }

        // A changed radius builds new shapes; destroying the object lets its body go.
        ball.SceneObject.SetActive(false);
        sphere.Radius = 0.25f;
        ball.SceneObject.SetActive(true);
        Assert.NotSame(shape, sphere.m_Shapes[0]);
        EngineObject.Destroy(ball.SceneObject);
        host.Step();
        Assert.Equal(bodies - 1, PhysicsWorld.Current!.m_World.RigidBodies.Count);
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void ParkingAnObjectEndsOnlyItsOwnPairs()
    {
        using var host = Host();
        var journal = new List<string>();
        var ground = Make.Ground();
        Make.Journal(ground, journal, "g");
        var resting = Make.Crate("Resting", new Vector3(-3f, 0.5f, 0f));
        var pooled = Make.Crate("Pooled", new Vector3(3f, 0.5f, 0f));
        host.Step(30);
        Assert.Contains("g.touch(Resting)", journal);
        Assert.Contains("g.touch(Pooled)", journal);
        journal.Clear();

        pooled.SceneObject.SetActive(false);
        host.Step(5);
        Assert.Equal(1, journal.Count(e => e == "g.part(Pooled)"));
        Assert.DoesNotContain("g.part(Resting)", journal);
        Assert.DoesNotContain("g.touch(Pooled)", journal);
        Assert.Empty(pooled.GetComponent<BoxCollider>()!.m_Pairs);
        Assert.Single(ground.m_Pairs);

        journal.Clear();
        pooled.Transform.Position = new Vector3(3f, 2f, 0f);
        pooled.SceneObject.SetActive(true);
        host.Step(60);
        Assert.Equal(1, journal.Count(e => e == "g.hit(Pooled)"));
        Assert.DoesNotContain("g.hit(Resting)", journal);
        Assert.Equal(2, ground.m_Pairs.Count);
    }

    [Fact]
    public void AStaticColliderKeepsItsBodyWhileDisabled()
    {
        using var host = Host();
        var wall = Make.Shape<BoxCollider>("Wall", new Vector3(0f, 0f, 5f));
        host.Step();
        var body = wall.m_OwnBody!;
        wall.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _, 10f));
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.Enabled = true;
        Assert.Same(body, wall.m_OwnBody);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit, 10f));
        CoreAssert.Near(2.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void DestroyingOnlyTheBodyLeavesItsColliderStaticAndLetsTheBodyGo()
    {
        using var host = Host();
        var ball = Make.Ball("Ball", new Vector3(0f, 5f, 0f));
        var sphere = ball.GetComponent<SphereCollider>()!;
        host.Step(2);
        int bodies = PhysicsWorld.Current!.m_World.RigidBodies.Count;

        EngineObject.Destroy(ball);
        host.Step();
        Assert.Null(sphere.AttachedRigidbody);
        Assert.NotNull(sphere.m_OwnBody);
        // The ball's body went and the collider's own static body came.
        Assert.Equal(bodies, PhysicsWorld.Current!.m_World.RigidBodies.Count);
        float y = sphere.Transform.Position.y;
        host.Step(10);
        Assert.Equal(y, sphere.Transform.Position.y);
    }
}
