/*
 * Sends the back key to a headless game and checks which state or screen is left after each press.
 * One test goes from run to pause and back, the other closes overlays at home. Both press through
 * Back, which also waits for the transition, so a second press never meets a half-moved screen.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Home;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>Escape is the device's back key: it pauses and resumes the run and closes the home's overlays, one step per press.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The key is down for a single frame, so one call is one press; settle is the game time given
    /// to the closing or opening screen before the caller asserts.
    /// </summary>
    private static void Back(HeadlessHost host, float settle)
    {
        host.Input.PressKey(KeyCode.Escape);
        host.Step();
        host.Input.ReleaseKey(KeyCode.Escape);
        host.StepSeconds(settle);
    }

    [Fact]
    public void InTheRunBackPausesThenResumesAndInThePauseClosesTheGiveUpQuestionFirst()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        game.Game.InGame();
        game.Host.StepSeconds(1f);
        Back(game.Host, 1f);
        Assert.Equal(State.PAUSE, game.Game.CurrentState);
        var pause = SceneObject.FindFirst<CanvasPause>()!;
        pause.OpenGiveUpConfirmContainer(true);
        game.Host.StepSeconds(0.5f);
        // The question lies over the pause panel: back answers it, the run stays paused.
        Back(game.Host, 0.5f);
        Assert.Equal(State.PAUSE, game.Game.CurrentState);
        Back(game.Host, 1f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
    }

    [Fact]
    public void AtHomeBackClosesTheCardDetailAndTheSettings()
    {
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(0.3f);
        home.Change(HomeState.UPGRADES, 0.5f);
        HomeInterfaceManager.Instance!.ShowCanvasCardInfo(home.HeroCard);
        home.Host.StepSeconds(0.8f);
        var detail = home.Screen<CanvasCardInfo>();
        Assert.True(detail.IsShown);
        Back(home.Host, 0.8f);
        Assert.False(detail.IsShown);
        // The detail lies over the upgrades screen, so this press must leave the home's state
        // alone.
        Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);

        home.Change(HomeState.SETTINGS, 0.8f);
        Back(home.Host, 0.8f);
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
    }
}
