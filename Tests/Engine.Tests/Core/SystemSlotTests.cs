/*
 * Checks how the frame loop calls engine systems and backends: in a fixed order, and without
 * letting one failure stop the rest. Faulty throws in one chosen slot while a SystemRecorder and a
 * Recorder component journal what still ran, and the captured log shows how the failure was
 * reported. The order tests compare the registered systems with EngineSystems.RankOf and
 * EngineSystems.ORDER. The last test makes the renderer and audio backends throw in each frame.
 */
using Engine;

namespace Engine.Tests.Core;

public class SystemSlotTests
{
    /// <summary>A system that throws in one slot and journals the others.</summary>
    private sealed class Faulty : IEngineSystem
    {
        private readonly string m_Failing;
        private readonly List<string> m_Journal;

        public Faulty(string failing, List<string> journal) { m_Failing = failing; m_Journal = journal; }

        public string SystemName => "Faulty";

        /// <summary>
        /// Throws before journalling, so the failing slot leaves no "faulty." entry while the other
        /// slots do.
        /// </summary>
        private void Run(string slot)
        {
            if (slot == m_Failing) throw new InvalidOperationException("broken " + slot);
            m_Journal.Add("faulty." + slot);
        }

        public void OnInputPolled() => Run("input");
        public void OnPhysicsWorldStep() => Run("world");
        public void OnPhysicsCallbacks() => Run("callbacks");
        public void OnTweens() => Run("tweens");
        public void OnBeforeRender() => Run("render");
        public void OnFrameEnd() => Run("end");
    }

    [Theory]
    [InlineData("input", "InputPolled")]
    [InlineData("world", "PhysicsWorldStep")]
    [InlineData("callbacks", "PhysicsCallbacks")]
    [InlineData("tweens", "Tweens")]
    [InlineData("render", "BeforeRender")]
    [InlineData("end", "FrameEnd")]
    public void ASystemThatThrowsIsLoggedByNameAndTheFrameGoesOn(string slot, string slotName)
    {
        // A frame of 0.02 s is as long as one fixed physics step, so the physics slots are reached
        // as well as the per-frame ones.
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = (LogLevel)99, FixedFrameDelta = 0.02f });
        var journal = new List<string>();
        // Added ahead of the recorder on purpose: the recorder's entry for the same slot then
        // shows that the loop carried on past the exception.
        EngineSystems.Add(new Faulty(slot, journal));
        EngineSystems.Add(new SystemRecorder(journal));
        var r = Recorder.Make(journal, "R");
        // A first frame gets start-up out of the way before the journal is emptied and the log is
        // captured.
        host.Step();
        journal.Clear();
        using var log = Log.Capture();

        host.Step(2);

        // The later system of the same slot still ran, and so did everything after it, both frames.
        foreach (var s in new[] { "input", "world", "callbacks", "tweens", "render", "end" })
            Assert.True(journal.Count(e => e == s) >= 2, s);
        Assert.Equal(2, journal.Count(e => e == "R.late"));
        Assert.DoesNotContain("faulty." + slot, journal);
        var errors = log.Messages(LogLevel.Exception).ToList();
        // The number of failures is compared with the recorder's calls to the same slot, not with
        // the frame count, because physics slots run once per fixed step and not once per frame.
        Assert.Equal(journal.Count(e => e == slot), errors.Count);
        Assert.All(errors, m => Assert.Contains($"The Faulty system failed in its {slotName} slot: InvalidOperationException: broken {slot}", m));
        Assert.True(r.IsAlive());
    }

    [Fact]
    public void SystemsRunInTheFixedOrderWhateverOrderTheyWereCreatedIn()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // A game system first, then the engine's own in reverse of their order.
        EngineSystems.Add(new SystemRecorder(journal));
        var pref = new SceneObject("Tweened");
        // Starting a tween brings in the TweenManager, and the Rigidbody below brings in the
        // PhysicsWorld. They therefore arrive after the game system and in the opposite order to
        // the one expected.
        pref.Transform.TweenPosition(Vector3.One, 1f);
        new SceneObject("Body").AddComponent<Rigidbody>();

        var names = EngineSystems.All.Select(s => s.GetType().FullName).ToList();
        // The scene pass and UI system are left out, so the check holds whether or not they are
        // registered.
        Assert.Equal(new[] { "Engine.PhysicsWorld", "Engine.TweenManager", typeof(SystemRecorder).FullName }, names.Where(n => n != "Engine.ScenePass" && n != "Engine.UIRegistry+UISystem"));
        var ranks = EngineSystems.All.Select(EngineSystems.RankOf).ToList();
        // Sorting the ranks must change nothing, so they never fall along the list. This covers
        // the two systems filtered out above as well.
        Assert.Equal(ranks.OrderBy(x => x), ranks);
    }

    [Fact]
    public void EveryEngineSystemHasAPlaceInTheOrder()
    {
        // Collects the concrete classes in the engine assembly that implement IEngineSystem. Both
        // sides are sorted by name, so this compares membership and not order: a new system
        // missing from ORDER fails, and so does a name left there after its class is gone or
        // renamed.
        var systems = typeof(IEngineSystem).Assembly.GetTypes()
            .Where(t => typeof(IEngineSystem).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract)
            .Select(t => t.FullName!)
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(EngineSystems.ORDER.OrderBy(n => n, StringComparer.Ordinal), systems);
    }

    /// <summary>
    /// One object serves as both renderer and audio, with a different message per method so that
    /// the log entries can be told apart.
    /// </summary>
    private sealed class BrokenBackend : IRenderBackend, IAudioBackend
    {
        public void Render() => throw new InvalidOperationException("no draw");
        public void Present() => throw new InvalidOperationException("no present");
        public bool RequestScreenshot(string path) => false;
        public void Update() => throw new InvalidOperationException("no mix");
    }

    [Fact]
    public void FailingBackendsAreLoggedAndTheFramesGoOn()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = (LogLevel)99 });
        var journal = new List<string>();
        var r = Recorder.Make(journal, "R");
        var broken = new BrokenBackend();
        EngineRuntime.Renderer = broken;
        EngineRuntime.Audio = broken;
        using var log = Log.Capture();

        host.Step(3);

        Assert.Equal(3, journal.Count(e => e == "R.late"));
        var errors = log.Messages(LogLevel.Exception).ToList();
        Assert.Equal(3, errors.Count(m => m.Contains("The renderer failed to draw the frame: InvalidOperationException: no draw")));
        // Three draw failures and three present failures in three frames show that Present is
        // still called after Render has thrown.
        Assert.Equal(3, errors.Count(m => m.Contains("The renderer failed to present the frame")));
        Assert.Equal(3, errors.Count(m => m.Contains("The audio failed to update: InvalidOperationException: no mix")));
    }
}
