using Ashgrove.Demo;

namespace Ashgrove.Controls.Demo;

/// <summary>The demos of the control library and of its input recorder.</summary>
public static class InputDemos
{
    [DemoSet]
    public static void Register()
    {
        // A scripted finger plays the gestures the demos are about, unless a recorded sequence is being replayed into them.
        Demos.Add("ControlLibDemo", scene =>
        {
            ControlsDemoScenes.BuildControlLibDemo(scene);
            var finger = DemoFinger.Create();
            var at = new Vector2(0.5f, 0.36f);
            DemoLoop.Create("Gestures")
                .Then(1.2f, Unless(() => finger.Tap(at)))
                .Then(1.4f, Unless(() => finger.Tap(at, 2)))
                .Then(1.4f, Unless(() => finger.Swipe(new Vector2(0.25f, 0.36f), new Vector2(0.75f, 0.36f), 0.15f)))
                .Then(1.4f, Unless(() => finger.Swipe(new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.44f), 0.15f)));
        });
        Demos.Add("InputRecorderDemo", scene =>
        {
            ControlsDemoScenes.BuildInputRecorderDemo(scene);
            var finger = DemoFinger.Create();
            DemoLoop.Create("Presses")
                .Then(1.0f, Unless(() => finger.Swipe(new Vector2(0.5f, 0.13f), new Vector2(0.35f, 0.45f), 1.6f)))
                .Then(2.6f, Unless(() => finger.Tap(new Vector2(0.7f, 0.62f))))
                .Then(1.2f, Unless(() => finger.Tap(new Vector2(0.3f, 0.7f))));
        });
    }

    /// <summary>The step, left out while a recorded input sequence plays into the demo.</summary>
    private static Action Unless(Action step) => () =>
    {
        if (SceneObject.FindFirst<InputReplay>() == null) step();
    };
}
