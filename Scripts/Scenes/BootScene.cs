using Ashgrove.Demo;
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
    public const float BAR_WIDTH = 760f;
    public const float BAR_HEIGHT = 44f;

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

    /// <summary>The splash: the product's name over the background and the loading bar near the bottom.</summary>
    public static Ashgrove.SplashScreen.LoadingScene BuildSplash()
    {
        var canvas = UIFactory.CreateCanvas("Splash");
        // The first scene is built in the background while this one still stands, so it would find
        // this scene's event system and make none of its own: the one event system outlives the boot.
        EngineObject.KeepAcrossLoads(UIFactory.EnsureEventSystem().SceneObject);
        var c = canvas.Transform;
        var back = UIFactory.CreateImage("Background", c, Vector2.Zero, DemoLook.BACKGROUND);
        back.RectTransform.StretchToParent();

        var glow = DemoLook.At(UIFactory.CreateImage("Glow", c, new Vector2(720f, 720f), new Color(0.25f, 0.55f, 0.95f, 0.18f), ShapeSprites.SoftDot(128)), new Vector2(0.5f, 0.5f), new Vector2(0f, 220f));
        glow.RaycastTarget = false;
        var emblem = DemoLook.At(UIFactory.CreateImage("Emblem", c, new Vector2(260f, 260f), DemoLook.PRIMARY, ShapeSprites.Circle(128)), new Vector2(0.5f, 0.5f), new Vector2(0f, 260f));
        emblem.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        DemoLook.At(UIFactory.CreateImage("Ring", emblem.Transform, new Vector2(200f, 200f), DemoLook.LIGHT, ShapeSprites.Ring(128, 10f)), new Vector2(0.5f, 0.5f), Vector2.Zero);
        DemoLook.At(UIFactory.CreateImage("Core", emblem.Transform, new Vector2(80f, 80f), DemoLook.SECONDARY, ShapeSprites.Circle(64)), new Vector2(0.5f, 0.5f), Vector2.Zero);
        DemoLook.At(DemoLook.Label("Title", c, new Vector2(984f, 200f), "<b>" + Application.ProductName + "</b>", 140f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f));

        var track = DemoLook.At(UIFactory.CreatePanel("LoadingBar", c, new Vector2(BAR_WIDTH + 24f, BAR_HEIGHT + 24f), DemoLook.PANEL, 34), new Vector2(0.5f, 0f), new Vector2(0f, 300f));
        var fill = UIFactory.CreateImage("Fill", track.Transform, new Vector2(BAR_WIDTH, BAR_HEIGHT), DemoLook.POSITIVE);
        DemoLook.At(fill, new Vector2(0.5f, 0.5f), Vector2.Zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        DemoLook.At(DemoLook.Label("Loading", c, new Vector2(BAR_WIDTH, 80f), "Loading", 40f), new Vector2(0.5f, 0f), new Vector2(0f, 380f));

        var bar = canvas.SceneObject.AddComponent<Ashgrove.SplashScreen.LoadingScene>();
        bar.m_LoadingBar = fill;
        return bar;
    }
}
