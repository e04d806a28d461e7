using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The home scene (build index 1): the catalogues, then the home screens built by <see cref="HomeBuilder"/>.</summary>
public static class HomeScene
{
    public static void Build(Scene scene)
    {
        SceneParts.PersistentRoot();
        SceneParts.Catalogues();
        HomeBuilder.Build();
        // The scene's one owner of the input hub (the recorder panel records through it).
        new SceneObject("Controls").AddComponent<Ashgrove.Templates.Core.ControlsManager>();
    }
}
