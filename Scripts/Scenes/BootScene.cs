using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.SplashScreen;
using ConsentScreens;

namespace korvane.RNX.Scenes;

/// <summary>
/// The first scene: the start-up manager (native platform, connectivity checker, ads, the consent
/// flow on a first launch, every start-up service), the splash with its loading bar, then scene 1
/// once the services are up and the bar is full.
/// </summary>
public static class BootScene
{
    /// <summary>The build index the start-up loads: the home scene.</summary>
    public const int SCENE_TO_LOAD = 1;
    public const float MIN_LOADING_TIME = 3f;

    public static void Build(Scene scene)
    {
        ConsentTemplates.EnsureRegistered();
        using (SceneObject.Construct())
        {
            var flow = new SceneObject("ConsentFlow").AddComponent<ContextScreenManager>();
            BuildSplash();
            var manager = new SceneObject("MobileToolkitManager").AddComponent<MobileToolkitManager>();
            // Scene 1: the services start only after pre-initialisation, so after the player's answer.
            manager.m_SceneToLoad = SCENE_TO_LOAD;
            manager.m_MinSceneLoadingTime = MIN_LOADING_TIME;
            manager.m_ProjectType = ProjectType.Production;
            manager.m_ContextManager = flow;
        }
    }

    /// <summary>The splash: the product's logo over the background and the loading bar near the bottom, as the loading scene draws them.</summary>
    public static Ashgrove.SplashScreen.LoadingScene BuildSplash()
    {
        var canvas = UIFactory.CreateCanvas("Splash");
        // The first scene is built in the background while this one still stands, so it would find
        // this scene's event system and make none of its own: the one event system outlives the boot.
        EngineObject.KeepAcrossLoads(UIFactory.EnsureEventSystem().SceneObject);
        var fill = LoadingLook.Build(canvas.Transform, out _);
        var bar = canvas.SceneObject.AddComponent<Ashgrove.SplashScreen.LoadingScene>();
        bar.m_LoadingBar = fill;
        return bar;
    }
}
