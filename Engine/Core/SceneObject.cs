using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a <see cref="Transform"/> and components.
/// A new object goes into the scene being built, or else the active scene, as a root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string UNTAGGED = "Untagged";

    private string m_Name;
    private string m_Tag = UNTAGGED;
    private int m_Layer;
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_Staged;
    internal Scene m_Scene;
    internal readonly List<Component> m_Components = new(4);
    private readonly Transform m_Transform;

    public SceneObject() : this("SceneObject") { }

    public SceneObject(string name) : this(name, new Transform()) { }

    /// <summary>Creates the object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name, new Transform())
    {
        foreach (var type in components) AddComponent(type);
    }

    internal SceneObject(string name, Transform transform)
    {
        m_Name = name ?? "SceneObject";
        m_Scene = SceneManager.CreationScene;
        m_Staged = Lifecycle.IsConstructing;
        m_Transform = transform;
        AttachComponent(transform);
        m_Scene.AddRoot(this);
        Lifecycle.NoteCreated(this);
        m_ActiveInHierarchy = ComputeActiveInHierarchy();
        if (m_ActiveInHierarchy) Lifecycle.Activate(this);
    }

    /// <summary>Creates an object whose transform is of a derived type (a UI rect transform, say).</summary>
    public static SceneObject CreateWith<TTransform>(string name) where TTransform : Transform, new()
        => new SceneObject(name, new TTransform());

    public override string Name { get => m_Name; set => m_Name = value ?? string.Empty; }

    public Transform Transform => m_Transform;

    public Scene Scene => m_Scene;

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself, under active parents, in an activated scene.</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>The layer index, 0 to 31.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (m_Layer == value) return;
            int old = m_Layer;
            m_Layer = value;
            PhysicsWorld.Current?.LayerChanged(this, old);
        }
    }

    public string Tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? UNTAGGED : value;
    }

    public bool CompareTag(string tag) => string.Equals(m_Tag, tag, StringComparison.Ordinal);

    public int ComponentCount => m_Components.Count;

    public Component GetComponentAt(int index) => m_Components[index];

    public void SetActive(bool active)
    {
        if (!m_Alive || m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Runs now, for this active object and everything under it, the first-frame step that the
    /// next frame would run for parts that have not had one. A pool uses it to make its copies
    /// whole ahead of play (shown, started and hidden again), so that their first use costs what
    /// any later one does.
    /// </summary>
    public void StartAhead() => Lifecycle.StartNow(this);

    internal bool ComputeActiveInHierarchy()
    {
        if (!m_Alive || !m_ActiveSelf || m_Staged) return false;
        var parent = m_Transform.m_Parent;
        return parent != null ? parent.m_Object.m_ActiveInHierarchy : m_Scene.IsActivated;
    }

    /// <summary>Recomputes the hierarchy activity of this subtree and runs the transitions it causes.</summary>
    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == m_ActiveInHierarchy)
        {
            // Nothing changes here, so nothing changes below either.
            return;
        }
        m_ActiveInHierarchy = now;
        if (now) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
        if (m_Transform.m_ChildCount == 0) return;
        var children = m_Transform.m_Children;
        if (children.Count > 1) AskForChildren(children);
        for (int i = 0; i < children.Count; i++) children[i].m_Object.RefreshActive();
    }

    // The children of an object switched on or off are seldom in the cache (a pooled body's parts):
    // their transforms are asked for together, then their objects, so that the walk below waits on
    // them about once rather than once per child.
    private static void AskForChildren(List<Transform> children)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < items.Length; i++) CacheHints.Prefetch(items[i], 2);
        for (int i = 0; i < items.Length; i++) CacheHints.Prefetch(items[i].m_Object, 2);
    }

    // Components.

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponentInstance(Component component)
    {
        if (!m_Alive) throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{m_Name}\".");
        if (component is Transform) throw new ArgumentException("An object has exactly one transform.");
        AttachComponent(component);
        if (m_ActiveInHierarchy) Lifecycle.ActivateComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        component.m_Object = this;
        component.m_Transform = m_Transform;
        var info = ComponentTypeInfo.Of(component.GetType());
        component.m_TypeInfo = info;
        int slot = m_Components.Count;
        component.m_Slot = slot;
        if (info.IsPassive && slot < 64) m_PassiveMask |= 1UL << slot;
        if (slot >= 64) m_ManyComponents = true;
        if (info.IsLayoutController) m_LayoutControllers++;
        if (info.IsCanvas) m_Canvases++;
        m_Components.Add(component);
        s_ComponentsStamp++;
        ComponentIndex.Add(component);
    }

    /// <summary>How many of the components are layout controllers (fitters, groups), counted as they join and leave.</summary>
    internal int m_LayoutControllers;

    /// <summary>How many of the components are canvases, counted as they join and leave.</summary>
    internal int m_Canvases;

    /// <summary>
    /// Renewed whenever any object gains a component or one is detached or dies, so that answers
    /// worked out from objects' components (a collider's handlers) can be kept until then.
    /// </summary>
    internal static int s_ComponentsStamp;

    // Bit i set: component i is passive (see ComponentTypeInfo.IsPassive), so that the transitions
    // of an object switched on or off skip it without loading it.
    private ulong m_PassiveMask;

    internal bool IsPassiveAt(int index) => index < 64 && ((m_PassiveMask >> index) & 1) != 0;

    // Bit i set: component i may have something to undo when the object is switched off (it is
    // live, or it hosts routines), so that switching off a tree whose parts are mostly hidden (a
    // dead enemy's body leaving the field) loads only what is live. Beyond the 64th every
    // component is visited.
    private ulong m_HeldMask;
    private bool m_ManyComponents;

    internal void NoteHeld(Component c)
    {
        if ((uint)c.m_Slot < 64) m_HeldMask |= 1UL << c.m_Slot;
    }

    internal void NoteReleased(Component c)
    {
        if ((uint)c.m_Slot < 64) m_HeldMask &= ~(1UL << c.m_Slot);
    }

    /// <summary>Whether switching the object off has anything to visit, answered from the object alone.</summary>
    internal bool HoldsAny => m_HeldMask != 0 || m_ManyComponents;

    /// <summary>The first component at or after <paramref name="from"/> that may hold something (every one past the 64th).</summary>
    internal int NextHeld(int from)
    {
        if (from >= 64) return from;
        ulong rest = m_HeldMask & (ulong.MaxValue << from);
        return rest == 0 ? (m_ManyComponents ? 64 : int.MaxValue) : System.Numerics.BitOperations.TrailingZeroCount(rest);
    }

    internal void DetachComponent(Component component)
    {
        if (m_Components.Remove(component))
        {
            var info = component.m_TypeInfo;
            if (info.IsLayoutController) m_LayoutControllers--;
            if (info.IsCanvas) m_Canvases--;
        }
        component.m_Slot = -1;
        m_PassiveMask = 0;
        m_HeldMask = 0;
        m_ManyComponents = m_Components.Count > 64;
        for (int i = 0; i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            c.m_Slot = i;
            if (c.m_TypeInfo.IsPassive) m_PassiveMask |= i < 64 ? 1UL << i : 0;
            else if (c.m_LiveEnabled || (c is Behaviour { m_RoutineCount: > 0 })) NoteHeld(c);
        }
        s_ComponentsStamp++;
        m_FoundType = null;
        m_Found = null;
    }

    // The last component found by type. Components only join at the end of the list, so the first
    // match stays the first until it dies or leaves; a lookup made every step (a target scan over a
    // crowd) then loads this object alone instead of every component before the match.
    private Type? m_FoundType;
    private Component? m_Found;

    public T? GetComponent<T>() where T : class
    {
        if (m_FoundType == typeof(T) && m_Found!.m_Alive) return Unsafe.As<T>(m_Found);
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T t || !list[i].m_Alive) continue;
            m_FoundType = typeof(T);
            m_Found = list[i];
            return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && list[i].m_Alive) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].m_Alive) results.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, in pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].m_Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return;
        AppendComponents(results);
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) children[i].m_Object.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_Transform; t != null; t = t.m_Parent)
        {
            if (!includeInactive && !t.m_Object.m_ActiveInHierarchy) continue;
            var found = t.m_Object.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = m_Transform; t != null; t = t.m_Parent)
        {
            if (!includeInactive && !t.m_Object.m_ActiveInHierarchy) continue;
            t.m_Object.AppendComponents(results);
        }
        return results.ToArray();
    }

    // Messages by method name.

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        if (!Messenger.Send(this, methodName, argument, false) && requireReceiver)
            Log.Error($"[SendMessage] {methodName} has no receiver on \"{m_Name}\".", this);
    }

    /// <summary>Calls the named method on every component of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        if (!Messenger.Send(this, methodName, argument, true) && requireReceiver)
            Log.Error($"[BroadcastMessage] {methodName} has no receiver on \"{m_Name}\".", this);
    }

    // Finding across the loaded scenes: the active scene first, then the kept scene;
    // in each, the roots in order and every tree in pre-order.

    /// <summary>The first component of type T in the loaded scenes, or null.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && ComponentIndex.TryFindFirstActive<T>(out var first, out _)) return first;
        return WalkFirst<T>(includeInactive);
    }

    /// <summary>
    /// The first component of type T on an active object of the loaded scenes (or null), and how
    /// many such components there are. Without many of them this costs no scene walk.
    /// </summary>
    public static T? FindFirst<T>(out int activeCount) where T : class
    {
        if (ComponentIndex.TryFindFirstActive<T>(out var first, out activeCount)) return first;
        var all = Scratch<T>.List;
        try
        {
            FindAll(all);
            activeCount = all.Count;
            return all.Count > 0 ? all[0] : null;
        }
        finally
        {
            // Holding on to the components would keep destroyed objects reachable.
            all.Clear();
        }
    }

    private static class Scratch<T>
    {
        internal static readonly List<T> List = new();
    }

    private static T? WalkFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in SceneManager.SearchOrder())
        {
            var roots = scene.m_Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results.ToArray();
    }

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var scene in SceneManager.SearchOrder())
        {
            var roots = scene.m_Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first active object with this name, or a path "a/b/c" from a root.</summary>
    public static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/');
            foreach (var scene in SceneManager.SearchOrder())
                foreach (var root in scene.m_Roots)
                {
                    if (root.m_Name != parts[0] || !root.m_ActiveInHierarchy) continue;
                    var t = parts.Length == 1 ? root.m_Transform : root.m_Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (t != null && t.m_Object.m_ActiveInHierarchy) return t.m_Object;
                }
            return null;
        }
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene.m_Roots)
            {
                var found = FindNamed(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (!obj.m_ActiveInHierarchy) return null;
        if (obj.m_Name == name) return obj;
        foreach (var child in obj.m_Transform.m_Children)
        {
            var found = FindNamed(child.m_Object, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in the order of a scene walk.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.SearchOrder())
        {
            var roots = scene.m_Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindTagged(roots[i], tag);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj.m_ActiveInHierarchy) return null;
        if (obj.CompareTag(tag)) return obj;
        var children = obj.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindTagged(children[i].m_Object, tag);
            if (found != null) return found;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        var transforms = new List<Transform>();
        FindAll(transforms);
        foreach (var t in transforms)
            if (t.m_Object.CompareTag(tag)) results.Add(t.m_Object);
        return results.ToArray();
    }

    /// <summary>
    /// Opens a construction scope: objects created inside it start their life cycle only when
    /// the scope ends, so builders can set fields before <see cref="Component.OnCreated"/> runs.
    /// </summary>
    public static ConstructionScope Construct() => Lifecycle.BeginConstruction();
}

/// <summary>Ends a <see cref="SceneObject.Construct"/> scope when disposed.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly int m_Depth;
    internal ConstructionScope(int depth) { m_Depth = depth; }
    public void Dispose() => Lifecycle.EndConstruction(m_Depth);
}
