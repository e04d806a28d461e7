namespace Engine;

/// <summary>
/// An engine-wide service that takes part in the frame at fixed points (physics, tweens, UI,
/// storage). Every slot is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>How the frame loop names this system when one of its slots fails.</summary>
    string SystemName => GetType().Name;

    void OnInputPolled() { }
    void OnPhysicsWorldStep() { }
    void OnPhysicsCallbacks() { }
    void OnTweens() { }
    void OnBeforeRender() { }
    void OnFrameEnd() { }

    /// <summary>The host is stopping; after this the system is dropped.</summary>
    void OnShutdown() { }
}

/// <summary>
/// The systems of the running host. Within every slot they run in one fixed order, whatever order
/// they were created in: the engine's own systems as listed in <see cref="ORDER"/>, then any other
/// system in the order it was added.
/// </summary>
public static class EngineSystems
{
    /// <summary>
    /// The engine's systems, in the order each slot calls them: 3D physics, 2D physics, the UI
    /// (pointer events and layout), finished web requests (their completions, after the frame's
    /// pointer events), tweens, the scene pass (what the frame draws), and the preferences store
    /// (flushed at the end of the frame).
    /// </summary>
    internal static readonly string[] ORDER =
    {
        "Engine.PhysicsWorld",
        "Engine.Physics2DWorld",
        "Engine.UIRegistry+UISystem",
        "Engine.WebRequest+PollSystem",
        "Engine.TweenManager",
        "Engine.ScenePass",
        "Engine.Preferences+FlushSystem",
    };

    private static readonly List<IEngineSystem> s_Systems = new();
    private static IEngineSystem[] s_Snapshot = Array.Empty<IEngineSystem>();

    internal static List<IEngineSystem> All => s_Systems;

    /// <summary>The systems as of the last change; slots walk this, so a system added during a slot joins from the next one.</summary>
    internal static IEngineSystem[] Snapshot => s_Snapshot;

    public static void Add(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (s_Systems.Contains(system)) return;
        int rank = RankOf(system);
        int at = s_Systems.Count;
        while (at > 0 && RankOf(s_Systems[at - 1]) > rank) at--;
        s_Systems.Insert(at, system);
        s_Snapshot = s_Systems.ToArray();
    }

    public static void Remove(IEngineSystem system)
    {
        if (s_Systems.Remove(system)) s_Snapshot = s_Systems.ToArray();
    }

    public static T? Get<T>() where T : class, IEngineSystem
    {
        foreach (var s in s_Systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The position of an engine system in <see cref="ORDER"/>; other systems come after all of them.</summary>
    internal static int RankOf(IEngineSystem system)
    {
        int i = Array.IndexOf(ORDER, system.GetType().FullName);
        return i >= 0 ? i : ORDER.Length;
    }

    internal static void Shutdown()
    {
        foreach (var s in s_Systems.ToArray())
        {
            try { s.OnShutdown(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_Systems.Clear();
        s_Snapshot = Array.Empty<IEngineSystem>();
    }
}
