using BenchmarkDotNet.Attributes;
using Engine;
using nkast.Aether.Physics2D.Dynamics;
using SolverVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Benchmarks;

/// <summary>
/// One fixed step of the 2D module with bodies resting on a floor, beside the solver library
/// stepping the same bodies alone. The module's step is its whole share of the frame: handing
/// forces and poses to the solver, the solver's step, writing positions back, and the pass that
/// finds touching pairs and reports them to each body's handler (with Listeners; without, the
/// bodies have no handler and their contacts are not followed). Awake keeps every body from
/// sleeping, so the solver works each contact every step; otherwise the settled bodies sleep.
/// Steady steps must not allocate in the module's own code.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBenchmarks
{
    private const float STEP = 0.02f;
    private const float RADIUS = 0.4f;

    [Params(100, 1_000)]
    public int Bodies;

    [Params(false, true)]
    public bool Awake;

    [Params(true, false)]
    public bool Listeners;

    private sealed class Listener : Behaviour, ICollisionHandler2D
    {
        public int Heard;
        public void OnCollisionStay2D(Collision2D collision) => Heard++;
    }

    private HeadlessHost m_Host = null!;
    private IEngineSystem m_Module = null!;
    private SolverWorld m_Alone = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        float width = Bodies + 10f;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1f);
        var bodies = new List<Rigidbody2D>(Bodies);
        for (int i = 0; i < Bodies; i++)
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(X(i), RADIUS, 0f);
            ball.AddComponent<CircleCollider2D>().Radius = RADIUS;
            bodies.Add(ball.AddComponent<Rigidbody2D>());
            if (Listeners) ball.AddComponent<Listener>();
        }
        m_Host.Step();
        foreach (var rb in bodies) rb.m_Body!.SleepingAllowed = !Awake;
        m_Host.StepSeconds(2f);
        m_Module = Physics2DWorld.Current!;

        m_Alone = new SolverWorld(new SolverVector2(0f, -9.81f));
        var ground = m_Alone.CreateBody(new SolverVector2(0f, -0.5f), 0f, BodyType.Static);
        ground.CreateRectangle(width, 1f, 1f, SolverVector2.Zero);
        for (int i = 0; i < Bodies; i++)
        {
            var body = m_Alone.CreateBody(new SolverVector2(X(i), RADIUS), 0f, BodyType.Dynamic);
            body.FixedRotation = true;
            body.SleepingAllowed = !Awake;
            body.CreateCircle(RADIUS, 1f);
        }
        for (int i = 0; i < 100; i++) m_Alone.Step(STEP);
    }

    private float X(int i) => (i - Bodies / 2) * 1f;

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void SolverAlone() => m_Alone.Step(STEP);

    [Benchmark]
    public void ModuleStep()
    {
        m_Module.OnPhysicsWorldStep();
        m_Module.OnPhysicsCallbacks();
    }
}
