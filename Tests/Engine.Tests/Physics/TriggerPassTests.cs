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
