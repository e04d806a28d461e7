/*
 * Tests the contacts that RoundContacts works out in closed form for spheres, capsules and boxes.
 * The first test puts two shapes in a bare Jitter world, calls TryCollide directly and measures
 * the contacts it registers against NarrowPhase.MprEpa. The others run bodies through a
 * HeadlessHost and check what comes out: which way overlapping capsules part, how fast, and what
 * depth a contact reports. The pair test depends on the solver's convention that the shape with
 * the lower id comes first.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Tests.PhysicsTests;

public class RoundContactTests
{
    /// <summary>
    /// The axis may have any length, as it is normalised here; the angle is given in degrees and
    /// turned into radians.
    /// </summary>
    private static JQuaternion Turn(float degrees, JVector axis) => JQuaternion.CreateFromAxisAngle(JVector.Normalize(axis), degrees * MathF.PI / 180f);

    private static readonly JQuaternion UPRIGHT = JQuaternion.Identity;
    /// <summary>
    /// A capsule's own axis is y, so a quarter turn about z lays it along x.
    /// </summary>
    private static readonly JQuaternion LYING = Turn(90f, JVector.UnitZ);

    /// <summary>
    /// The box is 1 thick and shifted down by half, which puts the floor's surface at y = 0. A
    /// capsule of radius 0.4 and length 1 centred at 0.85 therefore dips 0.05 into it.
    /// </summary>
    private static RigidBodyShape Floor() => new TransformedShape(new BoxShape(new JVector(10f, 1f, 10f)), new JVector(0f, -0.5f, 0f));

    /// <summary>Two shapes on bodies at poses; what the solver's general test and the closed form each find.</summary>
    private static readonly Dictionary<string, (Func<RigidBodyShape> A, JVector PA, JQuaternion QA, Func<RigidBodyShape> B, JVector PB, JQuaternion QB)> CASES = new()
    {
        ["spheres"] = (() => new SphereShape(0.5f), JVector.Zero, UPRIGHT, () => new SphereShape(0.5f), new JVector(0.6f, 0.3f, 0.2f), UPRIGHT),
        ["sphere beside a capsule"] = (() => new CapsuleShape(0.4f, 1f), JVector.Zero, UPRIGHT, () => new SphereShape(0.3f), new JVector(0.5f, 0.2f, 0f), UPRIGHT),
        ["upright capsules pressed together"] = (() => new CapsuleShape(0.4f, 0.5f), JVector.Zero, UPRIGHT, () => new CapsuleShape(0.4f, 0.5f), new JVector(0.5f, 0.1f, 0.2f), UPRIGHT),
        ["crossed capsules"] = (() => new CapsuleShape(0.4f, 1f), JVector.Zero, UPRIGHT, () => new CapsuleShape(0.3f, 1f), new JVector(0.1f, 0.2f, 0.6f), LYING),
        ["capsule placed in a turned body"] = (() => new TransformedShape(new CapsuleShape(0.4f, 0.6f), new JVector(0.2f, 1f, 0f)), JVector.Zero, Turn(45f, JVector.UnitY),
            () => new CapsuleShape(0.4f, 0.6f), new JVector(0.5f, 1.2f, 0.2f), UPRIGHT),
        ["capsule standing on a floor"] = (Floor, JVector.Zero, UPRIGHT, () => new CapsuleShape(0.4f, 1f), new JVector(1f, 0.85f, 2f), UPRIGHT),
        ["capsule lying on a floor"] = (Floor, JVector.Zero, UPRIGHT, () => new CapsuleShape(0.4f, 1f), new JVector(0f, 0.35f, 0f), LYING),
        ["sphere beside a turned box"] = (() => new BoxShape(2f), JVector.Zero, Turn(30f, JVector.UnitY), () => new SphereShape(0.5f),
            JVector.Transform(new JVector(1.3f, 0.2f, 0.1f), Turn(30f, JVector.UnitY)), UPRIGHT),
        ["spheres apart"] = (() => new SphereShape(0.5f), JVector.Zero, UPRIGHT, () => new SphereShape(0.5f), new JVector(1.2f, 0f, 0f), UPRIGHT),
        ["slanted capsule on a floor"] = (Floor, JVector.Zero, UPRIGHT, () => new CapsuleShape(0.4f, 1f), new JVector(0f, 0.7f, 0f), Turn(20f, JVector.UnitZ)),
        ["capsule sunk into a floor"] = (Floor, JVector.Zero, UPRIGHT, () => new CapsuleShape(0.4f, 1f), new JVector(0f, 0.2f, 0f), UPRIGHT),
    };

    /// <summary>
    /// Each row names a pair in CASES, whether TryCollide should settle it, and how many points it
    /// should leave. Settled is not the same as touching: the spheres apart are 1.2 from centre to
    /// centre with radii adding up to 1, so the answer is true with no points. The slanted and the
    /// sunk capsule are turned down, and then no contact may have been added.
    /// </summary>
    [Theory]
    // case, found in closed form, contact points
    [InlineData("spheres", true, 1)]
    [InlineData("sphere beside a capsule", true, 1)]
    [InlineData("upright capsules pressed together", true, 2)]
    [InlineData("crossed capsules", true, 1)]
    [InlineData("capsule placed in a turned body", true, 2)]
    [InlineData("capsule standing on a floor", true, 1)]
    [InlineData("capsule lying on a floor", true, 2)]
    [InlineData("sphere beside a turned box", true, 1)]
    [InlineData("spheres apart", true, 0)]
    [InlineData("slanted capsule on a floor", false, 0)]
    [InlineData("capsule sunk into a floor", false, 0)]
    public void ClosedFormContactsAgreeWithTheSolversGeneralTest(string name, bool closedForm, int points)
    {
        var c = CASES[name];
        using var world = new World();
        var bodyA = world.CreateRigidBody();
        // The table holds factories, so every run gets fresh shapes to attach to the bodies of its
        // own world.
        var shapeA = c.A();
        bodyA.AddShape(shapeA);
        bodyA.Position = c.PA;
        bodyA.Orientation = c.QA;
        bodyA.MotionType = MotionType.Static;
        var bodyB = world.CreateRigidBody();
        var shapeB = c.B();
        bodyB.AddShape(shapeB);
        bodyB.Position = c.PB;
        bodyB.Orientation = c.QB;

        // The shapes are passed as B, A, but the contact looked up below must be keyed with the
        // lower id first, whichever way round they were given.
        Assert.Equal(closedForm, RoundContacts.TryCollide(world, shapeB, shapeA));

        // The solver's order: the lower shape id first; its normal points from the first toward the second.
        var (first, second) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
        bool overlap = NarrowPhase.MprEpa(first, second, first.RigidBody.Orientation, second.RigidBody.Orientation,
            first.RigidBody.Position, second.RigidBody.Position, out _, out _, out var normal, out float depth);
        int found = 0;
        foreach (ref var cd in world.RawData.ActiveContacts)
        {
            // Contacts are keyed by the ordered pair of ids, so one registered the wrong way round
            // is skipped here and shows up as a wrong count at the end.
            if (cd.Key.Key1 != first.ShapeId || cd.Key.Key2 != second.ShapeId) continue;
            for (int i = 0; i < 4; i++)
            {
                // Each of the four low bits marks one contact slot in use: a mask of binary 0011
                // means Contact0 and Contact1 are read and the other two hold nothing to check.
                if ((cd.UsageMask & (1u << i)) == 0) continue;
                var contact = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                // Contact positions are stored relative to their bodies, so the body position is
                // added to get world points.
                var p1 = cd.Body1.Data.Position + contact.RelativePosition1;
                var p2 = cd.Body2.Data.Position + contact.RelativePosition2;
                Assert.True(JVector.Dot(contact.Normal, normal) > 0.999f, $"{name}: normal {contact.Normal} against {normal}");
                // Along the normal, the first shape's point lies beyond the second's by the
                // overlap, which makes the projection positive. For the spheres case the centres
                // are 0.7 apart with radii adding up to 1, so the depth is 0.3. Every point of a
                // two-point contact must show the same depth.
                Assert.Equal(depth, JVector.Dot(p1 - p2, contact.Normal), 3);
                found++;
            }
        }
        Assert.Equal(points, found);
        // For a pair that was turned down the general test may well find an overlap, so the two
        // are compared only where the closed form gave an answer.
        if (closedForm) Assert.Equal(points > 0, overlap);
    }

    [Fact]
    public void UprightCapsulesPressedTogetherPartLevelAlongTheLineBetweenThem()
    {
        using var host = new HeadlessHost();
        // The centre is raised by half the height, so the object's position is the capsule's foot.
        // With rotation and y locked, only movement in the level plane is left.
        Rigidbody Upright(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.3f;
            capsule.Center = new Vector3(0f, 0.65f, 0f);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            return rb;
        }
        // The axes start 0.22 apart while the radii add up to 0.8, so the capsules begin deeply
        // overlapped. The two positions mirror each other about the origin.
        var a = Upright("A", new Vector3(-0.1f, 0f, 0.05f));
        var b = Upright("B", new Vector3(0.1f, 0f, -0.05f));

        host.StepSeconds(1f);

        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        // The lower limit sits just under the 0.8 at which the surfaces meet, leaving room for a
        // little remaining overlap; the upper one rules out being flung apart.
        Assert.InRange(Vector3.Distance(pa, pb), 0.78f, 0.9f);
        Assert.Equal(0f, pa.y);
        Assert.Equal(0f, pb.y);
        var apart = (pb - pa).Normalized;
        Assert.True(Vector3.Dot(apart, new Vector3(0.2f, 0f, -0.1f).Normalized) > 0.99f, $"parted along {apart}");
        // The positions add up to zero at the start and the masses match, so equal and opposite
        // pushes keep the sum at zero.
        Assert.True((pa + pb).Magnitude < 1e-3f, "each was pushed as much as the other");
    }

    [Theory]
    [InlineData(0.002f)]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void BodiesHeldAtTheirHeightOneNearlyOverTheOtherPartSidewaysAtATameSpeed(float offset)
    {
        // A tall capsule whose lower cap reaches over a short one's top: they overlap mostly up and
        // down, which neither may move along, so the solver can only part them sideways.
        using var host = new HeadlessHost();
        // As above, the position is the foot, and the locks leave only sideways movement.
        Rigidbody Held(string name, Vector3 at, float radius, float height)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            capsule.Center = new Vector3(0f, height * 0.5f, 0f);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            return rb;
        }
        // The tall one's foot is at 0.25 and the short one's top at 0.78, so they share 0.53 of
        // height. With an offset of 0 the axes coincide and the line between them has no sideways
        // part at all, which is the hardest row.
        var tall = Held("Tall", new Vector3(0f, 0.25f, 0f), 0.4f, 1.7f);
        var small = Held("Small", new Vector3(offset, 0f, 0f), 0.24f, 0.78f);

        float fastest = 0f;
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            // The peak is taken over all steps, since a violent shove in one step could have died
            // down by the last.
            fastest = MathF.Max(fastest, MathF.Max(tall.Velocity.Magnitude, small.Velocity.Magnitude));
        }

        Assert.True(fastest < 20f, $"shoved at {fastest} units a second");
        // Both heights are locked, so the difference in y must still be exactly the starting 0.25;
        // the distance across should settle near 0.63.
        var apart = small.Transform.Position - tall.Transform.Position;
        Assert.Equal(0.25f, -apart.y);
        // Parted just as far as their caps need: √(0.64² − 0.11²) across, 0.11 being how far the
        // short one's axis ends below the tall one's.
        Assert.InRange(new Vector3(apart.x, 0f, apart.z).Magnitude, 0.6f, 0.68f);
    }

    [Fact]
    public void AContactReportsHowDeepTheShapesOverlap()
    {
        using var host = new HeadlessHost();
        var post = Make.Shape<SphereCollider>("Post", Vector3.Zero);
        // The probe sits on the post, which has a collider but no body, so the notice has to reach
        // that side of the contact too.
        var probe = post.SceneObject.AddComponent<SeparationProbe>();
        Make.Ball("Ball", new Vector3(0.9f, 0f, 0f)).UseGravity = false;

        host.StepSeconds(0.04f);

        // 0.1 deep before its first step, a little less after the solver's push.
        Assert.InRange(probe.Separation, -0.11f, -0.02f);
    }

    /// <summary>
    /// Keeps the separation from the first contact point on entry alone; the stay handler is empty
    /// so that later, shallower values do not overwrite it.
    /// </summary>
    private sealed class SeparationProbe : Behaviour, ICollisionHandler
    {
        /// <summary>
        /// NaN lies in no range, so the test fails if no collision is ever reported.
        /// </summary>
        public float Separation = float.NaN;

        public void OnCollisionEnter(Collision c) => Separation = c.GetContact(0).Separation;
        public void OnCollisionStay(Collision c) { }
        public void OnCollisionExit(Collision c) { }
    }
}
