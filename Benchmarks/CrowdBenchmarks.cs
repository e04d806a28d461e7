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

    /// <summary>Builds the crowd scene and runs it until the crowd has closed in; with <paramref name="enemySteps"/> off the enemies only keep their last velocity.</summary>
    public static HeadlessHost Build(bool enemySteps, int enemies = ENEMIES)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = DT });
        var all = new List<DefaultEnemy>();
        SceneManager.Register(0, "Crowd", _ =>
        {
            GameLayers.Define();
            EnemyTemplates.Register();
            var flow = new SceneObject("GameFlow");
            flow.AddComponent<GameManager>();
            flow.AddComponent<StageStateManager>();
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
                var p = new Vector3((i % 20 - 9.5f) * 2.8f, 0f, (i / 20 - 4.5f) * 2.8f + 30f * MathF.Sign((i / 20) - 4.5f));
                var enemy = EngineObject.Instantiate(template, p, Quaternion.Identity).GetComponent<DefaultEnemy>()!;
                enemy.EnemyState = EnemyState.MOVE;
                all.Add(enemy);
            }
        });
        host.LoadFirstScene(0);
        host.Step();
        GameManager.Instance!.InGame();
        EnemyManager.Instance!.EnemyTarget.Add(SceneObject.FindWithTag(GameLayers.PLAYER_TAG)!);
        host.Step(enemySteps ? WARMUP_FRAMES : 5);
        if (!enemySteps)
        {
            // Physics alone: the bodies keep running as they were, nothing of the enemies runs.
            foreach (var enemy in all)
            {
                enemy.Enabled = false;
                if (enemy.MeshAnimationPlayer?.Animator is { } animator) animator.Enabled = false;
                if (enemy.HitFeedback is { } feedback) feedback.Enabled = false;
            }
            host.Step(WARMUP_FRAMES);
        }
        return host;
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
