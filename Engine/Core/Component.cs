using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour or data attached to one <see cref="SceneObject"/>.
///
/// Life cycle, in the order the engine calls the slots:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when added to an active object, or when its object first becomes active.</item>
/// <item><see cref="OnEnabled"/>: each time it becomes enabled while its object is active in the hierarchy.</item>
/// <item><see cref="OnFirstFrame"/>: once, before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>: every fixed step and frame while enabled.</item>
/// <item><see cref="OnDisabled"/>: when it stops being enabled or its object is deactivated.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed, if <see cref="OnCreated"/> ran.</item>
/// </list>
/// App notifications (<see cref="OnAppPause"/>, <see cref="OnAppFocus"/>, <see cref="OnAppQuit"/>) reach enabled components on active objects.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject m_Object = null!;
    // The object's transform, held so that code reaching its own transform every step does not load the object too.
    internal Transform m_Transform = null!;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_FirstFrameQueued;
    internal bool m_LiveEnabled; // OnEnabled has run and OnDisabled has not
    internal int m_FrameIndex = -1;
    internal int m_LateFrameIndex = -1;
    internal int m_PhysicsIndex = -1;
    internal int m_IndexSlot = -1; // in the component index
    internal int m_Slot = -1; // among its object's components
    internal ComponentTypeInfo m_TypeInfo = null!;
    internal bool m_FramesOff; // OnFrame switched off by the component itself

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => m_Object;

    public Transform Transform => m_Transform;

    public override string Name
    {
        get => m_Object?.Name ?? GetType().Name;
        set { if (m_Object != null) m_Object.Name = value; }
    }

    public string Tag { get => m_Object.Tag; set => m_Object.Tag = value; }

    public bool CompareTag(string tag) => m_Object.CompareTag(tag);

    /// <summary>Components without an enabled flag count as enabled.</summary>
    internal virtual bool EnabledSelf => true;

    /// <summary>
    /// Whether <see cref="OnFrame"/> is called each frame while enabled (on by default). A component
    /// that only waits for something to happen switches it off until then and costs nothing per
    /// frame meanwhile; switched on during a frame's pass, it is called from the next one.
    /// </summary>
    protected bool ReceivesFrames
    {
        get => !m_FramesOff;
        set
        {
            if (m_FramesOff != value) return;
            m_FramesOff = !value;
            Lifecycle.FramesSwitched(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Alive && EnabledSelf && m_Object.ActiveInHierarchy;

    // Life-cycle slots.
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }

    /// <summary>
    /// Runs on a copy made by Instantiate, after its fields were copied from <paramref name="source"/>
    /// and before the copy's OnCreated. Components that own engine state (bodies, GPU handles, voices,
    /// caches) rebuild it here instead of sharing the original's.
    /// </summary>
    protected internal virtual void OnCopied(Component source) { }

    // The engine calls the slots through these.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppFocus(bool focused) => OnAppFocus(focused);
    internal void CallAppQuit() => OnAppQuit();

    // Lookups that forward to the object.
    public T AddComponent<T>() where T : Component, new() => m_Object.AddComponent<T>();
    public T? GetComponent<T>() where T : class => m_Object.GetComponent<T>();
    public Component? GetComponent(Type type) => m_Object.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => m_Object.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_Object.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => m_Object.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_Object.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_Object.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => m_Object.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_Object.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => m_Object.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
        => m_Object.SendMessage(methodName, argument, requireReceiver);

    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false)
        => m_Object.BroadcastMessage(methodName, argument, requireReceiver);
}

/// <summary>A component with an enabled flag, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal List<Routine>? m_Routines;        // running routines hosted here
    internal List<Invokes.Entry>? m_Invokes;   // pending delayed calls hosted here
    // How many each list holds, kept here so that stopping or cancelling where there is nothing
    // (a crowd dying, a tree switched off) reads the behaviour alone, not its lists.
    internal int m_RoutineCount;
    internal int m_InvokeCount;

    internal override bool EnabledSelf => m_Enabled;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            Lifecycle.OnEnabledFlagChanged(this);
        }
    }

    // Routines.

    /// <summary>Starts a routine; its first segment runs before this call returns.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine reusing the handle of an ended routine of this behaviour, so that work
    /// started again and again allocates no handle; a handle still in use is not taken.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine, Routine? recycled) => Routines.Start(this, routine, null, recycled);

    /// <summary>Starts the routine method of this behaviour with the given name, so that it can be stopped by name.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null) => Routines.StartByName(this, methodName, argument);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void StopRoutine(IEnumerator? routine) => Routines.Stop(this, routine);

    public void StopRoutine(string methodName) => Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Routines.StopAll(this);

    // Delayed calls by method name.

    public void Invoke(string methodName, float delay) => Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Invokes.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);
}
