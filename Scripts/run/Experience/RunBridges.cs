namespace korvane.RNX;

/// <summary>The hero as the enemies and the experience see it: the object tagged "Player".</summary>
internal static class RunHero
{
    private static SceneObject? s_Hero;

    static RunHero() => Ashgrove.Core.Singletons.SceneCaches.OnUnload(static () => { if (!s_Hero.IsAlive()) s_Hero = null; });

    public static SceneObject? Object
    {
        get
        {
            if (!s_Hero.IsAlive() || s_Hero!.Tag != GameLayers.PLAYER_TAG) s_Hero = SceneObject.FindWithTag(GameLayers.PLAYER_TAG);
            return s_Hero;
        }
    }

    public static Transform? Transform => Object?.Transform;
}
