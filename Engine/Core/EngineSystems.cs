namespace Engine;

/// <summary>
/// An engine-wide service that takes part in the frame at fixed points (physics, tweens, UI,
/// storage). Every slot is optional.
/// </summary>
public interface IEngineSystem
{
    void OnInputPolled() { }
    void OnPhysicsWorldStep() { }
    void OnPhysicsCallbacks() { }
    void OnTweens() { }
    void OnBeforeRender() { }
    void OnFrameEnd() { }

    /// <summary>The host is stopping; after this the system is dropped.</summary>
    void OnShutdown() { }
}

/// <summary>The systems of the running host, in the order they were added.</summary>
public static class EngineSystems
{
    private static readonly List<IEngineSystem> s_Systems = new();

    internal static List<IEngineSystem> All => s_Systems;

    public static void Add(IEngineSystem system)
    {
        if (!s_Systems.Contains(system)) s_Systems.Add(system);
    }

    public static void Remove(IEngineSystem system) => s_Systems.Remove(system);

    public static T? Get<T>() where T : class, IEngineSystem
    {
        foreach (var s in s_Systems)
            if (s is T t) return t;
        return null;
    }

    internal static void Shutdown()
    {
        foreach (var s in s_Systems.ToArray())
        {
            try { s.OnShutdown(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_Systems.Clear();
    }
}
