namespace Ashgrove.Core.Singletons;

/// <summary>
/// For static fields that remember an object of a scene (a hero's transform, a scene's manager):
/// the callback runs each time a scene is unloaded, so the field can let go of what died with it.
/// A remembered object of a finished scene keeps the whole scene alive until it is asked for again.
/// </summary>
public static class SceneCaches
{
    /// <summary>Runs <paramref name="forgetDestroyed"/> after every scene unload, for the life of the program.</summary>
    public static void OnUnload(Action forgetDestroyed)
    {
        ArgumentNullException.ThrowIfNull(forgetDestroyed);
        SingletonLookup.Watch(forgetDestroyed);
    }
}
