namespace Ashgrove.Core.Singletons;

/// <summary>
/// Base of a manager that the scene's authors place once in a scene. The base never creates the
/// object: it finds the first active one on first access, remembers it until it is destroyed
/// (a scene load, say) and warns when the scene holds more than one.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : Component
{
    // One remembered instance and one lock per closed type.
    private static T? _instance;
    private static readonly object _lock = new();

    static SceneSingleton() => SingletonLookup.Watch(static () => SingletonLookup.Forget(ref _instance));

    protected SceneSingleton() { }

    /// <summary>The scene's object of type T, or null when the loaded scenes hold none.</summary>
    public static T? Instance
    {
        get => SingletonLookup.Get(ref _instance, _lock);
        set => _instance = value;
    }

    /// <summary>
    /// Whether an instance is remembered. With <paramref name="search"/> the scenes are searched
    /// first and the result remembered, even when none is found; without it, nothing is searched.
    /// </summary>
    public static bool IsCreated(bool search = false) => SingletonLookup.IsCreated(ref _instance, search);
}
