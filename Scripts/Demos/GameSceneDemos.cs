using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The game's own scenes opened directly: the home, the loading scene on its way to the stage, and the stage.</summary>
public static class GameSceneDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("GameHome", scene =>
        {
            GameScenes.RegisterPlayScenes();
            HomeScene.Build(scene);
        }, GameScenes.HOME);
        Demos.Add("GameLoading", scene =>
        {
            GameScenes.RegisterPlayScenes();
            SceneParts.PersistentRoot().TargetScene = SceneType.StageScene;
            LoadingScene.Build(scene);
        }, GameScenes.LOADING);
        Demos.Add("GameStage", scene =>
        {
            GameScenes.RegisterPlayScenes();
            StageScene.Build(scene);
        }, GameScenes.STAGE);
        Demos.Add("services-report", ServicesReportScene.Build);
    }
}
