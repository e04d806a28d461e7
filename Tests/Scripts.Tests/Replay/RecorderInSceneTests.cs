using Ashgrove.Controls;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Replay;

/// <summary>The input recorder panel of debug builds opens and records in the game's own scenes.</summary>
public class RecorderInSceneTests
{
    [Theory]
    [InlineData(GameScenes.HOME)]
    [InlineData(GameScenes.STAGE)]
    public void TheFourCornersOpenThePanelAndADragIsRecorded(int scene)
    {
        using var game = new GameFixture();
        if (scene == GameScenes.STAGE) game.OpenStageAt(1); else game.Open(scene);
        InputRecorderTool.Install();
        var panel = InputRecorderCanvas.Instance!;
        panel.SceneObject.GetComponent<Canvas>()!.Enabled = false;
        game.Host.Step();

        float w = Screen.Width, h = Screen.Height;
        foreach (var corner in new[] { new Vector2(w - 5f, h - 5f), new Vector2(5f, 5f), new Vector2(5f, h - 5f), new Vector2(w - 5f, 5f) })
        {
            game.Host.Input.Tap(corner);
            game.Host.Step(3);
        }
        Assert.True(panel.IsShown, "the corners did not open the panel");

        var recorder = panel.Recorder;
        Assert.True(recorder.StartRecording("scene" + scene));
        // A drag across the lower half, away from the panel's buttons.
        var from = new Vector2(w * 0.5f, h * 0.15f);
        game.Host.Input.TouchDown(from);
        for (int i = 1; i <= 10; i++)
        {
            game.Host.Step();
            game.Host.Input.TouchMove(from + new Vector2(i * 8f, 0f));
        }
        game.Host.Input.TouchUp();
        game.Host.Step(2);
        var events = new List<InputRecorderController.InputData>(recorder.RecordedSession);
        recorder.StopRecording();
        Assert.True(events.Count > 0 && events[0].InputEvent == (int)InputRecorderController.InputEvent.Pressed, string.Join(" ", events));
        Assert.Equal((int)InputRecorderController.InputEvent.Released, events[^1].InputEvent);
        // The first drag starts the run in the stage, and its screen holds the input while it hides.
        Assert.True(events.Count >= 5, events.Count + " events");
    }
}
