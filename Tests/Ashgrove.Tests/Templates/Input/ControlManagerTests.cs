/*
 * Checks the input hub, ControlManager, and the gesture recognition of its receivers. Recorder
 * overrides the Controllable callbacks and lists them in order. Some tests drive it through a host
 * with scripted touches, going through the hub, its locks and its UI check; others call the Notify
 * methods directly with chosen times, so that thresholds can be hit exactly. Start registers the
 * template's SimpleGameControls first and the Recorder second, and several tests rely on that
 * order.
 */
using Ashgrove.Controls;
using Ashgrove.Templates.Core;

namespace Ashgrove.Tests.Templates.Input;

public class ControlManagerTests
{
    /// <summary>Writes down every gesture it recognises.</summary>
    private sealed class Recorder : Controllable
    {
        public readonly List<string> Events = new();
        protected override void OnInputPressed(int id, Vector2 p, float t) => Events.Add("press");
        protected override void OnInputHeld(int id, Vector2 p, float t) => Events.Add("held");
        protected override void OnInputMoved(int id, Vector2 p, Vector2 d, float t) => Events.Add("move");
        protected override void OnInputReleased(int id, Vector2 p, float t) => Events.Add("release");
        protected override void OnTapInput(int id, Vector2 p, float t) => Events.Add("tap");
        protected override void OnDoubleTapInput(int id, Vector2 p, float t) => Events.Add("double");
        protected override void OnSwipeInput(int id, Vector2 d, float t) => Events.Add($"swipe{d.x:0},{d.y:0}");
        protected override void OnAttitudeChanged(Quaternion q, float t) => Events.Add("gyro");
        /// <summary>
        /// Leaves out press, held, move, release and gyro, so threshold tests compare only tap,
        /// double tap and swipe.
        /// </summary>
        public IEnumerable<string> Gestures => Events.Where(e => e is "tap" or "double" || e.StartsWith("swipe"));
    }

    /// <summary>
    /// ControlsManager has to come first: installing it replaces the receivers registered before
    /// it, and the recorder would be lost.
    /// </summary>
    private static (HeadlessHost Host, Recorder Recorder) Start()
    {
        var host = new HeadlessHost();
        new SceneObject("Controls").AddComponent<ControlsManager>();
        var recorder = new Recorder();
        recorder.StartControls();
        return (host, recorder);
    }

    [Fact]
    public void LocksDropEventsResetReceiversAndGateTheMainUIUntilAllAreReleased()
    {
        var (host, recorder) = Start();
        using var _ = host;
        var hub = ControlManager.Instance;
        var canvas = UIFactory.CreateCanvas();
        hub.SetMainUIObject(canvas.SceneObject);
        var group = canvas.GetComponent<CanvasGroup>()!;
        int resets = 0;
        SimpleGameControls.OnReset += () => resets++;
        host.Step();
        // Starting up may raise resets of its own, so later counts are measured from here.
        int resetsBefore = resets;

        hub.AddLock("ScreenA");
        Assert.Equal(resetsBefore + 1, resets); // the first lock resets every receiver
        // Neither another name nor a repeated one resets the receivers again; only the change from
        // free to locked does.
        hub.AddLock("ScreenB");
        hub.AddLock("ScreenB");
        Assert.Equal(resetsBefore + 1, resets);
        Assert.False(group.BlocksRaycasts);

        host.Input.TouchDown(new Vector2(100f, 100f));
        host.Step(3);
        Assert.Empty(recorder.Events);

        hub.ReleaseLock("ScreenB"); // one release drops a name added twice
        Assert.True(hub.Locked);
        Assert.False(group.BlocksRaycasts);
        // Releasing a name that was never added changes nothing: ScreenA still holds the lock
        // until the next line.
        hub.ReleaseLock("Unknown");
        hub.ReleaseLock("ScreenA");
        Assert.False(hub.Locked);
        Assert.True(group.BlocksRaycasts);

        // A finger that went down during the lock is followed without a press.
        host.Input.TouchMove(new Vector2(140f, 100f));
        host.Step();
        host.Step();
        Assert.Equal(new[] { "move", "held" }, recorder.Events);
        // The position is where the finger was first seen after the lock, not (100, 100), where it
        // went down.
        Assert.Contains("[0] IPos=140.0,100.0", recorder.GetDebugString());
    }

