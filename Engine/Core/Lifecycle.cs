using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Runs the component life cycle: activation and deactivation transitions, the first-frame queue,
/// the per-slot lists and destruction. All of it on the main thread.
/// </summary>
internal static class Lifecycle
{
    private const int MAX_FIRST_FRAME_ROUNDS = 64;

    internal static readonly SlotList FrameList = new(SlotList.Kind.Frame);
    internal static readonly SlotList LateFrameList = new(SlotList.Kind.LateFrame);
    internal static readonly SlotList PhysicsList = new(SlotList.Kind.PhysicsStep);

    private static List<Component> s_FirstFrame = new();
    private static List<Component> s_FirstFrameWork = new();
    private static readonly List<EngineObject> s_PendingDestroy = new();
    private static readonly List<EngineObject> s_DestroyWork = new();
    private static readonly List<(EngineObject Target, double Due)> s_TimedDestroy = new();
    private static readonly Stack<List<SceneObject>> s_TreeLists = new();

    private static int s_ConstructionDepth;
    private static List<SceneObject> s_Staged = new();
    private static readonly Stack<List<SceneObject>> s_SpareStaged = new();

    // Construction scopes.

    public static bool IsConstructing => s_ConstructionDepth > 0;

    public static ConstructionScope BeginConstruction() => new(++s_ConstructionDepth);

    public static void EndConstruction(int depth)
    {
        if (depth != s_ConstructionDepth)
            Log.Warning("[Lifecycle] Construction scopes must end in the reverse order they began.");
        if (s_ConstructionDepth == 0) return;
        if (--s_ConstructionDepth > 0) return;
        // Activation may open scopes of its own (a copy made in OnCreated), so the list is swapped for a spare one.
        var staged = s_Staged;
        s_Staged = s_SpareStaged.Count > 0 ? s_SpareStaged.Pop() : new List<SceneObject>();
        foreach (var obj in staged) obj.m_Staged = false;
        foreach (var obj in staged)
            if (obj.m_Alive) obj.RefreshActive();
        staged.Clear();
        s_SpareStaged.Push(staged);
    }

    public static void NoteCreated(SceneObject obj)
    {
        if (obj.m_Staged) s_Staged.Add(obj);
    }

    // Activation.

    /// <summary>Runs the transitions of an object that just became active in the hierarchy.</summary>
    public static void Activate(SceneObject obj)
    {
        var list = obj.m_Components;
        if (list.Count > 2) AskForParts(obj, list);
        for (int i = 0; i < list.Count && obj.m_ActiveInHierarchy; i++)
            if (!obj.IsPassiveAt(i)) ActivateComponent(list[i]);
    }

