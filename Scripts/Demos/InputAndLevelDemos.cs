using Ashgrove.Demo;
using Ashgrove.Controls.Demo;
using Ashgrove.LevelBuilder.Demo;

namespace korvane.RNX.Scenes;

/// <summary>The demos of the level builder and of the control library's input recorder.</summary>
public static class InputAndLevelDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("LevelBuilderDemo", LevelBuilderDemoScene.Build);
        Demos.Add("ControlLibDemo", ControlsDemoScenes.BuildControlLibDemo);
        Demos.Add("InputRecorderDemo", ControlsDemoScenes.BuildInputRecorderDemo);
    }
}
