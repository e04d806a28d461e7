using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The home scene (build index 1): for now the placeholder home over the catalogues.</summary>
public static class HomeScene
{
    public static void Build(Scene scene)
    {
        SceneParts.PersistentRoot();
        SceneParts.Catalogues();
        SceneParts.MainCamera(GameTheme.Background, new Vector3(0f, 1f, -10f), Vector3.Zero);

        var root = GameTheme.Screen("HomeCanvas");
        var home = root.SceneObject.AddComponent<PlaceholderHome>();
        GameTheme.Panel(root, "ChapterPanel", new Vector2(900f, 420f), new Vector2(0f, 420f));
        var chapter = GameTheme.Label(root, "Chapter", "CHAPTER", GameTheme.TITLE, new Vector2(860f, 220f), new Vector2(0f, 480f));
        var level = GameTheme.Label(root, "Level", "Level", GameTheme.BODY, new Vector2(860f, 80f), new Vector2(0f, 300f), GameTheme.Light);
        var coins = GameTheme.Label(root, "Coins", string.Empty, GameTheme.BODY, new Vector2(900f, 80f), new Vector2(0f, 820f));
        coins.RichText = true;
        home.Setup(chapter, level, coins);
        GameTheme.Button(root, "PlayButton", "PLAY", GameTheme.Primary, new Vector2(520f, 180f), new Vector2(0f, -520f), home.Play);
        // Until the settings screen exists, the consent answer is changed from here.
        GameTheme.Button(root, "ManageData", "Manage my data", GameTheme.PanelColour, new Vector2(520f, 120f), new Vector2(0f, -760f), Ashgrove.MobileToolkit.GDPR.GDPR.ChangeGDPRSettings);
    }
}
