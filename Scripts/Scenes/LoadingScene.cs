using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The loading scene (build index 3): a bar and a percentage while the target of the last change loads.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        SceneParts.PersistentRoot();
        SceneParts.MainCamera(GameTheme.Background, new Vector3(0f, 1f, -10f), Vector3.Zero);
        var root = GameTheme.Screen("LoadingCanvas");
        GameTheme.Label(root, "Title", "LOADING", GameTheme.TITLE, new Vector2(900f, 120f), new Vector2(0f, 160f));
        GameTheme.Panel(root, "BarBack", new Vector2(840f, 72f), new Vector2(0f, 0f));
        var fill = UIFactory.CreateImage("BarFill", root, new Vector2(800f, 40f), GameTheme.Primary, null, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var percent = GameTheme.Label(root, "Percent", "0 %", GameTheme.BODY, new Vector2(400f, 80f), new Vector2(0f, -110f), GameTheme.Light);
        var loader = root.SceneObject.AddComponent<SceneLoader>();
        root.SceneObject.AddComponent<SceneLoadingBar>().Setup(fill, percent, loader);
    }
}
