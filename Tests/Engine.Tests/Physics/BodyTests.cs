/*
 * Runs whole scenes through a headless host and checks how rigid bodies and colliders behave:
 * forces, constraints, scale changes, sleep, determinism, and meshes rewritten while bodies rest
 * on them. A test builds objects with the Make helpers, steps the host, then reads transforms,
 * velocities, ray hits or journals. A transform or scale written by a test reaches the solver at
 * the next step, so a step comes between such a change and its check. The last class feeds the
 * solver non-finite and awkward states and requires the bodies to stay finite. Height ranges leave
 * a few hundredths for solver tolerance.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.PhysicsTests;

public class BodyTests
{
    [Fact]
    public void BodiesFallAndComeToRestOnTheGround()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var ball = Make.Ball("Ball", new Vector3(0f, 5f, 0f));
        var crate = Make.Crate("Crate", new Vector3(3f, 2f, 0f));
        var capsule = new SceneObject("Capsule");
        capsule.Transform.Position = new Vector3(-3f, 3f, 0f);
        capsule.AddComponent<CapsuleCollider>();
        var capsuleBody = capsule.AddComponent<Rigidbody>();
        // Without this the capsule could tip over; held upright, its centre rests at half its
        // height of 2.
        capsuleBody.Constraints = RigidbodyConstraints.FreezeRotation;

        // Checked early, while the bodies still fall; the long run below is only for coming to
        // rest.
        host.StepSeconds(0.2f);
        Assert.True(ball.Transform.Position.y < 5f, "gravity pulls the ball down");
        Assert.True(ball.Velocity.y < -1f);

        host.StepSeconds(4f);
        // A shape half a unit from centre to bottom rests at 0.5 on ground at height 0.
        Assert.InRange(ball.Transform.Position.y, 0.45f, 0.55f);
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);
        Assert.InRange(capsule.Transform.Position.y, 0.95f, 1.05f); // height 2 standing up
        Assert.True(ball.Velocity.Magnitude < 0.05f);
    }

    [Fact]
    public void GravityCanBeSwitchedOffPerBodyAndDragSlowsIt()
    {
        using var host = new HeadlessHost();
        var floating = Make.Ball("Floating", new Vector3(0f, 5f, 0f));
        floating.UseGravity = false;
        var slowed = Make.Ball("Slowed", new Vector3(5f, 5f, 0f));
        slowed.UseGravity = false;
        slowed.Drag = 2f;
        floating.Velocity = new Vector3(1f, 0f, 0f);
        slowed.Velocity = new Vector3(1f, 0f, 0f);
        // One second is 50 steps of 0.02, the count behind the drag estimate below. With neither
        // gravity nor drag, the floating body must keep height and speed to three decimals.
        host.StepSeconds(1f);
        Assert.Equal(5f, floating.Transform.Position.y, 3);
        Assert.Equal(1f, floating.Velocity.x, 3);
        Assert.InRange(slowed.Velocity.x, 0.1f, 0.2f); // (1 / (1 + 2 × 0.02))^50 ≈ 0.14
    }

    [Fact]
    public void ForceModesChangeVelocityAsTheirNamesSay()
    {
        using var host = new HeadlessHost();
        var bodies = new Rigidbody[4];
        var modes = new[] { ForceMode.Force, ForceMode.Acceleration, ForceMode.Impulse, ForceMode.VelocityChange };
        for (int i = 0; i < 4; i++)
        {
            // A mass of 2 separates the modes that divide by mass from those that ignore it: an
            // impulse of 10 gives 5, a velocity change of 10 gives 10. The balls start 3 apart so
            // that they do not touch.
            bodies[i] = Make.Ball("B" + i, new Vector3(i * 3f, 0f, 0f), mass: 2f);
            bodies[i].UseGravity = false;
        }
        host.Step(); // let the first step pass
        for (int i = 0; i < 4; i++) bodies[i].AddForce(new Vector3(10f, 0f, 0f), modes[i]);
        Assert.Equal(5f, bodies[2].Velocity.x, 4);  // impulse / mass, at once
        Assert.Equal(10f, bodies[3].Velocity.x, 4); // velocity change, at once
        // Force and Acceleration are gathered until the step and then act for its 0.02 seconds: 10
        // / 2 * 0.02 = 0.1 and 10 * 0.02 = 0.2.
        host.Step();
        Assert.Equal(10f / 2f * 0.02f, bodies[0].Velocity.x, 4); // force over one step
        Assert.Equal(10f * 0.02f, bodies[1].Velocity.x, 4);     // acceleration over one step
    }

    [Fact]
    public void AKinematicBodyPushesADynamicOneAndIsNotPushedBack()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var pusher = Make.Crate("Pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var crate = Make.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        // Lets the crate settle first, so that the distance pushed is measured from its resting
        // place.
        host.StepSeconds(0.5f);
        float startX = crate.Transform.Position.x;
        var target = pusher.Transform.Position;
        for (int i = 0; i < 100; i++)
        {
            // The target is summed here and not read back from the body, so the final check
            // compares with what was asked for. In 100 steps it moves 4 units, from x = -2 to 2.
            target += new Vector3(0.04f, 0f, 0f);
            pusher.MovePosition(target);
            host.Step();
        }
        Assert.Equal(target.x, pusher.Transform.Position.x, 3); // exactly where it was moved
        Assert.Equal(0.5f, pusher.Transform.Position.y, 3);
        Assert.True(crate.Transform.Position.x > startX + 2f, $"crate at {crate.Transform.Position}");
        // Two crates in contact have centres about one unit apart; 0.9 allows for a slight
        // overlap.
        Assert.True(crate.Transform.Position.x > pusher.Transform.Position.x + 0.9f);
    }

    [Fact]
    public void FrozenAxesHold()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var rb = Make.Crate("Crate", new Vector3(0f, 3f, 0f));
        // Freezing y has to cancel gravity, while x stays free and takes the push below.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0f, 10f, 5f), ForceMode.VelocityChange);
        host.StepSeconds(1f);
        Assert.Equal(3f, rb.Transform.Position.y, 4);
        Assert.True(rb.Transform.Position.x > 2f);
        // The absolute value is needed because a quaternion and its negation are the same
        // rotation; 1 means that the torque turned nothing.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, rb.Transform.Rotation)), 4);
    }

    [Fact]
    public void AnExplosionPushesBodiesAwayInProportionToTheirNearness()
    {
        using var host = new HeadlessHost();
        var near = Make.Ball("Near", new Vector3(1f, 0f, 0f));
        var far = Make.Ball("Far", new Vector3(-3f, 0f, 0f));
        var outside = Make.Ball("Outside", new Vector3(0f, 0f, 6f));
        foreach (var b in new[] { near, far, outside }) b.UseGravity = false;
        // The push falls off linearly from 10 at the centre to 0 at radius 5: a distance of 1
        // leaves 8 and a distance of 3 leaves 4. At 6 the ball is out of reach. Impulses act at
        // once, so velocities can be read without a step.
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Assert.Equal(10f * (1f - 1f / 5f), near.Velocity.x, 3);
        Assert.Equal(-10f * (1f - 3f / 5f), far.Velocity.x, 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void MovingTheTransformOfADynamicBodyTeleportsItAndPlainCollidersFollowTheirTransforms()
    {
        using var host = new HeadlessHost();
        var rb = Make.Ball("Ball", new Vector3(0f, 0f, 0f));
        rb.UseGravity = false;
        var wall = Make.Shape<BoxCollider>("Wall", new Vector3(0f, 0f, 10f));
        host.Step();
        // Written to the transform, not to the body. The step must take the new place over and not
        // write the old simulated one back.
        rb.Transform.Position = new Vector3(0f, 0f, 20f);
        wall.Transform.Position = new Vector3(0f, 0f, 30f);
        host.Step();
        Assert.Equal(20f, rb.Position.z, 4);
        // The wall used to stand at z = 10, in front of the ball's new place. Hitting the ball
        // proves that the wall's collider left with its transform.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit, 100f));
        Assert.Same(rb.GetComponent<Collider>(), hit.Collider);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 25f), Vector3.Forward, out hit, 100f));
        Assert.Same(wall, hit.Collider);
        // The ray starts at 25 and the wall's near face is at 30 - 0.5 = 29.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The ways a collider's world scale can change: on its own object, on a parent, by moving
    /// under a scaled parent, or on a parent that carries the body.
    /// </summary>
    public enum Rescale { BodyItself, ParentOfAStaticCollider, StaticColliderMovedUnderAScaledParent, BodyOfAChildCollider }

    [Theory]
    [InlineData(Rescale.BodyItself)]
    [InlineData(Rescale.ParentOfAStaticCollider)]
    [InlineData(Rescale.StaticColliderMovedUnderAScaledParent)]
    [InlineData(Rescale.BodyOfAChildCollider)]
    public void AColliderTakesItsNewWorldScaleAtTheNextStepHoweverLongNothingWasScaledBefore(Rescale how)
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(0f, 3f, 0f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        var sphere = ball.AddComponent<SphereCollider>(); // radius 0.5
        var scaled = new SceneObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The case without a branch, StaticColliderMovedUnderAScaledParent, leaves the ball at the
        // root until the second switch.
        switch (how)
        {
            case Rescale.BodyItself:
                ball.AddComponent<Rigidbody>().UseGravity = false;
                break;
            case Rescale.ParentOfAStaticCollider:
                ball.Transform.SetParent(holder.Transform);
                break;
            case Rescale.BodyOfAChildCollider:
                ball.Transform.SetParent(holder.Transform);
                holder.AddComponent<Rigidbody>().UseGravity = false;
                break;
        }
        // Long enough for every step to have found nothing rescaled; bodies and the holder move meanwhile.
        for (int i = 0; i < 20; i++)
        {
            // Moves the parent without scaling it, so transforms keep changing while no scale
            // does.
            holder.Transform.Position += new Vector3(0.01f, 0f, 0f);
            host.Step();
        }
        // The diameter is 1; the upper limit leaves room for the padding of the bounding boxes.
        Assert.InRange(sphere.Bounds.Size.x, 0.99f, 1.1f);

        // False keeps the local values on reparenting, so the ball takes on the parent's scale of
        // 2. Keeping the world values instead would leave its size unchanged and test nothing.
        switch (how)
        {
            case Rescale.BodyItself: ball.Transform.LocalScale = new Vector3(2f, 2f, 2f); break;
            case Rescale.StaticColliderMovedUnderAScaledParent: ball.Transform.SetParent(scaled.Transform, false); break;
            default: holder.Transform.LocalScale = new Vector3(2f, 2f, 2f); break;
        }
        host.Step();
        Assert.InRange(sphere.Bounds.Size.x, 1.99f, 2.2f);
        var centre = sphere.Bounds.Center;
        // A probe 0.9 from the centre lies outside the old radius of 0.5 and inside the new one of
        // 1, so the shape itself has grown and not only its box. The centre is read from the
        // bounds because it differs between the cases.
        Assert.Contains(sphere, Physics.OverlapSphere(centre + new Vector3(0.9f, 0f, 0f), 0.05f));
    }

    /// <summary>
    /// Colliders leaving the world hand their places to others; each collider's scale is still
    /// compared with its own transform's afterwards, and one that comes back is built at its scale then.
    /// </summary>
    [Fact]
    public void ColliderScalesFollowTheirOwnTransformsAsOthersLeaveAndComeBack()
    {
        using var host = new HeadlessHost();
        var spheres = new SphereCollider[4];
        for (int i = 0; i < spheres.Length; i++)
        {
            spheres[i] = Make.Shape<SphereCollider>($"S{i}", new Vector3(3f * i, 0f, 0f)); // radius 0.5
            spheres[i].SceneObject.AddComponent<Rigidbody>().UseGravity = false;
        }
        host.Step();
        // Removal fills the gap with the last entry: after sphere 0 leaves, 3 sits in its place,
        // and after 1 leaves, 2 does. Both remaining spheres are now in places that belonged to
        // others.
        spheres[0].Enabled = false; // the last one takes its place
        spheres[1].Enabled = false;
        host.Step();
        spheres[3].Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Scaled while out of the world, so no step compares it; the size of 3 has to be picked up
        // when it returns.
        spheres[0].Transform.LocalScale = new Vector3(3f, 3f, 3f);
        host.Step();
        Assert.InRange(spheres[3].Bounds.Size.x, 1.99f, 2.2f);
        // Sphere 2 was not scaled. A size of 2 here would mean that it was compared with another
        // sphere's transform.
        Assert.InRange(spheres[2].Bounds.Size.x, 0.99f, 1.1f);

        spheres[0].Enabled = true;
        host.Step();
        Assert.InRange(spheres[0].Bounds.Size.x, 2.99f, 3.3f);
        // One grows while the other shrinks after the return, which checks the places once more
        // and scaling in both directions.
        spheres[2].Transform.LocalScale = new Vector3(2f, 2f, 2f);
        spheres[0].Transform.LocalScale = Vector3.One;
        host.Step();
        Assert.InRange(spheres[2].Bounds.Size.x, 1.99f, 2.2f);
        Assert.InRange(spheres[0].Bounds.Size.x, 0.99f, 1.1f);
        Assert.InRange(spheres[3].Bounds.Size.x, 1.99f, 2.2f);
    }

    [Fact]
    public void BodiesSleepWhenAtRestAndWakeOnAPush()
    {
        using var host = new HeadlessHost();
        Make.Ground();
        var rb = Make.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        // The crate starts at its resting height, so three seconds are time to calm down and fall
        // asleep.
        host.StepSeconds(3f);
        Assert.True(rb.IsSleeping);
        // Asleep, it leaves its transform alone: nothing below it is told of a move that did not happen.
        rb.Transform.HasChanged = false;
        // The flag was cleared by hand, so any write to the transform during these five steps
        // would set it again.
        host.Step(5);
        Assert.False(rb.Transform.HasChanged);
        rb.AddForce(Vector3.Up * 5f, ForceMode.VelocityChange);
        // The push wakes the body at once, before a step has run.
        Assert.False(rb.IsSleeping);
        host.Step(2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.HasChanged);
        Assert.True(rb.Transform.Position.y > 0.5f);
    }

    [Fact]
    public void TheSameSceneSteppedTwiceGivesTheSamePoses()
    {
        // Everything is created inside and the host is disposed on return, so the second run
        // cannot inherit state from the first.
        static List<Vector3> Run()
        {
            using var host = new HeadlessHost();
            Make.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 20; i++)
            {
                // Five columns stand 0.7 apart, less than the width of a body, and each body
                // starts 0.6 higher than the one before, so they collide into a pile. For i = 7
                // the place is (1.4, 5.2, 0.3).
                var at = new Vector3((i % 5) * 0.7f, 1f + i * 0.6f, (i / 5) * 0.3f);
                bodies.Add(i % 2 == 0 ? Make.Ball("B" + i, at) : Make.Crate("C" + i, at));
            }
            host.StepSeconds(3f);
            var poses = new List<Vector3>();
            foreach (var b in bodies) { poses.Add(b.Transform.Position); poses.Add(b.Transform.EulerAngles); }
            return poses;
        }
        var first = Run();
        var second = Run();
        // The lists are compared with the exact Equals of Vector3, so even a tiny drift between
        // the runs fails.
        Assert.Equal(first, second);
    }

    [Fact]
    public void AStaticTriangleMeshHoldsBodiesAndAnswersRays()
    {
        using var host = new HeadlessHost();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        // Two triangles form a square of 20 by 20, wound so that (third - first) x (second -
        // first) points down and the surface faces up.
        floor.SetMesh(
            new[] { new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, -10f), new Vector3(10f, 0f, 10f), new Vector3(-10f, 0f, 10f) },
            new[] { 0, 2, 1, 0, 3, 2 });
        // Indices 1 and 2 point past the only vertex. The call is refused and the earlier floor
        // stays in place, as the ball and the ray below show.
        Assert.Throws<ArgumentOutOfRangeException>(() => floor.SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        var ball = Make.Ball("Ball", new Vector3(1f, 2f, 1f));
        host.StepSeconds(2f);
        Assert.InRange(ball.Transform.Position.y, 0.45f, 0.55f);
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 2f), Vector3.Down, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void ARebuiltMeshColliderAnswersRaysOnTheNewSurfaceOnly()
    {
        using var host = new HeadlessHost();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        var vertices = new List<Vector3>();
        // The first six indices use vertices 0 to 3, the ground, and the last six use 4 to 7, the
        // raised part, so a prefix of both buffers is the ground alone.
        var triangles = new int[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 };
        void Floor(float height, float half)
        {
            vertices.Add(new Vector3(-half, height, -half));
            vertices.Add(new Vector3(half, height, -half));
            vertices.Add(new Vector3(half, height, half));
            vertices.Add(new Vector3(-half, height, half));
        }
        Floor(0f, 10f);
        Floor(1f, 2f);
        // The span looks straight into the list's buffer, so nothing may be added to the list
        // while it is in use.
        floor.SetMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), triangles);
        host.Step(1);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5f, 0.7f), Vector3.Down, out var hit));
        // The raised square lies at height 1 and the ray starts at 5. Once that square is gone the
        // same ray must travel 5.
        Assert.Equal(4f, hit.Distance, 3);

        // The raised part is dug away: only the ground floor is left, from a shorter span of the same buffers.
        floor.SetMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices)[..4], triangles.AsSpan(0, 6));
        host.Step(1);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5f, 0.7f), Vector3.Down, out hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        // The collider reports the size of the current mesh, not that of the larger one it held
        // before.
        Assert.Equal(4, floor.Vertices.Length);
        Assert.Equal(6, floor.Triangles.Length);
        Assert.InRange(floor.Bounds.Max.x, 10f, 10.05f); // the broad phase pads its boxes a little
    }

    [Fact]
    public void AMeshRewrittenInPlaceGivesTheEdgeFilterTheNormalsAndNeighboursOfAFreshSolverMesh()
    {
        using var host = new HeadlessHost();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        // The solver's mesh holds scaled corners, so an uneven scale shows whether normals are
        // computed after scaling. The reference below multiplies x and z by 2 as well.
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        // The fixed seed gives the same fields on each run, so a failure can be repeated.
        var rng = new System.Random(5);
        var heights = new float[7 * 7];
        // The first round builds the mesh and the later ones rewrite it. About a quarter of the
        // heights change per round, so some triangles stay and others are replaced.
        for (int round = 0; round < 4; round++)
        {
            // A bumpy height field of unshared corners, as a mesher emits them, with a few holes
            // and a few degenerate triangles; each round changes some heights and holes.
            for (int i = 0; i < heights.Length; i++) if (round == 0 || rng.Next(4) == 0) heights[i] = (float)rng.NextDouble();
            var vertices = new List<Vector3>();
            for (int z = 0; z < 6; z++)
                for (int x = 0; x < 6; x++)
                {
                    if (rng.Next(8) == 0) continue;
                    Vector3 P(int px, int pz) => new(px, heights[pz * 7 + px], pz);
                    vertices.AddRange(new[] { P(x, z), P(x, z + 1), P(x + 1, z), P(x + 1, z), P(x, z + 1), P(x + 1, z + 1) });
                    // Two equal corners give a triangle without area and so without a normal.
                    if (rng.Next(10) == 0) vertices.AddRange(new[] { P(x, z), P(x, z), P(x + 1, z) });
                }
            // Corners are not shared, so the indices simply count up, and neighbours can be found
            // only by equal positions.
            var indices = Enumerable.Range(0, vertices.Count).ToArray();
            floor.SetMesh(vertices.ToArray(), indices);
            host.Step();

            var scaled = vertices.Select(v => new JVector(v.x * 2f, v.y, v.z * 2f)).ToArray();
            // The reference is built from nothing by the physics library, so it carries no trace
            // of earlier rounds.
            var fresh = new TriangleMesh(scaled, indices, true);
            var slots = floor.Slots;
            var mesh = slots.SolverMesh!;
            Assert.Equal(fresh.Indices.Length, slots.LiveCount);
            // Each live triangle has one shape on the body; a shape left over from a previous
            // round would show up here.
            Assert.Equal(slots.LiveCount, floor.Body!.Shapes.Count);
            // The rewritten mesh keeps triangles in slots whose order differs from the fresh one,
            // so triangles are paired by their three corner positions.
            var byCorners = new Dictionary<(JVector, JVector, JVector), int>();
            for (int i = 0; i < fresh.Indices.Length; i++) byCorners[Corners(fresh, i)] = i;
            for (int k = 0; k < slots.Capacity; k++)
            {
                // Capacity also counts free slots, which hold no current triangle.
                if (!slots.IsLive(k)) continue;
                var t = mesh.Indices[k];
                var f = fresh.Indices[byCorners[Corners(mesh, k)]];
                Assert.Equal(f.Normal, t.Normal);
                // Neighbour indices number the triangles of their own mesh and cannot be compared
                // across the two, so the normals they lead to are compared.
                Assert.Equal(NeighbourNormal(fresh, f.NeighborA), NeighbourNormal(mesh, t.NeighborA));
                Assert.Equal(NeighbourNormal(fresh, f.NeighborB), NeighbourNormal(mesh, t.NeighborB));
                Assert.Equal(NeighbourNormal(fresh, f.NeighborC), NeighbourNormal(mesh, t.NeighborC));
            }
        }

        static (JVector, JVector, JVector) Corners(TriangleMesh m, int i) =>
            (m.Vertices[m.Indices[i].IndexA], m.Vertices[m.Indices[i].IndexB], m.Vertices[m.Indices[i].IndexC]);
        // A negative index means that no triangle lies across that edge; null then matches only
        // null, so open edges have to agree too.
        static JVector? NeighbourNormal(TriangleMesh m, int i) => i < 0 ? null : m.Indices[i].Normal;
    }

    [Theory]
    [InlineData(0)] // the same triangles, lowered: each keeps its shape and loses its contacts
    [InlineData(6)] // a smaller, lowered floor: shapes leave the body
    [InlineData(-6)] // a larger, lowered floor: shapes join it
    public void ABodyOnAMeshRewrittenUnderItFollowsTheNewSurface(int moreTriangles)
    {
        using var host = new HeadlessHost();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        // With a radius of 0.25 the ball rests at y = 0.25, and at -0.75 once the floor has
        // dropped by 1.
        var ball = Make.Ball("Ball", new Vector3(0.3f, 1f, 0.2f), radius: 0.25f);
        floor.SetMesh(Grid(0f, 4), GridTriangles(4));
        host.StepSeconds(1f);
        Assert.InRange(ball.Transform.Position.y, 0.23f, 0.27f);

        // Twelve triangles at rest; moreTriangles > 0 keeps fewer of them, < 0 adds more.
        int cells = moreTriangles > 0 ? 3 : moreTriangles < 0 ? 6 : 4;
        // Only the sign of moreTriangles matters: 3 cells a side give 18 triangles, 4 give 32 and
        // 6 give 72. Each size still reaches under the ball at (0.3, 0.2).
        floor.SetMesh(Grid(-1f, cells), GridTriangles(cells));
        host.StepSeconds(1f);
        Assert.InRange(ball.Transform.Position.y, -0.77f, -0.73f);
        Assert.True(Physics.Raycast(new Vector3(-0.4f, 5f, -0.3f), Vector3.Down, out var hit));
        // The ray starts at 5 and the floor is at -1. It goes down beside the ball, so it measures
        // the mesh.
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void ABodyRestingOnAMeshRebuiltAroundItKeepsItsTouchWithoutAnExit()
    {
        using var host = new HeadlessHost();
        var floor = Make.Shape<MeshCollider>("Floor", Vector3.Zero);
        var ball = Make.Ball("Ball", new Vector3(0.3f, 0.5f, 0.2f), radius: 0.25f);
        var journal = new List<string>();
        // Writes the ball's touch events into the list as text, such as ball.hit(Floor) for a
        // beginning and ball.part(Floor) for an end.
        Make.Journal(ball, journal, "ball");
        floor.SetMesh(Grid(0f, 4), GridTriangles(4));
        host.StepSeconds(1f);
        Assert.Contains("ball.hit(Floor)", journal);

        var raised = Grid(0f, 4);
        raised[0].y = 0.5f; // a far corner: two triangles change
        // Each entry holds a mesh and whether the touch must survive it. Cutting to 72 of 96
        // indices drops the last row, z from 1 to 2, while the ball rests at z = 0.2. The last
        // mesh has 288 triangles.
        var rebuilds = new (Vector3[] Vertices, int[] Triangles, bool SameTouch)[]
        {
            (raised, GridTriangles(4), true),
            (Grid(0f, 4), GridTriangles(4)[..72], true), // a row of cells fewer
            // More triangles than the collider held: it is built anew and the touch begins again.
            (Grid(0f, 12), GridTriangles(12), false),
        };
        foreach (var (vertices, triangles, sameTouch) in rebuilds)
        {
            // Drops the events of earlier rounds, so the checks see only what this rebuild caused.
            journal.Clear();
            floor.SetMesh(vertices, triangles);
            host.StepSeconds(0.3f);
            if (sameTouch)
            {
                Assert.DoesNotContain("ball.part(Floor)", journal);
                Assert.DoesNotContain("ball.hit(Floor)", journal);
            }
            // Holds for the rebuilt collider as well, where the journal is not checked: the ball
            // must not sink or jump.
            Assert.InRange(ball.Transform.Position.y, 0.23f, 0.27f);
        }
    }

    // A flat square of cells x cells unit cells around the origin, two triangles each, facing up.
    private static Vector3[] Grid(float y, int cells)
    {
        // Corners lie row by row, at index z * (cells + 1) + x. Four cells need 25 corners, from
        // -2 to 2 on both axes.
        var v = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) v[z * (cells + 1) + x] = new Vector3(x - cells * 0.5f, y, z - cells * 0.5f);
        return v;
    }

    /// <summary>
    /// Goes with Grid of the same cell count. Cells follow row by row with six indices each, so
    /// cutting 6 * cells indices off the end removes the last row.
    /// </summary>
    private static int[] GridTriangles(int cells)
    {
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners a and b lie along x, and c and d are the same pair one row further.
                // The first of four cells has a = 0, b = 1, c = 5, d = 6 and yields 0, 5, 1 and 1,
                // 5, 6, both facing up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return t.ToArray();
    }
}

/// <summary>A body that leaves a step with a non-finite state is put back before it poisons its neighbours.</summary>
public class InvalidStateTests
{
    [Fact]
    public void ABodyWithANonFiniteVelocityIsPutBackAtRestAndItsNeighboursStayWhole()
    {
        // The console level keeps the expected warning off the console; the capture still records
        // it for the check below.
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = 0.02f });
        using var log = Log.Capture();
        Make.Ground();
        var left = Make.Crate("Left", new Vector3(0f, 0.5f, 0f));
        // The crates are one unit wide, so only 0.02 separates them and a bad state could soon
        // spread from one to the other.
        var right = Make.Crate("Right", new Vector3(1.02f, 0.5f, 0f));
        host.Step(20);
        // Taken after settling, because this is the place the body must return to.
        var rest = left.Position;

        // Covers both kinds of non-finite number at once, NaN and infinity.
        left.Velocity = new Vector3(float.NaN, 0f, float.PositiveInfinity);
        host.Step(5);
        foreach (var body in new[] { left, right })
        {
            var p = body.Position;
            // One NaN or infinity makes the whole sum non-finite, so a single test covers the
            // three axes.
            Assert.True(float.IsFinite(p.x + p.y + p.z), body.SceneObject.Name + " is at " + p);
            Assert.True(float.IsFinite(body.Transform.Position.x), body.SceneObject.Name + "'s transform");
        }
        Assert.True(Vector3.Distance(rest, left.Position) < 0.05f, "put back where it was, not " + left.Position);
        Assert.True(left.Velocity.Magnitude < 0.05f, "at rest, not moving at " + left.Velocity);

        // Once reported per world; the body still simulates normally afterwards.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("non-finite", StringComparison.Ordinal));
        // Two steps at this speed cover at most 0.08, and friction takes some of it, hence the low
        // threshold of 0.01.
        left.Velocity = new Vector3(-2f, 0f, 0f);
        host.Step(2);
        Assert.True(left.Position.x < rest.x - 0.01f, "it moves again, to " + left.Position);
        Assert.True(left.Position.x < rest.x - 0.01f, "it moves again, to " + left.Position);
    }

    // A body that may not rise (frozen height, no turning) resting against walls of every heading:
    // contact normals come out a hair off the horizontal, which a lock inside the solver turned
    // into an overflowing impulse now and then.
    [Fact]
    public void ABodyOfFrozenHeightAgainstWallsOfEveryHeadingStaysFiniteAndLevel()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = 0.02f });
        using var log = Log.Capture();
        var bodies = new List<Rigidbody>();
        for (int k = 0; k < 360; k++)
        {
            // Spreads the pairs over a grid of 20 columns, 30 apart, so that walls 12 wide cannot
            // meet. The integer division picks the row: k = 25 gives (150, 0, 30).
            var origin = new Vector3(k % 20 * 30f, 0f, k / 20 * 30f);
            // Steps of 1.013 degrees miss the exact right angles after the first wall, so contact
            // normals have uneven components.
            var heading = Quaternion.Euler(0f, k * 1.013f, 0f);
            var wall = new SceneObject("Wall");
            // The wall is 2 high, so raising its centre by 1 makes it span heights 0 to 2,
            // alongside the walker.
            wall.Transform.SetPositionAndRotation(origin + Vector3.Up, heading);
            var wallBody = wall.AddComponent<Rigidbody>();
            wallBody.IsKinematic = true;
            wallBody.UseGravity = false;
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 2f, 1f);
            var walker = new SceneObject("Walker");
            // Half the wall's thickness plus the walker's radius is 0.5 + 0.4 = 0.9, so at 0.88 it
            // starts 0.02 inside and is in contact from the first step. The sideways offset runs
            // from -1.5 to 1.5, and the walker's own heading is independent of the wall's.
            walker.Transform.SetPositionAndRotation(origin + heading * new Vector3(k % 7 * 0.5f - 1.5f, 0f, 0.88f), Quaternion.Euler(0f, k * 7.7f, 0f));
            var body = walker.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 2f;
            body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.7f;
            // Half the height, so the walker's origin is at its feet and y = 0 is the level it
            // must keep.
            capsule.Center = new Vector3(0f, 0.85f, 0f);
            bodies.Add(body);
        }
        // Standing still against the wall, then pressing into it, by turns.
        for (int i = 0; i < 200; i++)
        {
            // Each turn lasts 25 steps, giving four rounds in 200. The velocity is set in the
            // walker's own frame, and its upward 0.3 has to be cancelled by the frozen height.
            foreach (var body in bodies) body.Velocity = i % 50 < 25 ? Vector3.Zero : body.Transform.Rotation * new Vector3(0f, 0.3f, -0.5f);
            host.Step();
        }
        // Putting back a non-finite body logs a warning, so an empty list means that no body had
        // to be rescued.
        Assert.Empty(log.Messages(LogLevel.Warning));
        // Compared without a tolerance: a frozen height has to stay exactly 0, not merely close to
        // it.
        Assert.All(bodies, b => Assert.Equal(0f, b.Transform.Position.y));
    }
}
