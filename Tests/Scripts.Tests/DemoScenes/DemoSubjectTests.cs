/*
 * Runs demos at 60 and at 4 frames a second and checks what they show. Open fixes the frame
 * length, ties the wall clock to frame time and loads the demo; FramesWithout then steps it and
 * calls a check over a fixed range of frames, which some tests use only to collect problems of
 * their own. Other tests send key, tap or touch input and check that the script stops for a
 * visitor, while the demo's own finger does not count as one.
 */
using Ashgrove.Controls;
using Ashgrove.Controls.Demo;
using Ashgrove.Demo;
using Ashgrove.Templates.Core;
using korvane.RNX.Demos;
using korvane.RNX.Tests.Run;
using Sdk.Native;

namespace korvane.RNX.Tests.DemoScenes;

/// <summary>
/// The demos keep their subject on screen on a quick machine and on one whose frames take a quarter
/// of a second, frame after frame of the stretch the window tests take pictures in; and a demo the
/// visitor can use leaves its script at the visitor's first press.
/// </summary>
public class DemoSubjectTests
{
    private const float QUICK = 1f / 60f;
    private const float SLOW = 0.25f;
    /// <summary>
    /// Counted in frames, so the stretch in seconds depends on the frame length: 2.5 to about 10.8
    /// s when quick, 37.5 to 162.5 s when slow.
    /// </summary>
    private const int FROM = 150, TO = 650;

    /// <summary>
    /// The caller owns the returned fixture and disposes it. The clock is replaced before the demo
    /// opens, so whatever the demo times on the wall clock starts on frame time.
    /// </summary>
    private static GameFixture Open(string demo, float frame)
    {
        var game = new GameFixture(configure: o => o.FixedFrameDelta = frame);
        // The wall clock moves with the frames, as it does beside a real window.
        var start = DateTime.UtcNow;
        WallClock.Source = new FrameClock(start);
        Assert.True(Ashgrove.Demo.Demos.TryRegister(demo, out int index));
        game.Open(index);
        return game;
    }

    private sealed class FrameClock(DateTime start) : IWallClock
    {
        /// <summary>
        /// 100 slow frames move this clock 25 s, however quickly the test really runs.
        /// </summary>
        public DateTime UtcNow => start + TimeSpan.FromSeconds(Time.RealtimeSinceStartupAsDouble);

        public DateTime Now => UtcNow.ToLocalTime();
    }

    /// <summary>Runs to frame <see cref="TO"/> and gives each frame from <see cref="FROM"/> on to the check; the frames it failed.</summary>
    private static List<int> FramesWithout(GameFixture game, Func<bool> shown)
    {
        // Frames before FROM are stepped unchecked, and the last one checked is TO itself, 501 in
        // all. The check runs after the step, so it sees the finished frame and may also gather
        // findings of its own.
        var missing = new List<int>();
        while (Time.FrameCount < TO)
        {
            game.Host.Step();
            if (Time.FrameCount >= FROM && !shown()) missing.Add(Time.FrameCount);
        }
        return missing;
    }

    /// <summary>
    /// Messages are built even when an assertion passes, so an empty list has to work too.
    /// </summary>
    private static string Listed(List<int> frames) => frames.Count + " frames, from " + string.Join(", ", frames.Take(8));

    [Theory]
    [InlineData("native-rate", QUICK)]
    [InlineData("native-rate", SLOW)]
    [InlineData("notifications", QUICK)]
    [InlineData("notifications", SLOW)]
    public void TheNoticeThatLeavesOnTheRealClockIsAlwaysOnScreen(string demo, float frame)
    {
        using var game = Open(demo, frame);
        string notice = demo == "native-rate" ? "NativeNotice" : "NotificationToast";
        var missing = FramesWithout(game, () => SceneObject.Find(notice) != null);
        Assert.True(missing.Count == 0, $"{demo}: no {notice} on {Listed(missing)}");
        // Presence alone could be one notice that never left; its age at the last frame shows that
        // it is a fresh one.
        if (demo == "native-rate") Assert.True(NativeDialogs.RateNoticeAge < ToolkitAge, "the notice showing was not opened again");
    }