    // The parts of an object switched on are seldom in the cache (a pooled number's canvas, label
    // and text): asked for together, they are waited on about once rather than once each.
    private static void AskForParts(SceneObject obj, List<Component> list)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
            if (!obj.IsPassiveAt(i)) CacheHints.Prefetch(items[i], 2);
    }

    // Likewise the live parts of an object switched off (a damage number going back).
    private static void AskForHeld(SceneObject obj, List<Component> list)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = obj.NextHeld(0); i < items.Length; i = obj.NextHeld(i + 1))
            if (!obj.IsPassiveAt(i)) CacheHints.Prefetch(items[i], 2);
    }

    public static void ActivateComponent(Component c)
    {
        // A passive component has no slot to call: its flags would only say that nothing was called.
        if (!c.m_Alive || c.m_TypeInfo.IsPassive || !c.m_Object.m_ActiveInHierarchy) return;
        if (!c.m_Created)
        {
            c.m_Created = true;
            try { c.CallCreated(); }
            catch (Exception e) { Log.Exception(e, c); }
            if (!c.m_Alive || !c.m_Object.m_ActiveInHierarchy) return;
        }
        if (!c.m_LiveEnabled && EnabledSelf(c)) Enable(c);
    }

    // The enabled flag read without a virtual call: only behaviours have one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool EnabledSelf(Component c) => !c.m_TypeInfo.IsBehaviour || Unsafe.As<Behaviour>(c).Enabled;

    private static void Enable(Component c)
    {
        c.m_LiveEnabled = true;
        c.m_Object.NoteHeld(c);
        // Most components of a pooled drop (its transforms, mesh filters) have nothing to do here.
        if (c.m_TypeInfo.HasEnabled)
        {
            try { c.CallEnabled(); }
            catch (Exception e) { Log.Exception(e, c); }
            if (!c.m_Alive || !c.m_LiveEnabled) return;
        }
        if (!c.m_Started)
        {
            if (!c.m_FirstFrameQueued)
            {
                c.m_FirstFrameQueued = true;
                s_FirstFrame.Add(c);
            }
        }
        else Register(c);
    }

    private static void Disable(Component c)
    {
        c.m_LiveEnabled = false;
        if (!HostsRoutines(c)) c.m_Object.NoteReleased(c);
        Unregister(c);
        if (!c.m_TypeInfo.HasDisabled) return;
        try { c.CallDisabled(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    /// <summary>Runs the transitions of an object that stopped being active in the hierarchy.</summary>
    public static void Deactivate(SceneObject obj)
    {
        // Only components that are live or host routines have anything to undo: the rest (hidden
        // renderers, switched-off colliders, passive parts) are passed over without being loaded.
        if (!obj.HoldsAny) return;
        var list = obj.m_Components;
        if (list.Count > 2) AskForHeld(obj, list);
        for (int i = obj.NextHeld(0); i < list.Count; i = obj.NextHeld(i + 1))
        {
            if (obj.IsPassiveAt(i)) continue;
            var c = list[i];
            StopRoutines(c);
            if (c.m_LiveEnabled) Disable(c);
            else if (!HostsRoutines(c)) obj.NoteReleased(c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HostsRoutines(Component c) => c.m_TypeInfo.IsBehaviour && Unsafe.As<Behaviour>(c).m_RoutineCount > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StopRoutines(Component c)
    {
        if (HostsRoutines(c)) Routines.StopAll(Unsafe.As<Behaviour>(c));
    }

    public static void OnEnabledFlagChanged(Behaviour b)
    {
        if (!b.m_Alive || !b.m_Object.m_ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.m_Created) ActivateComponent(b);
            else if (!b.m_LiveEnabled) Enable(b);
        }
        else if (b.m_LiveEnabled) Disable(b);
    }

    private static void Register(Component c)
    {
        var info = c.m_TypeInfo;
        if (info.HasFrame && !c.m_FramesOff) FrameList.Add(c);
        if (info.HasLateFrame) LateFrameList.Add(c);
        if (info.HasPhysicsStep) PhysicsList.Add(c);
    }

    /// <summary>A component switched its frame calls: it leaves or joins the frame list if it is in play.</summary>
    public static void FramesSwitched(Component c)
    {
        if (!c.m_TypeInfo.HasFrame) return;
        if (c.m_FramesOff) FrameList.Remove(c);
        else if (c.m_Alive && c.m_LiveEnabled && c.m_Started) FrameList.Add(c);
    }

    private static void Unregister(Component c)
    {
        // Most components switched off are in no list (renderers, transforms): tested here, not called.
        if (c.m_FrameIndex >= 0) FrameList.Remove(c);
        if (c.m_LateFrameIndex >= 0) LateFrameList.Remove(c);
        if (c.m_PhysicsIndex >= 0) PhysicsList.Remove(c);
    }

    /// <summary>
    /// Gives every live component of an active tree that has not had its first frame that step now
    /// (OnFirstFrame, then its place in the frame's calls), as the next pass of first frames would.
    /// Their entries in the queue are passed over when it runs.
    /// </summary>
    public static void StartNow(SceneObject obj)
    {
        if (!obj.m_Alive || !obj.m_ActiveInHierarchy) return;
        var list = obj.m_Components;
        for (int i = 0; i < list.Count; i++) StartOne(list[i]);
        var children = obj.Transform.m_Children;
        for (int i = 0; i < children.Count; i++) StartNow(children[i].m_Object);
    }

    // A live component's first frame, once: OnFirstFrame, then its place in the frame's calls.
    private static void StartOne(Component c)
    {
        if (!c.m_Alive || c.m_Started || !c.m_LiveEnabled) return;
        c.m_Started = true;
        if (c.m_TypeInfo.HasFirstFrame)
        {
            try { c.CallFirstFrame(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        if (c.m_Alive && c.m_LiveEnabled) Register(c);
    }

    /// <summary>Calls OnFirstFrame of every queued component, including ones queued meanwhile.</summary>
    public static void RunFirstFrames()
    {
        for (int round = 0; s_FirstFrame.Count > 0; round++)
        {
            if (round == MAX_FIRST_FRAME_ROUNDS)
            {
                Log.Warning("[Lifecycle] First-frame calls keep creating components; the rest wait for the next pass.");
                return;
            }
            (s_FirstFrame, s_FirstFrameWork) = (s_FirstFrameWork, s_FirstFrame);
            var work = s_FirstFrameWork;
            for (int i = 0; i < work.Count; i++)
            {
                var c = work[i];
                c.m_FirstFrameQueued = false;
                StartOne(c);
            }
            work.Clear();
        }
    }

    // App notifications go to enabled components on active objects.

    private static readonly List<Component> s_NotifyWork = new();

    public static void NotifyAppPause(bool paused) => Notify(c => c.CallAppPause(paused));

    public static void NotifyAppFocus(bool focused) => Notify(c => c.CallAppFocus(focused));

    public static void NotifyAppQuit() => Notify(c => c.CallAppQuit());

    private static void Notify(Action<Component> call)
    {
        s_NotifyWork.Clear();
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene.m_Roots) CollectLive(root, s_NotifyWork);
        foreach (var c in s_NotifyWork)
        {
            if (!c.m_Alive || !c.m_LiveEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        s_NotifyWork.Clear();
    }

    private static void CollectLive(SceneObject obj, List<Component> into)
    {
        if (!obj.m_ActiveInHierarchy) return;
        foreach (var c in obj.m_Components)
            if (c.m_LiveEnabled) into.Add(c);
        foreach (var child in obj.Transform.m_Children) CollectLive(child.m_Object, into);
    }

    // Destruction.

    public static void RequestDestroy(EngineObject? obj, float delay)
    {
        if (!obj.IsAlive()) return;
        if (delay > 0f)
        {
            s_TimedDestroy.Add((obj!, Time.GameTimeAsDouble + delay));
            return;
        }
        if (obj!.m_DestroyRequested) return;
        obj.m_DestroyRequested = true;
        s_PendingDestroy.Add(obj);
    }

    /// <summary>The frame's deferred-destroy point: due timed destroys, then every pending one.</summary>
    public static void ProcessDestroys()
    {
        double now = Time.GameTimeAsDouble;
        for (int i = s_TimedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = s_TimedDestroy[i];
            if (due > now && target.m_Alive) continue;
            s_TimedDestroy.RemoveAt(i);
            RequestDestroy(target, 0f);
        }
        while (s_PendingDestroy.Count > 0)
        {
            s_DestroyWork.AddRange(s_PendingDestroy);
            s_PendingDestroy.Clear();
            foreach (var obj in s_DestroyWork) DestroyNow(obj);
            s_DestroyWork.Clear();
        }
    }

    public static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case { m_Alive: false }: return;
            case Transform t:
                Log.Error($"[Destroy] The transform of \"{t.Name}\" cannot be destroyed; destroy its object instead.", t);
                return;
            case Component c:
                DestroyComponent(c);
                return;
            case SceneObject o:
                DestroyObject(o);
                return;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.m_LiveEnabled) Disable(c);
        if (c.m_Created)
        {
            try { c.CallDestroyed(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        Kill(c);
        c.m_Object.DetachComponent(c);
    }

    private static void DestroyObject(SceneObject root)
    {
        // OnDestroyed may destroy other objects at once, so the tree lists are rented.
        var tree = s_TreeLists.Count > 0 ? s_TreeLists.Pop() : new List<SceneObject>();
        try { DestroyTree(root, tree); }
        finally
        {
            tree.Clear();
            s_TreeLists.Push(tree);
        }
    }

    private static void DestroyTree(SceneObject root, List<SceneObject> tree)
    {
        CollectTree(root, tree);

        // Leave the hierarchy first so that callbacks below see the tree as inactive.
        if (root.m_ActiveInHierarchy)
        {
            foreach (var obj in tree)
            {
                if (!obj.m_ActiveInHierarchy) continue;
                obj.m_ActiveInHierarchy = false;
                Deactivate(obj);
            }
        }
        foreach (var obj in tree)
        {
            var list = obj.m_Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.m_Alive || !c.m_Created) continue;
                try { c.CallDestroyed(); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        foreach (var obj in tree)
        {
            foreach (var c in obj.m_Components) Kill(c);
            obj.m_Alive = false;
            obj.m_ActiveInHierarchy = false;
        }
        var parent = root.Transform.m_Parent;
        if (parent != null)
        {
            IndexedList.RemoveFromEnd(parent.m_Children, root.Transform);
            parent.m_ChildCount = parent.m_Children.Count;
        }
        else root.m_Scene.RemoveRoot(root);
    }

    private static void Kill(Component c)
    {
        if (!c.m_Alive) return;
        Unregister(c);
        ComponentIndex.Remove(c);
        c.m_Alive = false;
        SceneObject.s_ComponentsStamp++;
        c.m_LiveEnabled = false;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.m_Children) CollectTree(child.m_Object, into);
    }

    internal static void Reset()
    {
        FrameList.Clear();
        LateFrameList.Clear();
        PhysicsList.Clear();
        s_FirstFrame.Clear();
        s_FirstFrameWork.Clear();
        s_PendingDestroy.Clear();
        s_TimedDestroy.Clear();
        s_Staged.Clear();
        s_ConstructionDepth = 0;
        ComponentIndex.Reset();
    }
}
