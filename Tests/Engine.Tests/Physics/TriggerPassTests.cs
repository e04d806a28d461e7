namespace Engine.Tests.PhysicsTests;

public class TriggerPassTests
{
    private const int GHOST = 9;

    /// <summary>
    /// A trigger meets each collider once a step however many it overlaps (its pairs are looked up
    /// in its own list while it has few, in the world's table past that), among them another trigger
    /// that finds it too and a mesh whose triangles it overlaps several of.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void ATriggerHasOnePairWithEachColliderItOverlaps(int balls)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        floor.SetMesh(
            new[] { new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, -10f), new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 10f) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var zone = Make.Ball("Zone", new Vector3(0f, 0.5f, 0f), radius: 3f);
        zone.IsKinematic = true;
        var zoneCollider = zone.SceneObject.GetComponent<SphereCollider>()!;
        zoneCollider.IsTrigger = true;
        Make.Journal(zone, journal, "zone");
        Make.Trigger<SphereCollider>("Other", new Vector3(0f, 1f, 0f), journal, "other");
        for (int i = 0; i < balls; i++)
        {
            float turn = i * MathF.PI * 2f / balls;
            var ball = Make.Ball($"Ball{i}", new Vector3(MathF.Cos(turn) * 1.5f, 1f, MathF.Sin(turn) * 1.5f), radius: 0.2f);
            ball.IsKinematic = true;
        }
        const int STEPS = 5;
        host.Step(STEPS);

        var names = new List<string> { "Floor", "Other" };
        for (int i = 0; i < balls; i++) names.Add($"Ball{i}");
        // Entered on the first step that finds them, then one stay a step.
        int stays = journal.Count(e => e == "zone.stay(Floor)");
        Assert.InRange(stays, STEPS - 2, STEPS - 1);
        foreach (var name in names)
        {
            Assert.Equal(1, journal.Count(e => e == $"zone.enter({name})"));
            Assert.Equal(stays, journal.Count(e => e == $"zone.stay({name})"));
        }
        Assert.Equal(1, journal.Count(e => e == "other.enter(Zone)"));
        Assert.Equal(stays, journal.Count(e => e == "other.stay(Zone)"));
        Assert.Equal(names.Count + 1, journal.Count(e => e.Contains(".enter(")));
    }

    /// <summary>
    /// What the trigger pass reads of another collider without loading it (its layer, whether it
    /// rides on a body) follows the collider: a layer change, a body taken away from it and one put
    /// back under it each count from the next step.
    /// </summary>
    [Fact]
    public void ATriggerFollowsTheLayerAndTheBodyOfWhatItOverlaps()
    {
        using var host = new HeadlessHost();
        Physics.IgnoreLayerCollision(GHOST, 0);
        try
        {
            var journal = new List<string>();
            Make.Trigger<BoxCollider>("Zone", Vector3.Zero, journal, "zone").Size = new Vector3(4f, 4f, 4f);
            var crate = Make.Crate("Crate", new Vector3(0.5f, 0f, 0f));
            crate.IsKinematic = true;
            crate.SceneObject.Layer = GHOST;
            host.Step(3);
            Assert.Empty(journal);

            crate.SceneObject.Layer = 0;
            host.Step(2);
            Assert.Equal(new[] { "zone.enter(Crate)", "zone.stay(Crate)" }, journal);

            // Without its body the crate stands still like the zone: two static colliders never report.
            journal.Clear();
            var box = crate.SceneObject;
            EngineObject.DestroyImmediate(crate);
            host.Step(2);
            Assert.Equal(new[] { "zone.exit(Crate)" }, journal);

            journal.Clear();
            box.AddComponent<Rigidbody>().IsKinematic = true;
            host.Step(2);
            Assert.Equal(new[] { "zone.enter(Crate)", "zone.stay(Crate)" }, journal);
        }
        finally
        {
            Physics.IgnoreLayerCollision(GHOST, 0, false);
        }
    }

    /// <summary>
    /// A trigger following its transform (a blade on a ring) that is put far off in one move
    /// overlaps where it now stands from that step on: it leaves what it left, enters what is
    /// there, and queries find it there and no longer where it was.
    /// </summary>
    [Fact]
    public void AFollowingTriggerPutFarOffIsThereForPairsAndQueriesAtTheNextStep()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var blade = Make.Trigger<SphereCollider>("Blade", Vector3.Zero, journal, "blade");
        Make.Ball("Near", new Vector3(0.4f, 0f, 0f)).UseGravity = false;
        Make.Ball("Far", new Vector3(10.4f, 0f, 0f)).UseGravity = false;
        // Moved on every step, it follows its transform.
        for (int i = 1; i <= 4; i++)
        {
            blade.Transform.Position = new Vector3(0.01f * i, 0f, 0f);
            host.Step();
        }
        Assert.Equal(new[] { "blade.enter(Near)" }, journal.Where(e => !e.Contains("stay")));

        blade.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step();
        Assert.Equal(new[] { "blade.enter(Near)", "blade.exit(Near)", "blade.enter(Far)" }, journal.Where(e => !e.Contains("stay")));
        var hits = Physics.RaycastAll(new Vector3(10f, 5f, 0f), Vector3.Down, 10f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide);
        Assert.Contains(blade, hits.Select(h => h.Collider));
        Assert.DoesNotContain(blade, Physics.OverlapSphere(Vector3.Zero, 0.3f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide));
        Assert.Contains(blade, Physics.OverlapSphere(new Vector3(10f, 0f, 0f), 0.3f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide));
    }
}

