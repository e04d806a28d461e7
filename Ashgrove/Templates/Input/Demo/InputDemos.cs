using Ashgrove.Demo;

namespace Ashgrove.Controls.Demo;

/// <summary>The demos of the control library and of its input recorder.</summary>
public static class InputDemos
{
    [DemoSet]
    public static void Register()
    {
        // A scripted finger plays the gestures the demo is about, unless a recorded sequence is being
        // replayed into it, until the visitor presses anything.
        Demos.Add("ControlLibDemo", scene =>
        {
            ControlsDemoScenes.BuildControlLibDemo(scene);
            var finger = DemoFinger.Create();
            var at = new Vector2(0.5f, 0.36f);
            DemoLoop.Create("Gestures")
                .Then(1.2f, Unless(() => finger.Tap(at)))
                .Then(1.4f, Unless(() => finger.Tap(at, 2)))
                .Then(1.4f, Unless(() => finger.Swipe(new Vector2(0.25f, 0.36f), new Vector2(0.75f, 0.36f), 0.15f)))
                .Then(1.4f, Unless(() => finger.Swipe(new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.44f), 0.15f))).UntilVisitorPress();
        });
        // The recorder plays the recording shipped with the demo into it, round after round.
        Demos.Add("InputRecorderDemo", scene =>
        {
            var status = ControlsDemoScenes.BuildInputRecorderDemo(scene);
            new SceneObject("RecorderTour").AddComponent<RecorderTour>().Status = status;
        });
    }

    /// <summary>The step, left out while a recorded input sequence plays into the demo.</summary>
    private static Action Unless(Action step) => () =>
    {
        if (SceneObject.FindFirst<InputReplay>() == null) step();
    };
}
