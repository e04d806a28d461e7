namespace Engine;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components.
/// Destroyed objects stay reachable through stale references, so callers test
/// liveness with <see cref="EngineObjectExtensions.IsAlive"/> (null counts as dead).
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    internal bool m_Alive = true;
    internal bool m_DestroyRequested;

    /// <summary>Live tweens naming this object as their target or id (never fewer): a kill by target finds none without walking every tween.</summary>
    internal int m_TweenRefs;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Lifecycle.RequestDestroy(obj, delay);

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object (and its tree) alive when another scene is loaded.</summary>
    public static void KeepAcrossLoads(EngineObject? obj) => SceneManager.Keep(obj);

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Clone(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Clone(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Clone(original, parent, false, position, rotation);

    /// <summary>Runs a registered template builder and places its result.</summary>
    public static SceneObject Instantiate(TemplateBuilder template, Transform? parent = null, bool worldPositionStays = false)
        => template.Build(parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(TemplateBuilder template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Build(parent, false, position, rotation);

    /// <summary>Runs the template builder registered under <paramref name="templateName"/>; null (with an error) when none is.</summary>
    public static SceneObject? Instantiate(string templateName, Transform? parent = null)
    {
        var template = TemplateBuilder.Find(templateName);
        if (template == null)
        {
            Log.Error($"[Instantiate] No template named \"{templateName}\" is registered.");
            return null;
        }
        return template.Build(parent, false, null, null);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && obj.m_Alive;
}
