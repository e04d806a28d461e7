namespace Ashgrove.Core.Singletons;

/// <summary>
/// A <see cref="SceneSingleton{T}"/> whose accessor is protected, for bases that publish the
/// instance under a typed name of their own or only through static operations.
/// </summary>
public abstract class ProtectedSceneSingleton<T> : Behaviour where T : Component
{
    private static T? __instance;
    private static readonly object _lock = new();

    static ProtectedSceneSingleton() => SingletonLookup.Watch(static () => SingletonLookup.Forget(ref __instance));

    protected ProtectedSceneSingleton() { }

    /// <summary>The scene's object of type T, or null when the loaded scenes hold none.</summary>
    protected static T? _Instance
    {
        get => SingletonLookup.Get(ref __instance, _lock);
        set => __instance = value;
    }

    /// <summary>
    /// Whether an instance is remembered. With <paramref name="search"/> the scenes are searched
    /// first and the result remembered, even when none is found; without it, nothing is searched.
    /// </summary>
    public static bool IsCreated(bool search = false) => SingletonLookup.IsCreated(ref __instance, search);
}
