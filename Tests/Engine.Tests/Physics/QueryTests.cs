/*
 * Checks scene queries, layer filtering and collider bounds through the public Physics calls. Each
 * test opens a HeadlessHost, builds colliders with Make, steps the host so that the scene is taken
 * up, and then queries it. Expected distances follow from the default shapes, a unit box and a
 * sphere of radius 0.5, so moving an object means working out its numbers again.
 * QueriesHitTriggers and the layer matrix are reached through the static Physics class, not
 * through an object the test holds.
 */
namespace Engine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>
    /// A layer index, not a mask: queries need it shifted, as in 1 &lt;&lt; ENEMY.
    /// </summary>
    private const int ENEMY = 8;

    [Fact]
    public void RayCastsHonourMasksDistancesAndTheTriggerSwitch()
    {
        using var host = new HeadlessHost();
        // Everything lies on the z axis ahead of the origin, so the near faces come at 2.5 for the
        // zone, 5.5 for the enemy, 9.5 for the wall and 1 for the hidden box.
        var zone = Make.Shape<BoxCollider>("Zone", new Vector3(0f, 0f, 3f));
        zone.IsTrigger = true;
        var enemy = Make.Shape<SphereCollider>("Enemy", new Vector3(0f, 0f, 6f), ENEMY);
        var wall = Make.Shape<BoxCollider>("Wall", new Vector3(0f, 0f, 10f));
        var hidden = Make.Shape<BoxCollider>("Hidden", new Vector3(0f, 0f, 1.5f), Layers.IGNORE_RAYCAST);
        host.Step();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        Assert.Same(zone, hit.Collider); // triggers are hit by default; the ignore-raycast layer is skipped
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 2.5f), hit.Point);
        Assert.Equal(0f, Vector3.Distance(Vector3.Back, hit.Normal), 3);

        // The direction is three units long, yet the distance comes back in world units: 5.5, not
        // a third of it. Ignore drops the zone for this call alone.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward * 3f, out hit, 100f, Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction.Ignore));
        Assert.Same(enemy, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 3); // the direction need not be of unit length

        // Calls that name no trigger interaction follow this switch, so the same ray as the first
        // one now passes the zone and reaches the enemy. It is turned on again before the queries
        // that follow.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Assert.Same(enemy, hit.Collider);
        Physics.QueriesHitTriggers = true;

        // Clearing the enemy's bit from the default mask, with triggers ignored too, leaves the
        // wall as the nearest candidate.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit, 100f, Physics.DEFAULT_RAYCAST_LAYERS & ~(1 << ENEMY), QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.Collider);
        // The enemy's surface is 5.5 away, so a reach of 5 falls short and 5.6 gets there. A zero
        // direction or a negative reach counts as a miss and does not throw.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 5f, 1 << ENEMY));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, 5.6f, 1 << ENEMY));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, -1f));

        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Forward), 100f, Physics.ALL_LAYERS);
        // Hits come sorted by distance, not by creation: Hidden was made last but is first at 1.
        // ALL_LAYERS brings in the ignore-raycast layer that the default mask leaves out.
        Assert.Equal(new[] { "Hidden", "Zone", "Enemy", "Wall" }, all.Select(h => h.Collider.Name));
        // Four colliders lie on the ray but the buffer holds two, so the count returned is what
        // was written, and the nearest hit must be among them.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.Forward, buffer, 100f, Physics.ALL_LAYERS));
        Assert.Same(hidden, buffer[0].Collider);
    }

    [Fact]
    public void ARayOnALayerWithFewCollidersFollowsThemAcrossLayerChangesMovesAndRemovals()
    {
        const int ZONE = 9;
        using var host = new HeadlessHost();
        var pad = Make.Shape<BoxCollider>("Pad", new Vector3(4f, 0f, 0f), ZONE);
        pad.IsTrigger = true;
        Make.Ground();
        host.Step();
        var down = Vector3.Down;
        // Looks straight down from y = 1 at a single layer. The pad's top is at 0.5 and it covers
        // x from 3.5 to 4.5, so only its place, layer, trigger flag and enabled state decide the
        // answer.
        bool Hits(float x, int layer, QueryTriggerInteraction q = QueryTriggerInteraction.Collide)
            => Physics.Raycast(new Vector3(x, 1f, 0f), down, 10f, 1 << layer, q);

        Assert.True(Hits(4f, ZONE));
        Assert.False(Hits(0f, ZONE)); // beside the pad, over the ground only
        Assert.False(Hits(4f, ZONE, QueryTriggerInteraction.Ignore));
        Assert.False(Hits(4f, ENEMY)); // nothing on that layer

        // No step follows the layer change: queries must use the new layer at once, and the old
        // one must no longer find the pad.
        pad.SceneObject.Layer = ENEMY;
        Assert.False(Hits(4f, ZONE));
        Assert.True(Hits(4f, ENEMY));

        pad.Transform.Position = new Vector3(-4f, 0f, 0f);
        // The move is stepped before it is queried, and the old place is asked about as well, so a
        // stale entry left at x = 4 would show.
        host.Step();
        Assert.True(Hits(-4f, ENEMY));
        Assert.False(Hits(4f, ENEMY));

        // Disabling and enabling must each show in the very next query, again without a step, and
        // the pad must return at its moved place on its changed layer.
        pad.Enabled = false;
        Assert.False(Hits(-4f, ENEMY));
        pad.Enabled = true;
        Assert.True(Hits(-4f, ENEMY));
    }

    [Theory]
    [InlineData(9, QueryTriggerInteraction.Collide)]
    [InlineData(9, QueryTriggerInteraction.Ignore)]
    [InlineData(10, QueryTriggerInteraction.Collide)]
    [InlineData(-1, QueryTriggerInteraction.Collide)]
    [InlineData(-1, QueryTriggerInteraction.Ignore)]
    public void ARayAskedOnlyWhetherItHitsAnswersAsTheNearestHitDoesOnFewShapesAndOnMany(int layer, QueryTriggerInteraction triggers)
    {
        const int FEW = 9, MANY = 10;
        using var host = new HeadlessHost();
        // A few shapes of every kind on one layer (a trigger among them), a field of crates on another.
        var turned = Make.Shape<BoxCollider>("Turned", new Vector3(1f, 0f, 0f), FEW);
        turned.Transform.Rotation = Quaternion.Euler(0f, 35f, 20f);
        Make.Shape<SphereCollider>("Ball", new Vector3(-1.5f, 0.2f, 0.5f), FEW).Radius = 0.7f;
        var capsule = Make.Shape<CapsuleCollider>("Capsule", new Vector3(0f, 0f, -1.5f), FEW);
        capsule.Center = new Vector3(0f, 0.5f, 0f);
        Make.Shape<SphereCollider>("Zone", new Vector3(0.5f, 0f, 1.5f), FEW).IsTrigger = true;
        // A box placed off its object's centre on a turned object (a slab with a centre, tested in its own frame).
        var slab = Make.Shape<BoxCollider>("Slab", new Vector3(2f, -0.5f, -2f), FEW);
        slab.Center = new Vector3(0.3f, 0.2f, -0.4f);
        slab.Size = new Vector3(1.6f, 0.3f, 0.9f);
        slab.Transform.Rotation = Quaternion.Euler(12f, 40f, -8f);
        // Integer division makes 5 rows of 8 crates: x runs from -3.5 to 3.5 and z from -2 to 2.
        // Crate 13, for example, stands at x = 1.5, z = -1. Their tops are at y = -0.5.
        for (int i = 0; i < 40; i++) Make.Shape<BoxCollider>("Crate" + i, new Vector3(i % 8 - 3.5f, -1f, i / 8 - 2f), MANY);
        host.Step();
        // A layer of -1 stands for both groups at once, which puts the few shapes and the many
        // crates in one query.
        int mask = layer < 0 ? (1 << FEW) | (1 << MANY) : 1 << layer;
        int hits = 0;
        for (float x = -3f; x <= 3f; x += 0.25f)
            for (float z = -3f; z <= 3f; z += 0.25f)
                foreach (float reach in new[] { 1.2f, 10f })
                {
                    var from = new Vector3(x, 2f, z);
                    bool expected = Physics.Raycast(from, Vector3.Down, out _, reach, mask, triggers);
                    Assert.Equal(expected, Physics.Raycast(from, Vector3.Down, reach, mask, triggers));
                    if (expected) hits++;
                }
        // Two calls that missed everywhere would also agree, so at least one hit is required for
        // the comparison to mean anything.
        Assert.InRange(hits, 1, 2000);
    }

    [Fact]
    public void SphereOverlapsAndCastsSeeWhatTouchesTheSphere()
    {
        using var host = new HeadlessHost();
        // Nearest points to the origin: A at 0.7, B at 0.9, T at 0.5 and the floor at 0.9, all
        // within the radius of 1 used below.
        var a = Make.Shape<SphereCollider>("A", new Vector3(1.2f, 0f, 0f));
        var b = Make.Shape<BoxCollider>("B", new Vector3(0f, 0f, 1.4f), ENEMY);
        var trigger = Make.Shape<SphereCollider>("T", new Vector3(-1f, 0f, 0f));
        trigger.IsTrigger = true;
        Make.Shape<SphereCollider>("Far", new Vector3(0f, 0f, -5f));
        var corner = Make.Shape<BoxCollider>("Corner", new Vector3(1.5f, 0f, 1.5f)); // box near, but its corner is 1.41 away
        // A floor of two triangles right under the sphere, which both touch it: one collider, met once.
        var floor = Make.Shape<MeshCollider>("Floor", new Vector3(0f, -0.9f, 0f));
        // The triangles share the diagonal from (-2, -2) to (2, 2), which runs right below the
        // sphere's centre, so both are touched and a result listed per triangle would name the
        // floor twice.
        floor.SetMesh(new[] { new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, -2f), new Vector3(2f, 0f, 2f), new Vector3(-2f, 0f, 2f) }, new[] { 0, 2, 1, 0, 3, 2 });
        host.Step();

        // In the order the colliders were made, whatever the tree's own order.
        Assert.Equal(new[] { "A", "B", "T", "Floor" }, Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name));
        Assert.Equal(new[] { "A", "T", "Floor" }, Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << ENEMY)).Select(c => c.Name));
        Assert.Equal(new[] { "A", "B", "Floor" }, Physics.OverlapSphere(Vector3.Zero, 1f, Physics.ALL_LAYERS, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.DoesNotContain(corner, Physics.OverlapSphere(Vector3.Zero, 1f));
        // Four colliders overlap but there is room for one, so the count is limited by the buffer.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));

        Assert.True(Physics.SphereCast(new Vector3(0f, 0f, -2f), 0.5f, Vector3.Back, out var hit, 10f));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(2f, hit.Distance, 2); // centre stops at z = -4: one radius from the sphere
        Assert.Equal(-4.5f, hit.Point.z, 2);
        // With a reach of 1.5 the centre gets only to z = -3.5, half a unit short of touching.
        Assert.False(Physics.SphereCast(new Vector3(0f, 0f, -2f), 0.5f, Vector3.Back, out _, 1.5f));
    }

    [Fact]
    public void TheLayerMatrixStopsContactsBetweenIgnoredLayers()
    {
        using var host = new HeadlessHost();
        // Set as (ENEMY, 0) and read back as (0, ENEMY), because the rule holds for the pair
        // whichever layer is named first.
        Physics.IgnoreLayerCollision(ENEMY, 0);
        Assert.True(Physics.GetIgnoreLayerCollision(0, ENEMY));
        Make.Ground();
        var ghost = Make.Ball("Ghost", new Vector3(0f, 2f, 0f));
        ghost.SceneObject.Layer = ENEMY;
        var solid = Make.Ball("Solid", new Vector3(3f, 2f, 0f));
        host.StepSeconds(2f);
        Assert.True(ghost.Transform.Position.y < -2f, "falls through the ground");
        // Resting height is the ball's radius above the ground's top at 0. The solid ball is the
        // control: it shows that the ground still holds layer 0.
        Assert.InRange(solid.Transform.Position.y, 0.45f, 0.55f);
        Assert.Equal(~(1 << ENEMY), Physics.GetLayerCollisionMask(0));

        // A body resting on the ground drops through once its layer stops colliding with it.
        Physics.IgnoreLayerCollision(ENEMY, 0, false);
        var crate = Make.Crate("Crate", new Vector3(6f, 0.5f, 0f));
        crate.SceneObject.Layer = ENEMY;
        host.StepSeconds(1f);
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);
        // The crate already has a standing contact with the ground here, so the change has to end
        // that one as well as prevent new ones. A centre below 0 means it has sunk past its
        // resting height of 0.5.
        Physics.IgnoreLayerCollision(ENEMY, 0);
        host.StepSeconds(1f);
        Assert.True(crate.Transform.Position.y < 0f);
    }

    [Fact]
    public void BoundsAndAttachedBodiesAreReported()
    {
        using var host = new HeadlessHost();
        var rb = Make.Crate("Crate", new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f));
        rb.UseGravity = false;
        var child = new SceneObject("Child");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var childCollider = child.AddComponent<SphereCollider>();
        var lone = Make.Shape<SphereCollider>("Lone", Vector3.Zero);
        var lying = Make.Shape<CapsuleCollider>("Lying", new Vector3(20f, 0f, 0f));
        // Direction 0 lays the capsule along x, so y and z are its cross axes. Its radius of 0.5
        // times the larger cross scale, 2, gives a thickness of 2 in both, while the length stays
        // 4 because x is not scaled. Only 0 to 2 name an axis, hence the throw for 3.
        lying.Direction = 0;
        lying.Height = 4f;
        lying.Transform.LocalScale = new Vector3(1f, 2f, 1f); // the largest cross axis scales the radius
        Assert.Throws<ArgumentOutOfRangeException>(() => lying.Direction = 3);
        host.Step(2); // the scale is taken up at the first fixed step
        Assert.InRange(lying.Bounds.Size.x, 3.95f, 4.05f);
        Assert.InRange(lying.Bounds.Size.y, 1.95f, 2.05f);
        Assert.InRange(lying.Bounds.Size.z, 1.95f, 2.05f);
        Assert.Same(rb, rb.GetComponent<Collider>()!.AttachedRigidbody);
        // The child has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(rb, childCollider.AttachedRigidbody);
        Assert.Null(lone.AttachedRigidbody);
        var b = rb.GetComponent<Collider>()!.Bounds;
        // The crate is 2 wide around (1, 2, 3), so x starts at 0 and z ends at 4; the child sits 2
        // further along z, at 5.
        Assert.InRange(b.Min.x, -0.05f, 0.05f);
        Assert.InRange(b.Max.z, 3.95f, 4.05f);
        Assert.InRange(childCollider.Bounds.Center.z, 4.95f, 5.05f);

        // A ray hits the child collider, which moves with the body.
        rb.Transform.Position = new Vector3(1f, 10f, 3f);
        host.Step();
        // The ray comes from z = 10 and meets the child's surface at 5.5 before the crate's face
        // at 4. It is cast at the new height, so a child collider left behind at y = 2 would be
        // missed.
        Assert.True(Physics.Raycast(new Vector3(1f, 10f, 10f), Vector3.Back, out var hit));
        Assert.Same(childCollider, hit.Collider);
        Assert.Equal(10f - 5.5f, hit.Distance, 2);
    }
}
