using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Benchmarks;

/// <summary>
/// A crowd closing on the hero: 300 capsule bodies chase a kinematic capsule inside four walls,
/// with 10 ray casts and 10 sphere overlaps per step. The engine's step against the same bodies
/// stepped by the solver alone shows the engine's overhead; the same crowd under fire from pooled
/// trigger shots (switched off on a hit or after a second, and taken again) shows what parking and
/// re-using bodies costs. Steady steps must not allocate.
/// Both sides do the same work: bodies of mass 1 with the shapes' inertia scaled to it, no damping,
/// one substep and the solver's default iterations in its deterministic order, overlaps tested
/// exactly against the sphere. The
/// engine gives round shapes their contacts in closed form; <see cref="SolverRoundStep"/> gives the
/// bare solver the same contacts through its broad-phase filter, so the ratio to it is the engine's
/// own overhead, and the ratio to <see cref="SolverStep"/> what a game gets over the bare solver.
/// Every iteration of each side starts from one snapshot of the crowd (the bare solver's crowd after
/// its warm-up, the same in every process) and runs <see cref="STEPS"/> steps from it: a crowd left
/// to run on keeps packing round the hero, and sides that ran different numbers of steps would time
/// different crowds. The snapshot holds no contacts: each side drops its own and finds them anew in
/// <see cref="SETTLE_STEPS"/> untimed steps, and the bare side's scripts do the engine scripts'
/// arithmetic, so that both sides step the very same crowd, bit for bit (the run prints how far
/// apart the two crowds end). Contacts kept from each side's own last run made each block time a
/// crowd of its own, the two sides' apart by a few percent of contact points.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCrowdBenchmarks
{
    private const int ENEMIES = 300;
    private const float ARENA = 30f;
    private const float SPEED = 3f;
    private const float DT = 0.02f;
    /// <summary>Steps each side runs from the snapshot in one timed iteration.</summary>
    public const int STEPS = 25;
    private const int WARM_STEPS = 300;
    /// <summary>Untimed steps after a restore, in which the dropped contacts are found again and warm up.</summary>
    private const int SETTLE_STEPS = 2;

    private sealed class Chaser : Behaviour
    {
        public Rigidbody Body = null!;
        public Transform Hero = null!;

        protected override void OnPhysicsStep()
        {
            var d = Hero.Position - Body.Position;
            d.y = 0f;
            var v = d.SqrMagnitude > 1e-4f ? d.Normalized * SPEED : Vector3.Zero;
            v.y = Body.Velocity.y;
            Body.Velocity = v;
        }
    }

    private sealed class Hero : Behaviour
    {
        public Rigidbody Body = null!;
        public readonly RaycastHit[] Hits = new RaycastHit[16];
        public readonly Collider[] Overlaps = new Collider[64];
        public float Angle;
        public int Found;

        protected override void OnPhysicsStep()
        {
            Angle += 0.01f;
            Body.MovePosition(new Vector3(MathF.Cos(Angle) * 5f, 1f, MathF.Sin(Angle) * 5f));
            var p = Body.Position;
            for (int i = 0; i < 10; i++)
            {
                float a = i * 0.628f;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                if (Physics.Raycast(p, dir, out var hit, 20f)) Found += hit.Collider != null ? 1 : 0;
                Found += Physics.OverlapSphereNonAlloc(p + dir * 3f, 1.5f, Overlaps);
            }
        }
    }

    private const int SHOTS = 48;

    /// <summary>A pooled shot: flies straight, and switches its object off on an enemy or after a second.</summary>
    private sealed class Shot : Behaviour, ITriggerHandler
    {
        public Vector3 Direction;
        public float Age;

        protected override void OnPhysicsStep()
        {
            Transform.Position += Direction * (15f * DT);
            Age += DT;
            if (Age > 1f) SceneObject.SetActive(false);
        }

        public void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.CompareTag(ENEMY_TAG)) SceneObject.SetActive(false);
        }

        public void OnTriggerStay(Collider other) { }

        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>Takes two shots a step from the pool, each one that is off, and fires them from the hero.</summary>
    private sealed class Gun : Behaviour
    {
        public readonly List<Shot> Shots = new();
        private int m_Next;
        private float m_Angle;

        protected override void OnPhysicsStep()
        {
            for (int k = 0; k < 2; k++)
            {
                var shot = Shots[m_Next];
                m_Next = (m_Next + 1) % Shots.Count;
                if (shot.SceneObject.ActiveSelf) continue;
                m_Angle += 0.37f;
                shot.Direction = new Vector3(MathF.Cos(m_Angle), 0f, MathF.Sin(m_Angle));
                shot.Age = 0f;
                shot.Transform.Position = Transform.Position + shot.Direction;
                shot.SceneObject.SetActive(true);
            }
        }
    }

    private const string ENEMY_TAG = "Enemy";

    private HeadlessHost m_Host = null!;
    private Hero m_EngineHero = null!;
    private readonly Rigidbody[] m_EngineEnemies = new Rigidbody[ENEMIES];

    private World m_World = null!;
    private RigidBody m_JitterHero = null!;
    private readonly RigidBody[] m_JitterEnemies = new RigidBody[ENEMIES];
    private readonly List<IDynamicTreeProxy> m_Proxies = new();
    private float m_JitterAngle;
    private long m_SolverTicks; // the bare world's own steps, timed as the engine times its solver's

    private static Vector3 Spawn(int i) => new((i % 20 - 9.5f) * 2.6f, 1f, (i / 20 - 7f) * 3.2f + (i % 2) * 0.3f);

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine() => BuildEngine(false);

    [GlobalSetup(Target = nameof(PooledShotsStep))]
    public void SetupShots() => BuildEngine(true);

    private void BuildEngine(bool shots)
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = DT });
        SceneManager.Register(0, "Crowd", _ =>
        {
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * ARENA, 1f, 2f * ARENA));
            Box("North", new Vector3(0f, 1f, ARENA), new Vector3(2f * ARENA, 2f, 1f));
            Box("South", new Vector3(0f, 1f, -ARENA), new Vector3(2f * ARENA, 2f, 1f));
            Box("East", new Vector3(ARENA, 1f, 0f), new Vector3(1f, 2f, 2f * ARENA));
            Box("West", new Vector3(-ARENA, 1f, 0f), new Vector3(1f, 2f, 2f * ARENA));

            var hero = new SceneObject("Hero");
            hero.Transform.Position = new Vector3(5f, 1f, 0f);
            hero.AddComponent<CapsuleCollider>();
            var heroBody = hero.AddComponent<Rigidbody>();
            heroBody.IsKinematic = true;
            m_EngineHero = hero.AddComponent<Hero>();
            m_EngineHero.Body = heroBody;
            if (shots)
            {
                var gun = hero.AddComponent<Gun>();
                for (int i = 0; i < SHOTS; i++)
                {
                    var o = new SceneObject("Shot");
                    var sphere = o.AddComponent<SphereCollider>();
                    sphere.Radius = 0.2f;
                    sphere.IsTrigger = true;
                    // Half the shots ride kinematic bodies, half are lone triggers.
                    if (i % 2 == 0) o.AddComponent<Rigidbody>().IsKinematic = true;
                    gun.Shots.Add(o.AddComponent<Shot>());
                    o.SetActive(false);
                }
            }

            for (int i = 0; i < ENEMIES; i++)
            {
                var e = new SceneObject("Enemy") { Tag = ENEMY_TAG };
                e.Transform.Position = Spawn(i);
                var cap = e.AddComponent<CapsuleCollider>();
                cap.Radius = 0.4f;
                var rb = e.AddComponent<Rigidbody>();
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                var chaser = e.AddComponent<Chaser>();
                chaser.Body = rb;
                chaser.Hero = hero.Transform;
                m_EngineEnemies[i] = rb;
            }
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(WARM_STEPS); // every list has grown
        // One untimed run from the snapshot, so that the first timed one starts from the contacts every later one starts from.
        RestoreEngine();
        RunEngine();
    }

    /// <summary>The bare solver's crowd after its warm-up: where each enemy stands and how it moves, and the hero's angle on its circle.</summary>
    private sealed class CrowdState
    {
        public readonly JVector[] Positions = new JVector[ENEMIES];
        public readonly JVector[] Velocities = new JVector[ENEMIES];
        public JVector Hero;
        public float Angle;
    }

    private static CrowdState? s_Snapshot;

    /// <summary>Taken once per process from a bare world stepped from the spawn; the solver's deterministic order makes it the same in every process.</summary>
    private static CrowdState Snapshot()
    {
        if (s_Snapshot != null) return s_Snapshot;
        var bare = new PhysicsCrowdBenchmarks();
        bare.BuildWorld(true);
        for (int i = 0; i < WARM_STEPS; i++) bare.Step();
        var state = new CrowdState { Hero = bare.m_JitterHero.Position, Angle = bare.m_JitterAngle };
        for (int i = 0; i < ENEMIES; i++)
        {
            state.Positions[i] = bare.m_JitterEnemies[i].Position;
            state.Velocities[i] = bare.m_JitterEnemies[i].Velocity;
        }
        bare.m_World.Dispose();
        return s_Snapshot = state;
    }

    /// <summary>Puts the engine's crowd at the snapshot, bodies and transforms alike, so that the next step finds nothing moved.</summary>
    private void RestoreEngine()
    {
        var snap = Snapshot();
        for (int i = 0; i < ENEMIES; i++) Put(m_EngineEnemies[i], snap.Positions[i], snap.Velocities[i]);
        Put(m_EngineHero.Body, snap.Hero, JVector.Zero);
        m_EngineHero.Angle = snap.Angle;
        DropContacts(PhysicsWorld.Current!.m_World);
        Replant(PhysicsWorld.Current!.m_World);
        m_Host.Step(SETTLE_STEPS);
    }

    private static readonly List<Arbiter> s_Arbiters = new();
    private static readonly List<RigidBodyShape> s_Shapes = new();

    /// <summary>
    /// Takes every shape out of the broad phase's tree and puts them back in the order they were
    /// made. The tree's shape follows the whole history of a world (the engine's colliders join
    /// before their bodies, the bare solver's with them), and queries and the search for pairs
    /// cost what the tree's arrangement makes them: the hero's rays alone met a quarter more
    /// leaves in one side's tree than in the other's. Replanted alike, both sides search alike.
    /// </summary>
    private static void Replant(World world)
    {
        var tree = world.DynamicTree;
        s_Shapes.Clear();
        foreach (var proxy in tree.Proxies)
            if (proxy is RigidBodyShape shape) s_Shapes.Add(shape);
        s_Shapes.Sort((a, b) => a.ShapeId.CompareTo(b.ShapeId));
        foreach (var shape in s_Shapes) tree.RemoveProxy(shape);
        foreach (var shape in s_Shapes) tree.AddProxy(shape, shape.RigidBody!.IsActive);
        s_Shapes.Clear();
    }

    /// <summary>Every contact of the world goes, so that what a side ran before leaves nothing in the next run.</summary>
    private static void DropContacts(World world)
    {
        s_Arbiters.Clear();
        foreach (var body in world.RigidBodies)
            foreach (var arbiter in body.Contacts)
                if (!s_Arbiters.Contains(arbiter)) s_Arbiters.Add(arbiter);
        foreach (var arbiter in s_Arbiters) world.Remove(arbiter);
        s_Arbiters.Clear();
    }

    private static void Put(Rigidbody rb, JVector position, JVector velocity)
    {
        Put(rb.m_Body!, position, velocity);
        var p = PhysicsConvert.ToEngine(position);
        rb.Transform.Position = p;
        rb.m_WrittenPosition = rb.Transform.Position;
        rb.m_WrittenRotation = rb.Transform.Rotation;
    }

    /// <summary>
    /// Puts a body back through the position setter, which puts its shapes back in the broad phase
    /// too: the step's first search for pairs reads the tree as the last step left it.
    /// The velocity comes first, as the tree widens a moving body's box by it.
    /// </summary>
    private static void Put(RigidBody body, JVector position, JVector velocity)
    {
        ref var data = ref body.Data;
        data.Velocity = velocity;
        data.AngularVelocity = JVector.Zero;
        body.Position = position;
    }

    private void RunEngine() => m_Host.Step(STEPS);

    private static void Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup(Targets = new[] { nameof(EngineStep), nameof(PooledShotsStep) })]
    public void CleanupEngine() => m_Host.Dispose();

    [IterationSetup(Targets = new[] { nameof(EngineStep), nameof(PooledShotsStep) })]
    public void RestoreEngineCrowd() => RestoreEngine();

    [Benchmark(OperationsPerInvoke = STEPS), InvocationCount(1)]
    public void EngineStep() => RunEngine();

    /// <summary>The crowd's step with shots switched off and on again every step.</summary>
    [Benchmark(OperationsPerInvoke = STEPS), InvocationCount(1)]
    public void PooledShotsStep() => RunEngine();

    /// <summary>The engine's closed-form contacts for round shapes, handed to the bare solver.</summary>
    private sealed class RoundFilter : IBroadPhaseFilter
    {
        public World World = null!;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !RoundContacts.TryCollide(World, a, b);
    }

    [GlobalSetup(Target = nameof(SolverStep))]
    public void SetupSolver() => BuildSolver(false);

    [GlobalSetup(Target = nameof(SolverRoundStep))]
    public void SetupSolverRound() => BuildSolver(true);

    private void BuildSolver(bool roundContacts)
    {
        BuildWorld(roundContacts);
        for (int i = 0; i < WARM_STEPS; i++) Step();
        RestoreSolver();
        RunSolver();
    }

    private void BuildWorld(bool roundContacts)
    {
        // The engine solves in the deterministic order (a seeded run plays the same in any process),
        // which sorts the contacts by island at every step: the bare solver does the same.
        m_World = new World { SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        if (roundContacts) m_World.BroadPhaseFilter = new RoundFilter { World = m_World };
        JitterBox(new JVector(0f, -0.5f, 0f), new JVector(2f * ARENA, 1f, 2f * ARENA));
        JitterBox(new JVector(0f, 1f, ARENA), new JVector(2f * ARENA, 2f, 1f));
        JitterBox(new JVector(0f, 1f, -ARENA), new JVector(2f * ARENA, 2f, 1f));
        JitterBox(new JVector(ARENA, 1f, 0f), new JVector(1f, 2f, 2f * ARENA));
        JitterBox(new JVector(-ARENA, 1f, 0f), new JVector(1f, 2f, 2f * ARENA));
        m_JitterHero = m_World.CreateRigidBody();
        m_JitterHero.AddShape(new ColliderCapsule(0.5f, 1f));
        m_JitterHero.Position = new JVector(5f, 1f, 0f);
        m_JitterHero.MotionType = MotionType.Kinematic;
        for (int i = 0; i < ENEMIES; i++)
        {
            var b = m_World.CreateRigidBody();
            b.AddShape(new ColliderCapsule(0.4f, 1.2f));
            var p = Spawn(i);
            b.Position = new JVector(p.x, p.y, p.z);
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (0f, 0f);
            b.SetMassInertia(1f); // as the engine's Rigidbody of mass 1
            m_JitterEnemies[i] = b;
        }
    }

    private void RestoreSolver()
    {
        var snap = Snapshot();
        for (int i = 0; i < ENEMIES; i++) Put(m_JitterEnemies[i], snap.Positions[i], snap.Velocities[i]);
        Put(m_JitterHero, snap.Hero, JVector.Zero);
        m_JitterAngle = snap.Angle;
        DropContacts(m_World);
        Replant(m_World);
        for (int i = 0; i < SETTLE_STEPS; i++) Step();
    }

    private int RunSolver()
    {
        int found = 0;
        for (int i = 0; i < STEPS; i++) found += Step();
        return found;
    }

    private void JitterBox(JVector at, JVector size)
    {
        var b = m_World.CreateRigidBody();
        b.AddShape(new ColliderBox(size));
        b.Position = at;
        b.MotionType = MotionType.Static;
    }

    [GlobalCleanup(Targets = new[] { nameof(SolverStep), nameof(SolverRoundStep) })]
    public void CleanupSolver() => m_World.Dispose();

    [IterationSetup(Targets = new[] { nameof(SolverStep), nameof(SolverRoundStep) })]
    public void RestoreSolverCrowd() => RestoreSolver();

    [Benchmark(Baseline = true, OperationsPerInvoke = STEPS), InvocationCount(1)]
    public int SolverStep() => RunSolver();

    /// <summary>The bare solver with the engine's closed-form contacts for round shapes.</summary>
    [Benchmark(OperationsPerInvoke = STEPS), InvocationCount(1)]
    public int SolverRoundStep() => RunSolver();

    /// <summary>
    /// Alternating blocks run untimed before the timed ones. Without them the tiered compiler was
    /// still promoting 277–286 methods while the blocks were timed (three runs), so each block timed
    /// whatever mix of first and final code the two sides had reached by then, and the promoted code
    /// was shaped by the one side that had run so far; after these, a dozen are left.
    /// </summary>
    private const int WARM_BLOCKS = 60;

    /// <summary>
    /// Both sides in one process, in alternating blocks, each block a restore to the snapshot and
    /// <see cref="STEPS"/> timed steps (processor time of the main thread, so waits for a core on a
    /// loaded machine are left out), after <see cref="WARM_BLOCKS"/> untimed ones; prints the medians,
    /// their ratio, the contacts each side ends with and the methods compiled while timed.
    /// Run with: dotnet Benchmarks.dll --physics-crowd [blocks]
    /// </summary>
    public static void RunBlocks(int blocks)
    {
        var engine = new PhysicsCrowdBenchmarks();
        engine.SetupEngine();
        var bare = new PhysicsCrowdBenchmarks();
        bare.SetupSolverRound();
        var ours = new List<double>();
        var alone = new List<double>();
        var solver = new List<double>();
        var sync = new List<double>();
        var pairs = new List<double>();
        var bareSolver = new List<double>();
        var world = PhysicsWorld.Current!;
        for (int b = 0; b < WARM_BLOCKS; b++)
        {
            engine.RestoreEngine();
            engine.RunEngine();
            bare.RestoreSolver();
            bare.RunSolver();
        }
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / STEPS;
        for (int b = 0; b < blocks; b++)
        {
            engine.RestoreEngine();
            long s0 = world.m_SyncTicks, v0 = world.m_SolverTicks, p0 = world.m_PairTicks + world.m_DeliverTicks;
            double t0 = FrameReport.ThreadCpuMs();
            engine.RunEngine();
            ours.Add((FrameReport.ThreadCpuMs() - t0) / STEPS);
            sync.Add((world.m_SyncTicks - s0) * ms);
            solver.Add((world.m_SolverTicks - v0) * ms);
            pairs.Add((world.m_PairTicks + world.m_DeliverTicks - p0) * ms);
            bare.RestoreSolver();
            long b0 = bare.m_SolverTicks;
            t0 = FrameReport.ThreadCpuMs();
            bare.RunSolver();
            alone.Add((FrameReport.ThreadCpuMs() - t0) / STEPS);
            bareSolver.Add((bare.m_SolverTicks - b0) * ms);
        }
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
        int engineContacts = PhysicsWorld.Current!.m_World.RawData.ActiveContacts.Length;
        int bareContacts = bare.m_World.RawData.ActiveContacts.Length;
        float apart = 0f;
        for (int i = 0; i < ENEMIES; i++)
            apart = MathF.Max(apart, (PhysicsConvert.ToJitter(engine.m_EngineEnemies[i].Position) - bare.m_JitterEnemies[i].Position).Length());
        double o = Stats.Median(ours), a = Stats.Median(alone);
        Console.WriteLine($"{blocks} alternating blocks of {STEPS} steps from one snapshot: engine {o:F3} ms a step, bare solver with the same contacts {a:F3} ms, ratio {o / a:F3}; contacts at the end {engineContacts} / {bareContacts}, the crowds at most {apart:G3} m apart; {compiled} methods compiled while timed");
        Console.WriteLine($"  wall clock medians: the engine's solver {Stats.Median(solver):F3} ms, keeping in step {Stats.Median(sync):F3} ms, pairs and notices {Stats.Median(pairs):F3} ms (the rest is the scripts and their queries); the bare world's step {Stats.Median(bareSolver):F3} ms");
        engine.CleanupEngine();
        bare.CleanupSolver();
    }

    private static readonly SupportPrimitives.Sphere PROBE = SupportPrimitives.CreateSphere(1.5f);

    private int Step()
    {
        var hero = m_JitterHero.Position;
        for (int i = 0; i < ENEMIES; i++)
        {
            var b = m_JitterEnemies[i];
            var d = hero - b.Position;
            d.Y = 0f;
            // Rounded as the engine's vectors round (a division by the length), like the hero's velocity.
            var v = JVector.Zero;
            if (d.LengthSquared() > 1e-4f)
            {
                float length = MathF.Sqrt(d.LengthSquared());
                v = new JVector(d.X / length, d.Y / length, d.Z / length) * SPEED;
            }
            v.Y = b.Velocity.Y;
            b.Velocity = v;
        }
        m_JitterAngle += 0.01f;
        var target = new JVector(MathF.Cos(m_JitterAngle) * 5f, 1f, MathF.Sin(m_JitterAngle) * 5f);
        var move = target - hero;
        m_JitterHero.Velocity = new JVector(move.X / DT, move.Y / DT, move.Z / DT);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_World.Step(DT, false);
        m_SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        // A moved kinematic body ends exactly on its target, as the engine lands it.
        m_JitterHero.Data.Position = target;
        int found = 0;
        for (int i = 0; i < 10; i++)
        {
            float a = i * 0.628f;
            var dir = new JVector(MathF.Cos(a), 0f, MathF.Sin(a));
            if (m_World.DynamicTree.RayCast(hero, dir, 20f, null, null, out _, out _, out _)) found++;
            var c = hero + dir * 3f;
            var box = new JBoundingBox(c - new JVector(1.5f), c + new JVector(1.5f));
            m_Proxies.Clear();
            m_World.DynamicTree.Query(m_Proxies, in box);
            var identity = JQuaternion.Identity;
            foreach (var proxy in m_Proxies)
            {
                if (proxy is not RigidBodyShape shape) continue;
                var body = shape.RigidBody;
                var bo = body.Orientation;
                var bp = body.Position;
                if (NarrowPhase.Overlap(in PROBE, shape, in identity, in bo, in c, in bp)) found++;
            }
        }
        return found;
    }
}
