using Ashgrove.Audio;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Calls a game makes all the time: a steady stream of sound plays through the audio manager
/// (three short one-shots a frame, ending while new ones start), a message sent by name, and a
/// tag lookup. Steady calls must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SteadyCallsBenchmarks
{
    public enum BenchSounds { None = 0, Hit = 1, Coin = 2 }

    private sealed class Shooter : Behaviour
    {
        public int Frame;

        protected override void OnFrame()
        {
            Frame++;
            AudioManager.Play(BenchSounds.Hit);
            AudioManager.Play(BenchSounds.Coin, delay: 0.05f);
            if (Frame % 2 == 0) AudioManager.Play(BenchSounds.Hit, timeToFadeIn: 0.05f);
        }
    }

    private sealed class Receiver : Behaviour
    {
        public int Hits;
        public void OnHit(object? damage) => Hits++;
    }

    private HeadlessHost m_Host = null!;
    private SceneObject m_Target = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        var events = DataAsset.CreateInstance<AudioEventsData>();
        events.Events[nameof(BenchSounds.Hit)] = new AudioData(new List<AudioClip?> { AudioClip.Create("hit", 100, 1, 1000) }, 1f, null);
        events.Events[nameof(BenchSounds.Coin)] = new AudioData(new List<AudioClip?> { AudioClip.Create("a", 150, 1, 1000), AudioClip.Create("b", 150, 1, 1000) }, 0.5f, null);
        SceneManager.Register(0, "Calls", _ =>
        {
            using (SceneObject.Construct())
            {
                var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
                manager.AudioEventFile = events;
                manager.InitialSourceCount = 64;
            }
            new SceneObject("Shooter").AddComponent<Shooter>();
            for (int i = 0; i < 200; i++) new SceneObject("Crowd" + i);
            m_Target = new SceneObject("Target") { Tag = "Player" };
            m_Target.AddComponent<Receiver>();
            m_Target.AddComponent<Rigidbody>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(120); // sources, records and pools have grown
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>One frame with its plays, starts, fades and ends.</summary>
    [Benchmark]
    public void FrameOfPlays() => m_Host.Step(1);

    [Benchmark]
    public void SendMessage() => m_Target.SendMessage("OnHit", m_Target);

    [Benchmark]
    public SceneObject? FindWithTag() => SceneObject.FindWithTag("Player");
}
