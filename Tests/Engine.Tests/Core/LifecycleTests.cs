/*
 * Pins down which callbacks a component receives, in what order and in which frame, as objects are
 * activated, disabled, started early, destroyed and searched. Recorder components write entries
 * such as "R.enabled" into a journal list shared by a test, and the test clears the journal, acts,
 * and compares the whole sequence. Activation and DestroyImmediate take effect inside the call,
 * while first frames, frame calls and deferred destruction need a step of the headless host. The
 * later tests look up components by type, interface, tree position and path while components come
 * and go.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void EnabledAndDisabledFollowSetActiveAndTheEnabledFlag()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var r = Recorder.Make(journal, "R", parent.Transform);
        Assert.Equal(new[] { "R.created", "R.enabled" }, journal);

        journal.Clear();
        r.Enabled = false;
        // Setting the flag to the value it already has adds no entry, which is why the expected
        // list holds a single "R.disabled" for these two lines.
        r.Enabled = false;
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        parent.SetActive(false);
        r.Enabled = false;   // while inactive: no slot
        // The parent is active again but the component's own flag is off, so nothing is called
        // until the flag is set below. Both must be on for "enabled".
        parent.SetActive(true);
        r.Enabled = true;
        Assert.Equal(new[] { "R.disabled", "R.enabled", "R.disabled", "R.enabled", "R.disabled", "R.enabled" }, journal);

        journal.Clear();
        host.Step();
        // The step that delivers "first" has no physics entry; physics calls show up from the
        // component's next step on.
        Assert.Equal(new[] { "R.first", "R.frame", "R.late" }, journal);

        journal.Clear();
        r.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "R.disabled" }, journal);

        journal.Clear();
        EngineObject.Destroy(parent);
        host.Step();
        Assert.Equal(new[] { "R.destroyed" }, journal); // already disabled
    }

    /// <summary>
    /// StartAhead delivers the first-frame call inside the call itself, parent before child, and
    /// passes over disabled components and inactive objects. What it started must not be started
    /// again by the next step.
    /// </summary>
    [Fact]
    public void StartAheadGivesAnActiveTreeItsFirstFramesNowOnceAndOnlyToLiveParts()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = Recorder.Make(journal, "A");
        var child = Recorder.Make(journal, "B", root.Transform);
        var off = Recorder.Make(journal, "C", root.Transform);
        off.Enabled = false;
        var hidden = Recorder.Make(journal, "D", root.Transform);
        hidden.SceneObject.SetActive(false);
        // Stands outside the tree, so it shows that StartAhead does not reach beyond the object it
        // is called on.
        var elsewhere = Recorder.Make(journal, "E");
        journal.Clear();

        root.SceneObject.StartAhead();
        Assert.Equal(new[] { "A.first", "B.first" }, journal);
        // The started ones are in the frame's calls and have no second first frame; the others start as usual.
        journal.Clear();
        off.Enabled = true;
        hidden.SceneObject.SetActive(true);
        host.Step();
        // Sorted before comparing: the test fixes who gets a first frame, not the order among
        // them.
        Assert.Equal(new[] { "C.first", "D.first", "E.first" }, journal.Where(e => e.EndsWith(".first")).Order());
        Assert.Equal(new[] { "A.frame", "B.frame", "C.frame", "D.frame", "E.frame" }, journal.Where(e => e.EndsWith(".frame")).Order());

        // Hidden, started, hidden again: shown later, it takes no first frame and joins the frame's calls.
        journal.Clear();
        // F is created, enabled and started while active, then hidden before it had any frame
        // call. The step while hidden adds nothing, and showing it again brings "enabled" and a
        // frame but no second "first".
        var copy = Recorder.Make(journal, "F");
        copy.SceneObject.StartAhead();
        copy.SceneObject.SetActive(false);
        host.Step();
        copy.SceneObject.SetActive(true);
        host.Step();
        // The physics entry is filtered out so that the list does not depend on it; entries of the
        // other recorders in the shared journal are dropped as well.
        Assert.Equal(new[] { "F.created", "F.enabled", "F.first", "F.disabled", "F.enabled", "F.frame", "F.late" }, journal.Where(e => e.StartsWith("F.") && e != "F.physics"));
        // An inactive tree is left as it is.
        var asleep = Recorder.Make(journal, "G");
        asleep.SceneObject.SetActive(false);
        journal.Clear();
        asleep.SceneObject.StartAhead();
        Assert.Empty(journal);
    }

    /// <summary>
    /// The Frames switch governs the frame call alone: "first" and "late" still arrive while it is
    /// off. It is separate from Enabled and from the object's active state.
    /// </summary>
    [Fact]
    public void FrameCallsSwitchedOffStayOffThroughDisablingUntilSwitchedOnAndRejoinFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = Recorder.Make(journal, "A");
        var b = Recorder.Make(journal, "B");
        var c = Recorder.Make(journal, "C");
        a.Frames = false; // before its first frame
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "A.first", "B.first", "C.first", "B.frame", "C.frame", "A.late", "B.late", "C.late" }, journal);

        // Switched on by another member's frame: it joins from the next pass; switched off in its own, it leaves after.
        journal.Clear();
        // The pass runs A, B, C. When B switches A on, A's place has gone by, so A waits for the
        // next pass, and B leaves only after the call it is in.
        b.FrameAction = () => { a.Frames = true; b.Frames = false; };
        host.Step();
        Assert.Equal(new[] { "B.frame", "C.frame" }, journal.Where(e => e.EndsWith(".frame")));
        journal.Clear();
        b.FrameAction = null;
        host.Step();
        // A now follows C because rejoining puts it at the end of the order, not back in its old
        // place.
        Assert.Equal(new[] { "C.frame", "A.frame" }, journal.Where(e => e.EndsWith(".frame")));

        // Disabling and enabling again leaves the switch as it was.
        journal.Clear();
        b.Enabled = false;
        b.Enabled = true;
        a.SceneObject.SetActive(false);
        // Switched off while the object is inactive, and it must still be off after the object is
        // shown again. Only C, which was never touched, gets a frame.
        a.Frames = false;
        a.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "C.frame" }, journal.Where(e => e.EndsWith(".frame")));
        // B is switched on before A, so the order becomes C, B, A: it follows the switching on,
        // not the creation.
        b.Frames = true;
        a.Frames = true;
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "C.frame", "B.frame", "A.frame" }, journal.Where(e => e.EndsWith(".frame")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComponentsOnInactiveObjectsAreCreatedOnFirstActivation(bool inactiveParent)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform);
        // The object is inactive either through its own flag or through its parent's; the
        // callbacks must be held back the same way in both cases.
        var off = inactiveParent ? parent : obj;
        off.SetActive(false);
        // On an inactive object the component exists but has had no callback, so the journal and
        // the id can still be set before "created" is written.
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = "R";

        host.Step(2);
        Assert.Empty(journal);

        off.SetActive(true);
        Assert.Equal(new[] { "R.created", "R.enabled" }, journal);
        host.Step();
        Assert.Equal(new[] { "R.created", "R.enabled", "R.first", "R.frame", "R.late" }, journal);

        journal.Clear();
        off.SetActive(false);
        off.SetActive(true);
        host.Step();
        // A second activation repeats "enabled" but neither "created" nor "first", which a
        // component receives once. Physics appears because the component has already started.
        Assert.Equal(new[] { "R.disabled", "R.enabled", "R.physics", "R.frame", "R.late" }, journal);
    }

    [Fact]
    public void DisabledBehaviourIsCreatedButStartsOnlyOnceEnabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r;
        // Objects made inside the scope stay inactive until it is disposed, which leaves time to
        // change the component before its first callback.
        using (SceneObject.Construct())
        {
            r = Recorder.Make(journal, "R");
            Assert.Empty(journal); // the inner scope ended, the outer one still holds the object
            Assert.False(r.SceneObject.ActiveInHierarchy);
            // Disabled before the scope ends, so the activation at its end yields "created"
            // without "enabled". "first" waits as well, for as long as the flag stays off.
            r.Enabled = false;
        }
        Assert.Equal(new[] { "R.created" }, journal);
        host.Step(2);
        Assert.Equal(new[] { "R.created" }, journal);

        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "R.created", "R.enabled", "R.first", "R.frame", "R.late" }, journal);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.5f)]
    public void DestroyWaitsForTheFramesDeferredPointOrTheDelay(bool componentOnly, float delay)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r = Recorder.Make(journal, "R");
        host.Step();

        EngineObject.Destroy(componentOnly ? r : r.SceneObject, delay);
        // Even with no delay, Destroy only marks the target; it stays alive until a step reaches
        // the destroy point.
        Assert.True(r.IsAlive());
        if (delay > 0f)
        {
            // For a delay of 0.5 s this goes to 0.4 s, where the target must still live, and the
            // later 0.15 s goes to 0.55 s, just past the due time.
            host.StepSeconds(delay - 0.1f);
            Assert.True(r.IsAlive());
            host.StepSeconds(0.15f);
        }
        else host.Step();

        Assert.False(r.IsAlive());
        // The object dies exactly when it was the target; destroying only the component leaves it
        // alive.
        Assert.Equal(!componentOnly, !r.SceneObject.IsAlive());
        // Holds in both cases: a surviving object no longer lists the component, and a destroyed
        // object finds none either.
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
        Assert.Equal(new[] { "R.disabled", "R.destroyed" }, journal.Where(e => e is "R.disabled" or "R.destroyed"));
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void DestroyImmediateTakesTheWholeTreeNow()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        var holder = new SceneObject("Holder");
        var top = Recorder.Make(journal, "Top", holder.Transform);
        var child = Recorder.Make(journal, "Child", top.Transform);
        new SceneObject("Sibling").Transform.SetParent(holder.Transform);
        journal.Clear();

        EngineObject.DestroyImmediate(top.SceneObject);

        // The teardown makes two passes over the tree: everything is disabled first, then
        // destroyed, with the parent before the child in both. A callback on "disabled" therefore
        // runs before any part of the tree has had "destroyed".
        Assert.Equal(new[] { "Top.disabled", "Child.disabled", "Top.destroyed", "Child.destroyed" }, journal);
        Assert.False(top.SceneObject.IsAlive());
        Assert.False(child.SceneObject.IsAlive());
        Assert.False(child.IsAlive());
        // The parent's child list is already updated when the call returns, with no step in
        // between.
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.Equal("Sibling", holder.Transform.GetChild(0).SceneObject.Name);

        // A transform goes only with its object.
        EngineObject.DestroyImmediate(holder.Transform);
        Assert.True(holder.Transform.IsAlive());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Tag == "Destroy");

        host.Step();
        // The four entries from the teardown are still the only ones, so the step neither calls
        // the dead components nor tears them down twice.
        Assert.Equal(4, journal.Count);
    }

    /// <summary>
    /// Has no callbacks of its own; it fills places between recorders and is something to look for
    /// in the searches.
    /// </summary>
    private sealed class Marker : Component { }

    private sealed class Other : Component { }

    /// <summary>
    /// Shared by two component classes, so a lookup by this interface has several candidates and
    /// the order in which they were added decides.
    /// </summary>
    private interface IMarked { }

    private sealed class MarkedA : Component, IMarked { }

    private sealed class MarkedB : Component, IMarked { }

    // Switching an object passes over its components that have no slot (transforms, plain data):
    // the ones with slots must still be called, in order, wherever they stand as others come and go.
    [Fact]
    public void SwitchingAnObjectCallsEveryComponentWithSlotsAsComponentsWithoutThemComeAndGo()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var r1 = Recorder.Make(journal, "A");
        var obj = r1.SceneObject;
        var marker = obj.AddComponent<Marker>();
        obj.AddComponent<Other>();
        var r2 = obj.AddComponent<Recorder>();
        r2.Journal = journal;
        r2.Id = "B";
        var late = obj.AddComponent<Marker>();
        journal.Clear();

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "A.disabled", "B.disabled", "A.enabled", "B.enabled" }, journal);

        // The recorders move down a place and back up past the components without slots.
        journal.Clear();
        EngineObject.DestroyImmediate(marker);
        EngineObject.DestroyImmediate(r1);
        obj.SetActive(false);
        // Added while the object is off, so its "created" waits for the activation below, by which
        // time the journal and id are set.
        var r3 = obj.AddComponent<Recorder>();
        r3.Journal = journal;
        r3.Id = "C";
        EngineObject.DestroyImmediate(late);
        obj.SetActive(true);
        // Destroying the first recorder gives the two A entries and switching off gives
        // "B.disabled". On activation B is enabled before C is even created: components are
        // finished one at a time, in the order they were added.
        Assert.Equal(new[] { "A.disabled", "A.destroyed", "B.disabled", "B.enabled", "C.created", "C.enabled" }, journal);
        Assert.True(late.IsAlive() == false && r2.IsActiveAndEnabled && r3.IsActiveAndEnabled);
    }

    /// <summary>
    /// Never ends by itself, so a handle that is no longer running proves that the host stopped it.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    // Switching an object off visits only what is live or hosts routines: a hidden part is passed
    // over, yet every live one is called in order and a switched-off host's routines stop, before
    // and past the 64th component and as components come and go.
    [Fact]
    public void SwitchingOffCallsEveryLiveComponentAndStopsEveryRoutineWhateverIsHiddenAroundThem()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("Crowd");
        var recorders = new List<Recorder>();
        for (int i = 0; i < 72; i++)
        {
            // Every third of the 72 components is a recorder, which makes 24. The last two are
            // added at i = 66 and 69, past the 64th component, and both get a routine below.
            if (i % 3 != 0)
            {
                obj.AddComponent<Marker>();
                continue;
            }
            var r = obj.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = "R" + i;
            recorders.Add(r);
        }
        // A few hidden, two of them still running a routine; one live with a routine.
        var hiddenRunning = new[] { recorders[1], recorders[23] };
        var routines = hiddenRunning.Select(r => r.StartRoutine(Forever())!).ToList();
        routines.Add(recorders[22].StartRoutine(Forever())!);
        // Disabling a recorder does not stop a routine it already hosts. Recorder 1 is hidden by
        // this line, yet it must still be visited when the object is switched off.
        foreach (var r in recorders.Where((_, k) => k % 4 == 1)) r.Enabled = false;
        var live = recorders.Where(r => r.Enabled).ToList();

        for (int round = 0; round < 3; round++)
        {
            journal.Clear();
            obj.SetActive(false);
            // The live list is kept in component order, since removals keep the order and
            // additions go to the end of both, so it also gives the expected call order.
            Assert.Equal(live.Select(r => r.Id + ".disabled"), journal);
            // The handles are checked in the first round only. Reactivating the object does not
            // restart stopped routines, and the counts below stay at zero in later rounds too.
            if (round == 0) Assert.All(routines, r => Assert.False(r.IsRunning));
            Assert.All(recorders, r => Assert.Equal(0, r.m_RoutineCount));

            // Components leave and come, shifting the rest: the next switch still finds every live one.
            EngineObject.DestroyImmediate(obj.GetComponent<Marker>());
            // The list shrinks at the front as rounds pass, so places 0, 2 and 4 pick the
            // recorders first numbered 0, 3 and 6. All three are live, so the live list changes
            // each time.
            var gone = recorders[round * 2];
            EngineObject.DestroyImmediate(gone);
            recorders.Remove(gone);
            live.Remove(gone);
            var added = obj.AddComponent<Recorder>();
            added.Journal = journal;
            added.Id = "N" + round;
            recorders.Add(added);
            live.Add(added);
            obj.SetActive(true);
            host.Step();
        }
    }

    [Fact]
    public void LookupsByTypeFollowTheComponentsComingAndGoingWhateverWasAskedBefore()
    {
        using var host = new HeadlessHost();
        // The components are added in the order given, which puts MarkedA before MarkedB for the
        // lookups by interface.
        var obj = new SceneObject("obj", typeof(Other), typeof(MarkedA), typeof(MarkedB));
        var a = obj.GetComponent<MarkedA>()!;
        var b = obj.GetComponent<MarkedB>()!;
        Assert.Same(a, obj.GetComponent<IMarked>());
        Assert.Same(b, obj.GetComponent<MarkedB>());
        // Asked again after a lookup of another type, so an answer remembered for one type must
        // not leak into another.
        Assert.Same(a, obj.GetComponent<IMarked>());

        var late = obj.AddComponent<MarkedA>();
        Assert.Same(a, obj.GetComponent<IMarked>());
        EngineObject.DestroyImmediate(a);
        // With the first one gone, the interface lookup moves on to b, which was added before
        // late, while the lookup by class goes to late.
        Assert.Same(b, obj.GetComponent<IMarked>());
        Assert.Same(late, obj.GetComponent<MarkedA>());
        EngineObject.Destroy(b);
        Assert.Same(b, obj.GetComponent<IMarked>()); // until the frame's destroy point
        host.Step();
        Assert.Same(late, obj.GetComponent<IMarked>());
        EngineObject.DestroyImmediate(late);
        Assert.Null(obj.GetComponent<IMarked>());
        Assert.NotNull(obj.GetComponent<Other>());
    }

    [Fact]
    public void ChildAndParentLookupsWalkInPreOrderAndHonourIncludeInactive()
    {
        using var host = new HeadlessHost();
        // root(Other) > a(Other, inactive) > a1 ; root > b > b1
        var root = new SceneObject("root", typeof(Other));
        var a = new SceneObject("a", typeof(Marker), typeof(Other));
        a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1", typeof(Marker));
        a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("b", typeof(Marker));
        b.Transform.SetParent(root.Transform);
        var b1 = new SceneObject("b1", typeof(Marker), typeof(Marker));
        b1.Transform.SetParent(b.Transform);
        // Switches off the branch as a whole: a1 keeps its own flag but is skipped too, because
        // its parent is inactive.
        a.SetActive(false);

        string Names(Marker[] found) => string.Join(",", found.Select(m => m.SceneObject.Name));
        // An object appears once for each matching component, so b1 with its two markers is listed
        // twice.
        Assert.Equal("b,b1,b1", Names(root.GetComponentsInChildren<Marker>()));
        Assert.Equal("a,a1,b,b1,b1", Names(root.GetComponentsInChildren<Marker>(includeInactive: true)));
        Assert.Same(b.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Same(a.GetComponent<Marker>(), root.GetComponentInChildren<Marker>(includeInactive: true));
        // The starting object gets no exception: searching from an inactive object without
        // includeInactive finds nothing.
        Assert.Null(a.GetComponentInChildren<Marker>());

        Assert.Same(a.GetComponent<Other>(), a1.GetComponentInParent<Other>(includeInactive: true));
        // Going up, the inactive a is passed over and the search carries on to root; it does not
        // stop because a1 itself is inactive.
        Assert.Same(root.GetComponent<Other>(), a1.GetComponentInParent<Other>());
        // The search upwards begins with the object itself, not with its parent.
        Assert.Same(b1.GetComponent<Marker>(), b1.GetComponentInParent<Marker>());
        Assert.Equal(2, b1.GetComponents<Marker>().Length);

        // Scenes are searched active first, then kept; each tree in pre-order.
        var kept = new SceneObject("kept", typeof(Marker));
        EngineObject.KeepAcrossLoads(kept);
        var late = new SceneObject("late", typeof(Marker));
        // The kept object was created before late but comes last, because moving it out of the
        // active scene decides its place, not its age.
        Assert.Equal("a,a1,b,b1,b1,late,kept", Names(SceneObject.FindAll<Marker>(includeInactive: true)));
        Assert.Same(b.GetComponent<Marker>(), SceneObject.FindFirst<Marker>());
        // Find has no option for inactive objects, so a1 is found neither by its path nor by its
        // name, while b1 is found by both.
        Assert.Null(SceneObject.Find("root/a/a1"));
        Assert.Null(SceneObject.Find("a1"));
        Assert.Same(b1, SceneObject.Find("b1"));
        Assert.Same(b1, SceneObject.Find("root/b/b1"));
    }
}
