/*
 * Checks the show and hide sequences of BaseCanvas screens, the input lock they hold in
 * ControlManager and the director, a BaseInterfaceManager, that hides the screens under it and
 * loads each game state. StepScreen and BroadcastListener write to one Seen list, so a single
 * comparison shows the order of broadcasts and sequence steps. MakeScreen builds a screen with a
 * listening child, Scene builds the fixture and director, and the tests then step the host frame
 * by frame. Lock names come from the object's name, which is why the names given to MakeScreen
 * matter.
 */
using System.Collections;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;

namespace Ashgrove.Tests.Templates.App;

/// <summary>A screen whose entrance and exit take a few frames and note what they see.</summary>
public class StepScreen : BaseCanvas
{
    public readonly List<string> Seen = new();
    public int Frames = 3;

    /// <summary>
    /// The first entry records IsShown and the hub's lock as they stand when the sequence begins,
    /// so "show:True:True" means that both were set before this routine ran. It then waits for
    /// Frames frames.
    /// </summary>
    protected override IEnumerator _Show()
    {
        Seen.Add("show:" + IsShown + ":" + ControlManager.Instance.Locked);
        for (int i = 0; i < Frames; i++) yield return null;
        Seen.Add("shown");
    }

    /// <summary>
    /// IsShown is still true when the hide begins; it turns false only after this routine has
    /// ended, before OnHide is broadcast.
    /// </summary>
    protected override IEnumerator _Hide()
    {
        Seen.Add("hide:" + IsShown);
        for (int i = 0; i < Frames; i++) yield return null;
        Seen.Add("hidden");
    }
}

/// <summary>Answers the screen's broadcasts.</summary>
public class BroadcastListener : Behaviour
{
    /// <summary>
    /// Must be set before the first broadcast, as both handlers use it without a null check;
    /// MakeScreen does so right after adding the component.
    /// </summary>
    public StepScreen? Screen;

    public void OnShow() => Screen!.Seen.Add("OnShow:" + Screen.IsShown);

    public void OnHide() => Screen!.Seen.Add("OnHide:" + Screen.IsShown);
}

public class TestInterfaceManager : BaseInterfaceManager
{
    public readonly List<State> Loaded = new();

    /// <summary>
    /// Keeps the states in order of arrival instead of loading anything, so a test can compare the
    /// whole list.
    /// </summary>
    protected override void Load(State state) => Loaded.Add(state);
}

public class ScreenTests
{
    /// <summary>
    /// Builds the screen under the given parent. The name also becomes the name of the screen's
    /// lock, so two screens made with one name share it.
    /// </summary>
    private static StepScreen MakeScreen(Transform parent, string name, bool broadcast = false, bool active = true)
    {
        var go = UIFactory.CreateElement(name, parent, new Vector2(100f, 100f)).SceneObject;
        go.AddComponent<Canvas>();
        go.SetActive(active); // an authored-inactive screen is inactive before its components start
        var screen = go.AddComponent<StepScreen>();
        screen.BroadcastMessages = broadcast;
        // The listener sits on a child because a broadcast has to travel down the hierarchy to be
        // noticed here.
        var child = UIFactory.CreateElement("Child", go.Transform, new Vector2(10f, 10f)).SceneObject;
        child.AddComponent<BroadcastListener>().Screen = screen;
        return screen;
    }

    /// <summary>
    /// The director exists before any screen here, and tests add theirs under it later. The caller
    /// owns the returned fixture and must dispose it.
    /// </summary>
    private static (TemplateFixture f, TestInterfaceManager ui) Scene()
    {
        var f = new TemplateFixture();
        var root = UIFactory.CreateCanvas("UI").SceneObject;
        TestInterfaceManager ui;
        using (SceneObject.Construct()) ui = root.AddComponent<TestInterfaceManager>();
        return (f, ui);
    }

    [Fact]
    public void TheDirectorHidesEveryScreenUnderItAndLoadsEachState()
    {
        var f = new TemplateFixture();
        using var _ = f;
        var root = UIFactory.CreateCanvas("UI").SceneObject;
        // Both screens are made before the director, so that it finds them when it starts. The
        // inactive one has to be activated and initialised, yet must still end up not shown.
        var visible = MakeScreen(root.Transform, "Menu");
        var inactive = MakeScreen(root.Transform, "Win", active: false);
        TestInterfaceManager ui;
        using (SceneObject.Construct()) ui = root.AddComponent<TestInterfaceManager>();
        Assert.False(visible.IsShown);
        Assert.True(inactive.SceneObject.ActiveSelf);
        Assert.True(inactive.Initialized);
        Assert.False(inactive.IsShown);
        f.Game.InGame();
        f.Game.Lose();
        Assert.Equal(new[] { State.INGAME, State.LOSE }, ui.Loaded);
        ControlManager.Instance.AddLock("x");
        Assert.False(root.GetComponent<CanvasGroup>()!.BlocksRaycasts); // the director is the hub's main UI object
        ControlManager.Instance.ReleaseLock("x");
    }

