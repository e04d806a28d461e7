using Ashgrove.Demo;

namespace Ashgrove.Controls.Demo;

/// <summary>The demos of the control library and of its input recorder.</summary>
public static class InputDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("ControlLibDemo", ControlsDemoScenes.BuildControlLibDemo);
        Demos.Add("InputRecorderDemo", ControlsDemoScenes.BuildInputRecorderDemo);
    }
}
