/*
 * Drives scene loading one frame at a time through a HeadlessHost and checks when the old scene
 * gives way to the new. Builders are registered under a build index, a load is started, and
 * host.Step moves it on. The tests then read the operation, the active scene and a journal that
 * Recorder components fill in. A background load builds its objects out of sight, stops at 0.9
 * while activation is withheld, and swaps scenes only at the end of a frame.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void HeldActivationWaitsAtNinetyPercentAndActivatesAtTheEndOfTheAllowingFrame()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        SceneManager.Register(1, "Arena", _ => Recorder.Make(journal, "New"));
        // The startup scene has build index -1, so the switch to the registered scene is
        // journalled as "scene -1->1", the entry looked up below.
        SceneManager.ActiveSceneChanged += (from, to) => journal.Add($"scene {from.BuildIndex}->{to.BuildIndex}");
        var old = Recorder.Make(journal, "Old");
        var oldChild = Recorder.Make(journal, "OldChild", old.Transform);
        var kept = Recorder.Make(journal, "Kept");
        EngineObject.KeepAcrossLoads(kept.SceneObject);
        var startup = SceneManager.ActiveScene;

        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // Several frames pass so that the build has finished and progress rests at its 0.9
        // ceiling. Nothing from the new scene may be findable or journalled yet, and the old scene
        // must still be whole.
        host.Step(5);
        CoreAssert.Near(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Same(startup, SceneManager.ActiveScene);
        Assert.Null(SceneObject.Find("New"));
        Assert.DoesNotContain("New.created", journal);
        Assert.True(old.IsAlive());

        // Allowed, then withdrawn before the frame's activation point: still held.
        op.AllowSceneActivation = true;
        // The flag is true when the frame starts and false again by its end, which shows that only
        // its value at the activation point counts.
        kept.FrameAction = () => op.AllowSceneActivation = false;
        host.Step();
        kept.FrameAction = null;
        Assert.False(op.IsDone);
        CoreAssert.Near(0.9f, op.Progress);
        Assert.Same(startup, SceneManager.ActiveScene);

        // Allowed during a frame: activation comes at that frame's end, after late frame.
        kept.FrameAction = () => op.AllowSceneActivation = true;
        // Emptied so that the positions looked up below all belong to the activating frame.
        journal.Clear();
        host.Step();
        kept.FrameAction = null;

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        int late = journal.IndexOf("Kept.late");
        int destroyed = journal.IndexOf("Old.destroyed");
        int created = journal.IndexOf("New.created");
        int changed = journal.IndexOf("scene -1->1");
        // IndexOf gives -1 for a missing entry. Testing only late against zero is enough, because
        // each later index must be greater than the one before it.
        Assert.True(late >= 0 && late < destroyed && destroyed < created && created < changed, string.Join(", ", journal));
        Assert.Contains("OldChild.destroyed", journal);
        Assert.False(old.IsAlive());
        Assert.False(old.SceneObject.IsAlive());
        Assert.False(oldChild.SceneObject.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.True(kept.SceneObject.ActiveInHierarchy);
        Assert.NotNull(SceneObject.Find("New"));
        Assert.NotNull(SceneObject.Find("Kept"));

        journal.Clear();
        host.Step();
        Assert.Contains("Kept.frame", journal);
        Assert.Contains("New.frame", journal);
        CoreAssert.NoExceptions(log);
    }

    /// <summary>
    /// Each yielded number is the share of the build that is done, and the load reports it times
    /// 0.9: 0.25 becomes 0.225, 0.5 becomes 0.45 and 1 becomes 0.9.
    /// </summary>
    private static IEnumerator BuildInSteps(Scene scene)
    {
        new SceneObject("A");
        yield return 0.25f;
        new SceneObject("B");
        yield return 0.5f;
        new SceneObject("C");
        yield return 1f;
    }

    [Fact]
    public void SteppedBuilderReportsProgressOneStepPerFrame()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(2, "Stepped", BuildInSteps);
        var op = SceneManager.LoadSceneAsync(2);
        op.AllowSceneActivation = false;

        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        // The first frame still reports 0, the next three show one yield each, and the rest stay
        // at 0.9 because activation is held.
        float[] expected = { 0f, 0.225f, 0.45f, 0.9f, 0.9f, 0.9f };
        for (int i = 0; i < expected.Length; i++) CoreAssert.Near(expected[i], progress[i]);
        Assert.Null(SceneObject.Find("A"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Stepped", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "A", "B", "C" }, SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.All(SceneManager.ActiveScene.GetRootObjects(), o => Assert.True(o.ActiveInHierarchy));
    }

    private static IEnumerator AwaitLoad(SceneLoadOperation op, List<string> journal)
    {
        // The scene name is read only after resuming, so the journal entry also shows which scene
        // was active by then.
        yield return op;
        journal.Add($"loaded {SceneManager.ActiveScene.Name}");
    }

    [Fact]
    public void RoutineYieldingTheLoadResumesOnceItIsDoneAndLoadSceneReplacesAtFrameEnd()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register(1, "One", _ => { });
        SceneManager.Register(2, "Two", _ => new SceneObject("InTwo"));
        // The routine's owner has to outlive the scene change or the routine would end with it.
        // Its own recorder entries go to a separate list, leaving the journal to the routine.
        var kept = Recorder.Make(new List<string>(), "Kept");
        EngineObject.KeepAcrossLoads(kept);

        kept.StartRoutine(AwaitLoad(SceneManager.LoadSceneAsync(1), journal));
        host.Step(3);
        Assert.Equal(new[] { "loaded One" }, journal);

        var inOne = new SceneObject("InOne");
        SceneManager.LoadScene("Two");
        // LoadScene only requests the change: the current scene stays alive until the next step
        // reaches its frame end.
        Assert.True(inOne.IsAlive());
        host.Step();
        Assert.False(inOne.IsAlive());
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("InTwo"));
    }

    [Fact]
    public void ALoadSceneDuringABackgroundLoadEndsTheBackgroundLoadSoNothingWaitsForEver()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        SceneManager.Register(1, "One", _ => new SceneObject("InOne"));
        SceneManager.Register(2, "Two", _ => new SceneObject("InTwo"));
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        host.Step(2);
        SceneManager.LoadScene(2);
        host.Step();
        // Scene One never activates, yet its operation must report done, or a routine yielding it
        // would never resume. The objects it had built must not turn up in scene Two.
        Assert.True(op.IsDone);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find("InOne"));
        Assert.True(log.Contains(LogLevel.Warning, "[SceneManager]"));
    }
}
