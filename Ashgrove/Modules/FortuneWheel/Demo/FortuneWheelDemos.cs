using Ashgrove.Demo;
using Engine;

namespace Ashgrove.FortuneWheel.Demo;

/// <summary>The fortune wheel's demo app, and a variant that opens on a spin for screenshots.</summary>
public static class FortuneWheelDemos
{
    [DemoSet]
    public static void Register()
    {
        // The wheel is swiped a second in, and again every few seconds once it has stopped, until the visitor swipes it.
        Demos.Add(FortuneWheelDemoScene.NAME, scene =>
        {
            FortuneWheelDemoScene.Build(scene);
            DemoLoop.Create("Spins").Then(6.5f, () => FortuneWheelDemoScene.SpinByItself(true)).Ahead(5.5f).UntilVisitorPress();
        });
        Demos.Add(FortuneWheelDemoScene.NAME + "-spin", scene => DemoOpening.Open(scene, FortuneWheelDemoScene.Build, 10, () => FortuneWheelDemoScene.SpinByItself(false)));
    }
}
