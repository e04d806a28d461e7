using Ashgrove.Pooling;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A gun firing 1,000 pooled physics projectiles per second of play: every frame it takes its
/// share from the pool, launches them, and returns those fired a second earlier. The ground and a
/// ring of crates stand around so that the physics world holds unrelated contact pairs. Steady
/// frames must not allocate.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int PER_SECOND = 1_000;
    private const float FRAME = 1f / 60f;

    private sealed class Gun : Behaviour
    {
        public ObjectPool Pool = null!;
        private readonly Queue<(SceneObject Shot, int Frame)> m_Flying = new(2 * PER_SECOND);
        private float m_Owed;
        private int m_Frame;

        protected override void OnFrame()
        {
            m_Frame++;
            while (m_Flying.Count > 0 && m_Frame - m_Flying.Peek().Frame >= 60)
                Pool.PoolReturn(m_Flying.Dequeue().Shot);
            m_Owed += PER_SECOND * FRAME;
            for (; m_Owed >= 1f; m_Owed -= 1f)
            {
                var shot = Pool.PoolTake();
                int k = m_Flying.Count;
                shot.Transform.Position = new Vector3((k % 40 - 20) * 0.5f, 2f + (k / 40) % 10, 0f);
                shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 20f);
                m_Flying.Enqueue((shot, m_Frame));
            }
        }
    }

    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning, FixedFrameDelta = FRAME });
        SceneManager.Register(0, "Pool", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            for (int i = 0; i < 100; i++)
            {
                var crate = new SceneObject("Crate");
                crate.Transform.Position = new Vector3(MathF.Cos(i * 0.0628f) * 40f, 0.5f, MathF.Sin(i * 0.0628f) * 40f);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>();
            }

            var template = new SceneObject("Shot");
            template.SetActive(false);
            template.AddComponent<SphereCollider>().Radius = 0.1f;
            template.AddComponent<Rigidbody>().UseGravity = false;

            using (SceneObject.Construct())
            {
                var poolObject = new SceneObject("ShotPool");
                var pool = poolObject.AddComponent<ObjectPool>();
                pool.PooledObject = template;
                pool.InitialCount = 2 * PER_SECOND;
                poolObject.AddComponent<Gun>().Pool = pool;
            }
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(240); // every list has grown and the pool cycles
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>One frame of play: about 17 takes, 17 returns and the physics steps around them.</summary>
    [Benchmark]
    public void Frame() => m_Host.Step(1);
}
