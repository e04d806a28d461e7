using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;
using korvane.RNX.Tests.Screens;

namespace korvane.RNX.Tests.Tutorial;

/// <summary>The tutorial screen when a level-up comes in the middle of it.</summary>
public class TutorialScreenTests
{
    [Fact]
    public void ALevelUpThatTakesTheTutorialScreenHandsItBackAfterTheCardAndOnlyADragEndsIt()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.StepSeconds(0.3f);
        var tutorial = TutorialManager.Instance!;
        tutorial.ShowTutorial();
        game.Host.StepSeconds(0.2f);
        // An orb still flying raises a level: the cards take over; choosing one resumes the run.
        game.Game.Upgrade();
        Assert.Equal(State.UPGRADE, game.Game.CurrentState);
        game.Host.StepSeconds(0.5f);
        // One screen at a time: the prompt is not drawn under the cards.
        Assert.False(SceneObject.Find(RunScreens.TUTORIAL)!.GetComponent<Canvas>()!.Enabled);
        game.Game.InGame();
        game.Host.StepSeconds(0.1f);
        Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
        Assert.False(game.Game.CanPlay);
        Assert.True(tutorial.WaitingForDrag);

        var joystick = InterfaceManager.Instance!.Joystick!;
        game.Host.StepSeconds(0.6f);
        ScreenInput.Drag(joystick, 0.6f);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.True(game.Game.CanPlay);
        Assert.False(tutorial.WaitingForDrag);
        ScreenInput.Release(joystick);

        // Later level-ups are plain card choices.
        game.Game.Upgrade();
        game.Host.StepSeconds(0.3f);
        game.Game.InGame();
        game.Host.StepSeconds(0.2f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
    }

    [Fact]
    public void OnTheTutorialStageTheThirdKillsPromptComesBackAfterTheCardItsOrbsRaised()
    {
        using var game = new GameFixture().OpenStageAt(0);
        var states = new List<State>();
        game.Game.OnStateChanged += states.Add;
        for (int i = 0; i < 60 * 12 && game.Game.CurrentState != State.UPGRADE; i++) game.Host.Step();
        // The stage plays by itself to the prompt; the orbs of the last kills raise a level on it.
        Assert.Equal(new[] { State.INGAME, State.TUTORIAL, State.UPGRADE }, states);
        var cards = UpgradeCardManager.Instance!;
        for (int i = 0; i < 60 * 3 && (cards.Cards.Count == 0 || !cards.Cards[0].IsAlive()); i++) game.Host.Step();
        game.Host.StepSeconds(1.2f);
        cards.Cards[0]!.GetComponentInChildren<Button>(true)!.OnClick.Invoke();
        game.Host.StepSeconds(3f);
        Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
        Assert.True(SceneObject.Find(RunScreens.TUTORIAL)!.GetComponent<Canvas>()!.Enabled);
    }
}