    // The notice is opened again before it has stood its whole life.
    private const float ToolkitAge = Ashgrove.MobileToolkit.Demo.ToolkitDemos.RATE_SHOWN;

    [Theory]
    [InlineData(QUICK)]
    [InlineData(SLOW)]
    public void EveryCellOfTheWeaponEffectsHoldsItsEffectAndNoRingLeavesItsCell(float frame)
    {
        using var game = Open("weapons-effects", frame);
        var effects = new[]
        {
            WeaponTemplates.BulletImpact, WeaponTemplates.Explosion, WeaponTemplates.RepulsiveBlast, WeaponTemplates.ShockWaveRing,
            WeaponTemplates.ChainStrike, WeaponTemplates.LureExplosion, WeaponTemplates.Scorch,
        };
        var problems = new HashSet<string>();
        // The returned list is ignored: the check records into problems, a set that keeps a
        // repeated message once, and reports true.
        FramesWithout(game, () =>
        {
            foreach (var effect in effects)
                if (WeaponPools.Get().BusyCount(effect) == 0) problems.Add(effect.Name + " missing");
            // A ring's mesh is one unit across: its world scale is its width.
            foreach (var ring in SceneObject.FindAll<MeshRenderer>())
                if (ring.SceneObject.Name is "Ring" && ring.Enabled && ring.Transform.LossyScale.x > WeaponEffectsDemo.CELL)
                    problems.Add($"{ring.Transform.Parent?.SceneObject.Name} ring {ring.Transform.LossyScale.x:0.0} wide");
            return true;
        });
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Theory]
    [InlineData(QUICK)]
    [InlineData(SLOW)]
    public void TheGiveUpConfirmationStandsOverAPausedRunThatNeverEnds(float frame)
    {
        using var game = Open("RunGiveUp", frame);
        int confirming = 0, frames = 0;
        var notPaused = FramesWithout(game, () =>
        {
            frames++;
            if (InterfaceManager.Instance?.PauseCanvas?.GiveUpConfirmPopup is { ActiveInHierarchy: true }) confirming++;
            return GameManager.Instance is { CurrentState: State.PAUSE };
        });
        Assert.True(notPaused.Count == 0, "the run was not paused on " + Listed(notPaused));
        // The popup may be away for part of the stretch, the pause may not: of 501 frames at least
        // 401 must show it.
        Assert.True(confirming > frames * 0.8, $"the confirmation stood on {confirming} of {frames} frames");
    }

    [Fact]
    public void TheRecorderDemoReplaysItsRecordingRoundAfterRoundUntilTheVisitorPresses()
    {
        using var game = Open("InputRecorderDemo", QUICK);
        var tour = SceneObject.FindFirst<RecorderTour>()!;
        var demo = SceneObject.FindFirst<InputRecorderDemo>()!;
        var home = demo.m_DragElement!.Position;
        bool dragged = false;
        game.Host.StepUntil(() =>
        {
            // Latched, because the element may be back near home when the loop ends.
            dragged |= (demo.m_DragElement.Position - home).Magnitude > 50f;
            return tour.Rounds >= 2;
        }, 60 * 30);
        Assert.True(tour.Rounds >= 2, "the recording did not play again");
        Assert.True(dragged, "the replay never dragged the element");
        Assert.True(demo.FeedbackCount > 20, $"only {demo.FeedbackCount} dots");
        Assert.Contains("demo_tour", InputRecorderController.ListAllSequences(null));

        game.Host.Input.TapKey(KeyCode.Space);
        game.Host.Step(3);
        // Taken a few frames after the key press, once the tour has had time to stop; 12 s later
        // both counts must be the same.
        int dots = demo.FeedbackCount, rounds = tour.Rounds;
        game.Host.StepSeconds(12f);
        Assert.True(tour.Stopped);
        Assert.False(RecordedInputPlaybackController.IsPlaying);
        Assert.Equal((dots, rounds), (demo.FeedbackCount, tour.Rounds));
    }

