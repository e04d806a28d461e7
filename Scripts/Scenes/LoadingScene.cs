using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The loading scene (build index 3): the boot's look, with a percentage under its bar, while the target of the last change loads.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        SceneParts.PersistentRoot();
        SceneParts.MainCamera(GameTheme.Background, new Vector3(0f, 1f, -10f), Vector3.Zero);
        var root = GameTheme.Screen("LoadingCanvas", background: false);
        var fill = LoadingLook.Build(root, out _);
        var percent = ThemeBuilder.At(GameTheme.Label(root, "Percent", "0 %", GameTheme.BODY, new Vector2(400f, 80f), Vector2.Zero, GameTheme.Light),
            new Vector2(0.5f, 0f), new Vector2(0f, LoadingLook.BAR_Y - 90f));
        var loader = root.SceneObject.AddComponent<SceneLoader>();
        root.SceneObject.AddComponent<SceneLoadingBar>().Setup(fill, percent, loader);
    }
}
