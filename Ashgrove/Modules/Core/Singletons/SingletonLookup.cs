namespace Ashgrove.Core.Singletons;

/// <summary>The lookup shared by the scene singleton bases: one remembered instance and one lock per closed type.</summary>
internal static class SingletonLookup
{
    /// <summary>
    /// Under the type's lock: when nothing live is remembered, finds the first active T in the
    /// loaded scenes and remembers it (or none), warning when more than one exists; then answers
    /// the remembered instance. The engine's index of live components answers a miss without
    /// walking the scenes.
    /// </summary>
    internal static T? Get<T>(ref T? remembered, object gate) where T : Component
    {
        lock (gate)
        {
            if (!remembered.IsAlive())
            {
                remembered = SceneObject.FindFirst<T>(out int count);
                if (count > 1)
                    Debug.LogWarning("[Singleton] Something went really wrong with " + typeof(T).FullName
                        + " - there should never be more than 1 singleton! Reopening the scene might fix it.");
            }
            return remembered;
        }
    }

    /// <summary>
    /// Whether an instance is remembered. With <paramref name="search"/> the scenes are searched
    /// first and the result remembered, even when none is found (no lock, no warning).
    /// </summary>
    internal static bool IsCreated<T>(ref T? remembered, bool search) where T : Component
    {
        if (search) remembered = SceneObject.FindFirst<T>();
        return remembered.IsAlive();
    }
}