    [Theory]
    [InlineData("ShopDemo", true)]
    [InlineData("ShopDemo-shop", true)]
    [InlineData("ControlLibDemo", false)] // its own finger's presses are not a visitor's
    public void AScriptedDemoLeavesTheScreenToTheVisitorAtTheirFirstPress(string demo, bool visitorPresses)
    {
        using var game = Open(demo, QUICK);
        var loop = SceneObject.FindFirst<DemoLoop>()!;
        game.Host.StepSeconds(1f);
        if (visitorPresses) game.Host.Input.Tap(new Vector2(5f, 5f));
        // Longer than two full periods, so a loop still running would have come round and shown
        // itself.
        game.Host.StepSeconds(2 * loop.Period + 1f);
        Assert.Equal(visitorPresses, loop.StoppedForVisitor);
        Assert.Equal(visitorPresses, DemoVisitor.Arrived);
    }

    [Fact]
    public void InTheShopDemoTheVisitorTakesSettingsAndItsPrivacyButtonByHand()
    {
        using var game = Open(Ashgrove.Shop.Demo.ShopDemoScene.NAME, QUICK);
        var loop = SceneObject.FindFirst<DemoLoop>()!;
        game.Host.StepSeconds(1f);
        var menu = SceneObject.Find(Ashgrove.Shop.Demo.ShopDemoScene.MENU)!;
        // Searched under the menu, so a button of the same name elsewhere is not pressed.
        Press(game, CentreOf(menu.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "SettingsButton").Transform));
        game.Host.StepSeconds(2 * loop.Period + 1f);
        var settings = SceneObject.Find(Ashgrove.Shop.Demo.ShopDemoScene.SETTINGS)!.GetComponent<BaseCanvas>()!;
        Assert.True(settings.IsShown, "the browse loop took the settings away");
        Press(game, CentreOf(SceneObject.Find("PrivacyButton")!.Transform));
        game.Host.Step(10);
        Assert.NotNull(SceneObject.FindFirst<Ashgrove.MobileToolkit.GDPR.GDPRPrivacy>());
    }

    /// <summary>
    /// Down and up fall in separate frames, so the press is held for one; the 40 frames after it,
    /// about 0.67 s when quick, give the screen time to react.
    /// </summary>
    private static void Press(GameFixture game, Vector2 at)
    {
        game.Host.Input.TouchDown(at);
        game.Host.Step();
        game.Host.Input.TouchUp();
        game.Host.Step(40);
    }

    private static Vector2 CentreOf(Transform transform)
    {
        var corners = new Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre. The result serves
        // as a touch point, which takes the canvas's world units to be screen pixels.
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    [Fact]
    public void ThePoolsCopiesStandAboveTheGroundInsideTheView()
    {
        using var game = Open("ObjectPoolDemo", SLOW);
        var camera = Camera.Main!;
        float ground = SceneObject.Find("Ground")!.Transform.Position.y;
        var pool = SceneObject.FindFirst<Ashgrove.Pooling.ObjectPool>()!;
        var problems = new List<string>();
        // Counts active copies over all checked frames; without it a pool that hands out nothing
        // would pass.
        int seen = 0;
        FramesWithout(game, () =>
        {
            for (int i = 0; i < pool.Transform.ChildCount; i++)
            {
                var cube = pool.Transform.GetChild(i);
                if (!cube.SceneObject.ActiveSelf) continue;
                seen++;
                var p = cube.Position;
                var v = camera.WorldToViewportPoint(p);
                // The position is the cube's centre, so 0.5 is taken off for its lower face: with
                // the ground at 0, a centre at 0.4 is reported.
                if (p.y - 0.5f < ground) problems.Add($"{p} is under the ground");
                // The margins are uneven: 5 % at the sides, 10 % at the bottom and 20 % at the
                // top.
                if (v.x < 0.05f || v.x > 0.95f || v.y < 0.1f || v.y > 0.8f) problems.Add($"{p} is out of view at {v}");
            }
            return true;
        });
        Assert.True(seen > 0, "no copy was taken");
        Assert.True(problems.Count == 0, string.Join("; ", problems.Distinct().Take(6)));
    }
}
