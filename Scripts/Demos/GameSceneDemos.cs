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
        // A fresh demo folder is a new player, whom the home sends on to the tutorial: the demo's player is past it.
        Demos.Add("GameHome", _ =>
        {
            GameScenes.RegisterPlayScenes();
            HomeDemos.Build(HomeState.HOME);
        }, GameScenes.HOME);
        // The loading scene loads itself again and again, so its bar fills for as long as the demo runs.
        Demos.Add("GameLoading", scene =>
        {
            GameScenes.RegisterPlayScenes();
            SceneParts.PersistentRoot().TargetScene = SceneType.None;
            LoadingScene.Build(scene);
            new SceneObject("LoadingLoop").AddComponent<LoadingLoop>();
        }, GameScenes.LOADING);
        Demos.Add("GameStage", scene =>
        {
            GameScenes.RegisterPlayScenes();
            StageScene.Build(scene);
        }, GameScenes.STAGE);
        Demos.Add("services-report", ServicesReportScene.Build);
    }
}

/// <summary>
/// Kept across loads, it starts each loading scene's load of the loading scene itself, so the demo
/// loops through the bar for as long as it runs.
/// </summary>
public sealed class LoadingLoop : Behaviour
{
    private SceneLoader? m_Started;

    protected override void OnCreated() => KeepAcrossLoads(SceneObject);

    protected override void OnFrame()
    {
        if (m_Started.IsAlive()) return;
        m_Started = SceneObject.FindFirst<SceneLoader>();
        m_Started?.Initialize(GameScenes.LOADING);
    }
}
