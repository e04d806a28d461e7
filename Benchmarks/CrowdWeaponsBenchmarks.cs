using System.Diagnostics;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using korvane.RNX;

namespace Benchmarks;

/// <summary>
/// The crowd of <see cref="CrowdBenchmarks"/> under fire: 200 enemies of every kind around the game's
/// own hero (its template, controller, target finder and pistols, standing still and unhurt), every
/// weapon card taken to run level 5 and 300 experience orbs lying on the field, headless, one frame
/// per fixed step. The enemies are kept alive so the crowd stays full; the spikes (a shuriken card
/// rebuilding the live rings, the whole crowd dying in one frame) are timed by <see cref="Run"/>,
/// which prints percentiles that the benchmark statistics do not give. <see cref="RunBase"/> takes
/// the scene without weapons and orbs apart, one kind of behaviour at a time.
/// Run with: dotnet Benchmarks.dll --crowd-weapons, or --crowd-base
/// </summary>
[MemoryDiagnoser]
public class CrowdWeaponsBenchmarks
{
    public const int ORBS = 300;
    private static readonly string[] KINDS = { "Enemy_Default", "Enemy_Quick", "Enemy_Big", "Enemy_Flying", "Enemy_PopCorn" };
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
        public PlayerController Hero = null!;
        /// <summary>The stage the crowd stands in.</summary>
        public Transform Level = null!;
        public readonly List<DefaultEnemy> Enemies = new();

