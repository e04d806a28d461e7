using Ashgrove.Core.Singletons;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Scene singleton access in a scene of 2,000 objects: the usual hit on a remembered manager, and
/// the miss of a manager the scene does not hold (a haptics or audio call in a scene without one).
/// The baseline is the same hit read without the type's lock (a remembered field and its liveness
/// check), so the hit's ratio is the cost of the lock.
/// </summary>
[MemoryDiagnoser]
public class SingletonBenchmarks
{
    public sealed class PresentManager : SceneSingleton<PresentManager> { }

    public sealed class MissingManager : SceneSingleton<MissingManager> { }

    private sealed class Filler : Behaviour { }

    private HeadlessHost m_Host = null!;
    private static PresentManager? s_Known;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        SceneManager.Register(0, "Singletons", _ =>
        {
            for (int i = 0; i < 200; i++)
            {
                var root = new SceneObject("Group");
                for (int k = 0; k < 9; k++) new SceneObject("Item").Transform.SetParent(root.Transform, false);
                root.AddComponent<Filler>();
            }
            new SceneObject("Manager").AddComponent<PresentManager>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(2);
        s_Known = PresentManager.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public bool UnlockedHit() => UnlockedRead(ref s_Known) != null;

    // The read without the lock: the remembered instance when it is alive, kept out of line as the accessor is.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PresentManager? UnlockedRead(ref PresentManager? remembered)
    {
        var known = remembered;
        return known.IsAlive() ? known : null;
    }

    [Benchmark]
    public bool Hit() => PresentManager.Instance != null;

    [Benchmark]
    public bool Miss() => MissingManager.Instance != null;
}
