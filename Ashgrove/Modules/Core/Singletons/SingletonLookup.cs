namespace Ashgrove.Core.Singletons;

/// <summary>The lookup shared by the scene singleton bases: one remembered instance and one lock per closed type.</summary>
internal static class SingletonLookup
{
    // One per closed singleton type: lets go of its remembered instance once that is destroyed.
    private static readonly List<Action> s_Forgetters = new();
    private static bool s_Listening;

    static SingletonLookup() => EngineRuntime.Resetting += () =>
    {
        // A reset forgets the scene listeners: listen again for the next host.
        s_Listening = false;
        Listen();
    };

    /// <summary>
    /// Lets a closed type's remembered instance go when a scene is unloaded and it did not outlive
    /// it. Without this a manager of the last stage stays remembered, and with it the whole
    /// stage, until someone asks for that manager again.
    /// </summary>
    internal static void Watch(Action forgetDestroyed)
    {
        lock (s_Forgetters) s_Forgetters.Add(forgetDestroyed);
        Listen();
    }

    private static void Listen()
    {
        if (s_Listening) return;
        s_Listening = true;
        SceneManager.SceneUnloaded += ForgetDestroyed;
    }

    private static void ForgetDestroyed(Scene unloaded)
    {
        lock (s_Forgetters)
            for (int i = 0; i < s_Forgetters.Count; i++) s_Forgetters[i]();
    }

    /// <summary>Forgets the remembered instance when it is destroyed.</summary>
    internal static void Forget<T>(ref T? remembered) where T : Component
    {
        var known = remembered;
        if (known != null && !known.IsAlive()) Interlocked.CompareExchange(ref remembered, null, known);
    }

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
