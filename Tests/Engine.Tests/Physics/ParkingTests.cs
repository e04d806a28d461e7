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

    // The body's own object or a parent switched off and on (a pooled object), with or without a
    // wake-up asked before the next step: put back in mid-air, it must fall, not hang asleep. One
    // step parked is the tricky one: the solver has not yet put the parked body to sleep.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ABodySwitchedOffAndOnInMidAirFallsAgain(bool byParent, bool wakeUp)
    {
        using var host = Host();
        var pool = new SceneObject("Pool");
        var ball = Make.Ball("Pooled", new Vector3(0f, 5f, 0f));
        ball.Transform.SetParent(pool.Transform);
        var switched = byParent ? pool : ball.SceneObject;
        host.Step(2);
        for (int parked = 0; parked <= 2; parked++)
        {
            switched.SetActive(false);
            host.Step(parked);
            ball.Transform.Position = new Vector3(parked, 8f, 0f);
            switched.SetActive(true);
            if (wakeUp) ball.WakeUp();
            host.Step(3);
            Assert.False(ball.IsSleeping, $"parked {parked} steps: asleep");
            Assert.True(ball.Position.y < 8f - 0.01f, $"parked {parked} steps: it hangs at {ball.Position.y}");
        }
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

    /// <summary>A pooled shot: a small trigger sphere, on a kinematic body or standing alone, switched off by its object or its collider.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void APooledTriggerKeepsItsBodyAndShapesAndLeavesNoTraceWhileOff(bool onBody, bool colliderOnly)
    {
        using var host = Host();
        using var log = Log.Capture();
        var journal = new List<string>();
        var target = Make.Crate("Target", new Vector3(0f, 0.5f, 0f));
        target.IsKinematic = true;
        var shot = Make.Shape<SphereCollider>("Shot", new Vector3(10f, 0.5f, 0f));
        shot.IsTrigger = true;
        shot.Radius = 0.3f;
        if (onBody) shot.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        Make.Journal(shot, journal, "s");
        host.Step(2);
        var world = PhysicsWorld.Current!.m_World;
        var body = shot.Body!;
        var shapes = shot.m_Shapes.ToArray();
        int bodies = world.RigidBodies.Count;

        void SetOn(bool on)
        {
            if (colliderOnly) shot.Enabled = on;
            else shot.SceneObject.SetActive(on);
        }

        bool Found(Vector3 at) => Physics.OverlapSphere(at, 0.5f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide).Contains(shot);

        for (int round = 0; round < 3; round++)
        {
            SetOn(false);
            Assert.Null(shot.Body);
            Assert.Empty(shot.m_Pairs);
            // Moved onto the target while off: no notice, no query finds it, there or where it was.
            var away = shot.Transform.Position;
            shot.Transform.Position = target.Transform.Position;
            host.Step(3);
            Assert.DoesNotContain("s.enter(Target)", journal);
            Assert.False(Found(target.Transform.Position));
            Assert.False(Found(away));
            Assert.False(Physics.Raycast(new Vector3(away.x, 0.5f, -5f), Vector3.Forward, out _, 10f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide));
            Assert.Equal(bodies, world.RigidBodies.Count);

            // Back on: the same body and shapes, where its transform is now.
            SetOn(true);
            Assert.Same(body, shot.Body);
            Assert.Equal(shapes, shot.m_Shapes);
            Assert.True(Found(target.Transform.Position));
            host.Step(2);
            Assert.Equal(1, journal.Count(e => e == "s.enter(Target)"));
            Assert.Equal(bodies, world.RigidBodies.Count);

            // Off the target again for the next round.
            shot.Transform.Position = new Vector3(10f + round, 0.5f, 0f);
            host.Step(2);
            Assert.Contains("s.exit(Target)", journal);
            Assert.True(Found(shot.Transform.Position));
            journal.Clear();
        }

        EngineObject.Destroy(shot.SceneObject);
        host.Step();
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
        Assert.False(body.IsValid);
        Assert.False(Found(shot.Transform.Position));
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void AMeshColliderSwitchedOffAndOnKeepsItsBodyAndFollowsItsTransform()
    {
        using var host = Host();
        using var log = Log.Capture();
        // A 4 x 4 grid of quads: enough triangles to leave the body in one go.
        const int N = 4;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= N; z++)
            for (int x = 0; x <= N; x++) vertices.Add(new Vector3(x - N / 2f, 0f, z - N / 2f));
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
            {
                int a = z * (N + 1) + x, b = a + 1, c = a + N + 1, d = c + 1;
                triangles.AddRange(new[] { a, c, b, b, c, d });
            }
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        floor.SetMesh(vertices.ToArray(), triangles.ToArray());
        host.Step();
        var body = floor.m_OwnBody!;
        int count = floor.m_Shapes.Count;
        Assert.True(count > 8);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5f, 0.3f), Vector3.Down, out var hit, 10f));
        CoreAssert.Near(5f, hit.Distance, 1e-3f);

        floor.Enabled = false;
        Assert.Equal(0, body.Shapes.Count);
        Assert.False(Physics.Raycast(new Vector3(0.3f, 5f, 0.3f), Vector3.Down, out _, 10f));
        floor.Transform.Position = new Vector3(0f, 2f, 0f);
        floor.Enabled = true;
        Assert.Same(body, floor.m_OwnBody);
        Assert.Equal(count, body.Shapes.Count);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5f, 0.3f), Vector3.Down, out hit, 10f));
        CoreAssert.Near(3f, hit.Distance, 1e-3f);
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void ABodyComesWithRoomForACrowdOfNeighboursInTheSolver()
    {
        using var host = Host();
        var ball = Make.Ball("Ball", new Vector3(0f, 5f, 0f));
        host.Step();
        // Read through the same field names the reserve uses: a renamed field would silently skip it.
        Assert.True(SolverHeadroom.Contacts(ball.m_Body!).Capacity > SolverHeadroom.NEIGHBOURS);
        Assert.True(SolverHeadroom.Connections(ball.m_Body!).Capacity >= SolverHeadroom.NEIGHBOURS);
    }

    /// <summary>Drives every ball toward the centre each step, as a crowd closes on its target.</summary>
    private sealed class Closer : Behaviour
    {
        public readonly List<Rigidbody> Balls = new();

        protected override void OnPhysicsStep()
        {
            foreach (var ball in Balls)
            {
                var p = ball.Position;
                ball.Velocity = new Vector3(-p.x, ball.Velocity.y, -p.z).Normalized * 3f;
            }
        }
    }

    /// <summary>Listens for collisions, so that the world keeps pair records, and counts them.</summary>
    private sealed class Touches : Behaviour, ICollisionHandler
    {
        public int Count;

        public void OnCollisionEnter(Collision c) => Count++;
        public void OnCollisionStay(Collision c) { }
        public void OnCollisionExit(Collision c) { }
    }

    [Fact]
    public void ACrowdClumpingAndSplittingInTheSolverAllocatesNothingOnceItsBodiesAreIn()
    {
        using var host = Host();
        Make.Ground();
        var closer = new SceneObject("Closer").AddComponent<Closer>();
        const int BALLS = 120;
        for (int i = 0; i < BALLS; i++)
        {
            var ball = Make.Ball($"Ball{i}", new Vector3((i % 12 - 5.5f) * 1.6f, 0.5f, (i / 12 - 4.5f) * 1.6f));
            ball.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            ball.SceneObject.AddComponent<Touches>();
            closer.Balls.Add(ball);
        }
        // Shots on bodies of their own, moved through the crowd and put away and taken again as a
        // pool does: they come back in the bodies they kept.
        var shots = new SphereCollider[4];
        for (int i = 0; i < shots.Length; i++)
        {
            shots[i] = Make.Shape<SphereCollider>($"Shot{i}", new Vector3(-4f + 2.5f * i, 0.5f, 0f));
            shots[i].Radius = 0.3f;
            shots[i].IsTrigger = true;
        }
        int frame = 0;
        void Step(int steps)
        {
            for (int n = 0; n < steps; n++, frame++)
            {
                for (int i = 0; i < shots.Length; i++)
                {
                    var shot = shots[i];
                    shot.Transform.Position = new Vector3(-4f + 2.5f * i + MathF.Sin(frame * 0.05f + i), 0.5f, MathF.Cos(frame * 0.05f + i));
                    if ((frame + i) % 7 == 0) shot.Enabled = !shot.Enabled;
                }
                host.Step();
            }
        }
        Step(150);
        var world = PhysicsWorld.Current!.m_World;
        // The fields the reserve reaches are there: a renamed one would silently skip it.
        foreach (var island in world.Islands)
            if (island.Bodies.Count > 1) Assert.True(SolverHeadroom.IslandBodies(island).EnsureCapacity(0) >= BALLS);
        Assert.NotEmpty(SolverHeadroom.IslandPool(world));
        Assert.True(SolverHeadroom.ArbiterPool(world).Count + world.RawData.ActiveContacts.Length >= BALLS * SolverHeadroom.CONTACTS_PER_BODY);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // The crowd parts and closes again: clumps split and merge, contacts end and begin.
            foreach (var ball in closer.Balls) ball.Velocity = new Vector3(ball.Position.x, 0f, ball.Position.z) * 2f;
            Step(20);
            Step(60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AStaticFloorSwitchedOffDropsWhatRestsOnItAndCatchesItAgainWhereItIsNow()
    {
        using var host = Host();
        var journal = new List<string>();
        var floor = Make.Ground();
        var crate = Make.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        Make.Journal(crate, journal, "c");
        host.Step(30);
        Assert.Contains("c.touch(Ground)", journal);
        var body = floor.m_OwnBody!;

        floor.Enabled = false;
        host.Step();
        Assert.Contains("c.part(Ground)", journal);
        host.Step(30);
        Assert.True(crate.Position.y < -1f, "nothing holds it up");

        journal.Clear();
        floor.Transform.Position = new Vector3(0f, -8f, 0f);
        floor.Enabled = true;
        Assert.Same(body, floor.m_OwnBody);
        host.Step(120);
        Assert.Contains("c.hit(Ground)", journal);
        CoreAssert.Near(-7f, crate.Position.y, 0.05f);
    }

    /// <summary>
    /// A crate resting on the ground inside a trigger zone, its collider switched off by itself or
    /// by its object: out of every query at once and its pairs ended at the next notices. Switched on
    /// again before the step, it is back with the same body and shape where it was and meets the
    /// ground and the zone anew; left off over a step, the crate falls through.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void ASwitchedOffColliderIsOutOfEveryQueryAtOnceAndSwitchedOnBeforeTheStepMeetsWhatItTouchesAnew(bool byObject, bool backBeforeTheStep)
    {
        using var host = Host();
        using var log = Log.Capture();
        var journal = new List<string>();
        Make.Ground();
        var zone = Make.Shape<SphereCollider>("Zone", new Vector3(0f, 0.5f, 0f));
        zone.IsTrigger = true;
        zone.Radius = 1f;
        Make.Journal(zone, journal, "z");
        var crate = Make.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        Make.Journal(crate, journal, "c");
        var box = crate.GetComponent<BoxCollider>()!;
        host.Step(30);
        Assert.Contains("c.touch(Ground)", journal);
        Assert.Contains("z.stay(Crate)", journal);
        var world = PhysicsWorld.Current!;
        var body = crate.m_Body!;
        var shape = box.m_Shapes[0];
        int proxies = world.m_World.DynamicTree.Proxies.Count;
        journal.Clear();

        void SetOn(bool on)
        {
            if (byObject) crate.SceneObject.SetActive(on);
            else box.Enabled = on;
        }

        SetOn(false);
        var above = new Vector3(0f, 3f, 0f);
        Assert.True(Physics.Raycast(above, Vector3.Down, out var hit, 10f, Physics.ALL_LAYERS, QueryTriggerInteraction.Ignore));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.DoesNotContain(box, Physics.OverlapSphere(crate.Transform.Position, 0.3f));
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, box.Bounds.Size);

        if (backBeforeTheStep)
        {
            SetOn(true);
            Assert.Same(body, crate.m_Body);
            Assert.Same(shape, box.m_Shapes[0]);
            Assert.Same(crate, box.AttachedRigidbody);
            Assert.Equal(proxies, world.m_World.DynamicTree.Proxies.Count);
            Assert.True(Physics.Raycast(above, Vector3.Down, out hit, 10f, Physics.ALL_LAYERS, QueryTriggerInteraction.Ignore));
            Assert.Same(box, hit.Collider);
            host.Step(10);
            // Its pairs ended when it left, and began again with the next step.
            Assert.Equal(new[] { "c.part(Ground)", "z.exit(Crate)", "c.exit(Zone)" }, journal.Where(e => e.Contains("part") || e.Contains("exit")).ToArray());
            Assert.Contains("c.hit(Ground)", journal);
            Assert.Contains("z.enter(Crate)", journal);
            CoreAssert.Near(0.5f, crate.Transform.Position.y, 0.02f);
        }
        else
        {
            host.Step();
            Assert.Contains("z.exit(Crate)", journal);
            Assert.Equal(proxies - 1, world.m_World.DynamicTree.Proxies.Count);
            if (!byObject)
            {
                Assert.Contains("c.part(Ground)", journal);
                Assert.Equal(0, body.Shapes.Count);
                host.Step(30);
                Assert.True(crate.Transform.Position.y < -1f, "nothing holds it up");
            }
        }
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void AColliderSwitchedOffThenDestroyedOrLeftWithoutItsBodyLeavesNothingBehindInTheSolver()
    {
        using var host = Host();
        using var log = Log.Capture();
        var world = PhysicsWorld.Current ?? PhysicsWorld.Ensure();
        Make.Ground();
        var a = Make.Crate("A", new Vector3(-3f, 0.5f, 0f));
        var b = Make.Crate("B", new Vector3(3f, 0.5f, 0f));
        var c = Make.Crate("C", new Vector3(0f, 0.5f, 3f));
        host.Step(5);
        int proxies = world.m_World.DynamicTree.Proxies.Count;

        // The collider goes while off: its body stays, without shapes.
        var aBox = a.GetComponent<BoxCollider>()!;
        aBox.Enabled = false;
        EngineObject.Destroy(aBox);
        // The whole object goes while its collider is off: its body leaves.
        b.GetComponent<BoxCollider>()!.Enabled = false;
        var bBody = b.m_Body!;
        EngineObject.Destroy(b.SceneObject);
        // The body goes while its collider is off, and the collider comes back alone, static.
        var cBox = c.GetComponent<BoxCollider>()!;
        cBox.Enabled = false;
        EngineObject.Destroy(c);
        host.Step();
        cBox.Enabled = true;
        host.Step(5);

        Assert.Equal(0, a.m_Body!.Shapes.Count);
        Assert.False(bBody.IsValid);
        Assert.NotNull(cBox.m_OwnBody);
        Assert.Equal(proxies - 2, world.m_World.DynamicTree.Proxies.Count);
        Assert.True(Physics.Raycast(new Vector3(0f, 3f, 3f), Vector3.Down, out var hit, 10f));
        Assert.Same(cBox, hit.Collider);
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void ABodyRestingOnTheGroundFallsAtOnceWhenTheMatrixOrItsLayerStopsThemColliding()
    {
        using var host = Host();
        const int ENEMY = 8, GHOST = 9;
        Physics.IgnoreLayerCollision(GHOST, 0);
        Make.Ground();
        var byMatrix = Make.Crate("ByMatrix", new Vector3(-2f, 0.5f, 0f));
        byMatrix.SceneObject.Layer = ENEMY;
        var byLayer = Make.Crate("ByLayer", new Vector3(2f, 0.5f, 0f));
        host.Step(30);
        CoreAssert.Near(0.5f, byMatrix.Transform.Position.y, 0.02f);
        CoreAssert.Near(0.5f, byLayer.Transform.Position.y, 0.02f);

        // The matrix takes the colliders out and back in; the object's layer only moves its listing.
        Physics.IgnoreLayerCollision(ENEMY, 0);
        byLayer.SceneObject.Layer = GHOST;
        host.Step(5);
        Assert.True(byMatrix.Transform.Position.y < 0.45f, "the matrix ends its contact with the ground");
        Assert.True(byLayer.Transform.Position.y < 0.45f, "its new layer ends its contact with the ground");
    }
}
