using Ashgrove.NavierStokesFluids;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One stable-fluids step (84 dispatches, a copy and the dye blit, plus the display upload) with dye
/// injected, on one thread and on all of them. Compare with the C reference in Fluids/stable_fluids.c
/// (Fluids/run-reference.sh prints its steps per second at the same sizes).
/// </summary>
[MemoryDiagnoser]
public class FluidsBenchmarks
{
    private HeadlessHost m_Host = null!;
    private NSFluids m_Fluids = null!;

    [Params(128, 256, 512)]
    public int Resolution;

    [Params(1, 0)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        ComputeDevice.MaxThreads = Threads == 0 ? Environment.ProcessorCount : Threads;
        m_Fluids = new SceneObject("Fluids").AddComponent<NSFluids>();
        m_Fluids.Resolution = Resolution;
        m_Host.Step(2);
        for (int i = 0; i < 20; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ComputeDevice.MaxThreads = Environment.ProcessorCount;
        m_Host.Dispose();
    }

    [Benchmark]
    public void Step()
    {
        m_Fluids.InjectDyeAt(new Vector2(0.1f, 0.1f));
        m_Fluids.ManualUpdate();
    }
}
