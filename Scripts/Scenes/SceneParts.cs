using Ashgrove.Haptics;
using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The pieces every game scene is assembled from.</summary>
public static class SceneParts
{
    /// <summary>The game's interstitial gate: interstitials only in chapters after this one.</summary>
    public const int CHAPTER_INDEX_BEFORE_FIRST_AD = 1;

    /// <summary>The scene change's fade covers everything, the home tutorial's mask and lifted element too.</summary>
    public const int FADE_ORDER = HomeTutorialManager.ELEMENT_ORDER + 1;

    /// <summary>
    /// The persistent root with the managers that outlive scene loads: the data manager with the live
    /// record, the scene info and the scene-change fade. A scene after the first finds it kept and
    /// its own copy removes itself.
    /// </summary>
    /// <returns>The scene info manager of the root this scene starts with.</returns>
    public static SceneInfoManager PersistentRoot()
    {
        if (SceneSingletonManager.IsCreated(true) && SceneInfoManager.Instance is { } kept) return kept;
        var root = new SceneObject("SceneSingletonManager");
        root.AddComponent<SceneSingletonManager>();
        Child(root, "DataManager").AddComponent<DataManager>();
        Child(root, "HapticsManager").AddComponent<HapticsManager>();
        var info = Child(root, "SceneInfoManager").AddComponent<SceneInfoManager>();
        PickupsSetup.AddBoosterManager(root.Transform);

        var fade = Child(root, "SceneLoaderManager");
        fade.AddComponent<SceneLoaderManager>();
        var canvas = UIFactory.CreateCanvas("Transition", FADE_ORDER);
        canvas.Transform.SetParent(fade.Transform, false);
        var image = UIFactory.CreateImage("Fade", canvas.Transform, Vector2.Zero, GameTheme.Background.SetAlpha(0f));
        image.RectTransform.StretchToParent();
        image.RaycastTarget = false;
        fade.AddComponent<DefaultTransition>().Image = image;
        return info;
    }

    /// <summary>The catalogues and the service glue of the home and stage scenes, filled from the shipped catalogue.</summary>
    public static void Catalogues()
    {
        var catalogue = GameCatalogue.Load();
        var managers = new SceneObject("Catalogues");
        managers.AddComponent<LibraryChapterManager>().ChapterDatas = catalogue.Chapters;
        managers.AddComponent<CardCollectionManager>().Cards = new List<BaseUpgradeDataAsset>(catalogue.Cards);
        managers.AddComponent<HeroManager>().Heroes = new List<HeroDataAsset>(catalogue.Heroes);
        managers.AddComponent<CurrencyManager>();
        var services = new SceneObject("Services");
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<RemoteConfigManager>();
        // No interstitial in the tutorial chapter nor in World I: the first one comes in World II, so
        // none ever covers the home tutorial that follows the tutorial chapter.
        services.AddComponent<AdDisplayer>().ChapterIndexBeforeFirstAd = CHAPTER_INDEX_BEFORE_FIRST_AD;
        services.AddComponent<AdDisplayerHelper>();
    }

    public static Camera MainCamera(Color background, Vector3 position, Vector3 euler)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Euler(euler);
        return camera;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
