/*
 * Runs the crowd scene up to a chosen frame, reads its physics world into a snapshot, then times
 * the engine's physics against a bare solver world built from that snapshot. Run drives it: Take
 * reads the live world once, and in each block the running scene is stepped and its tick counters
 * are compared before and after, then Rebuild makes a new bare world that Steer prepares before
 * each step. The snapshot is only read once Take has filled it, so the bare worlds start alike
 * while the scene plays on. Body order ties the parts together: index i means the same body in the
 * snapshot and in the rebuilt array.
 */
using System.Diagnostics;
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Benchmarks;

/// <summary>
/// What the solver alone costs on the crowd of <see cref="CrowdWeaponsBenchmarks"/> as it is packed at
/// the 1,000th timed frame of <c>--crowd-weapons</c>. Every body of the engine's world that has solid
/// shapes is copied into a bare world (shapes, pose, velocities, mass and inertia, motion type and
/// axes, gravity, damping, friction, the world's settings) with a broad-phase filter that applies the
/// layer matrix and nothing else; triggers are the engine's own and stay out. The bare world is
/// stepped with each body's velocity held as the enemies' steering holds it. Beside it, in alternating
/// blocks, the engine's physics over as many steps of the running scene: keeping bodies and transforms
/// in step, the solver's step inside the engine, finding pairs and delivering their notices.
/// Run with: dotnet Benchmarks.dll --crowd-jitter
/// </summary>
public static class CrowdJitterBenchmarks
{
    public const int SNAPSHOT_FRAME = 1000;
    /// <summary>
    /// A block times 50 scene frames and 50 bare steps; the 10 warm steps run untimed, because a
    /// newly built bare world starts without any contacts.
    /// </summary>
    private const int BLOCKS = 8, STEPS = 50, WARM_STEPS = 10;

    /// <summary>One body as it stood at the snapshot, with its solid shapes copied.</summary>
    private sealed class BodyCopy
    {
        /// <summary>
        /// Templates that belong to no body. Rebuild copies them again for its world, since a shape
        /// instance can be attached to one body only.
        /// </summary>
        public readonly List<RigidBodyShape> Shapes = new();
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public MotionType Motion;
        public MotionAxes Axes;
        public bool Gravity, Active;
        /// <summary>
        /// Stored inverted, as Rebuild passes it to the solver, and used there for dynamic bodies
        /// only.
        /// </summary>
        public float InverseMass;
        public JSymmetricMatrix InverseInertia;
        public (float linear, float angular) Damping;
        public float Friction, Restitution;
        /// <summary>
        /// The layer of the first solid shape's collider; it becomes the rebuilt body's Tag, where
        /// LayerFilter reads it.
        /// </summary>
        public int Layer;
    }

    /// <summary>The layer matrix and nothing else: what any game on the solver needs from its broad-phase filter.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// One mask per layer: bit b of entry a is set when layers a and b may collide.
        /// </summary>
        public readonly int[] CollidesWith = new int[32];

