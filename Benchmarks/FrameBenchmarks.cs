using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One headless frame with many behaviours doing trivial work; steady frames must not allocate.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Worker : Behaviour
    {
        public int Frames;
        public int Steps;
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => Steps++;
    }

    private HeadlessHost m_Host = null!;

    [Params(10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        SceneManager.Register(0, "Bench", _ =>
        {
            for (int i = 0; i < Behaviours; i++) new SceneObject("Worker").AddComponent<Worker>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(120); // past the first frames and every list's growth
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => m_Host.Step(1);
}
