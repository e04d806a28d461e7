using System.Diagnostics;
using System.Globalization;
using Ashgrove.Templates.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using korvane.RNX;

namespace Benchmarks;

/// <summary>
/// The run's crowd: 200 enemies of every kind, built from the game's own templates, chasing a hero
/// who circles in the middle and picks the nearest target from the enemy registry every step; one
/// frame is one fixed physics step. The same crowd with the enemies' own steps switched off shows
/// what physics alone costs. Steady frames must not allocate.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    public const int ENEMIES = 200;
    public const float DT = 0.02f;
    public const int WARMUP_FRAMES = 900;

    /// <summary>The hero of the benchmark: circles and scans the registry for the nearest target in range, as the aiming does.</summary>
    public sealed class CrowdHero : Behaviour
    {
        public const float RANGE = 12f;
        private float m_Angle;

        public SceneObject? Target { get; private set; }

        public bool Scan { get; set; } = true;

        protected override void OnPhysicsStep()
        {
            m_Angle += 0.01f;
            Transform.Position = new Vector3(MathF.Cos(m_Angle) * 4f, 0f, MathF.Sin(m_Angle) * 4f);
            if (!Scan || EnemyManager.Instance is not { } enemies) return;
            float bound = RANGE;
            SceneObject? best = null;
            var list = enemies.Targetables;
            var from = Transform.Position;
            for (int i = 0; i < list.Count; i++)
            {
                var candidate = list[i];
                if (candidate.GetComponent<ITargetable>() is not { } t || !t.Targetable()) continue;
                float d = Vector3.Distance(from, candidate.Transform.Position);
                if (d > bound) continue;
                bound = d;
                best = candidate;
            }
            Target = best;
        }
    }

    private HeadlessHost m_Host = null!;

    /// <summary>Where enemy i of a crowd of n stands at first: rows north and south of the hero, or on a square grid round it.</summary>
    private static Vector3 Place(int i, int n, bool grid)
    {
        if (!grid) return new Vector3((i % 20 - 9.5f) * 2.8f, 0f, (i / 20 - 4.5f) * 2.8f + 30f * MathF.Sign((i / 20) - 4.5f));
        // A square of cells 2.8 apart with the hero's 6-unit circle left empty, filled from the middle out.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n + 16f));
        int k = 0;
        for (int ring = 0; ; ring++)
            for (int x = -ring; x <= ring; x++)
                for (int z = -ring; z <= ring; z++)
                {
                    if (Math.Max(Math.Abs(x), Math.Abs(z)) != ring) continue;
                    var p = new Vector3(x * 2.8f, 0f, z * 2.8f);
                    if (p.SqrMagnitude < 36f || ring > side) continue;
                    if (k++ == i) return p;
                }
    }

    /// <summary>Builds the crowd scene and runs it until the crowd has closed in; with <paramref name="enemySteps"/> off the enemies only keep their last velocity.</summary>
    public static HeadlessHost Build(bool enemySteps, int enemies = ENEMIES, bool grid = false, int warmup = WARMUP_FRAMES)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = DT });
        var all = new List<DefaultEnemy>();
        SceneManager.Register(0, "Crowd", _ =>
        {
            GameLayers.Define();
            EnemyTemplates.Register();
            // The pickups the fight's pools name, and the record the level counter reads, as a stage has them.
            PropTemplates.Register();
            new SceneObject("DataManager").AddComponent<DataManager>();
            var flow = new SceneObject("GameFlow");
            flow.AddComponent<GameManager>();
            flow.AddComponent<StageStateManager>();
            // The pickups' templates, which the fight's pools are warmed with, as a stage has them.
            PickupsSetup.Build();
            new SceneObject("Library").AddComponent<Library>();
            EnemyScene.Setup(flow);
            var ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(120f, 0.5f, 120f);
            slab.Center = new Vector3(0f, -0.25f, 0f);
            var hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
            hero.AddComponent<Rigidbody>().IsKinematic = true;
            hero.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
            hero.AddComponent<CrowdHero>().Scan = enemySteps;
            var kinds = new[] { "Enemy_Default", "Enemy_Quick", "Enemy_Big", "Enemy_Flying", "Enemy_PopCorn" };
            for (int i = 0; i < enemies; i++)
            {
                var template = TemplateBuilder.Find(kinds[i % kinds.Length])!;
                var p = Place(i, enemies, grid);
                var enemy = EngineObject.Instantiate(template, p, Quaternion.Identity).GetComponent<DefaultEnemy>()!;
                enemy.EnemyState = EnemyState.MOVE;
                all.Add(enemy);
            }
        });
        host.LoadFirstScene(0);
        host.Step();
        GameManager.Instance!.InGame();
        EnemyManager.Instance!.EnemyTarget.Add(SceneObject.FindWithTag(GameLayers.PLAYER_TAG)!);
        host.Step(enemySteps ? warmup : 5);
        if (!enemySteps)
        {
            // Physics alone: the bodies keep running as they were, nothing of the enemies runs.
            foreach (var enemy in all)
            {
                enemy.Enabled = false;
                if (enemy.MeshAnimationPlayer?.Animator is { } animator) animator.Enabled = false;
                if (enemy.HitFeedback is { } feedback) feedback.Enabled = false;
            }
            host.Step(warmup);
        }
        return host;
    }

    /// <summary>
    /// How the crowd's cost grows with its size: for each size the enemies stand on the ground round
    /// the hero and close in, then the median frame, the bytes allocated per frame and the solver's
    /// contacts are printed, with each median over the first size's.
    /// Run with: dotnet Benchmarks.dll --crowd-scale 50,100,200,400,800
    /// </summary>
    public static void RunScale(string sizes)
    {
        const int FRAMES = 500;
        double first = 0, firstCpu = 0;
        int firstSize = 0;
        var list = sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The code runs untimed first until the runtime has compiled it for good (its first,
        // instrumented compiles run for a second or more): the first size measured would otherwise
        // carry them, look slower than it is, and the growth would read too low.
        using (var warm = Build(true, int.Parse(list[0], CultureInfo.InvariantCulture), grid: true, warmup: 0))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3.0) warm.Step(50);
        }
        foreach (var part in list)
        {
            int n = int.Parse(part, CultureInfo.InvariantCulture);
            using var host = Build(true, n, grid: true, warmup: 0);
            // Every size is timed once its crowd has closed in round the hero: the slowest enemy
            // from the farthest place has arrived and the crowd has had time to settle. A fixed
            // warm-up would time a big crowd while its far rows are still on their way.
            host.Step(CloseInFrames());
            int contactsBefore = Contacts();
            var times = new double[FRAMES];
            long allocatedStart = GC.GetTotalAllocatedBytes(true);
            double cpuStart = FrameReport.ThreadCpuMs();
            for (int i = 0; i < FRAMES; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step(1);
                times[i] = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            }
            // The main thread's processor time leaves out the waits for a core on a loaded machine.
            double cpu = (FrameReport.ThreadCpuMs() - cpuStart) / FRAMES;
            double bytes = (GC.GetTotalAllocatedBytes(true) - allocatedStart) / (double)FRAMES;
            Array.Sort(times);
            double median = times[FRAMES / 2];
            int contacts = Contacts();
            if (firstSize == 0) { first = median; firstCpu = cpu; firstSize = n; }
            Console.WriteLine($"crowd of {n,4}: median {median,7:F3} ms ({median / first,5:F1} x the crowd of {firstSize}), processor {cpu,7:F3} ms ({cpu / firstCpu,5:F1} x), {bytes,7:F1} B/frame, {contactsBefore,5} -> {contacts,5} contacts ({contacts / (double)n:F2} an enemy)");
        }
    }

    private static int Contacts()
    {
        var raw = PhysicsWorld.Current!.m_World.RawData;
        return raw.ActiveContacts.Length + raw.InactiveContacts.Length;
    }

    /// <summary>Frames until the crowd has closed in: the longest walk of any enemy to the hero's circle at its own speed, and a settling time.</summary>
    private static int CloseInFrames()
    {
        const float SETTLE = 6f;
        float longest = 0f;
        foreach (var target in EnemyManager.Instance!.Targetables)
            if (target.GetComponent<DefaultEnemy>() is { Speed: > 0f } enemy)
                longest = MathF.Max(longest, MathF.Max(0f, target.Transform.Position.Magnitude - 6f) / enemy.Speed);
        return (int)MathF.Ceiling((longest + SETTLE) / DT);
    }

    [GlobalSetup(Target = nameof(CrowdFrame))]
    public void SetupCrowd() => m_Host = Build(true);

    [GlobalSetup(Target = nameof(PhysicsOnlyFrame))]
    public void SetupPhysics() => m_Host = Build(false);

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>One frame of the whole crowd: enemy steps, target scan, animators, physics.</summary>
    [Benchmark]
    public void CrowdFrame() => m_Host.Step(1);

    /// <summary>One frame of the same bodies with only the physics world running.</summary>
    [Benchmark(Baseline = true)]
    public void PhysicsOnlyFrame() => m_Host.Step(1);
}