    [Fact]
    public void ShowAndHideRunInOrderWithTheLockHeldAndBroadcastsAroundTheScreensOwnSteps()
    {
        var (f, ui) = Scene();
        using var _ = f;
        var screen = MakeScreen(ui.Transform, "Menu", broadcast: true);
        // IsShown and the lock change within the call itself, while the sequence needs further
        // frames. This is what lets the next two calls be recognised and dropped.
        screen.Show();
        screen.Show(); // the second show of the frame is dropped
        screen.Hide(); // and so is a hide during the show
        Assert.True(screen.IsShown);
        Assert.True(screen.SequenceInProgress);
        Assert.True(ControlManager.Instance.IsLockHeld("Menu"));
        // Six steps outlast the three frames each sequence waits.
        f.Host.Step(6);
        Assert.False(screen.SequenceInProgress);
        Assert.False(ControlManager.Instance.Locked);
        Assert.True(screen.IsShown);

        screen.Hide();
        Assert.True(ControlManager.Instance.IsLockHeld("Menu"));
        screen.Show(); // ignored during the hide
        f.Host.Step(6);
        Assert.False(screen.IsShown);
        Assert.False(ControlManager.Instance.Locked);
        // The three dropped calls leave no entry. The list also fixes the nesting: OnShow comes
        // before the screen's own show, OnHide after its own hide.
        Assert.Equal(new[] { "OnShow:True", "show:True:True", "shown", "hide:True", "hidden", "OnHide:False" }, screen.Seen);
    }

    [Fact]
    public void WithoutLockOrBroadcastTheScreenLeavesTheHubAndItsChildrenAlone()
    {
        var (f, ui) = Scene();
        using var _ = f;
        var screen = MakeScreen(ui.Transform, "Quiet");
        screen.LockInputsDuringSequence = false;
        screen.Show();
        Assert.False(ControlManager.Instance.Locked);
        f.Host.Step(6);
        // "show:True:False" means shown but not locked. The listener is present, so the missing
        // OnShow entry comes from broadcasting being off.
        Assert.Equal(new[] { "show:True:False", "shown" }, screen.Seen);
    }

    [Fact]
    public void ScreensOfOneNameShareOneLockThatLiftsWithTheFirstToFinish()
    {
        var (f, ui) = Scene();
        using var _ = f;
        var a = MakeScreen(ui.Transform, "Popup");
        var b = MakeScreen(ui.Transform, "Popup");
        var other = MakeScreen(ui.Transform, "Other");
        // With 2 and 8 frames, four steps end a's show and leave b's running, which is when the
        // shared name matters: a's release also lifts the lock b relied on.
        a.Frames = 2;
        b.Frames = 8;
        other.Frames = 8;
        a.Show();
        b.Show();
        f.Host.Step(4);
        Assert.False(a.SequenceInProgress);
        Assert.True(b.SequenceInProgress);
        Assert.False(ControlManager.Instance.IsLockHeld("Popup")); // one name, one lock
        Assert.False(ControlManager.Instance.Locked);

        b.Hide();
        // Ten steps outlast b's eight frames, so no Popup sequence is left running when the next
        // part begins.
        f.Host.Step(10);
        // Two names now mean two locks. After four steps a has finished its 2 frames and released
        // Popup, but Other, with 8, still blocks input; six more steps end it too.
        other.Show();
        a.Hide();
        f.Host.Step(4);
        Assert.True(ControlManager.Instance.Locked); // the other screen still animates
        f.Host.Step(6);
        Assert.False(ControlManager.Instance.Locked);
    }

    /// <summary>A screen of the director whose show is still running (it takes 100 frames).</summary>
    private static StepScreen LongShow(TemplateFixture f, TestInterfaceManager ui)
    {
        var screen = MakeScreen(ui.Transform, "Menu");
        screen.Frames = 100;
        screen.Show();
        f.Host.Step(2);
        Assert.True(ControlManager.Instance.IsLockHeld("Menu"));
        return screen;
    }

    [Fact]
    public void ASequenceCutShortByTheDirectorsDestructionReleasesItsLock()
    {
        var (f, ui) = Scene();
        using var _ = f;
        LongShow(f, ui);
        // The director is gone but the hub is not, so a lock left behind would go on blocking
        // input.
        EngineObject.Destroy(ui.SceneObject);
        f.Host.Step();
        Assert.False(ControlManager.Instance.Locked);
    }

    [Fact]
    public void ADisabledDirectorKeepsItsSequencesADeactivatedOneGivesTheirLocksBack()
    {
        var (f, ui) = Scene();
        using var _ = f;
        var screen = LongShow(f, ui);
        ui.Enabled = false; // routines go on
        f.Host.Step(2);
        Assert.True(ControlManager.Instance.IsLockHeld("Menu"));
        Assert.True(screen.SequenceInProgress);
        ui.Enabled = true;
        // The lock is checked without a step in between: deactivation has to give it back at once,
        // not on a later frame.
        ui.SceneObject.SetActive(false); // routines stop
        Assert.False(ControlManager.Instance.Locked);
        Assert.False(screen.SequenceInProgress);
    }

    [Fact]
    public void ASceneChangeDuringASequenceLeavesInputFreeInTheNextScene()
    {
        using var f = new TemplateFixture(managers: false);
        // Filled in by the scene's builder, so it can be used only after scene 1 has loaded.
        StepScreen? screen = null;
        SceneManager.Register(1, "A", _ =>
        {
            new SceneObject("GameManager").AddComponent<TestGameManager>();
            var root = UIFactory.CreateCanvas("UI").SceneObject;
            root.AddComponent<TestInterfaceManager>();
            screen = MakeScreen(root.Transform, "Menu");
            screen.Frames = 100;
        });
        // The second scene has no director or screen that could release a lock left over from the
        // first.
        SceneManager.Register(2, "B", _ => new SceneObject("Empty"));
        SceneManager.LoadScene(1);
        f.Host.Step(2);
        screen!.Show();
        f.Host.Step(2);
        Assert.True(ControlManager.Instance.Locked);
        SceneManager.LoadScene(2);
        f.Host.Step(3);
        Assert.False(ControlManager.Instance.Locked);
    }
}