    [Fact]
    public void RegistrationWarnsOnMisuseAndTheTemplateInstallsOneExclusiveReceiver()
    {
        var (host, recorder) = Start();
        using var _ = host;
        var hub = ControlManager.Instance;
        using var log = Log.Capture();
        // Start has already registered this recorder, so adding it again is misuse. Neither misuse
        // alters the list, which keeps its two receivers.
        hub.AddControllable(recorder);
        hub.RemoveControllable(new Recorder());
        Assert.Contains("Adding an already added controller !", log.Messages(LogLevel.Warning));
        Assert.Contains("Removing an unknown controller !", log.Messages(LogLevel.Warning));
        Assert.Equal(2, hub.Controllables.Count);
        Assert.IsType<SimpleGameControls>(hub.Controllables[0]);

        // A second template manager replaces everything registered before it.
        new SceneObject("Controls 2").AddComponent<ControlsManager>();
        Assert.Single(hub.Controllables);
        Assert.False(hub.EnabledControls[0].HasGyroscope); // no gyroscope on the desktop
    }

    [Theory]
    // press at (0,0) t=0; release at (dx,0) at time dt -> gesture
    [InlineData(9f, 0.1f, "tap")]
    [InlineData(10f, 0.1f, "")]          // exactly 10 px: not a tap
    [InlineData(0f, 0.2f, "")]           // exactly 0.2 s: not a tap
    [InlineData(0f, 0.19f, "tap")]
    public void TapNeedsAShortCloseRelease(float dx, float dt, string expected)
    {
        using var host = new HeadlessHost();
        var r = new Recorder();
        // The receiver is not registered with the hub; the test hands it positions and times, so
        // no frame length blurs the limits.
        r.NotifyInputPressed(0, Vector2.Zero, 0f);
        r.NotifyInputReleased(0, new Vector2(dx, 0f), dt);
        Assert.Equal(expected, string.Join(",", r.Gestures));
    }

    [Fact]
    public void SwipesAreInclusiveAtTheirDistanceAndTimeThresholds()
    {
        using var host = new HeadlessHost();
        var r = new Recorder();
        var d = new Vector2(40f, 30f);
        // Thresholds are squared centimetres. The offset (40, 30) is 50 px long, which at 96 dpi
        // is about 1.32 cm, or 1.75 squared. Computing the limit from the offset itself places the
        // swipe exactly on it.
        float sqrCm = (d / Screen.Dpi * ControlManager.INCH).SqrMagnitude;
        r.SetSwipeThresholds(sqrCm, 0.25f, false);
        // 1 and 1.25 are exact in binary, so the difference is exactly 0.25 and really tests the
        // inclusive limit.
        r.NotifyInputPressed(0, Vector2.Zero, 1f);
        r.NotifyInputReleased(0, d, 1.25f);
        Assert.Equal(new[] { "swipe40,30" }, r.Gestures);

        // A little shorter is no swipe; a little later neither.
        r.Events.Clear();
        r.NotifyInputPressed(0, Vector2.Zero, 2f);
        // 0.99 of the length is about 0.98 of the squared limit, just too short; the second
        // attempt has the full length but takes 0.26 s.
        r.NotifyInputReleased(0, d * 0.99f, 2.1f);
        r.NotifyInputPressed(0, Vector2.Zero, 3f);
        r.NotifyInputReleased(0, d, 3.26f);
        Assert.Empty(r.Gestures);

        // Swipe on move: once while moving, none on release.
        r.Events.Clear();
        r.SetSwipeThresholds(sqrCm, 0.25f, true);
        r.NotifyInputPressed(0, Vector2.Zero, 4f);
        r.NotifyInputMoved(0, d, d, 4.1f);
        // The finger is still within the time limit and farther away, so this move would count as
        // a second swipe if the first were not remembered.
        r.NotifyInputMoved(0, d * 2f, d, 4.15f);
        r.NotifyInputReleased(0, d * 2f, 4.2f);
        Assert.Equal(new[] { "swipe40,30" }, r.Gestures);
    }

