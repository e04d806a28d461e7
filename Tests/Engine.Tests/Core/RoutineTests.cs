/*
 * Fixes when routines advance, what they can wait for and what stops them. Small iterators write
 * letters, counters or frame numbers, and the tests step a headless host and compare the result
 * with the expected frame. The first segment runs inside StartRoutine and later ones at a point in
 * the host's steps, so counts include one segment that needed no step. Several cases compare two
 * ways of doing the same thing, such as nesting by handle or by iterator.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        /// <summary>
        /// Counts before it yields, so starting it adds one tick at once and each further resume
        /// adds another.
        /// </summary>
        public IEnumerator Ticking()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private static IEnumerator Steps(List<string> journal)
    {
        journal.Add("a");
        yield return null;
        journal.Add("b");
        yield return null;
        journal.Add("c");
    }

    [Fact]
    public void FirstSegmentRunsInsideStartAndNullWaitsOneFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = Recorder.Make(new List<string>(), "R");

        var routine = r.StartRoutine(Steps(journal));
        Assert.Equal(new[] { "a" }, journal);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, journal);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, journal);
        // The routine ends in the same resume that writes "c"; no further frame is needed for the
        // handle to show it.
        Assert.False(routine!.IsRunning);

        // Started during OnFrame, a routine does not resume at the same frame's routine point.
        var late = new List<string>();
        r.FrameAction = () =>
        {
            // The guard starts one routine only, as the first segment fills the list at once and
            // later frames then find it non-empty.
            if (late.Count == 0) r.StartRoutine(Steps(late));
        };
        host.Step();
        Assert.Equal(new[] { "a" }, late);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, late);
    }

    /// <summary>
    /// Takes the wait as a plain object, so the same body serves for any wait instruction under
    /// test.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// On game time the expected value is 0.5 s divided by the scale: 0.25 s at 2 and 1 s at 0.5.
    /// The realtime variant expects 0.5 s at any scale, and -1 marks a wait that must not end.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f)]
    [InlineData(false, 0.5f, 1f)]
    [InlineData(false, 2f, 0.25f)]
    [InlineData(false, 0f, -1f)] // paused game time never ends the wait
    [InlineData(true, 1f, 0.5f)]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(true, 2f, 0.5f)]
    public void WaitForSecondsCountsGameTimeAndRealtimeVariantIgnoresTimeScale(bool realtime, float timeScale, float expectedRealSeconds)
    {
        using var host = new HeadlessHost();
        var r = Recorder.Make(new List<string>(), "R");
        host.Step();
        Time.TimeScale = timeScale;
        float start = Time.RealtimeSinceStartup;
        float? resumedAt = null;
        object wait = realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        r.StartRoutine(WaitThen(wait, () => resumedAt = Time.RealtimeSinceStartup));

        // 300 steps are about five seconds, well beyond the longest expected wait of one second,
        // so running out means that the wait does not end.
        bool done = host.StepUntil(() => resumedAt.HasValue, 300);

        if (expectedRealSeconds < 0f)
        {
            Assert.False(done);
            return;
        }
        Assert.True(done);
        float elapsed = resumedAt!.Value - start;
        // A routine resumes only at a frame, so it may be up to one frame late but never early;
        // the 1e-3 covers float rounding.
        Assert.InRange(elapsed, expectedRealSeconds - 1e-3f, expectedRealSeconds + host.FrameDelta + 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntilAndWaitWhileResumeAtTheFirstRoutinePointTheConditionAllows(bool until)
    {
        using var host = new HeadlessHost();
        var r = Recorder.Make(new List<string>(), "R");
        bool open = false, resumed = false;
        // The two instructions get opposite conditions, so both are released when open becomes
        // true.
        object wait = until ? new WaitUntil(() => open) : new WaitWhile(() => !open);
        r.StartRoutine(WaitThen(wait, () => resumed = true));

        host.Step(5);
        Assert.False(resumed);
        open = true;
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterRenderInTheSameFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        EngineSystems.Add(new SystemRecorder(journal));
        var r = Recorder.Make(journal, "R");
        host.Step();
        r.FrameAction = () =>
        {
            // Removed at once so that a single routine is started, in the frame whose journal is
            // compared.
            r.FrameAction = null;
            r.StartRoutine(WaitThen(WaitForEndOfFrame.Instance, () => journal.Add("eof")));
        };
        journal.Clear();
        host.Step();
        // Fixes the order of the whole frame as well: "eof" must come after "render" and before
        // "end", in the step in which the routine was started.
        Assert.Equal(new[] { "input", "R.physics", "world", "callbacks", "R.frame", "tweens", "R.late", "render", "eof", "end" }, journal);
    }

    private static IEnumerator Inner(List<string> journal)
    {
        journal.Add($"inner.1@{Time.FrameCount}");
        yield return null;
        journal.Add($"inner.2@{Time.FrameCount}");
        yield return null;
        journal.Add($"inner.end@{Time.FrameCount}");
    }

    private static IEnumerator Outer(List<string> journal, Behaviour host, bool viaHandle)
    {
        journal.Add($"outer.start@{Time.FrameCount}");
        // Waits on the handle of a routine started separately, while the other branch hands the
        // bare iterator to the engine to run as part of this one.
        if (viaHandle) yield return host.StartRoutine(Inner(journal));
        else yield return Inner(journal);
        journal.Add($"outer.after@{Time.FrameCount}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OuterRoutineWaitsForANestedOne(bool viaHandle)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = Recorder.Make(new List<string>(), "R");
        host.Step();

        var outer = r.StartRoutine(Outer(journal, r, viaHandle));
        Assert.True(host.StepUntil(() => !outer!.IsRunning, 20));

        // Both first segments run at once in frame 1, and each null in the inner routine then
        // costs one frame, which gives 2 and 3.
        Assert.Equal(new[] { "outer.start@1", "inner.1@1", "inner.2@2", "inner.end@3" }, journal.Take(4));
        Assert.Equal(5, journal.Count);
        int after = int.Parse(journal[4].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The outer routine may go on in the frame in which the inner one ends or in the next;
        // both are accepted.
        Assert.InRange(after, 3, 4);
    }

    public enum StopBy { Handle, Name, Enumerator, All, DestroyImmediate, DeferredDestroy, DeactivateObject, DeactivateParent }

    [Theory]
    [InlineData(StopBy.Handle, 0)]
    [InlineData(StopBy.Name, 0)]
    [InlineData(StopBy.Enumerator, 0)]
    [InlineData(StopBy.All, 0)]
    [InlineData(StopBy.DestroyImmediate, 0)]
    [InlineData(StopBy.DeferredDestroy, 1)] // still alive (and ticking) until the frame's deferred-destroy point
    [InlineData(StopBy.DeactivateObject, 0)]
    [InlineData(StopBy.DeactivateParent, 0)]
    public void RoutinesStop(StopBy how, int ticksAfterStop)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Ticker");
        obj.Transform.SetParent(parent.Transform);
        var t = obj.AddComponent<Ticker>();
        var byName = t.StartRoutine(nameof(Ticker.Ticking));
        var body = t.Ticking();
        var byBody = t.StartRoutine(body);
        host.Step(2);
        // Two routines, each with one tick on starting and one in each of two steps, make 2 * 3 =
        // 6.
        Assert.Equal(6, t.Ticks);

        switch (how)
        {
            case StopBy.Handle: t.StopRoutine(byName); t.StopRoutine(byBody); break;
            // Stopping by name reaches only the routine that was started by name; the one started
            // from an iterator needs its handle, although both run the same method.
            case StopBy.Name: t.StopRoutine(nameof(Ticker.Ticking)); t.StopRoutine(byBody); break;
            case StopBy.Enumerator: t.StopRoutine(body); t.StopRoutine(byName); break;
            case StopBy.All: t.StopAllRoutines(); break;
            case StopBy.DestroyImmediate: EngineObject.DestroyImmediate(t); break;
            case StopBy.DeferredDestroy: EngineObject.Destroy(obj); break;
            case StopBy.DeactivateObject: obj.SetActive(false); break;
            case StopBy.DeactivateParent: parent.SetActive(false); break;
        }
        host.Step();
        // Reactivation must not bring back routines that deactivation stopped, so these steps may
        // add no ticks.
        obj.SetActive(true);
        parent.SetActive(true);
        host.Step(3);

        // A deferred destroy lets both routines tick once more in the step that carries it out,
        // giving 6 + 2 * 1 = 8; the other ways stay at 6.
        Assert.Equal(6 + 2 * ticksAfterStop, t.Ticks);
        Assert.False(byName!.IsRunning);
        Assert.False(byBody!.IsRunning);
    }

    [Fact]
    public void StoppingByNameLeavesOtherRoutinesRunning()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("Ticker").AddComponent<Ticker>();
        var byName = t.StartRoutine(nameof(Ticker.Ticking));
        var other = t.StartRoutine(t.Ticking());
        t.StopRoutine(nameof(Ticker.Ticking));
        host.Step(2);
        Assert.False(byName!.IsRunning);
        Assert.True(other!.IsRunning);
        // Both ticked once on starting, and only the remaining one ticked in the two steps: 2 + 2
        // = 4.
        Assert.Equal(4, t.Ticks);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutinesRunning()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("Ticker").AddComponent<Ticker>();
        var routine = t.StartRoutine(t.Ticking());
        // Unlike deactivating the object, turning off the component's own flag leaves its routines
        // alone: one tick on starting and three from the steps make 4.
        t.Enabled = false;
        host.Step(3);
        Assert.True(routine!.IsRunning);
        Assert.Equal(4, t.Ticks);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var obj = new SceneObject("Off");
        var t = obj.AddComponent<Ticker>();
        obj.SetActive(false);
        // A refused start returns null, so callers must allow for a missing handle, and the body
        // does not run even its first segment.
        Assert.Null(t.StartRoutine(t.Ticking()));
        Assert.Equal(0, t.Ticks);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Tag == "Routine");
    }
}
