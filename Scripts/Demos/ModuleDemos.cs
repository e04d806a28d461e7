using Ashgrove.Audio.Demo;
using Ashgrove.Demo;
using Ashgrove.LevelBuilder.Demo;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The demos of the library modules that are built as modules of their own (the audio manager's and
/// the level builder's, whose searches find their demo types by module name). Type discovery does
/// not search those modules, so the game, which references them, lists their demos.
/// </summary>
public static class ModuleDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("AudioDemo", AudioDemoScene.Build);
        Demos.Add("LevelBuilderDemo", LevelBuilderDemoScene.Build);
    }
}
