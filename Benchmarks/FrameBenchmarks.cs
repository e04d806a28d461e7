using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One headless frame with many behaviours doing trivial work; steady frames must not allocate. The
/// baseline makes the same calls on the same objects, in the same order, from a bare loop: a frame
/// has one frame pass and, five frames in six at this frame's length, one physics step pass. Where the
/// two are close, what a frame costs is the objects' memory (each sits among its scene object's
/// parts), not the engine's passes.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private class Worker : Behaviour
    {
        public int Frames;
        public int Steps;
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => Steps++;
        public virtual void BareFrame() => Frames++;
        public virtual void BareStep() => Steps++;
    }

    private sealed class LeafWorker : Worker { }

    private HeadlessHost m_Host = null!;

    [Params(10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        SceneManager.Register(0, "Bench", _ =>
        {
            for (int i = 0; i < Behaviours; i++) new SceneObject("Worker").AddComponent<LeafWorker>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(120); // past the first frames and every list's growth
        m_Workers = SceneObject.FindAll<Worker>();
        Array.Sort(m_Workers, (a, b) => a.m_FrameIndex.CompareTo(b.m_FrameIndex));
        m_StepsPerFrame = Time.FixedDeltaTime > 0f ? m_Host.FrameDelta / Time.FixedDeltaTime : 1f;
        m_Packed = new Counter[Behaviours];
        for (int i = 0; i < m_Packed.Length; i++) m_Packed[i] = new LeafCounter();
    }

    private Worker[] m_Workers = null!;
    private float m_StepsPerFrame;
    private float m_StepDebt;

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => m_Host.Step(1);

    [Benchmark(Baseline = true)]
    public void BareCalls()
    {
        var workers = m_Workers;
        for (int i = 0; i < workers.Length; i++) workers[i].BareFrame();
        for (m_StepDebt += m_StepsPerFrame; m_StepDebt >= 1f; m_StepDebt -= 1f)
            for (int i = 0; i < workers.Length; i++) workers[i].BareStep();
    }

    /// <summary>
    /// The same calls on as many plain objects of two counters made one after another, so that
    /// they lie side by side: what the calls cost on this machine when the objects' memory does not.
    /// </summary>
    [Benchmark]
    public void PackedCalls()
    {
        var packed = m_Packed;
        for (int i = 0; i < packed.Length; i++) packed[i].BareFrame();
        for (m_PackedDebt += m_StepsPerFrame; m_PackedDebt >= 1f; m_PackedDebt -= 1f)
            for (int i = 0; i < packed.Length; i++) packed[i].BareStep();
    }

    private class Counter
    {
        public int Frames;
        public int Steps;
        public virtual void BareFrame() => Frames++;
        public virtual void BareStep() => Steps++;
    }

    private sealed class LeafCounter : Counter { }

    private Counter[] m_Packed = null!;
    private float m_PackedDebt;
}
