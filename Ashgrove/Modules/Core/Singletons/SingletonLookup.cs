namespace Ashgrove.Core.Singletons;

/// <summary>The lookup shared by the scene singleton bases: one remembered instance and one lock per closed type.</summary>
internal static class SingletonLookup
{
    /// <summary>
    /// When nothing live is remembered, finds the first active T in the loaded scenes and, under
    /// the lock, remembers it, warning when more than one exists; none found is answered without
    /// the lock. The engine's index of live components answers a miss without walking the scenes.
    /// </summary>
    internal static T? Get<T>(ref T? remembered, object gate) where T : Component
    {
        // A live remembered instance is the answer the lock would give: read without it, since
        // hot paths ask every frame (each pickup asks for the hero, each drop for its pool).
        var known = remembered;
        if (known.IsAlive()) return known;
        // A scene without one (a drop asking for a level that is not there) asks at every call: the
        // index answers that none is live, and a miss changes nothing the lock guards but letting go
        // of a destroyed instance, which only replaces what was read.
        var found = SceneObject.FindFirst<T>(out int count);
        if (found == null)
        {
            if (known != null) Interlocked.CompareExchange(ref remembered, null, known);
            return null;
        }
        lock (gate)
        {
            if (!remembered.IsAlive())
            {
                remembered = found;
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
