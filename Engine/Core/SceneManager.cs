using System.Collections;

namespace Engine;

/// <summary>
/// Scenes by build index. A registered builder creates a scene's objects; loading replaces the
/// active scene at the end of the frame. Objects kept across loads live in a scene of their own.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, SceneRegistration> s_Registry = new();
    private static readonly List<SceneLoadOperation> s_AsyncQueue = new();
    private static SceneRegistration? s_PendingSync;
    private static Scene s_Active = NewStartupScene();
    private static Scene s_Kept = NewKeptScene();
    private static Scene? s_Building;
    private static Scene[] s_SearchOrder = { s_Active, s_Kept };

    /// <summary>Raised after the active scene changed: (previous, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Raised after a scene was activated.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed by a load.</summary>
    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => s_Active;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene KeptScene => s_Kept;

    public static int SceneCountInBuildSettings => s_Registry.Count;

    /// <summary>The scene new objects go into: the one being built, or the active one.</summary>
    internal static Scene CreationScene => s_Building ?? s_Active;

    internal static Scene[] SearchOrder() => s_SearchOrder;

    /// <summary>Registers a scene whose builder creates all its objects at once.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(buildIndex, name, scene => { build(scene); return null; });
    }

    /// <summary>
    /// Registers a scene built in steps: the builder yields between steps, optionally yielding a
    /// float from 0 to 1 as its progress. Background loads run one step per frame.
    /// </summary>
    public static void Register(int buildIndex, string name, Func<Scene, IEnumerator?> buildInSteps)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "A build index is 0 or more.");
        ArgumentNullException.ThrowIfNull(buildInSteps);
        s_Registry[buildIndex] = new SceneRegistration(buildIndex, name, buildInSteps);
    }

    public static bool IsRegistered(int buildIndex) => s_Registry.ContainsKey(buildIndex);

    public static string? NameOf(int buildIndex) => s_Registry.TryGetValue(buildIndex, out var r) ? r.Name : null;

    /// <summary>Replaces the active scene with the given one at the end of this frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        s_PendingSync = Lookup(buildIndex);
    }

    public static void LoadScene(string name) => LoadScene(IndexOf(name));

    /// <summary>Builds the scene over the next frames; activation waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(Lookup(buildIndex));
        s_AsyncQueue.Add(op);
        return op;
    }

    public static SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    private static int IndexOf(string name)
    {
        foreach (var r in s_Registry.Values)
            if (r.Name == name) return r.BuildIndex;
        throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
    }

    private static SceneRegistration Lookup(int buildIndex)
    {
        if (!s_Registry.TryGetValue(buildIndex, out var r))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered with this build index.");
        return r;
    }

    /// <summary>Loads a scene at once; hosts use it for the first scene before the first frame.</summary>
    internal static void LoadNow(int buildIndex) => ActivateScene(BuildAll(Lookup(buildIndex)));

    /// <summary>Runs a scene's builder to its end inside a new scene, which is not activated yet.</summary>
    private static Scene BuildAll(SceneRegistration reg)
    {
        var scene = new Scene(reg.Name, reg.BuildIndex);
        var steps = StartBuilder(scene, reg);
        while (steps != null && StepBuilder(scene, steps, out _)) { }
        return scene;
    }

    private static IEnumerator? StartBuilder(Scene scene, SceneRegistration reg)
    {
        s_Building = scene;
        try { return reg.Build(scene); }
        catch (Exception e) { Log.Exception(e); return null; }
        finally { s_Building = null; }
    }

    /// <summary>Runs one step of a stepped builder inside the scene; false when the builder finished.</summary>
    private static bool StepBuilder(Scene scene, IEnumerator steps, out float progress)
    {
        progress = -1f;
        var previous = s_Building;
        s_Building = scene;
        try
        {
            if (!steps.MoveNext()) return false;
            if (steps.Current is float f) progress = Math.Clamp(f, 0f, 1f);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        finally
        {
            s_Building = previous;
        }
    }

    /// <summary>The frame's scene-activation point: the last step of every frame.</summary>
    internal static void ProcessLoads()
    {
        if (s_PendingSync != null)
        {
            var reg = s_PendingSync;
            s_PendingSync = null;
            foreach (var op in s_AsyncQueue)
            {
                Log.Warning($"[SceneManager] The background load of \"{op.Registration.Name}\" was dropped for the load of \"{reg.Name}\".");
                op.Abandon(finish: true);
            }
            s_AsyncQueue.Clear();
            ActivateScene(BuildAll(reg));
            return;
        }

        if (s_AsyncQueue.Count == 0) return;
        var current = s_AsyncQueue[0];
        if (!current.Built) AdvanceAsync(current);
        if (current.Built && current.AllowSceneActivation)
        {
            s_AsyncQueue.RemoveAt(0);
            ActivateScene(current.Scene!);
            current.Finish();
        }
    }

    private static void AdvanceAsync(SceneLoadOperation op)
    {
        if (op.Scene == null)
        {
            op.Scene = new Scene(op.Registration.Name, op.Registration.BuildIndex);
            op.Steps = StartBuilder(op.Scene, op.Registration);
            if (op.Steps == null) { op.MarkBuilt(); return; }
            op.SetBuildProgress(0f);
            return;
        }
        if (StepBuilder(op.Scene, op.Steps!, out float progress))
        {
            if (progress >= 0f) op.SetBuildProgress(progress);
        }
        else op.MarkBuilt();
    }

    private static void ActivateScene(Scene scene)
    {
        var previous = s_Active;
        var roots = previous.m_Roots.ToArray();
        foreach (var root in roots) Lifecycle.DestroyNow(root);
        previous.IsActivated = false;
        previous.IsLoaded = false;

        s_Active = scene;
        s_SearchOrder = new[] { s_Active, s_Kept };
        scene.IsLoaded = true;
        scene.IsActivated = true;
        foreach (var root in scene.m_Roots.ToArray())
            if (root.IsAlive()) root.RefreshActive();

        SceneUnloaded?.Invoke(previous);
        ActiveSceneChanged?.Invoke(previous, scene);
        SceneLoaded?.Invoke(scene);
    }

    internal static void Keep(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject o => o,
            Component c => c.m_Object,
            _ => null,
        };
        if (!target.IsAlive()) return;
        var root = target!.Transform.Root.m_Object;
        if (root != target)
            Log.Warning($"[SceneManager] Only a root object can be kept across loads; keeping the root \"{root.Name}\" of \"{target.Name}\".", target);
        if (root.m_Scene == s_Kept) return;
        root.m_Scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(s_Kept);
        s_Kept.AddRoot(root);
        root.RefreshActive();
    }

    private static Scene NewStartupScene() => new("Startup", -1) { IsLoaded = true, IsActivated = true };

    private static Scene NewKeptScene() => new("KeptAcrossLoads", -1) { IsLoaded = true, IsActivated = true };

    /// <summary>Destroys every object of every scene, then forgets registrations and listeners.</summary>
    internal static void Reset()
    {
        foreach (var scene in s_SearchOrder)
            foreach (var root in scene.m_Roots.ToArray()) Lifecycle.DestroyNow(root);
        foreach (var op in s_AsyncQueue) op.Abandon(finish: false);
        s_AsyncQueue.Clear();
        s_PendingSync = null;
        s_Building = null;
        s_Registry.Clear();
        s_Active = NewStartupScene();
        s_Kept = NewKeptScene();
        s_SearchOrder = new[] { s_Active, s_Kept };
        ActiveSceneChanged = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}

internal sealed record SceneRegistration(int BuildIndex, string Name, Func<Scene, IEnumerator?> Build);

/// <summary>A background scene load; routines can yield it to wait until it is done.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    private const float HELD_PROGRESS = 0.9f;

    internal SceneLoadOperation(SceneRegistration registration)
    {
        Registration = registration;
    }

    internal readonly SceneRegistration Registration;
    internal Scene? Scene;
    internal IEnumerator? Steps;
    internal bool Built;

    /// <summary>0 to 0.9 while building and while activation is held, 1 once done.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>When false, the built scene waits; can be set and withdrawn until the load is done.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void SetBuildProgress(float fraction) => Progress = HELD_PROGRESS * fraction;

    internal void MarkBuilt()
    {
        Built = true;
        Progress = HELD_PROGRESS;
    }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    /// <summary>Drops a superseded load: its objects go, and it reports done so that nothing waits on it for ever.</summary>
    internal void Abandon(bool finish)
    {
        if (Scene != null)
            foreach (var root in Scene.m_Roots.ToArray()) Lifecycle.DestroyNow(root);
        if (finish && !IsDone) Finish();
    }
}
