using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Tutorial;

/// <summary>The joystick as a finger plays the tutorial stage's drag, through the event system: pressed, dragged into the run, released.</summary>
public class TutorialJoystickTests
{
    [Theory]
    [InlineData(false)] // pressed on the prompt
    [InlineData(true)]  // already down while the hero rides in, before the prompt opens
    public void AfterTheDragThatStartsTheRunTheReleasedKnobIsBackInTheMiddle(bool pressedBeforeThePrompt)
    {
        using var game = new GameFixture().OpenStageAt(0);
        // The boot keeps an event system for the whole program; the fixture opens the stage without it.
        UIFactory.EnsureEventSystem();
        game.Host.StepSeconds(0.3f);
        var joystick = InterfaceManager.Instance!.Joystick!;
        var start = new Vector2(270f, 300f);
        if (pressedBeforeThePrompt)
        {
            game.Host.Input.TouchDown(start);
            game.Host.Step();
            game.Host.Input.TouchMove(start + new Vector2(30f, 0f));
            game.Host.Step();
        }
        TutorialManager.Instance!.ShowTutorial();
        game.Host.StepSeconds(1f);
        if (!pressedBeforeThePrompt)
        {
            Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
            game.Host.Input.TouchDown(start);
            game.Host.Step();
        }
        for (int i = 1; i <= 10; i++)
        {
            game.Host.Input.TouchMove(start + new Vector2(8f * i, 0f));
            game.Host.Step();
        }
        game.Host.StepSeconds(0.3f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.True(joystick.IsDragging && joystick.Stick!.AnchoredPosition.x > 100f, $"the knob does not follow the finger: {joystick.Stick!.AnchoredPosition}");
        game.Host.Input.TouchUp();
        game.Host.StepSeconds(0.5f);
        Assert.False(joystick.IsDragging);
        Assert.Equal(Vector2.Zero, joystick.Stick!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, joystick.NormalizedDirection);
    }
}
