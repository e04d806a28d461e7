/*
 * Pins down the order in which one host step calls components, routines, delayed calls and engine
 * systems, and what happens when a callback throws or changes the set of running components.
 * FrameOrderTests journals a single busy frame and compares the complete list, then follows key
 * and touch state from step to step. SlotFaultTests throws from several kinds of callback and
 * edits the frame list in the middle of a pass. The tests first step or clear the journal to get
 * past start-up entries, so those calls must stay ahead of the step being measured.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Asks doomedAlive only when the end-of-frame point is reached, so the entry tells whether a
    /// destroy requested earlier in the frame has been carried out yet.
    /// </summary>
    private static IEnumerator RoutinePoints(List<string> journal, Func<bool> doomedAlive)
    {
        yield return null;
        journal.Add("routine");
        yield return WaitForEndOfFrame.Instance;
        journal.Add(doomedAlive() ? "end-of-frame(D alive)" : "end-of-frame(D dead)");
    }

    [Fact]
    public void OneFrameRunsEverySlotInTheWrittenOrder()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        // Writes to the same list as the recorders, which puts system slots and component slots in
        // one order.
        EngineSystems.Add(new SystemRecorder(journal));
        SceneManager.Register(1, "Next", _ => { });
        SceneManager.ActiveSceneChanged += (_, _) => journal.Add("scene");

        // S and D are started in frame 1 (which has no fixed step at 60 frames per second).
        var s = Recorder.Make(journal, "S");
        var d = Recorder.Make(journal, "D");
        // The frame under test loads another scene. Keeping the recorders lets S and F go on
        // afterwards, and D's end then comes from Destroy alone.
        EngineObject.KeepAcrossLoads(s);
        EngineObject.KeepAcrossLoads(d);
        host.Step();

        // F is created between frames, so its first frame falls in frame 2.
        var f = Recorder.Make(journal, "F");
        EngineObject.KeepAcrossLoads(f);
        Recorder? n = null;
        s.FrameAction = () =>
        {
            // FrameAction runs in each later frame too. A set n marks the work as done, so N is
            // created and the scene loaded once.
            if (n != null) return;
            n = Recorder.Make(journal, "N");
            EngineObject.KeepAcrossLoads(n);
            // Destroy takes effect late: D still gets its frame and late slots, and is disabled
            // and destroyed only after the end-of-frame routines.
            EngineObject.Destroy(d.SceneObject);
            SceneManager.LoadScene(1);
        };
        s.StartRoutine(RoutinePoints(journal, () => d.IsAlive()));
        // A delay of zero still waits for the step: the call comes after the frame slots and the
        // resumed routine.
        s.Invoke(nameof(Recorder.Delayed), 0f);
        host.Input.TapKey(KeyCode.Space);
        // Drops the creation entries and all of frame 1, so the comparison covers exactly one
        // step.
        journal.Clear();

        host.Step();

        // F has no physics entry because its first frame comes after the physics slots. N, created
        // during S.frame, gets no frame or late slot, but its first-frame slot still runs before
        // rendering.
        Assert.Equal(new[]
        {
            "input(Space down)",
            "S.physics", "D.physics", "world", "callbacks",
            "F.first",
            "S.frame", "N.created", "N.enabled", "D.frame", "F.frame",
            "routine",
            "S.invoke",
            "tweens",
            "S.late", "D.late", "F.late",
            "N.first",
            "render",
            "end-of-frame(D alive)",
            "D.disabled", "D.destroyed",
            "scene",
            "end",
        }, journal);
        Assert.False(d.IsAlive());
        Assert.False(d.SceneObject.IsAlive());
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);

        // The object created during OnFrame gets its first OnFrame in the next frame; the destroyed one nothing.
        journal.Clear();
        host.Step();
        Assert.Contains("N.frame", journal);
        Assert.Contains("N.late", journal);
        Assert.DoesNotContain("N.first", journal);
        Assert.DoesNotContain("N.created", journal);
        Assert.DoesNotContain(journal, e => e.StartsWith("D.", StringComparison.Ordinal));
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void InputOfTheFrameIsVisibleFromItsFirstSlot()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var r = Recorder.Make(new List<string>(), "R");
        // Samples key-down, key-held and touch count from inside OnFrame, which is where a
        // component would read them.
        r.FrameAction = () => seen.Add($"{Input.GetKeyDown(KeyCode.A)}:{Input.GetKey(KeyCode.A)}:{Input.TouchCount}");
        host.Step();

        // A tap lasts one frame: down and held both read true in the next step and both false in
        // the one after.
        host.Input.TapKey(KeyCode.A);
        host.Input.TouchDown(new Vector2(10, 20));
        host.Step();
        Assert.Equal("True:True:1", seen[^1]);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        host.Input.TouchMove(new Vector2(15, 20));
        host.Step();
        Assert.Equal("False:False:1", seen[^1]);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // The touch went from x 10 to x 15, so the frame's delta is 5.
        CoreAssert.Near(5f, Input.GetTouch(0).DeltaPosition.x);

        host.Input.TouchUp();
        host.Step();
        // A lifted touch is reported for one more step with phase Ended, and only then drops out
        // of the count.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}

public class SlotFaultTests
{
    private sealed class Faulty : Behaviour
    {
        public int Frames;
        public bool ThrowInCreated;

        protected override void OnCreated()
        {
            if (ThrowInCreated) throw new InvalidOperationException("created");
        }

        protected override void OnFrame()
        {
            // Counts before throwing, so Frames is the number of calls and shows that a fault does
            // not stop later ones.
            Frames++;
            throw new InvalidOperationException("frame");
        }

        private void Later() => throw new InvalidOperationException("invoke");
    }

    /// <summary>
    /// Gets past its first yield before failing, so the exception arises when the routine is
    /// resumed and not when it is started.
    /// </summary>
    private static IEnumerator Failing(List<string> journal)
    {
        journal.Add("before");
        yield return null;
        throw new InvalidOperationException("routine");
    }

    [Fact]
    public void AThrowingSlotIsLoggedWithItsContextAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
        var after = Recorder.Make(journal, "After");
        faulty.Invoke("Later", 0f);
        var routine = faulty.StartRoutine(Failing(journal));

        host.Step(3);

        Assert.Equal(3, faulty.Frames);
        Assert.Equal(3, journal.Count(e => e == "After.frame"));
        Assert.False(routine!.IsRunning);
        Assert.Single(journal, "before");
        var exceptions = log.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        // Three from OnFrame, one for each step, plus one from the delayed call and one from the
        // routine.
        Assert.Equal(5, exceptions.Count);
        Assert.All(exceptions, e => Assert.Same(faulty, e.Context));
        Assert.Contains(exceptions, e => e.Exception!.Message == "invoke");
        Assert.Contains(exceptions, e => e.Exception!.Message == "routine");

        // A throwing OnCreated does not keep the component from being enabled and run.
        using (SceneObject.Construct())
        {
            var second = new SceneObject("Second").AddComponent<Faulty>();
            // Set inside the scope, since OnCreated runs when the scope closes and would otherwise
            // find the flag still false.
            second.ThrowInCreated = true;
            faulty = second;
        }
        Assert.True(faulty.IsActiveAndEnabled);
        host.Step();
        Assert.Equal(1, faulty.Frames);
    }

    private sealed class Filler : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("thrower");
    }

    [Fact]
    public void ChangesMadeDuringAPassTakeEffectAsTheyHappenAndJoinersWaitForTheNextPass()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        var a = Recorder.Make(journal, "A");
        var thrower = new SceneObject("Thrower").AddComponent<Thrower>();
        var b = Recorder.Make(journal, "B");
        var c = Recorder.Make(journal, "C");
        var d = Recorder.Make(journal, "D");
        var e = Recorder.Make(journal, "E");
        // Fill the frame list to its capacity, so that D joining again grows it in the middle of the pass.
        var fillers = new List<Filler>();
        int capacity = Lifecycle.FrameList.Capacity;
        // Starts at 6 because A, the thrower, B, C, D and E already take six places.
        for (int i = 6; i < capacity; i++) fillers.Add(new SceneObject("Filler").AddComponent<Filler>());
        host.Step();
        // D leaves and a new filler takes the freed place, so the list is full again while D stays
        // outside, ready to join during the pass.
        d.Enabled = false;
        host.Step(); // the pass closes D's hole
        var lastFiller = new SceneObject("Filler").AddComponent<Filler>();
        host.Step();
        fillers.Add(lastFiller);
        fillers.ForEach(f => f.Frames = 0);
        // The precondition for the case: with count equal to capacity, the next join has to grow
        // the list.
        Assert.Equal(capacity, Lifecycle.FrameList.Count);
        Assert.Equal(capacity, Lifecycle.FrameList.Capacity);

        bool once = true;
        a.FrameAction = () =>
        {
            if (!once) return;
            once = false;
            d.Enabled = true;                             // joins at the end: next pass
            b.Enabled = false;                            // leaves and joins again at the end
            b.Enabled = true;
            EngineObject.DestroyImmediate(c.SceneObject); // later in this pass: never called
            e.Enabled = false;                            // later in this pass: skipped
            e.Enabled = true;
        };
        journal.Clear();
        int logged = log.Entries.Count;
        host.Step();
        // Of the recorders only A runs. B, D and E have joined for the next pass and C is
        // destroyed, yet each filler is still called exactly once.
        Assert.Equal(new[] { "A.frame" }, journal.Where(j => j.EndsWith(".frame")));
        Assert.All(fillers, f => Assert.Equal(1, f.Frames));
        // The thrower sits between A and the fillers, so its one logged exception also shows that
        // the pass goes on after a fault.
        var thrown = Assert.Single(log.Entries.Skip(logged), l => l.Level == LogLevel.Exception);
        Assert.Same(thrower, thrown.Context);

        journal.Clear();
        host.Step();
        // D, B and E now run in the order in which they joined. The fillers at 2 show that growing
        // the list neither lost nor repeated an entry.
        Assert.Equal(new[] { "A.frame", "D.frame", "B.frame", "E.frame" }, journal.Where(j => j.EndsWith(".frame")));
        Assert.All(fillers, f => Assert.Equal(2, f.Frames));
    }
}
