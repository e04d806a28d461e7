/*
 * Runs one small behaviour under a headless host and judges the engine by the frame numbers it
 * writes down. Its routine and its self-repeating delayed call add to the same list, so one
 * comparison serves both kinds of work. The tests step the host to move time, then compare counts,
 * gaps or journal entries. Some also read the engine's internal lists or set its private clocks,
 * so they depend on those member names.
 */
using System.Collections;
using System.Reflection;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Routines and delayed calls, seen by their hosts: crowds dying, and waits after many hours of play.</summary>
public class HostedWorkTests
{
    private sealed class Walker : Behaviour
    {
        public readonly List<int> Frames = new();
        public int Shouts;
        public float Wait = 0.02f;

        public IEnumerator Walk()
        {
            while (true)
            {
                Frames.Add(Time.FrameCount);
                yield return new WaitForSeconds(Wait);
            }
        }

        /// <summary>
        /// Books its own next run before returning, so once called it stays pending until it is
        /// cancelled or its host dies.
        /// </summary>
        public void Shout()
        {
            Shouts++;
            Frames.Add(Time.FrameCount);
            Invoke(nameof(Shout), Wait);
        }
    }

    [Fact]
    public void DestroyingHalfACrowdStopsOnlyItsRoutinesAndCalls()
    {
        using var host = new HeadlessHost();
        var crowd = Enumerable.Range(0, 40).Select(i => new SceneObject("W" + i).AddComponent<Walker>()).ToList();
        foreach (var w in crowd)
        {
            w.StartRoutine(w.Walk());
            w.StartRoutine(w.Walk());
            w.Invoke(nameof(Walker.Shout), 0.5f);
        }
        host.Step(2);
        // Destroy is deferred and the step below carries it out, so the counts in before are taken
        // only once the even walkers are gone.
        for (int i = 0; i < crowd.Count; i += 2) EngineObject.Destroy(crowd[i].SceneObject);
        host.Step();
        int[] before = crowd.Select(w => w.Frames.Count).ToArray();

        host.StepSeconds(1f);

        for (int i = 0; i < crowd.Count; i++)
        {
            var w = crowd[i];
            if (i % 2 == 0)
            {
                Assert.Equal(before[i], w.Frames.Count);
                Assert.Empty(w.m_Routines!);
                Assert.Empty(w.m_Invokes!);
                Assert.False(w.IsInvoking());
            }
            else
            {
                // One second is 60 frames and a 0.02 s wait takes two, so the two routines add
                // about 60 entries; 20 is a loose lower bound.
                Assert.True(w.Frames.Count > before[i] + 20);
                Assert.Equal(2, w.m_Routines!.Count);
                Assert.True(w.IsInvoking(nameof(Walker.Shout)));
                Assert.True(w.Shouts > 0);
            }
        }
        crowd[1].StopAllRoutines();
        crowd[1].CancelInvoke();
        Assert.Empty(crowd[1].m_Routines!);
        Assert.False(crowd[1].IsInvoking());
    }

    /// <summary>Puts both game clocks far into a session.</summary>
    private static void PlayFor(double seconds)
    {
        // Looked up by name at run time: a renamed field gives null here and fails the test, not
        // the build.
        typeof(Time).GetField("s_GameTime", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, seconds);
        typeof(Time).GetField("s_FixedTime", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, seconds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortWaitsKeepTheirLengthAfterHundredsOfHours(bool routine)
    {
        using var host = new HeadlessHost(); // 60 frames per second
        var w = new SceneObject("W").AddComponent<Walker>();
        host.Step();
        // 400 hours are 1,440,000 s, where neighbouring float values lie 0.125 s apart, so a wait
        // of 0.02 s would be lost in float arithmetic.
        PlayFor(400 * 3600.0 + 0.001);
        w.Wait = routine ? 0.02f : 0.04f;
        if (routine) w.StartRoutine(w.Walk());
        else w.Invoke(nameof(Walker.Shout), w.Wait);

        host.Step(60);

        // 0.02 s is two frames at 60 a second, 0.04 s three.
        var gaps = w.Frames.Zip(w.Frames.Skip(1), (a, b) => b - a).ToList();
        // Sixty frames hold about 30 two-frame gaps or 20 three-frame ones, so 15 suits both cases
        // and keeps the check below from passing on an empty list.
        Assert.True(gaps.Count >= 15);
        Assert.All(gaps, g => Assert.Equal(routine ? 2 : 3, g));
    }

    private static IEnumerator TwoFrames(List<string> journal, string id)
    {
        journal.Add(id + ".start");
        yield return null;
        journal.Add(id + ".end");
    }

    [Fact]
    public void AnEndedRoutineHandleIsReusedButARunningOneIsNot()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var w = new SceneObject("W").AddComponent<Walker>();
        var first = w.StartRoutine(TwoFrames(journal, "a"))!;
        Assert.NotSame(first, w.StartRoutine(TwoFrames(journal, "b"), first));
        host.Step(2);
        Assert.False(first.IsRunning);

        var again = w.StartRoutine(TwoFrames(journal, "c"), first);
        // The ended handle comes back as the same object, so an old reference to it now reports on
        // the new routine.
        Assert.Same(first, again);
        Assert.True(again!.IsRunning);
        host.Step(2);
        Assert.Equal(new[] { "a.start", "b.start", "a.end", "b.end", "c.start", "c.end" }, journal);
        Assert.False(again.IsRunning);
        // A handle of another host is not taken.
        var other = new SceneObject("O").AddComponent<Walker>();
        // The handle has ended by now, which leaves the different host as the only reason to
        // refuse it.
        Assert.NotSame(first, other.StartRoutine(TwoFrames(journal, "d"), first));
    }
}
