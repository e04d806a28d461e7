using Ashgrove.Demo;
using Engine;

namespace korvane.RNX.Scenes;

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
        });
        Demos.Add("GameLoading", scene =>
        {
            GameScenes.RegisterPlayScenes();
            SceneParts.PersistentRoot().TargetScene = SceneType.StageScene;
            LoadingScene.Build(scene);
        });
        Demos.Add("GameStage", scene =>
        {
            GameScenes.RegisterPlayScenes();
            StageScene.Build(scene);
        });
        Demos.Add("services-report", ServicesReportScene.Build);
    }
}
