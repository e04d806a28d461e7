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
/// </summary>
[MemoryDiagnoser]
public class PhysicsCrowdBenchmarks
{
    private const int ENEMIES = 300;
    private const float ARENA = 30f;
    private const float SPEED = 3f;
    private const float DT = 0.02f;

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
        private float m_Angle;
        public int Found;

        protected override void OnPhysicsStep()
        {
            m_Angle += 0.01f;
            Body.MovePosition(new Vector3(MathF.Cos(m_Angle) * 5f, 1f, MathF.Sin(m_Angle) * 5f));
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

    private World m_World = null!;
    private RigidBody m_JitterHero = null!;
    private readonly RigidBody[] m_JitterEnemies = new RigidBody[ENEMIES];
    private readonly List<IDynamicTreeProxy> m_Proxies = new();
    private float m_JitterAngle;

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
            hero.AddComponent<Hero>().Body = heroBody;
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
            }
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(300); // the crowd has closed in and every list has grown
    }

    private static void Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup(Targets = new[] { nameof(EngineStep), nameof(PooledShotsStep) })]
    public void CleanupEngine() => m_Host.Dispose();

    [Benchmark]
    public void EngineStep() => m_Host.Step(1);

    /// <summary>The crowd's step with shots switched off and on again every step.</summary>
    [Benchmark]
    public void PooledShotsStep() => m_Host.Step(1);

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
        m_JitterHero.AddShape(new CapsuleShape(0.5f, 1f));
        m_JitterHero.Position = new JVector(5f, 1f, 0f);
        m_JitterHero.MotionType = MotionType.Kinematic;
        for (int i = 0; i < ENEMIES; i++)
        {
            var b = m_World.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.4f, 1.2f));
            var p = Spawn(i);
            b.Position = new JVector(p.x, p.y, p.z);
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (0f, 0f);
            b.SetMassInertia(1f); // as the engine's Rigidbody of mass 1
            m_JitterEnemies[i] = b;
        }
        for (int i = 0; i < 300; i++) Step();
    }

    private void JitterBox(JVector at, JVector size)
    {
        var b = m_World.CreateRigidBody();
        b.AddShape(new BoxShape(size));
        b.Position = at;
        b.MotionType = MotionType.Static;
    }

    [GlobalCleanup(Targets = new[] { nameof(SolverStep), nameof(SolverRoundStep) })]
    public void CleanupSolver() => m_World.Dispose();

    [Benchmark(Baseline = true)]
    public int SolverStep() => Step();

    /// <summary>The bare solver with the engine's closed-form contacts for round shapes.</summary>
    [Benchmark]
    public int SolverRoundStep() => Step();

    private static readonly SupportPrimitives.Sphere PROBE = SupportPrimitives.CreateSphere(1.5f);

    private int Step()
    {
        var hero = m_JitterHero.Position;
        for (int i = 0; i < ENEMIES; i++)
        {
            var b = m_JitterEnemies[i];
            var d = hero - b.Position;
            d.Y = 0f;
            var v = d.LengthSquared() > 1e-4f ? JVector.Normalize(d) * SPEED : JVector.Zero;
            v.Y = b.Velocity.Y;
            b.Velocity = v;
        }
        m_JitterAngle += 0.01f;
        var target = new JVector(MathF.Cos(m_JitterAngle) * 5f, 1f, MathF.Sin(m_JitterAngle) * 5f);
        m_JitterHero.Velocity = (target - hero) * (1f / DT);
        m_World.Step(DT, false);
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