        /// <summary>
        /// Needs a boxed int layer from 0 to 31 in the Tag of both bodies, which Rebuild sets; a
        /// null Tag would throw. With layers 3 and 5, entry 3 is tested against 1 &lt;&lt; 5 = 32.
        /// A pair in which either proxy is not a body's shape passes.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            return (CollidesWith[(int)a.RigidBody!.Tag!] & (1 << (int)b.RigidBody!.Tag!)) != 0;
        }
    }

    /// <summary>
    /// Makes a new, unattached shape of the same dimensions. A transformed shape is copied by
    /// recursion on the shape it wraps, so an unsupported inner shape makes the whole result null.
    /// </summary>
    private static RigidBodyShape? Copy(RigidBodyShape s) => s switch
    {
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        BoxShape box => new BoxShape(box.Size),
        CylinderShape cylinder => new CylinderShape(cylinder.Height, cylinder.Radius),
        TransformedShape placed => Copy(placed.OriginalShape) is { } inner ? new TransformedShape(inner, placed.Translation, placed.Transformation) : null,
        _ => null,
    };

    private sealed class Snapshot
    {
        public readonly List<BodyCopy> Bodies = new();
        public int TriggerOnly, Uncopied, MixedLayers, Dynamic, Kinematic, Static;
        public JVector Gravity;
        public int Substeps, SolverIterations, RelaxIterations;
        public bool Auxiliary, Deactivation, Persistent;
        public SolveMode Mode;
        public readonly int[] CollidesWith = new int[32];
    }

    /// <summary>
    /// Reads the world without changing it. Bodies are added in the order the world lists them, and
    /// the later steps rely on that order.
    /// </summary>
    private static Snapshot Take(PhysicsWorld world)
    {
        var snap = new Snapshot();
        var w = world.m_World;
        foreach (var body in w.RigidBodies)
        {
            // The solver's own anchor body, which a new world brings with it.
            if (body == w.NullBody) continue;
            BodyCopy? copy = null;
            int layer = -1;
            foreach (var shape in body.Shapes)
            {
                var c = world.ColliderOf(shape.ShapeId);
                // Only shapes that belong to a solid collider go on; triggers and shapes the
                // engine knows no collider for are passed over.
                if (c == null || c.IsTrigger) continue;
                var s = Copy(shape);
                if (s == null) { snap.Uncopied++; continue; }
                // Created at the first copied shape, so a body that yields none leaves it null and
                // is skipped below.
                copy ??= new BodyCopy();
                copy.Shapes.Add(s);
                if (layer >= 0 && layer != c.SceneObject.Layer) snap.MixedLayers++;
                if (layer < 0) layer = c.SceneObject.Layer;
            }
            if (copy == null)
            {
                if (body.Shapes.Count > 0) snap.TriggerOnly++;
                continue;
            }
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.Velocity = body.Velocity;
            copy.AngularVelocity = body.AngularVelocity;
            copy.Motion = body.MotionType;
            copy.Axes = body.AllowedMotion;
            copy.Gravity = body.AffectedByGravity;
            copy.Active = body.IsActive;
            // A mass of 4 is kept as 0.25.
            copy.InverseMass = 1f / body.Mass;
            copy.InverseInertia = body.InverseInertia;
            copy.Damping = body.Damping;
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            copy.Layer = layer;
            snap.Bodies.Add(copy);
            switch (copy.Motion)
            {
                case MotionType.Dynamic: snap.Dynamic++; break;
                case MotionType.Kinematic: snap.Kinematic++; break;
                default: snap.Static++; break;
            }
        }
        snap.Gravity = w.Gravity;
        snap.Substeps = w.SubstepCount;
        (snap.SolverIterations, snap.RelaxIterations) = w.SolverIterations;
        snap.Auxiliary = w.EnableAuxiliaryContactPoints;
        snap.Deactivation = w.AllowDeactivation;
        snap.Persistent = w.PersistentContactManifold;
        snap.Mode = w.SolveMode;
        // The engine answers which pairs are ignored, so the bit is set on a negative answer. Both
        // orders of a pair are asked: if 2 and 5 collide either way round, entry 2 gains bit 5
        // (32) and entry 5 gains bit 2 (4).
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (!Physics.GetIgnoreLayerCollision(a, b)) snap.CollidesWith[a] |= 1 << b;
        return snap;
    }

    /// <summary>A bare world holding the snapshot's bodies, and the bodies in the snapshot's order.</summary>
    private static (World World, RigidBody[] Bodies) Rebuild(Snapshot snap)
    {
        var filter = new LayerFilter();
        snap.CollidesWith.CopyTo(filter.CollidesWith, 0);
        var world = new World
        {
            Gravity = snap.Gravity,
            SubstepCount = snap.Substeps,
            SolverIterations = (snap.SolverIterations, snap.RelaxIterations),
            EnableAuxiliaryContactPoints = snap.Auxiliary,
            AllowDeactivation = snap.Deactivation,
            PersistentContactManifold = snap.Persistent,
            SolveMode = snap.Mode,
            BroadPhaseFilter = filter,
        };
        var bodies = new RigidBody[snap.Bodies.Count];
        for (int i = 0; i < bodies.Length; i++)
        {
            var copy = snap.Bodies[i];
            var b = world.CreateRigidBody();
            b.Tag = copy.Layer;
            // Preserve keeps the solver from working out mass from the shapes, as dynamic bodies
            // get the snapshot's values below. Copy can't return null here, since the snapshot
            // holds only shapes that it made itself.
            foreach (var s in copy.Shapes) b.AddShape(Copy(s)!, MassInertiaUpdateMode.Preserve);
            b.Position = copy.Position;
            b.Orientation = copy.Orientation;
            b.MotionType = copy.Motion;
            // The last argument tells the solver that both the matrix and the mass are inverses.
            if (copy.Motion == MotionType.Dynamic) b.SetMassInertia(copy.InverseInertia, copy.InverseMass, true);
            b.AllowedMotion = copy.Axes;
            b.AffectedByGravity = copy.Gravity;
            b.Damping = copy.Damping;
            b.Friction = copy.Friction;
            b.Restitution = copy.Restitution;
            if (copy.Motion != MotionType.Static)
            {
                b.Velocity = copy.Velocity;
                b.AngularVelocity = copy.AngularVelocity;
            }
            // Put to sleep last, because setting a pose or velocity can wake a body.
            if (!copy.Active) b.SetActivationState(false);
            bodies[i] = b;
        }
        return (world, bodies);
    }

    /// <summary>Holds every moving body's velocity as at the snapshot, the way steering sets it each step (a body keeps its own fall).</summary>
    private static void Steer(Snapshot snap, RigidBody[] bodies)
    {
        // Relies on bodies matching snap.Bodies index for index. Bodies that were static or asleep
        // at the snapshot are left alone, whatever they do now.
        for (int i = 0; i < bodies.Length; i++)
        {
            var copy = snap.Bodies[i];
            if (copy.Motion == MotionType.Static || !copy.Active) continue;
            var v = copy.Velocity;
            // With a snapshot velocity of (2, -1, 0) and a body now falling at -3, the result is
            // (2, -3, 0). Kinematic bodies take the snapshot's velocity whole.
            if (copy.Motion == MotionType.Dynamic) v.Y = bodies[i].Velocity.Y;
            bodies[i].Velocity = v;
        }
    }

    /// <summary>
    /// The solver's timings describe its last step, so this has to be called after each step that
    /// should count.
    /// </summary>
    private static void AddTimings(double[] into, World world)
    {
        var t = world.DebugTimings;
        for (int i = 0; i < into.Length; i++) into[i] += t[i];
    }

    /// <summary>
    /// At a frequency of 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static void Run()
    {
        using var scene = CrowdWeaponsBenchmarks.Build();
        var host = scene.Host;
        scene.Upgrades.Get(korvane.RNX.Upgrade.SHURIKEN)?.Upgrade();
        CrowdWeaponsBenchmarks.Rehearse(scene);
        host.Step(SNAPSHOT_FRAME);
        var world = PhysicsWorld.Current!;
        // Taken once, before the blocks. The scene then moves on by 50 frames a block, while the
        // bare worlds go back to this state.
        var snap = Take(world);
        int oursContacts = world.m_World.RawData.ActiveContacts.Length;
        Console.WriteLine($"snapshot at timed frame {SNAPSHOT_FRAME}: {snap.Bodies.Count} bodies with solid shapes ({snap.Dynamic} dynamic, {snap.Kinematic} kinematic, {snap.Static} static), "
            + $"{snap.TriggerOnly} trigger-only bodies left out, {snap.Uncopied} shapes not copied, {snap.MixedLayers} bodies with mixed layers");
        Console.WriteLine($"settings: substeps {snap.Substeps}, solver iterations ({snap.SolverIterations}, {snap.RelaxIterations}), auxiliary contacts {snap.Auxiliary}, deactivation {snap.Deactivation}, persistent manifold {snap.Persistent}, solve mode {snap.Mode}");

        // These lists get one per-step average a block, and the report takes their medians, so one
        // disturbed block weighs little.
        var ours = new List<double>();
        var glue = new List<double>();
        var solverInside = new List<double>();
        var sync = new List<double>();
        var pairs = new List<double>();
        var notices = new List<double>();
        var alone = new List<double>();
        int bareContacts = 0;
        // Last closes the enum, so its value serves as the number of stages.
        var oursBuckets = new double[(int)World.Timings.Last];
        var aloneBuckets = new double[(int)World.Timings.Last];
        for (int block = 0; block < BLOCKS; block++)
        {
            // The counters run on through the scene's life, so a block's share is the difference
            // from these starting values.
            long s0 = world.m_SyncTicks, v0 = world.m_SolverTicks, p0 = world.m_PairTicks, d0 = world.m_DeliverTicks;
            int n0 = world.m_StepCount;
            for (int i = 0; i < STEPS; i++)
            {
                host.Step(1);
                AddTimings(oursBuckets, world.m_World);
            }
            // Divides by the physics steps counted by the world rather than by the frames asked
            // for.
            int n = world.m_StepCount - n0;
            double s = Ms(world.m_SyncTicks - s0) / n, v = Ms(world.m_SolverTicks - v0) / n;
            double p = Ms(world.m_PairTicks - p0) / n, d = Ms(world.m_DeliverTicks - d0) / n;
            ours.Add(s + v + p + d);
            // Leaves out the delivery of notices, in which the game's handlers run.
            glue.Add(s + v + p);
            solverInside.Add(v);
            sync.Add(s);
            pairs.Add(p);
            notices.Add(d);

            var (bare, bodies) = Rebuild(snap);
            for (int i = 0; i < WARM_STEPS; i++)
            {
                Steer(snap, bodies);
                // False keeps the solver on the calling thread.
                bare.Step(CrowdBenchmarks.DT, false);
            }
            long ticks = 0;
            for (int i = 0; i < STEPS; i++)
            {
                // Done before the timestamp is read, so that holding the velocities is not counted
                // as solver time.
                Steer(snap, bodies);
                long t = Stopwatch.GetTimestamp();
                bare.Step(CrowdBenchmarks.DT, false);
                ticks += Stopwatch.GetTimestamp() - t;
                AddTimings(aloneBuckets, bare);
            }
            alone.Add(Ms(ticks) / STEPS);
            // Overwritten in each block, so the report shows the last bare world's count after its
            // 60 steps.
            bareContacts = bare.RawData.ActiveContacts.Length;
            bare.Dispose();
        }
        double a = Stats.Median(alone);
        Console.WriteLine($"contacts at the snapshot: engine {oursContacts}, bare world after its steps {bareContacts}");
        Console.WriteLine($"per step, median of {BLOCKS} blocks of {STEPS} steps: Jitter2 alone {a:F3} ms; engine physics {Stats.Median(ours):F3} ms = "
            + $"keeping in step {Stats.Median(sync):F3} + solver {Stats.Median(solverInside):F3} + pairs {Stats.Median(pairs):F3} + notices (the game's handlers) {Stats.Median(notices):F3}");
        Console.Write("the solver's stages per step, engine / alone (ms):");
        // Unlike the medians above, these are means: the sums over all blocks divided by 8 x 50 =
        // 400.
        for (int i = 0; i < oursBuckets.Length; i++)
            Console.Write($" {(World.Timings)i} {oursBuckets[i] / (BLOCKS * STEPS):F3}/{aloneBuckets[i] / (BLOCKS * STEPS):F3}");
        Console.WriteLine();
        Console.WriteLine($"ratios to Jitter2 alone: engine physics {Stats.Median(ours) / a:F2}x, without the game's handlers {Stats.Median(glue) / a:F2}x, the solver's step inside the engine {Stats.Median(solverInside) / a:F2}x");
    }
}
