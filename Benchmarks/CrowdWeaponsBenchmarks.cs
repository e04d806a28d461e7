using System.Diagnostics;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using korvane.RNX;

namespace Benchmarks;

/// <summary>
/// The crowd of <see cref="CrowdBenchmarks"/> under fire: 200 enemies of every kind, every weapon card
/// taken to run level 5 and 300 experience orbs lying on the field, headless, one frame per fixed step.
/// The enemies are kept alive so the crowd stays full; the spikes (a shuriken card rebuilding the live
/// rings, the whole crowd dying in one frame) are timed by <see cref="Run"/>, which prints percentiles
/// that the benchmark statistics do not give. Run with: dotnet Benchmarks.dll --crowd-weapons
/// </summary>
[MemoryDiagnoser]
public class CrowdWeaponsBenchmarks
{
    public const int ORBS = 300;
    public const int LEVEL = 5;

    public static readonly Upgrade[] WEAPONS =
    {
        Upgrade.BULLET, Upgrade.BOOMERANG, Upgrade.ROCKET, Upgrade.REPULSIVE_GRENADE,
        Upgrade.SHOCKWAVE, Upgrade.SHURIKEN, Upgrade.CHAIN_LIGHTNING, Upgrade.LURE,
    };

    /// <summary>The built scene: the host, the card registry and the crowd.</summary>
    public sealed class Scene : IDisposable
    {
        public HeadlessHost Host = null!;
        public UpgradeManager Upgrades = null!;
        public readonly List<DefaultEnemy> Enemies = new();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Builds the stage scene with the game's templates, takes every weapon to level 5, lays the orbs and runs until the field is busy.</summary>
    public static Scene Build(int warmupFrames = CrowdBenchmarks.WARMUP_FRAMES)
    {
        var scene = new Scene();
        scene.Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = CrowdBenchmarks.DT });
        SceneManager.Register(0, "CrowdWeapons", _ =>
        {
            GameLayers.Define();
            EnemyTemplates.Register();
            var flow = new SceneObject("GameFlow");
            flow.AddComponent<GameManager>();
            flow.AddComponent<StageStateManager>();
            PickupsSetup.Build();
            var library = new SceneObject("Library").AddComponent<Library>();
            if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
            EnemyScene.Setup(flow);
            var catalogue = GameCatalogue.Load();
            var heroes = new SceneObject("Catalogues").AddComponent<HeroManager>();
            heroes.Heroes = new List<HeroDataAsset>(catalogue.Heroes);
            var events = new AudioEventsData();
            using (SceneObject.Construct()) new SceneObject("AudioManager").AddComponent<AudioManager>().AudioEventFile = events;
            scene.Upgrades = UpgradeScene.Build();
            WeaponTemplates.SetupScene();

            var ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(120f, 0.5f, 120f);
            slab.Center = new Vector3(0f, -0.25f, 0f);
            var hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
            hero.AddComponent<Rigidbody>().IsKinematic = true;
            hero.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
            hero.AddComponent<CrowdBenchmarks.CrowdHero>();

            var kinds = new[] { "Enemy_Default", "Enemy_Quick", "Enemy_Big", "Enemy_Flying", "Enemy_PopCorn" };
            for (int i = 0; i < CrowdBenchmarks.ENEMIES; i++)
            {
                var template = TemplateBuilder.Find(kinds[i % kinds.Length])!;
                var p = new Vector3((i % 20 - 9.5f) * 2.8f, 0f, (i / 20 - 4.5f) * 2.8f + 30f * MathF.Sign((i / 20) - 4.5f));
                var enemy = EngineObject.Instantiate(template, p, Quaternion.Identity).GetComponent<DefaultEnemy>()!;
                enemy.EnemyState = EnemyState.MOVE;
                // Too tough to die: the crowd stays at full size while every weapon hits it.
                enemy.MaxLifePoint = enemy.LifePoints = 1e12f;
                scene.Enemies.Add(enemy);
            }

            // The orbs lie in a wide ring outside the hero's circle, more than the orbs' pickup radius (20) away from every point of it, so none is taken.
            var orb = library.ExperienceTemplate_Small ?? TemplateBuilder.Find(PropTemplates.EXPERIENCE_SMALL)!;
            for (int i = 0; i < ORBS; i++)
            {
                float a = i * 2.399963f;
                float r = 25f + (i % 30) * 0.5f;
                ExperienceOrbs.Take(orb, new Vector3(MathF.Cos(a) * r, 0.3f, MathF.Sin(a) * r), null);
            }
        });
        scene.Host.LoadFirstScene(0);
        scene.Host.Step();
        var cards = new List<BaseUpgradeDataAsset>();
        foreach (var card in GameCatalogue.Load().Cards)
            if (card.UpgradeType is UpgradeType.GADGET or UpgradeType.HERO) cards.Add(card);
        scene.Upgrades.InitializeUpgrades(cards);
        foreach (var id in WEAPONS)
            for (int i = 0; i < LEVEL && scene.Upgrades.GetLevel(id) < LEVEL; i++) scene.Upgrades.Upgrade(id);
        GameManager.Instance!.InGame();
        EnemyManager.Instance!.EnemyTarget.Add(SceneObject.FindWithTag(GameLayers.PLAYER_TAG)!);
        scene.Host.Step(warmupFrames);
        return scene;
    }

    private Scene m_Scene = null!;

    [GlobalSetup]
    public void Setup() => m_Scene = Build();

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    /// <summary>One steady frame: 200 enemies, every weapon at level 5, 300 orbs, physics.</summary>
    [Benchmark]
    public void CrowdWeaponsFrame() => m_Scene.Host.Step(1);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double TimeFrame(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp();
        host.Step(1);
        return Ms(Stopwatch.GetTimestamp() - start);
    }

    private static int LiveRings()
    {
        int rings = 0;
        foreach (var ring in SceneObject.FindAll<ShurikenSpawner>()) if (!ring.Released) rings++;
        return rings;
    }

    /// <summary>Frame time percentiles, simulated over wall time, bytes per frame and the two spike frames.</summary>
    public static void Run()
    {
        const int FRAMES = 3000;
        using var scene = Build();
        var host = scene.Host;
        Console.WriteLine($"after the warm-up: {BonusExperience.LiveOrbs.Count} orbs live, {LiveRings()} shuriken ring(s), state {GameManager.Instance?.CurrentState}");
        var times = new double[FRAMES];
        long allocatedStart = GC.GetTotalAllocatedBytes(true);
        long wallStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < FRAMES; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(1);
            times[i] = Ms(Stopwatch.GetTimestamp() - start);
        }
        double wall = Ms(Stopwatch.GetTimestamp() - wallStart) / 1000.0;
        // Every thread's allocations (the physics may step on workers), over the whole run.
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedStart;
        double simulated = FRAMES * CrowdBenchmarks.DT;
        int weapons = WeaponManager.Instance?.Weapons.Count ?? 0;
        int alive = 0;
        foreach (var e in scene.Enemies) if (e.IsAlive() && !e.IsDead) alive++;
        Console.WriteLine($"crowd with weapons: {alive} enemies alive, {weapons} weapons at level {LEVEL}, {BonusExperience.LiveOrbs.Count} orbs live at the end");
        if (BalanceManager.Instance is { } tally)
            Console.WriteLine($"damage dealt: bullet {tally.BulletDamage:F0}, boomerang {tally.BoomerangDamage:F0}, rocket {tally.RocketDamage:F0}, grenade {tally.GrenadeDamage:F0}, shock wave {tally.ShockwaveDamage:F0}, shuriken {tally.ShurikenDamage:F0}, chain {tally.ChainLightningDamage:F0}, lure {tally.LureDamage:F0}");
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"steady frame over {FRAMES} frames: p50 {sorted[FRAMES / 2]:F3} ms, p95 {sorted[FRAMES * 95 / 100]:F3} ms, max {sorted[^1]:F3} ms");
        Console.WriteLine($"simulated {simulated:F1} s in {wall:F2} s wall: {simulated / wall:F1} x real time (goal 30 x)");
        Console.WriteLine($"allocated: {allocated / (double)FRAMES:F1} bytes per frame (goal 0)");

        // A shuriken card taken with the rings out rebuilds each live ring with one blade more.
        int rings = LiveRings();
        for (int tries = 0; rings == 0 && tries < 500; tries++)
        {
            host.Step(1);
            rings = LiveRings();
        }
        long pickStart = Stopwatch.GetTimestamp();
        scene.Upgrades.Upgrade(Upgrade.SHURIKEN);
        host.Step(1);
        double pick = Ms(Stopwatch.GetTimestamp() - pickStart);
        double after = TimeFrame(host);
        Console.WriteLine($"spike, shuriken card rebuilding {rings} live ring(s): {pick:F3} ms (card plus its frame), next frame {after:F3} ms");

        // The whole crowd dies in one frame: death states, orbs dropped, bodies leaving the world.
        int killed = 0;
        long deathStart = Stopwatch.GetTimestamp();
        foreach (var e in scene.Enemies)
        {
            if (!e.IsAlive() || e.IsDead) continue;
            e.LifePoints = 1f;
            e.TakeDamage(1e6f, false);
            killed++;
        }
        host.Step(1);
        double death = Ms(Stopwatch.GetTimestamp() - deathStart);
        var tail = new double[10];
        for (int i = 0; i < tail.Length; i++) tail[i] = TimeFrame(host);
        Array.Sort(tail);
        Console.WriteLine($"spike, mass death of {killed} enemies: {death:F3} ms (damage plus its frame), worst of the next 10 frames {tail[^1]:F3} ms");
    }
}
