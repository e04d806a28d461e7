using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Benchmarks;

/// <summary>
/// The engine's side of a crowd dying at once, without the game: two hundred enemies, each a body
/// of nine drawn parts, a ground shadow and a hidden life bar, die in one go. Each plays a burst of
/// eighteen particles on one shared world-space emitter, hides its shadow, takes two pooled drops
/// (a drawn root with a behaviour and a drawn, bobbing child) out from under their pool's holder
/// into the field, switched on with the drop's behaviour off until its start, and switches its
/// nine parts' renderers off (the bursts and the switches are timed apart). Then one frame runs (first-frame calls, the frame, the late frame).
/// Between rounds, untimed, everything is put back, the particles die out and the caches are
/// filled with other data, as a frame of play leaves them.
/// <c>--activate [rounds]</c> prints the median and the best of the bursts, the switches and their frame.
/// </summary>
public static class ActivateBenchmarks
{
    private const int ENEMIES = 200;
    private const int PARTS = 9;
    private const int DROPS_PER_ENEMY = 2;
    private const int BURST = 18;
    private const float DT = 1f / 60f;

    private sealed class Drop : Behaviour
    {
        public float Age;
        protected override void OnFirstFrame() => Age = 0f;
        protected override void OnFrame() => Age += DT;
    }

    private sealed class Bob : Behaviour
    {
        private float m_Phase;
        protected override void OnFirstFrame() => m_Phase = 0f;
        protected override void OnFrame() => m_Phase += DT;
    }

    /// <summary>Switches the drops taken this frame on in its late frame, as a pool starts its drops.</summary>
    private sealed class Starter : Behaviour
    {
        public readonly List<Drop> Starting = new(ENEMIES * DROPS_PER_ENEMY);

        protected override void OnLateFrame()
        {
            for (int i = 0; i < Starting.Count; i++) Starting[i].Enabled = true;
            Starting.Clear();
        }
    }

    private sealed class Enemy
    {
        public SceneObject Root = null!;
        public SceneObject Shadow = null!;
        public SceneObject LifeBar = null!;
        public MeshRenderer[] Parts = null!;
    }

    private static readonly List<Enemy> s_Enemies = new();
    private static readonly Stack<Drop> s_Waiting = new();
    private static readonly List<Drop> s_Taken = new();
    private static Transform s_Holder = null!;
    private static Transform s_Field = null!;
    private static ParticleEmitter s_Bursts = null!;
    private static Starter s_Starter = null!;

