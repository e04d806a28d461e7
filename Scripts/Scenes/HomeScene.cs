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
    }
}