/// <summary>
/// Triggers standing on bodies of their own find what they overlap by sweeping the shapes that ride
/// on bodies rather than walking the solver's tree; the sweep must report exactly what the walk
/// does, in the same order, as bodies move through them, sleep, change layer, lose and regain their
/// colliders and leave the world.
/// </summary>
public class RidingSweepTests
{
    private const int GHOST = 9;

    private static List<string> Play(bool sweep)
    {
        PhysicsWorld.s_SweepRiding = sweep;
        try
        {
            using var host = new HeadlessHost();
            Physics.IgnoreLayerCollision(GHOST, 0);
            try
            {
                var journal = new List<string>();
                Make.Ground();
                // A row of zones, some touching the next, one on the ghost layer, one a box.
                for (int i = 0; i < 6; i++)
                {
                    var zone = Make.Trigger<SphereCollider>($"Zone{i}", new Vector3(-5f + 2f * i, 0.5f, 0f), journal, $"z{i}");
                    zone.Radius = 1.1f;
                    if (i == 4) zone.SceneObject.Layer = GHOST;
                }
                Make.Trigger<BoxCollider>("Slab", new Vector3(0f, 0.5f, 3f), journal, "slab").Size = new Vector3(12f, 1f, 1f);
                // Balls rolling through the zones, a crate at rest in one, a kinematic runner on a
                // body of a child collider, and a ball that will change layer.
                var balls = new List<Rigidbody>();
                for (int i = 0; i < 5; i++)
                {
                    var ball = Make.Ball($"Ball{i}", new Vector3(-7f - i, 0.5f, 0.4f * (i % 3)), radius: 0.3f);
                    ball.UseGravity = false;
                    ball.Velocity = new Vector3(4f + i, 0f, i == 2 ? 1.5f : 0f);
                    balls.Add(ball);
                }
                Make.Crate("Crate", new Vector3(1f, 0.5f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
                var runner = new SceneObject("Runner");
                runner.Transform.Position = new Vector3(6f, 0.5f, 3f);
                var runnerBody = runner.AddComponent<Rigidbody>();
                runnerBody.IsKinematic = true;
                var arm = new SceneObject("Arm");
                arm.Transform.SetParent(runner.Transform, false);
                arm.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
                arm.AddComponent<CapsuleCollider>();
                for (int step = 0; step < 90; step++)
                {
                    runner.Transform.Position = new Vector3(6f - 0.15f * step, 0.5f, 3f);
                    if (step == 20) balls[1].SceneObject.Layer = GHOST;
                    if (step == 30) balls[3].SceneObject.GetComponent<SphereCollider>()!.Enabled = false;
                    if (step == 45) balls[3].SceneObject.GetComponent<SphereCollider>()!.Enabled = true;
                    if (step == 50) balls[0].SceneObject.SetActive(false);
                    if (step == 60) EngineObject.DestroyImmediate(balls[4].SceneObject);
                    if (step == 70) balls[1].SceneObject.Layer = 0;
                    host.Step();
                    journal.Add($"-- {step}");
                }
                return journal;
            }
            finally
            {
                Physics.IgnoreLayerCollision(GHOST, 0, false);
            }
        }
        finally
        {
            PhysicsWorld.s_SweepRiding = true;
        }
    }

    [Fact]
    public void ASweptTriggerReportsWhatTheTreeWouldInTheSameOrder()
    {
        var walked = Play(sweep: false);
        var swept = Play(sweep: true);
        // The scene does what it is for: zones are entered and left by balls, the runner's child
        // collider and a crate at rest, and a ball on the ghost layer passes a zone unseen.
        Assert.Contains("z3.enter(Crate)", walked);
        Assert.Contains("slab.exit(Arm)", walked);
        Assert.Contains("z1.exit(Ball3)", walked);
        Assert.Contains("z2.enter(Ball1)", walked);
        Assert.DoesNotContain("z0.enter(Ball1)", walked);
        Assert.Equal(walked, swept);
    }
}
