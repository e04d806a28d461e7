/*
 * Checks which screens each game state shows and hides, first as data and then in a running stage.
 * InterfaceManager.Plan is compared row by row with the expected steps, without a scene. The
 * director is then run on FakeCanvas screens that log their moves, and on the real ones for
 * losing, giving up, pausing and dragging. These tests change the state through the game, step the
 * host for the transition, then read the canvases. Recorded events live in one shared list, which
 * tests clear before the action they count.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>The stage scene's screen director: its table, the loss and give-up paths, the pause screen and the menu's drag.</summary>
public class InterfaceManagerTests
{
    /// <summary>
    /// Joins the planned steps into one line, so that a missing step, an extra one or a changed
    /// order all fail the same comparison. The defaults describe the first stage of an ordinary
    /// chapter with no loss so far, and each call gets a list of its own to fill.
    /// </summary>
    private static string Plan(State state, bool tutorial = false, int stage = 0, bool hasLose = false)
        => string.Join(", ", InterfaceManager.Plan(state, tutorial, stage, hasLose, new List<ScreenStep>()));

    /// <summary>
    /// Each row holds the state, whether it is the tutorial chapter, the stage, whether a loss is
    /// already marked, and the steps in order. The tutorial hides the level title, and its coins
    /// too at stage 0 but not at stage 1. LOSE shows the Lose screen the first time and EndLevel
    /// once the loss is marked. PAUSE hides no screen, so the run's own stays up behind it. An
    /// empty string means that the state moves nothing.
    /// </summary>
    public static TheoryData<State, bool, int, bool, string> Rows => new()
    {
        { State.MENU, false, 0, false, "Show Menu, Show Joystick, JoystickImages on, Show Coins, Show Level, Hide Pause, Hide EndLevel, Hide Tutorial, Hide Settings, Hide Win, Hide Lose, Hide InGame" },
        { State.MENU, true, 0, false, "Show Menu, Show Joystick, JoystickImages on, Hide Coins, Hide Level, Hide Pause, Hide EndLevel, Hide Tutorial, Hide Settings, Hide Win, Hide Lose, Hide InGame" },
        { State.INGAME, false, 0, false, "Show InGame, JoystickImages on, Show Joystick, Show Coins, Show Level, FadeLevelIn, Hide Pause, Hide Tutorial, Hide Upgrade, Hide Settings, Hide Win, Hide EndLevel, Hide Lose, Hide Menu" },
        { State.INGAME, true, 1, false, "Show InGame, JoystickImages on, Show Joystick, Show Coins, Hide Level, Hide Pause, Hide Tutorial, Hide Upgrade, Hide Settings, Hide Win, Hide EndLevel, Hide Lose, Hide Menu" },
        { State.INGAME, true, 0, false, "Show InGame, JoystickImages on, Show Joystick, Hide Coins, Hide Level, Hide Pause, Hide Tutorial, Hide Upgrade, Hide Settings, Hide Win, Hide EndLevel, Hide Lose, Hide Menu" },
        { State.WIN, false, 0, false, "EndLevelZones on, Show EndLevel, Hide Level, JoystickImages off, Hide Settings, Hide InGame, Hide Lose, Hide Menu, Hide BossFight, Hide Pause" },
        { State.END_LEVEL, false, 0, false, "Hide Level, JoystickImages off, Hide Settings, Hide InGame, Hide Lose, Hide Menu, Hide BossFight, Hide Pause" },
        { State.LOSE, false, 0, false, "Show Lose, Hide EndLevel, JoystickImages off, Hide Settings, Hide Level, Hide InGame, Hide Win, Hide Menu, Hide BossFight, Hide Pause, MarkLose" },
        { State.LOSE, false, 0, true, "EndLevelZones off, Show EndLevel, Hide Lose, JoystickImages off, Hide Settings, Hide Level, Hide InGame, Hide Win, Hide Menu, Hide BossFight, Hide Pause, MarkLose" },
        { State.SETTINGS, false, 0, false, "Show Settings, Hide Lose, JoystickImages off, Hide InGame, Hide Win, Hide Pause" },
        { State.BOSS_FIGHT, false, 0, false, "Show BossFight, Hide Level, Hide EndLevel" },
        { State.UPGRADE, false, 0, false, "Show Upgrade, Hide InGame, Hide Settings, Hide Win, Hide Lose, Hide Menu, Hide Pause, Hide Tutorial, DimLevel, JoystickImages off" },
        { State.PAUSE, false, 0, false, "Show Pause, JoystickImages off" },
        { State.TUTORIAL, true, 0, false, "Show Tutorial, JoystickImages off" },
        { State.SHOP, false, 0, false, "" },
        { State.UNLOCK, false, 0, false, "" },
        { State.MYSTERY_BOX, false, 0, false, "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachStateHasItsRowOfShowsThenHides(State state, bool tutorial, int stage, bool hasLose, string expected)
        => Assert.Equal(expected, Plan(state, tutorial, stage, hasLose));

    /// <summary>A screen that writes its shows and hides to a shared log.</summary>
    private sealed class FakeCanvas : BaseCanvas
    {
        /// <summary>
        /// Null until Fake sets it, so a show or hide that runs while the component is being added
        /// goes unlogged.
        /// </summary>
        public List<string>? Log;

        protected override System.Collections.IEnumerator _Show()
        {
            // As this is an iterator, the line is written when the sequence is run and not when it
            // is requested; it then ends without waiting, so a fake entrance never holds up the
            // next request.
            Log?.Add("show " + Name);
            yield break;
        }

        protected override System.Collections.IEnumerator _Hide()
        {
            Log?.Add("hide " + Name);
            yield break;
        }
    }

    /// <summary>
    /// Gives the screen its Canvas before the FakeCanvas is added, so the component finds one from
    /// the start. The object's name is what appears in the log.
    /// </summary>
    private static FakeCanvas Fake(string name, List<string> log)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>();
        var c = o.AddComponent<FakeCanvas>();
        c.Log = log;
        return c;
    }

    [Fact]
    public void TheDirectorRunsItsTableOnFakeScreensAndOnlyChangedScreensMove()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var director = InterfaceManager.Instance!;
        var log = new List<string>();
        var real = director.EndLevelCanvas!;
        // Most screens are swapped for fakes sharing one log. The end screen, the joystick, the
        // pause screen and the level group stay real, and two screens are null, which the director
        // has to put up with.
        director.Configure(Fake("menu", log), Fake("ingame", log), Fake("settings", log), Fake("coins", log), null, Fake("lose", log),
            Fake("level", log), null, Fake("upgrade", log), real, director.JoystickCanvas!, director.PauseCanvas!, Fake("tutorial", log), director.LevelCanvasGroup!);
        game.Game.InMenu();
        game.Host.Step(2);
        // The menu's row also hides many screens, but they are hidden already, so they log
        // nothing.
        Assert.Equal(new[] { "show menu", "show coins", "show level" }, log);
        log.Clear();
        game.Game.InGame();
        game.Host.Step(2);
        // Coins and level are in this row too; being on screen since the menu, they are not shown
        // a second time.
        Assert.Equal(new[] { "show ingame", "hide menu" }, log);
        log.Clear();
        game.Game.Upgrade();
        game.Host.Step(2);
        Assert.Equal(new[] { "show upgrade", "hide ingame" }, log);
        // The dimming belongs to the UPGRADE row, and so does turning off the joystick's images,
        // checked next.
        Assert.Equal(InterfaceManager.LEVEL_DIM_ALPHA, director.LevelCanvasGroup!.Alpha);
        Assert.False(director.JoystickCanvas!.VisualEnabled);
        // The card choice fades the level screen back in.
        director.FadeLevelCanvasGroup();
        game.Host.StepSeconds(0.35f);
        Assert.Equal(1f, director.LevelCanvasGroup.Alpha);
    }

    [Fact]
    public void ARequestDuringAScreensEntranceIsDroppedWhileTheEntranceHoldsTheInputLock()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var revive = SceneObject.Find(RunScreens.REVIVE)!.GetComponent<CanvasRevive>()!;
        game.Game.InGame();
        game.Game.Lose();
        // One frame is enough to start the entrance but not to end it, which is the moment this
        // test needs.
        game.Host.Step();
        Assert.True(revive.SequenceInProgress);
        // No tap reaches the screen meanwhile: its entrance holds the lock named after it.
        Assert.True(Ashgrove.Controls.ControlManager.Instance.IsLockHeld(revive.SceneObject.Name));
        // Leaving the loss asks the revive screen to hide while it is still coming in.
        game.Game.Revive();
        game.Host.StepSeconds(0.6f);
        Assert.False(revive.SequenceInProgress);
        Assert.True(revive.IsShown); // dropped, not kept for later
        // Asked again once the entrance has ended, the screen goes.
        revive.Hide();
        game.Host.StepSeconds(0.6f);
        Assert.False(revive.IsShown);
    }

    /// <summary>
    /// A hidden screen is judged by its disabled Canvas, as its object stays findable by name. A
    /// name that is not in the scene throws.
    /// </summary>
    private static bool Shown(string name) => SceneObject.Find(name)!.GetComponent<Canvas>()!.Enabled;

    /// <summary>
    /// Counts failure events since the list was last cleared, so clear it before the loss under
    /// test.
    /// </summary>
    private static int Failures() => GameRecording.Events.Count(e => e.StartsWith("failed:", StringComparison.Ordinal));

    [Fact]
    public void TheFirstLossOffersTheReviveAndDecliningShowsDefeatWithOneFailedEvent()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        game.Game.InGame();
        game.Host.Step(3);
        GameRecording.Events.Clear();
        game.Game.Lose();
        game.Host.StepSeconds(0.5f);
        Assert.True(Shown(RunScreens.REVIVE));
        Assert.False(Shown(RunScreens.END_LEVEL));
        // The flag is set by the MarkLose step at the end of the LOSE row; from then on a loss
        // takes the row that shows the defeat.
        Assert.True(InterfaceManager.Instance!.HasLose);
        Assert.Contains(GameRecording.Events, e => e.StartsWith("level_10101_revive_progression_", StringComparison.Ordinal));

        // A video closed early changes nothing.
        var revive = SceneObject.Find(RunScreens.REVIVE)!.GetComponent<CanvasRevive>()!;
        revive.ReviveButton(false);
        Assert.Equal(State.LOSE, game.Game.CurrentState);

        // Moved to stage 1 so that the reset to 0 made by declining can be seen.
        game.Record.CurrentStage = 1;
        revive.ButtonRetry();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(0, game.Record.CurrentStage);
        // The state is LOSE before and after, yet the screens change: with the loss marked, the
        // same state now leads to the end screen, with its lose zone on and its win zone off.
        Assert.Equal(State.LOSE, game.Game.CurrentState);
        Assert.False(Shown(RunScreens.REVIVE));
        Assert.True(Shown(RunScreens.END_LEVEL));
        var end = InterfaceManager.Instance.EndLevelCanvas!;
        Assert.False(end.IsWin);
        Assert.True(end.LoseZone!.ActiveSelf);
        Assert.False(end.WinZone!.ActiveSelf);
        Assert.Equal(1, Failures());

        end.Back();
        Assert.Equal(0, game.Record.CurrentStage);
        // The reset must have reached the stored save and not just the record in memory.
        Assert.Contains("<CurrentStage>0</CurrentStage>", game.StoredText);
        Assert.True(end.ChangeScene!.IsChanging);
        // Leaving the defeat screen must not report the same failure again.
        Assert.Equal(1, Failures());
    }

    [Fact]
    public void WatchingTheVideoRevivesWithFullLifeAndTheNextLossGoesStraightToDefeat()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var hero = SceneObject.FindFirst<IHeroLife>()!;
        game.Game.InGame();
        // Lowered to 1 so that the refill to the maximum is visible after the revive.
        hero.LifePoints = 1f;
        game.Game.Lose();
        game.Host.StepSeconds(0.5f);
        SceneObject.Find(RunScreens.REVIVE)!.GetComponent<CanvasRevive>()!.ReviveButton(true);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.Equal(hero.MaxLifePoints, hero.LifePoints);
        Assert.False(Shown(RunScreens.REVIVE));

        // Reviving does not clear the loss mark, so a run gets the offer once.
        game.Game.Lose();
        game.Host.StepSeconds(0.5f);
        Assert.False(Shown(RunScreens.REVIVE));
        Assert.True(Shown(RunScreens.END_LEVEL));
    }

    [Fact]
    public void GivingUpFromThePauseSkipsTheReviveOnTheFirstLoss()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        game.Game.InGame();
        game.Host.Step(3);
        game.Game.Pause();
        game.Host.StepSeconds(0.5f);
        var pause = InterfaceManager.Instance!.PauseCanvas!;
        Assert.True(pause.IsShown);
        // The pause lies over the run's screen and does not replace it.
        Assert.True(Shown(RunScreens.INGAME));

        pause.OpenGiveUpConfirmContainer(true);
        Assert.True(pause.SecurityPause);
        Assert.True(pause.GiveUpConfirmPopup!.ActiveSelf);
        Assert.False(pause.PausePanel!.ActiveSelf);
        // Asking to open the question twice leaves it open: the argument sets the state and does
        // not toggle it.
        pause.OpenGiveUpConfirmContainer(true);
        Assert.True(pause.GiveUpConfirmPopup.ActiveSelf);
        pause.OpenGiveUpConfirmContainer(false);
        Assert.Equal((false, true, false), (pause.SecurityPause, pause.PausePanel.ActiveSelf, pause.GiveUpConfirmPopup.ActiveSelf));

        // Emptied here so that the single failure counted below can only come from giving up.
        GameRecording.Events.Clear();
        pause.OpenGiveUpConfirmContainer(true);
        pause.GiveUp();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(State.LOSE, game.Game.CurrentState);
        Assert.False(Shown(RunScreens.REVIVE));
        Assert.True(Shown(RunScreens.END_LEVEL));
        Assert.False(pause.IsShown);
        Assert.Equal(1, Failures());
    }

    [Fact]
    public void ThePauseShowsTheSavedSwitchesSilentlyAndEachChangeIsAppliedThenReported()
    {
        using var game = new GameFixture().OpenStageAt(1);
        // Sound is saved as off and performance as on before the pause opens; music and vibration
        // keep their starting value, on.
        game.Record.Sounds = false;
        game.Record.Performance = true;
        game.Host.Step(3);
        game.Game.InGame();
        game.Host.Step(3);
        GameRecording.Events.Clear();
        game.Game.Pause();
        game.Host.StepSeconds(0.5f);
        var pause = InterfaceManager.Instance!.PauseCanvas!;
        Assert.Equal((true, false, true, true), (pause.MusicSlider!.Value, pause.SoundEffectSlider!.Value, pause.VibrationSlider!.Value, pause.PerformanceSlider!.Value));
        // Setting the sliders from the record must not pass for a player's change, which would be
        // reported as an event.
        Assert.DoesNotContain(GameRecording.Events, e => e.StartsWith("settings_", StringComparison.Ordinal));

        var events = new[] { (pause.SoundEffectSlider, "sound"), (pause.MusicSlider, "music"), (pause.VibrationSlider, "vibration"), (pause.PerformanceSlider, "performance") };
        foreach (var (slider, what) in events)
        {
            bool before = slider.Value;
            slider.Button!.OnClick.Invoke();
            // The newest event must name the new position: sound starts off, so its click reports
            // settings_toggle_on_sound, while music starts on and reports
            // settings_toggle_off_music.
            Assert.Equal((before ? "settings_toggle_off_" : "settings_toggle_on_") + what, GameRecording.Events[^1]);
            // Gives the switch time to finish moving before the next one is clicked.
            game.Host.StepSeconds(0.4f);
        }
        // Every saved value is now the opposite of what the pause showed when it opened.
        Assert.Equal((false, true, false, false), (game.Record.Music, game.Record.Sounds, game.Record.Haptics, game.Record.Performance));

        pause.UnPauseGame();
        game.Host.StepSeconds(0.4f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.False(pause.IsShown);
    }

    [Fact]
    public void UnpausingAPauseTakenFromTheMenuGoesBackToTheMenu()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        // Paused without starting the run, so resuming has to return to the state before the pause
        // and not simply to INGAME.
        game.Game.Pause();
        game.Host.StepSeconds(0.4f);
        InterfaceManager.Instance!.PauseCanvas!.UnPauseGame();
        Assert.Equal(State.MENU, game.Game.CurrentState);
    }

    /// <summary>
    /// The comparison is strict: a drag of exactly 0.1 does not start the run, 0.1001 does.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.1001f, true)]
    [InlineData(1f, true)]
    public void OnlyADragAboveTheThresholdStartsTheRun(float magnitude, bool starts) => Assert.Equal(starts, CanvasMenu.StartsRun(magnitude));

    [Fact]
    public void TheFirstDragOfTheJoystickStartsTheRunFromTheMenu()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var joystick = InterfaceManager.Instance!.Joystick!;
        // Half the threshold: the joystick is touched and moved, but the run must not start.
        ScreenInput.Drag(joystick, 0.05f);
        game.Host.Step(2);
        Assert.Equal(State.MENU, game.Game.CurrentState);
        ScreenInput.Drag(joystick, 0.5f);
        game.Host.Step(2);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        ScreenInput.Release(joystick);
    }

    [Fact]
    public void TheTutorialChapterHidesThePauseButtonTheCoinsAndTheLevelBar()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.Step(3);
        Assert.False(Shown(RunScreens.COINS));
        Assert.False(Shown(RunScreens.LEVEL));
        game.Game.InGame();
        game.Host.Step(3);
        Assert.False(SceneObject.Find(RunScreens.INGAME)!.GetComponent<CanvasInGame>()!.PauseButton!.ActiveSelf);
        Assert.False(Shown(RunScreens.COINS));
        Assert.False(Shown(RunScreens.LEVEL));
        // The dimmed level group stays dim after a card choice in the tutorial chapter.
        game.Game.Upgrade();
        game.Host.Step(2);
        // In chapters with a level title this fade brings the group back to full within 0.35 s;
        // here it must leave the alpha alone, and the 0.4 s wait is long enough to show it.
        InterfaceManager.Instance!.FadeLevelCanvasGroup();
        game.Host.StepSeconds(0.4f);
        Assert.Equal(InterfaceManager.LEVEL_DIM_ALPHA, InterfaceManager.Instance.LevelCanvasGroup!.Alpha);
    }
}

/// <summary>Drives a virtual joystick the way a finger does.</summary>
internal static class ScreenInput
{
    /// <summary>Presses the joystick at its zone's centre and drags right by a share of its radius.</summary>
    public static void Drag(Ashgrove.Controls.MovableVirtualJoystick joystick, float share)
    {
        // The radius is in the joystick's own units and pointer positions are in screen units, so
        // the offset is multiplied by the scale. With a radius of 100 and a scale of 0.5, a share
        // of 0.5 moves the pointer 25 to the right.
        var scale = joystick.Transform.LossyScale;
        var start = new Vector2(300f, 300f);
        joystick.OnPointerDown(new PointerEventData(null) { Position = start });
        joystick.OnDrag(new PointerEventData(null) { Position = start + new Vector2(share * joystick.MaxRadius * scale.x, 0f) });
    }

    /// <summary>
    /// Ends the press that Drag leaves held, so call it once the drags are over.
    /// </summary>
    public static void Release(Ashgrove.Controls.MovableVirtualJoystick joystick) => joystick.OnPointerUp(new PointerEventData(null));
}