    public static void Run(int rounds)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = DT });
        SceneManager.Register(0, "Activate", _ => Build());
        host.LoadFirstScene(0);
        // Each drop has lived once already: its components were created and have started.
        foreach (var drop in s_Waiting) drop.SceneObject.SetActive(true);
        host.Step(2);
        foreach (var drop in s_Waiting) drop.SceneObject.SetActive(false);
        host.Step(10);

        var bursts = new List<double>();
        var kills = new List<double>();
        var frames = new List<double>();
        var sw = new Stopwatch();
        // Rounds before the timed ones bring every path to its final compiled code.
        const int WARM = 40;
        for (int round = 0; round < WARM + rounds; round++)
        {
            // A crowd's death finds its objects out of the caches, after a frame's worth of other work.
            Evict();
            sw.Restart();
            Burst();
            double burst = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            Kill();
            double kill = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            host.Step(1);
            double frame = sw.Elapsed.TotalMilliseconds;
            Restore();
            host.Step(45);
            if (round < WARM) continue;
            bursts.Add(burst);
            kills.Add(kill);
            frames.Add(frame);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"activate: {ENEMIES} deaths, {ENEMIES * DROPS_PER_ENEMY} drops, {rounds} rounds: bursts median {Stats.Median(bursts):F3} ms (best {bursts.Min():F3}), switches median {Stats.Median(kills):F3} ms (best {kills.Min():F3}), their frame median {Stats.Median(frames):F3} ms (best {frames.Min():F3})"));
    }

    private static readonly long[] s_Evictor = new long[8 << 20];
    private static long s_Sink;

    private static void Evict()
    {
        long sum = 0;
        for (int i = 0; i < s_Evictor.Length; i += 8) sum += ++s_Evictor[i];
        s_Sink += sum;
    }

    private static void Burst()
    {
        var rotation = Quaternion.Identity;
        for (int e = 0; e < s_Enemies.Count; e++) s_Bursts.EmitAt(s_Enemies[e].Root.Transform.Position, rotation, BURST);
    }

    private static void Kill()
    {
        for (int e = 0; e < s_Enemies.Count; e++)
        {
            var enemy = s_Enemies[e];
            var at = enemy.Root.Transform.Position;
            enemy.Shadow.SetActive(false);
            for (int d = 0; d < DROPS_PER_ENEMY; d++)
            {
                var drop = s_Waiting.Pop();
                var t = drop.Transform;
                t.SetParent(s_Field, false);
                t.SetPositionAndRotation(at + new Vector3(d, 0f, 0f), Quaternion.Identity);
                drop.Enabled = false;
                drop.SceneObject.SetActive(true);
                s_Starter.Starting.Add(drop);
                s_Taken.Add(drop);
            }
            var parts = enemy.Parts;
            for (int i = 0; i < parts.Length; i++) parts[i].Enabled = false;
            enemy.LifeBar.SetActive(false);
        }
    }

    private static void Restore()
    {
        // Back in the order they left, so that the next round takes them as a pool would.
        for (int i = s_Taken.Count - 1; i >= 0; i--)
        {
            var drop = s_Taken[i];
            drop.SceneObject.SetActive(false);
            drop.Transform.SetParent(s_Holder, false);
            s_Waiting.Push(drop);
        }
        s_Taken.Clear();
        foreach (var enemy in s_Enemies)
        {
            enemy.Shadow.SetActive(true);
            foreach (var part in enemy.Parts) part.Enabled = true;
        }
    }

    private static void Build()
    {
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var material = Material.DefaultLit;
        s_Enemies.Clear();
        s_Waiting.Clear();
        s_Taken.Clear();

        var burst = new SceneObject("Bursts");
        s_Bursts = burst.AddComponent<ParticleEmitter>();
        s_Bursts.PlayOnAwake = false;
        s_Bursts.Looping = false;
        s_Bursts.RateOverTime = 0f;
        s_Bursts.MaxParticles = int.MaxValue;
        s_Bursts.StartLifetime = new FloatRange(0.35f, 0.7f);
        s_Bursts.StartSpeed = new FloatRange(3f, 6f);
        s_Bursts.StartSize = new FloatRange(0.15f, 0.3f);
        s_Bursts.GravityModifier = 1.5f;
        s_Bursts.Shape = EmitterShape.Sphere;
        s_Bursts.ShapeRadius = 0.3f;
        s_Bursts.SimulationSpace = ParticleSpace.World;
        s_Bursts.ReserveParticles(ENEMIES * BURST);

        s_Starter = new SceneObject("Starter").AddComponent<Starter>();
        s_Field = new SceneObject("Field").Transform;
        s_Holder = new SceneObject("Holder").Transform;

        for (int e = 0; e < ENEMIES; e++)
        {
            var root = new SceneObject("Enemy" + e);
            root.Transform.Position = new Vector3(e % 20 * 2f, 0f, e / 20 * 2f);
            var enemy = new Enemy { Root = root, Parts = new MeshRenderer[PARTS] };
            for (int p = 0; p < PARTS; p++)
            {
                var part = new SceneObject("Part" + p);
                part.Transform.SetParent(root.Transform, false);
                part.AddComponent<MeshFilter>().SharedMesh = cube;
                var r = part.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                enemy.Parts[p] = r;
            }
            enemy.Shadow = new SceneObject("Shadow");
            enemy.Shadow.Transform.SetParent(root.Transform, false);
            enemy.Shadow.AddComponent<MeshFilter>().SharedMesh = cube;
            enemy.Shadow.AddComponent<MeshRenderer>().SharedMaterial = material;
            enemy.LifeBar = new SceneObject("LifeBar");
            enemy.LifeBar.Transform.SetParent(root.Transform, false);
            enemy.LifeBar.AddComponent<MeshFilter>().SharedMesh = cube;
            enemy.LifeBar.AddComponent<MeshRenderer>().SharedMaterial = material;
            enemy.LifeBar.SetActive(false);
            s_Enemies.Add(enemy);

            // The drops are made among the enemies, as a run makes them when they first fall.
            for (int d = 0; d < DROPS_PER_ENEMY; d++) s_Waiting.Push(MakeDrop(cube, material));
        }
        // A field already holding drops, as after the fighting before the crowd's death.
        for (int i = 0; i < 300; i++)
        {
            var drop = MakeDrop(cube, material);
            drop.Transform.SetParent(s_Field, false);
            drop.SceneObject.SetActive(true);
        }
    }

    private static Drop MakeDrop(Mesh mesh, Material material)
    {
        var root = new SceneObject("Drop");
        root.SetActive(false);
        root.Transform.SetParent(s_Holder, false);
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
        var drop = root.AddComponent<Drop>();
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        visual.AddComponent<Bob>();
        visual.AddComponent<MeshFilter>().SharedMesh = mesh;
        visual.AddComponent<MeshRenderer>().SharedMaterial = material;
        return drop;
    }
}