        public void Dispose()
        {
            HeroManager.IsInvincible = false;
            Host.Dispose();
        }
    }

    /// <summary>
    /// Builds the stage scene with the game's templates, takes every weapon to level 5, lays the orbs
    /// and runs until the field is busy. Without weapons the hero keeps no gun either; without orbs
    /// the field has none.
    /// </summary>
    public static Scene Build(int warmupFrames = CrowdBenchmarks.WARMUP_FRAMES, bool weapons = true, bool orbs = true, Upgrade[]? only = null)
    {
        var scene = new Scene();
        scene.Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = CrowdBenchmarks.DT, Seed = RunSeed });
        SceneManager.Register(0, "CrowdWeapons", _ =>
        {
            GameLayers.Define();
            EnemyTemplates.Register();
            // The record the level counter reads, as a stage has it.
            new SceneObject("DataManager").AddComponent<DataManager>();
            var flow = new SceneObject("GameFlow");
            flow.AddComponent<GameManager>();
            flow.AddComponent<StageStateManager>();
            PickupsSetup.Build();
            var library = new SceneObject("Library").AddComponent<Library>();
            if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
            EnemyScene.Setup(flow);
            // The catalogue's levels name the stages' templates.
            GameContent.RegisterTemplates();
            var catalogue = GameCatalogue.Load();
            var heroes = new SceneObject("Catalogues").AddComponent<HeroManager>();
            heroes.Heroes = new List<HeroDataAsset>(catalogue.Heroes);
            var events = new AudioEventsData();
            // As many sources as the stage's own audio manager: every weapon sounds at once here.
            using (SceneObject.Construct())
            {
                var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
                audio.AudioEventFile = events;
                audio.InitialSourceCount = StageWorld.AUDIO_SOURCES;
            }
            scene.Upgrades = UpgradeScene.Build();
            WeaponTemplates.SetupScene();

            var ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(120f, 0.5f, 120f);
            slab.Center = new Vector3(0f, -0.25f, 0f);
            // The game's hero, loaded as a stage loads it; without a scrolling anchor it stands where it
            // is put, aims and fires from its pistols, and takes no damage so the run goes on.
            HeroTemplates.Register();
            HeroManager.IsInvincible = true;
            scene.Hero = new SceneObject("Stage").AddComponent<HeroLoadHelper>().LoadHero()!;

            // The crowd stands in a stage's world: placed in an enemy group of the stage, as a stage
            // places its enemies, and back from the pool under the stage itself, as portals release them.
            var level = new SceneObject("Level");
            var group = new SceneObject("EnemyGroup");
            group.Transform.SetParent(level.Transform, false);
            var placed = new SceneObject("Enemies");
            placed.Transform.SetParent(group.Transform, false);
            scene.Level = level.Transform;
            for (int i = 0; i < CrowdBenchmarks.ENEMIES; i++)
            {
                var template = TemplateBuilder.Find(KINDS[i % KINDS.Length])!;
                var p = new Vector3((i % 20 - 9.5f) * 2.8f, 0f, (i / 20 - 4.5f) * 2.8f + 30f * MathF.Sign((i / 20) - 4.5f));
                // Made as a stage places its enemies: of their templates' pools, where they wait once dead.
                var enemy = EnemyPool.Make(template, p, Quaternion.Identity, placed.Transform).GetComponent<DefaultEnemy>()!;
                enemy.EnemyState = EnemyState.MOVE;
                // Too tough to die: the crowd stays at full size while every weapon hits it.
                enemy.MaxLifePoint = enemy.LifePoints = 1e12f;
                scene.Enemies.Add(enemy);
            }

            // The orbs lie in a wide ring, more than the orbs' pickup radius (20) away from wherever the
            // crowd shoves the hero (about ten units over a run), so none is taken.
            var orb = library.ExperienceTemplate_Small ?? TemplateBuilder.Find(PropTemplates.EXPERIENCE_SMALL)!;
            for (int i = 0; orbs && i < ORBS; i++)
            {
                float a = i * 2.399963f;
                float r = 35f + (i % 30) * 0.5f;
                ExperienceOrbs.Take(orb, new Vector3(MathF.Cos(a) * r, 0.3f, MathF.Sin(a) * r), null);
            }
        });
        scene.Host.LoadFirstScene(0);
        scene.Host.Step();
        // The crowd shoves the hero about; orbs it reaches then would level it up and pause the run
        // for a card, and the frames would no longer measure the fight.
        if (ExperienceManager.Instance is { } experience)
            experience.ExperienceLevelUpSteps = new ExperienceLevelUpSteps { LevelUpSteps = new[] { float.MaxValue } };
        if (weapons)
        {
            var cards = new List<BaseUpgradeDataAsset>();
            // The run registered its own cards on its first frame (the hero's gun): the catalogue's other weapons join them.
            foreach (var card in GameCatalogue.Load().Cards)
                if (card.UpgradeType is UpgradeType.GADGET or UpgradeType.HERO && !scene.Upgrades.IsRegistered(card.Upgrade)) cards.Add(card);
            scene.Upgrades.InitializeUpgrades(cards);
            // The weapons listen for their card from their first frame on.
            scene.Host.Step();
            foreach (var id in only ?? WEAPONS)
                for (int i = 0; i < LEVEL && scene.Upgrades.GetLevel(id) < LEVEL; i++) scene.Upgrades.Upgrade(id);
        }
        // From the menu into the run, as a stage starts: the gun takes the hero's pistols then.
        GameManager.Instance!.InGame();
        scene.Host.Step(warmupFrames);
        return scene;
    }

    private Scene m_Scene = null!;

    [GlobalSetup(Target = nameof(CrowdWeaponsFrame))]
    public void Setup() => m_Scene = Build();

    [GlobalSetup(Target = nameof(CrowdBaseFrame))]
    public void SetupBase() => m_Scene = Build(weapons: false, orbs: false);

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    /// <summary>One steady frame: 200 enemies, the hero, every weapon at level 5, 300 orbs, physics.</summary>
    [Benchmark]
    public void CrowdWeaponsFrame() => m_Scene.Host.Step(1);

    /// <summary>The same scene without weapons and orbs: what every frame of a crowded run costs before a shot.</summary>
    [Benchmark]
    public void CrowdBaseFrame() => m_Scene.Host.Step(1);

    /// <summary>
    /// Frames of the fight played untimed before the steady frames: the runtime compiles the
    /// fight's code for good over its first few thousand frames (about 5,600 to 6,300 here), and
    /// frames timed before then measure its first compiles. A fixed count keeps a seed's replay.
    /// </summary>
    public const int SETTLE_FRAMES = 8000;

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

    /// <summary>
    /// A run has killed enemies and taken cards long before its crowd grows this big: forty enemies
    /// die and come back, so that the mass death below times the work and not the first compile of
    /// code that every run has long since run. They drop what they carry, and the hero takes it, as a
    /// run's kills do (the level thresholds are out of reach, so nothing levels up).
    /// <para>
    /// <see cref="Run"/> rehearses <see cref="REHEARSALS"/> times, spread over the untimed frames
    /// (the first after a quarter of them): the runtime counts calls towards compiling a method again
    /// only once start-up has stopped compiling new code for a moment, so calls made right after the
    /// build count for nothing, and it compiles a method twice (instrumented, then optimised), thirty
    /// calls apart, so one pass of forty left the death's code half-way in the first spike round.
    /// Before the passes the shuriken gets one level more without the card reaching the rings in
    /// play: the first spike round is then a player's first card with rings out, prepared only by the
    /// stage's own warm-up.
    /// </para>
    /// </summary>
    internal static void Rehearse(Scene scene)
    {
        const int FEW = 80;
        var host = scene.Host;
        var dead = new List<int>();
        var lying = new HashSet<BaseBonus>(SceneObject.FindAll<BaseBonus>());
        for (int i = 0; i < scene.Enemies.Count && dead.Count < FEW; i += scene.Enemies.Count / FEW)
        {
            var e = scene.Enemies[i];
            e.LifePoints = 1f;
            e.TakeDamage(1e6f, false);
            dead.Add(i);
        }
        // The hero takes the drops as it would by walking over them (the orbs fly to the level bar),
        // so that the first timed death does not run the taking code for the first time either.
        host.Step(1);
        Take(lying);
        // Past the despawn delay the dead are back in their pool, and come back from it to their places.
        host.StepSeconds(DefaultEnemy.DESTROY_DELAY + 0.2f);
        Collect(lying);
        foreach (int i in dead) scene.Enemies[i] = Return(scene, i, scene.Enemies[i].Transform.Position);
        host.Step(60);
    }

    /// <summary>Times the untimed frames rehearse a few deaths, spread over them as a run's kills are.</summary>
    private const int REHEARSALS = 6;

    /// <summary>Frames of play before each round's card.</summary>
    private const int PLAYED_BEFORE_CARD = 10;

    /// <summary>Frame time percentiles, simulated over wall time, bytes per frame and the two spike frames.</summary>
    public static void Run()
    {
        const int FRAMES = 3000;
        using var scene = Build();
        var host = scene.Host;
        scene.Upgrades.Get(Upgrade.SHURIKEN)?.Upgrade();
        for (int pass = 0; pass < REHEARSALS; pass++)
        {
            host.Step(SETTLE_FRAMES / (REHEARSALS + 1));
            Rehearse(scene);
        }
        host.Step(SETTLE_FRAMES - REHEARSALS * (SETTLE_FRAMES / (REHEARSALS + 1)));
        Console.WriteLine($"after the warm-up (seed {RandomSource.Seed}, RNX_SEED replays it): {BonusExperience.LiveOrbs.Count} orbs live, {LiveRings()} shuriken ring(s), state {GameManager.Instance?.CurrentState}");
        if (GameManager.Instance?.CurrentState != State.INGAME) Console.WriteLine("warning: the run is not in play, the figures below do not measure the fight");
        var times = new double[FRAMES];
        var heroStart = scene.Hero.Transform.Position;
        int hits = 0, outOfPlay = 0, idle = 0;
        Action<string, Transform> count = (_, _) => hits++;
        EnemyCombat.DamageTextShown += count;
        long allocatedStart = GC.GetTotalAllocatedBytes(true);
        long physicsStart = PhysicsWorld.Current?.m_StepBytes ?? 0;
        double cpuStart = FrameReport.ThreadCpuMs();
        long compiledStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        long wallStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < FRAMES; i++)
        {
            int before = hits;
            long start = Stopwatch.GetTimestamp();
            host.Step(1);
            times[i] = Ms(Stopwatch.GetTimestamp() - start);
            if (GameManager.Instance?.CurrentState != State.INGAME) outOfPlay++;
            if (hits == before) idle++;
        }
        double wall = Ms(Stopwatch.GetTimestamp() - wallStart) / 1000.0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledStart;
        double cpu = FrameReport.ThreadCpuMs() - cpuStart;
        // Every thread's allocations (the physics may step on workers), over the whole run.
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedStart;
        long physicsBytes = (PhysicsWorld.Current?.m_StepBytes ?? 0) - physicsStart;
        EnemyCombat.DamageTextShown -= count;
        double simulated = FRAMES * CrowdBenchmarks.DT;
        int weapons = WeaponManager.Instance?.Weapons.Count ?? 0;
        int alive = 0;
        foreach (var e in scene.Enemies) if (e.IsAlive() && !e.IsDead) alive++;
        Console.WriteLine($"crowd with weapons: {alive} enemies alive, {weapons} weapons at level {LEVEL}, {BonusExperience.LiveOrbs.Count} orbs live at the end; {hits} hits ({hits / (double)FRAMES:F1} a frame), {idle} frames without a hit, {outOfPlay} frames out of play; the hero {Vector3.Distance(scene.Hero.Transform.Position, heroStart):F1} units from where it stood");
        if (BalanceManager.Instance is { } tally)
            Console.WriteLine($"damage of each kind's last projectile: bullet {tally.BulletDamage:F0}, boomerang {tally.BoomerangDamage:F0}, rocket {tally.RocketDamage:F0}, grenade {tally.GrenadeDamage:F0}, shock wave {tally.ShockwaveDamage:F0}, shuriken {tally.ShurikenDamage:F0}, chain {tally.ChainLightningDamage:F0}, lure {tally.LureDamage:F0}");
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"steady frame over {FRAMES} frames (after {SETTLE_FRAMES} untimed; {compiled} methods compiled while timed): p50 {sorted[FRAMES / 2]:F3} ms, p95 {sorted[FRAMES * 95 / 100]:F3} ms, max {sorted[^1]:F3} ms");
        Console.WriteLine($"simulated {simulated:F1} s in {wall:F2} s wall: {simulated / wall:F1} x real time (goal 30 x); the main thread's processor time {cpu / FRAMES:F3} ms a frame, {simulated * 1000.0 / cpu:F1} x real time on a core of its own");
        Console.WriteLine($"allocated: {allocated / (double)FRAMES:F1} bytes per frame (goal 0), of which the physics world's own steps (keeping in step, solver, pairs; not the notices' handlers) {physicsBytes / (double)FRAMES:F1}");
        if (DamageNumbers.Spawner is { } numbers)
            Console.WriteLine($"damage numbers: {numbers.BusyCount} showing at the end, at most {numbers.PeakBusyCount} at once, {numbers.TotalCount} copies made for an authored pool of {numbers.PoolCount}");

        // The spikes, each in several rounds (the crowd back from its pool between them): a shuriken
        // card taken with the rings out rebuilds each live ring with one blade more; the whole crowd
        // dies in one frame (death states, orbs and coins dropped, bodies leaving the world).
        int rounds = SpikeRounds;
        var picks = new List<double>();
        var deaths = new List<double>();
        var tails = new List<double>();
        var kills = new List<double>();
        var killFrames = new List<double>();
        var worstAt = new List<int>();
        var leaves = new List<double>();
        var leavesAt = new List<int>();
        var pickCpu = new List<double>();
        var deathCpu = new List<double>();
        int rings = 0, killed = 0;
        for (int round = 0; round < rounds; round++)
        {
            // The card comes in the middle of play, as in a run: a frame right after the report above
            // (or the previous round's set-up) runs on a cold processor and costs up to twice a played one.
            host.Step(PLAYED_BEFORE_CARD);
            rings = LiveRings();
            for (int tries = 0; rings == 0 && tries < 500; tries++)
            {
                host.Step(1);
                rings = LiveRings();
            }
            double cpu0 = FrameReport.ThreadCpuMs();
            long pickStart = Stopwatch.GetTimestamp();
            scene.Upgrades.Upgrade(Upgrade.SHURIKEN);
            host.Step(1);
            picks.Add(Ms(Stopwatch.GetTimestamp() - pickStart));
            pickCpu.Add(FrameReport.ThreadCpuMs() - cpu0);
            host.Step(30);

            killed = 0;
            var lying = new HashSet<BaseBonus>(SceneObject.FindAll<BaseBonus>());
            cpu0 = FrameReport.ThreadCpuMs();
            long deathStart = Stopwatch.GetTimestamp();
            foreach (var e in scene.Enemies)
            {
                if (!e.IsAlive() || e.IsDead) continue;
                e.LifePoints = 1f;
                e.TakeDamage(1e6f, false);
                killed++;
            }
            long killEnd = Stopwatch.GetTimestamp();
            DeathFrame(host);
            long frameEnd = Stopwatch.GetTimestamp();
            kills.Add(Ms(killEnd - deathStart));
            killFrames.Add(Ms(frameEnd - killEnd));
            deaths.Add(Ms(frameEnd - deathStart));
            deathCpu.Add(FrameReport.ThreadCpuMs() - cpu0);
            var places = DeadPlaces(scene);
            // The frames after it, up to and past the dead leaving the field and their bursts going back.
            // The frame their delay runs out in is timed on its own too, under a name of its own.
            double worst = 0, left = 0;
            int after = (int)MathF.Ceiling((DefaultEnemy.DESTROY_DELAY + 0.2f) / CrowdBenchmarks.DT);
            int at = 0, leftAt = 0;
            double due = Time.GameTimeAsDouble - CrowdBenchmarks.DT + DefaultEnemy.DESTROY_DELAY;
            var probe = scene.Enemies[places[0].Index];
            for (int i = 0; i < after; i++)
            {
                bool leaving = leftAt == 0 && Time.GameTimeAsDouble >= due - 1e-6;
                double t = leaving ? TimeLeaveFrame(host) : TimeFrame(host);
                if (leaving)
                {
                    (left, leftAt) = (t, i + 1);
                    if (probe.IsAlive() && probe.SceneObject.ActiveInHierarchy) Console.WriteLine($"warning: round {round}'s dead were still on the field after frame +{leftAt}");
                }
                if (t > worst) (worst, at) = (t, i + 1);
            }
            tails.Add(worst);
            worstAt.Add(at);
            leaves.Add(left);
            leavesAt.Add(leftAt);
            if (round + 1 < rounds)
            {
                Collect(lying);
                Respawn(scene, places);
            }
        }
        Console.WriteLine($"mass death by round, the deaths + their frame, worst later frame (frame after): {string.Join("; ", Enumerable.Range(0, rounds).Select(r => $"{kills[r]:F2} + {killFrames[r]:F2}, {tails[r]:F2} (+{worstAt[r]})"))}");
        Console.WriteLine($"the dead leaving the field by round (frame after the deaths): {string.Join("; ", Enumerable.Range(0, rounds).Select(r => $"{leaves[r]:F2} (+{leavesAt[r]})"))}");
        Console.WriteLine($"shuriken card by round: {string.Join("; ", picks.Select(p => p.ToString("F2")))}");
        picks.Sort();
        deaths.Sort();
        tails.Sort();
        pickCpu.Sort();
        deathCpu.Sort();
        Console.WriteLine($"spike, shuriken card rebuilding {rings} live ring(s), card plus its frame, over {rounds} rounds: median {picks[rounds / 2]:F3} ms, worst {picks[^1]:F3} ms (goal 2); main thread's processor time median {pickCpu[rounds / 2]:F3} ms, worst {pickCpu[^1]:F3} ms");
        Console.WriteLine($"spike, mass death of {killed} enemies, damage plus its frame, over {rounds} rounds: median {deaths[rounds / 2]:F3} ms, worst {deaths[^1]:F3} ms (goal 2); main thread's processor time median {deathCpu[rounds / 2]:F3} ms, worst {deathCpu[^1]:F3} ms; worst of the next {DefaultEnemy.DESTROY_DELAY + 0.2f:F1} s {tails[^1]:F3} ms");
        if (DamageNumbers.Spawner is { } shown)
            Console.WriteLine($"damage numbers with the spikes: at most {shown.PeakBusyCount} at once, {shown.TotalCount} copies made for an authored pool of {shown.PoolCount}");
    }

    /// <summary>The frame after the deaths, under a name of its own in a profile.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DeathFrame(HeadlessHost host) => host.Step(1);

    /// <summary>The frame the dead leave the field in, timed, under a name of its own in a profile.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double TimeLeaveFrame(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp();
        LeaveFrame(host);
        return Ms(Stopwatch.GetTimestamp() - start);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LeaveFrame(HeadlessHost host) => host.Step(1);

    /// <summary>The run's seed: RNX_SEED replays a run that was printed with its seed, otherwise a new one each run.</summary>
    internal static int RunSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("RNX_SEED"), out int seed) ? seed : Environment.TickCount;

    /// <summary>Rounds of each spike; RNX_SPIKE_ROUNDS sets more for a profile.</summary>
    private static int SpikeRounds
        => int.TryParse(Environment.GetEnvironmentVariable("RNX_SPIKE_ROUNDS"), out int n) && n > 0 ? n : 5;

    /// <summary>
    /// The hero takes what the round's dead left (the orbs lying before them stay): a run's pickups go
    /// back to their pool as they are taken, so each round drops from the same pool as the first.
    /// </summary>
    private static void Collect(HashSet<BaseBonus> lying)
    {
        foreach (var pickup in SceneObject.FindAll<BaseBonus>())
            if (!lying.Contains(pickup)) PickupPool.Release(pickup);
    }

    /// <summary>The hero takes every pickup that is not in <paramref name="lying"/>, through the pickups' own taking.</summary>
    private static void Take(HashSet<BaseBonus> lying)
    {
        foreach (var pickup in SceneObject.FindAll<BaseBonus>())
        {
            if (lying.Contains(pickup) || pickup.Taken) continue;
            if (pickup is BonusExperience orb) orb.TakeExp();
            else pickup.TakeBonus();
        }
    }

    /// <summary>Where the dead fell, listed before they leave the field.</summary>
    private static List<(int Index, Vector3 At)> DeadPlaces(Scene scene)
    {
        var places = new List<(int Index, Vector3 At)>();
        for (int i = 0; i < scene.Enemies.Count; i++)
        {
            var old = scene.Enemies[i];
            if (!old.IsAlive() || old.IsDead) places.Add((i, old.IsAlive() ? old.Transform.Position : Vector3.Zero));
        }
        return places;
    }

    /// <summary>Past the despawn delay the dead are back in their pool; a new crowd takes their places and settles.</summary>
    private static void Respawn(Scene scene, List<(int Index, Vector3 At)> places)
    {
        var host = scene.Host;
        host.StepSeconds(DefaultEnemy.DESTROY_DELAY + 0.2f);
        // Listed first: an enemy taken from the pool may be one still listed under another place.
        foreach (var (i, at) in places) scene.Enemies[i] = Return(scene, i, at);
        host.Step(120);
    }

    private static DefaultEnemy Return(Scene scene, int i, Vector3 at)
    {
        var template = TemplateBuilder.Find(KINDS[i % KINDS.Length])!;
        var enemy = EnemyPool.Spawn(template, at, Quaternion.Identity, scene.Level).GetComponent<DefaultEnemy>()!;
        enemy.EnemyState = EnemyState.MOVE;
        enemy.MaxLifePoint = enemy.LifePoints = 1e12f;
        return enemy;
    }

    /// <summary>Mean and median frame time and bytes allocated per frame over a number of frames.</summary>
    private static (double Mean, double Median, double Bytes) Measure(HeadlessHost host, int frames)
    {
        var times = new double[frames];
        long allocatedStart = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < frames; i++) times[i] = TimeFrame(host);
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedStart;
        double sum = 0;
        foreach (var t in times) sum += t;
        Array.Sort(times);
        return (sum / frames, times[frames / 2], allocated / (double)frames);
    }

    /// <summary>Which part of the scene a behaviour belongs to, for the base cost's breakdown.</summary>
    private static string PartOf(Behaviour b)
    {
        bool collider = b is Collider;
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<BaseEnemy>() != null) return collider ? "enemy colliders (crowd contacts)" : "enemy logic (chase, animation, hit flash)";
            if (t.SceneObject.GetComponent<PlayerController>() != null) return collider ? "hero collider" : "hero (controller, aim, jump, life, pistols)";
        }
        if (b.Transform is RectTransform || b is Canvas || b is CanvasScaler || b is GraphicRaycaster || b is EventSystem) return "screens and UI";
        return collider ? "other colliders" : "run managers (registry, upgrades, pickups, pools, bonuses)";
    }

    /// <summary>
    /// The scene's base cost: the crowd and the hero without weapons and orbs, then each part of the
    /// scene switched off in turn (its share is what the frame saves), then all of them at once (what
    /// is left is the engine's own work: bodies coasting, tweens, the null renderer). The crowd keeps
    /// settling round the hero, so each share is measured in alternating blocks with the part on and
    /// off, and the blocks' differences are averaged.
    /// </summary>
    public static void RunBase()
    {
        const int FRAMES = 600, BLOCK = 60, PAIRS = 6;
        using var scene = Build(weapons: false, orbs: false);
        var host = scene.Host;
        var all = Measure(host, FRAMES);
        Console.WriteLine($"base scene (200 enemies, the hero, no weapons, no orbs): mean {all.Mean:F3} ms, p50 {all.Median:F3} ms, {all.Bytes:F1} B/frame");

        var parts = new Dictionary<string, List<Behaviour>>();
        foreach (var b in SceneObject.FindAll<Behaviour>())
        {
            if (!b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
            var part = PartOf(b);
            if (!parts.TryGetValue(part, out var list)) parts[part] = list = new List<Behaviour>();
            list.Add(b);
        }
        Console.WriteLine("share of each part (frame time and bytes saved with it switched off):");
        foreach (var (part, list) in parts)
        {
            double ms = 0, bytes = 0;
            for (int pair = 0; pair < PAIRS; pair++)
            {
                var on = Measure(host, BLOCK);
                foreach (var b in list) if (b.IsAlive()) b.Enabled = false;
                host.Step(2);
                var off = Measure(host, BLOCK);
                foreach (var b in list) if (b.IsAlive()) b.Enabled = true;
                host.Step(2);
                ms += on.Mean - off.Mean;
                bytes += on.Bytes - off.Bytes;
            }
            Console.WriteLine($"  {part,-58} {list.Count,5} behaviours {ms / PAIRS,8:F3} ms {bytes / PAIRS,8:F1} B/frame");
        }

        var settled = Measure(host, FRAMES);
        foreach (var list in parts.Values) foreach (var b in list) if (b.IsAlive()) b.Enabled = false;
        host.Step(2);
        var engine = Measure(host, FRAMES);
        Console.WriteLine($"settled base scene: mean {settled.Mean:F3} ms, {settled.Bytes:F1} B/frame; every behaviour off (the engine's own work, bodies coasting): mean {engine.Mean:F3} ms, {engine.Bytes:F1} B/frame");
    }

    /// <summary>Each weapon alone at level 5 in the crowd, without orbs: its frame time and bytes over the base scene's.</summary>
    public static void RunEach()
    {
        const int FRAMES = 600;
        (double Mean, double Median, double Bytes) base_;
        using (var scene = Build(weapons: false, orbs: false)) base_ = Measure(scene.Host, FRAMES);
        Console.WriteLine($"base scene: mean {base_.Mean:F3} ms, {base_.Bytes:F1} B/frame");
        foreach (var id in WEAPONS)
        {
            using var scene = Build(orbs: false, only: new[] { id });
            var m = Measure(scene.Host, FRAMES);
            Console.WriteLine($"  {id,-18} alone: mean {m.Mean:F3} ms (+{m.Mean - base_.Mean:F3}), {m.Bytes:F1} B/frame");
        }
    }
}
