using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks;

/// <summary>
/// A crowd of 200 enemies, each with a running routine and a pending delayed call, destroyed in one
/// frame while 2,000 other behaviours keep their own routines and calls running.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class CrowdDestroyBenchmarks
{
    private const int CROWD = 200;
    private const int BYSTANDERS = 2_000;

    private sealed class Walker : Behaviour
    {
        public int Ticks;

        protected override void OnCreated()
        {
            StartRoutine(Walk());
            Invoke(nameof(Shout), 1000f);
        }

        private IEnumerator Walk()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        private void Shout() => Ticks++;
    }

    private HeadlessHost m_Host = null!;
    private readonly SceneObject[] m_Crowd = new SceneObject[CROWD];

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        SceneManager.Register(0, "Crowd", _ =>
        {
            for (int i = 0; i < BYSTANDERS; i++) new SceneObject("Bystander").AddComponent<Walker>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [IterationSetup]
    public void Spawn()
    {
        for (int i = 0; i < CROWD; i++) m_Crowd[i] = new SceneObject("Enemy", typeof(Walker));
        m_Host.Step(1);
    }

    /// <summary>The crowd is destroyed and the frame that carries out the destroys runs.</summary>
    [Benchmark]
    public void DestroyCrowd()
    {
        for (int i = 0; i < CROWD; i++) EngineObject.Destroy(m_Crowd[i]);
        m_Host.Step(1);
    }
}
