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
        // The report after a real start-up: the demo's player has answered the consent, the boot
        // starts its services over a short bar, and the report opens where the home would.
        Demos.Add("services-report", scene =>
        {
            if (Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AskConsent == Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AskConsentBehaviour.Default)
                Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(true, true);
            SceneManager.Register(BootScene.SCENE_TO_LOAD, "ServicesReport", ServicesReportScene.Build);
            BootScene.Build(scene);
            new SceneObject("QuickBoot").AddComponent<QuickBoot>();
        });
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

    /// <summary>The bar's fill time in the demo: shorter than the game's, so one round is not a whole number of seconds and the bar stands elsewhere at every picture.</summary>
    public const float FILL_SECONDS = 2.2f;

    protected override void OnFrame()
    {
        if (m_Started.IsAlive()) return;
        m_Started = SceneObject.FindFirst<SceneLoader>();
        if (m_Started == null) return;
        m_Started.MinSceneLoadingTime = FILL_SECONDS;
        m_Started.Initialize(GameScenes.LOADING);
    }
}

/// <summary>Shortens the start-up's least loading time, so a demo opening on the first scene shows it soon.</summary>
public sealed class QuickBoot : Behaviour
{
    public const float MIN_LOADING_TIME = 0.5f;

    protected override void OnFirstFrame()
    {
        if (SceneObject.FindFirst<Ashgrove.MobileToolkit.MobileToolkitManager>() is { } manager) manager.m_MinSceneLoadingTime = MIN_LOADING_TIME;
    }
}