    [Fact]
    public void ScriptedTapsGiveTapDoubleTapTapAndOrderCallbacksOnRelease()
    {
        var (host, recorder) = Start();
        using var _ = host;
        var p = new Vector2(200f, 300f);
        for (int i = 0; i < 3; i++)
        {
            host.Input.TouchDown(p);
            host.Step();
            host.Input.TouchUp();
            host.Step(2);
        }
        // The second tap uses up the pair, so the third starts afresh as a single tap instead of
        // making another double.
        Assert.Equal(new[] { "tap", "double", "tap" }, recorder.Gestures);
        // One release: swipe (none here), tap, then the release itself.
        Assert.Equal(new[] { "press", "tap", "release" }, recorder.Events.Take(3));

        // A fast flick: a swipe on release, with the raw pixel offset.
        recorder.Events.Clear();
        // A second or so of idle frames separates the flick from the taps before it.
        host.Step(60);
        host.Input.TouchDown(p);
        host.Step();
        host.Input.TouchMove(p + new Vector2(0f, 120f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(new[] { "press", "move", "swipe0,120", "release" }, recorder.Events);
    }

    [Fact]
    public void PressesThatStartAndEndOnUIRaiseNoGestureAndAreNotFollowed()
    {
        var (host, recorder) = Start();
        using var _ = host;
        var canvas = UIFactory.CreateCanvas();
        UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(400f, 400f), Color.White);
        var simple = (SimpleGameControls)ControlManager.Instance.Controllables[0];
        int presses = 0;
        SimpleGameControls.OnPress += _ => presses++;
        host.Step();
        // The middle of the screen, which the centred panel covers; the point (20, 20) used later
        // lies outside it.
        var onUI = new Vector2(270f, 480f);
        Assert.True(ControlManager.IsPointerOverUIObject(onUI));
        host.Input.TouchDown(onUI);
        host.Step();
        host.Input.TouchUp();
        host.Step();
        // The raw press and release still reach the recorder, but no tap is recognised, and
        // SimpleGameControls neither raises OnPress nor follows the finger: its ID stays at -1.
        Assert.Equal(new[] { "press", "release" }, recorder.Events);
        Assert.Equal(0, presses);
        Assert.Equal(-1, simple.FollowedInputId);

        host.Input.TouchDown(new Vector2(20f, 20f));
        host.Step();
        Assert.Equal(1, presses);
        Assert.Equal(0, simple.FollowedInputId);
    }

    [Fact]
    public void CentimetreConversionsUseAPositiveDpi()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Screen.Dpi = 0f; // refused: the engine keeps a positive dpi
        Assert.True(Screen.Dpi > 0f);
        Assert.Single(log.Messages(LogLevel.Warning));
        // At 96 dpi, 96 px are one inch, 2.54 cm, and 48 px are half of that.
        var cm = ControlManager.ScreenToCmPoint(new Vector2(96f, 48f));
        Assert.Equal(2.54f, cm.x, 4);
        Assert.Equal(1.27f, cm.y, 4);
        // The screen is 540 by 960, so (270, 240) is half its width and a quarter of its height.
        Assert.Equal(new Vector2(0.5f, 0.25f), ControlManager.ScreenToViewportPoint(new Vector2(270f, 240f)));
    }
}
