using Ashgrove.Templates.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using korvane.RNX;

namespace Benchmarks;

/// <summary>
/// A fight that never ends: a portal near the hero releases an enemy of every kind in turn every
/// few frames, and every enemy in reach is hit a few times until it dies, through its own damage
/// call. Each death plays its burst, shows damage numbers and drops orbs and coins, which the hero
/// picks up; the orbs fly into the level bar. One frame is one fixed step. Once the portal, the
/// dead and the drops have settled into a steady flow, a frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    public const float DT = 0.02f;
    public const int WARMUP_FRAMES = 1500;
    public const float SPAWN_DELAY = 0.06f;
    public const int RELEASES = 2_000_000;
    public const int HIT_EVERY = 8;
    public const int HITS_TO_KILL = 3;

    /// <summary>Hits every living enemy in reach every few steps, each hit a third of its life.</summary>
    public sealed class Slayer : Behaviour
    {
        public const float REACH = 9f;
        private readonly List<DefaultEnemy> m_Hit = new(256);
        private int m_Step;

        public int Kills { get; private set; }

        protected override void OnPhysicsStep()
        {
            if (++m_Step % HIT_EVERY != 0 || EnemyManager.Instance is not { } enemies) return;
            var list = enemies.Targetables;
            var from = Transform.Position;
            for (int i = 0; i < list.Count; i++)
            {
                var candidate = list[i];
                if (candidate.GetComponent<DefaultEnemy>() is not { } enemy || enemy.IsDead || !enemy.Started) continue;
                if (Vector3.Distance(from, candidate.Transform.Position) <= REACH) m_Hit.Add(enemy);
            }
            for (int i = 0; i < m_Hit.Count; i++)
            {
                var enemy = m_Hit[i];
                enemy.TakeDamage(enemy.MaxLifePoint / HITS_TO_KILL + 0.01f, false);
                if (enemy.IsDead) Kills++;
            }
            m_Hit.Clear();
        }
    }

    private HeadlessHost m_Host = null!;

    /// <summary>Builds the fight and runs it until the flow of enemies, drops and effects is steady.</summary>
    public static HeadlessHost Build(out Slayer slayer, int warmup = WARMUP_FRAMES)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = DT });
        Slayer? made = null;
        SceneManager.Register(0, "Spawns", _ =>
        {
            GameLayers.Define();
            EnemyTemplates.Register();
            PropTemplates.Register();
            // The record the level counter reads, as a stage has it.
            new SceneObject("DataManager").AddComponent<DataManager>();
            var flow = new SceneObject("GameFlow");
            flow.AddComponent<GameManager>();
            flow.AddComponent<StageStateManager>();
            var library = new SceneObject("Library").AddComponent<Library>();
            if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
            EnemyScene.Setup(flow);

            var ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(120f, 0.5f, 120f);
            slab.Center = new Vector3(0f, -0.25f, 0f);

            var hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
            hero.AddComponent<Rigidbody>().IsKinematic = true;
            hero.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
            made = hero.AddComponent<Slayer>();
            var bar = new SceneObject("LevelBar");
            bar.Transform.SetParent(hero.Transform, false);
            var collector = new SceneObject("XPCollector");
            collector.Transform.SetParent(hero.Transform, false);
            collector.AddComponent<XPCollector>().PlaceToGo = bar;

            var stage = new SceneObject("Stage").AddComponent<StageInfo>();
            var kinds = new[] { EnemyType.Default, EnemyType.Quick, EnemyType.Big, EnemyType.Flying, EnemyType.PopCorn };
            foreach (var kind in kinds) stage.EnemyTypeTemplate[kind] = TemplateBuilder.Find("Enemy_" + kind);
            var portal = new SceneObject("Portal");
            portal.Transform.SetParent(stage.Transform, false);
            portal.Transform.Position = new Vector3(0f, 0f, 6f);
            var spawner = portal.AddComponent<EnemySpawner>();
            spawner.ShowPortal = false;
            spawner.SpawnDelay = SPAWN_DELAY;
            spawner.DelayAtStart = 0f;
            spawner.EnemyTypeToSpawn.Capacity = RELEASES;
            for (int i = 0; i < RELEASES; i++) spawner.EnemyTypeToSpawn.Add(kinds[i % kinds.Length]);
        });
        host.LoadFirstScene(0);
        host.Step();
        // A threshold out of reach: the fight never stops for a card choice.
        ExperienceManager.Instance!.ExperienceLevelUpSteps = new ExperienceLevelUpSteps { LevelUpSteps = new[] { float.MaxValue } };
        GameManager.Instance!.InGame();
        EnemyManager.Instance!.EnemyTarget.Add(SceneObject.FindWithTag(GameLayers.PLAYER_TAG)!);
        SceneObject.FindFirst<EnemySpawner>()!.Trigger();
        host.Step(warmup);
        slayer = made!;
        return host;
    }

    [GlobalSetup]
    public void Setup() => m_Host = Build(out _);

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>One frame of the endless fight: releases, hits, deaths, drops, pickups and effects.</summary>
    [Benchmark]
    public void SpawnAndKillFrame() => m_Host.Step(1);

    /// <summary>Bytes allocated per frame over some frames of a built fight, without the harness (a quick look).</summary>
    public static void Run(int frames = 3000)
    {
        using var host = Build(out var slayer);
        int kills = slayer.Kills;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames, {slayer.Kills - kills} kills, {bytes} B allocated, {(double)bytes / frames:0.0} B/frame; "
            + $"{EnemyManager.Instance!.Targetables.Count} enemies registered, {BonusExperience.LiveOrbs.Count} orbs on the field, level bar at {ExperienceManager.Instance!.Experience:0}");
    }
}
