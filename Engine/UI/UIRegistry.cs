namespace Engine;

/// <summary>One graphic in draw order, with the canvas whose order it draws at.</summary>
internal struct UIDrawEntry
{
    public Graphic Graphic;
    public Canvas Canvas;      // the canvas of the batch (a root, or a nested one with its own order)
    public Canvas RootCanvas;
    public RectMask2D? Mask;   // the nearest mask above the graphic
}

/// <summary>
/// The engine's list of canvases and the flat draw order of their graphics, rebuilt only when the
/// hierarchy under a canvas changed. Layout runs for the root canvases marked dirty, in the UI
/// system's input step (before pointer events ray-cast) and again before drawing for roots that
/// changed during the frame; a root nobody changed is not laid out at all, and a pass visits only
/// the canvases marked. World-space canvases that face their camera turn to it before drawing.
/// </summary>
internal static class UIRegistry
{
    private static readonly List<Canvas?> s_Canvases = new();

    // Beside each place of the list, what the placement passes ask of its canvas without loading it (a
    // crowd's numbers are hundreds of world-space canvases): whether it is a world-space one (the pass
    // before pointer events places only the others), whether it turns to a camera at all, and, for
    // one that turns to the main camera, its transform, so that the pass before drawing passes by
    // the ones that already face it.
    private struct Slot
    {
        public bool InWorld;
        public bool Turns;
        public Transform? FacesMain;
    }

    private static readonly List<Slot> s_Slots = new();
    private static int s_Holes;
    private static readonly List<Canvas> s_Batches = new();
    private static readonly List<UIDrawEntry> s_DrawList = new();
    private static int s_NextRegistration;
    private static bool s_HierarchyDirty = true;
    private static bool s_InLayout;
    private static bool s_AnyLayoutDirty = true;
    private static UISystem? s_System;
    private static IEngineSystem[]? s_SystemsSeen;
    private static int s_GroupVersion;
    // The canvases marked for a layout since the last pass, each once (a crowd's damage numbers are
    // hundreds of canvases, of which a pass meets only the ones marked).
    private static readonly List<Canvas> s_LayoutQueue = new();

    static UIRegistry()
    {
        EngineRuntime.Resetting += Reset;
    }

    public static List<UIDrawEntry> DrawList
    {
        get
        {
            if (s_HierarchyDirty) RebuildDrawList();
            return s_DrawList;
        }
    }

    public static int CanvasCount => s_Canvases.Count - s_Holes;

    /// <summary>Enabled world-space canvases; the 3D pass skips the UI entirely while there are none.</summary>
    public static int WorldCanvasCount
    {
        get
        {
            CloseHoles();
            int n = 0;
            for (int i = 0; i < s_Canvases.Count; i++) if (s_Canvases[i]?.RenderMode == RenderMode.WorldSpace) n++;
            return n;
        }
    }

    // A canvas knows its place in the list, so that pooled canvases (a crowd's damage numbers come
    // and go by the hundred) register and leave without a search. A leaving canvas leaves a hole;
    // the holes are closed up in order, keeping the list in registration order, once they are a
    // good part of the list (passes step over the few meanwhile), so that numbers going back a few
    // a frame do not renumber every canvas each frame.
    private static bool IsRegistered(Canvas canvas)
    {
        int slot = canvas.m_RegistrySlot;
        return slot >= 0 && slot < s_Canvases.Count && ReferenceEquals(s_Canvases[slot], canvas);
    }

    public static void Register(Canvas canvas)
    {
        EnsureSystem();
        if (IsRegistered(canvas)) return;
        canvas.m_RegistrationIndex = s_NextRegistration++;
        canvas.m_RegistrySlot = s_Canvases.Count;
        s_Canvases.Add(canvas);
        s_Slots.Add(SlotOf(canvas));
        MarkHierarchyChanged();
        QueueLayout(canvas);
    }

    public static void Unregister(Canvas canvas)
    {
        if (!IsRegistered(canvas)) return;
        s_Canvases[canvas.m_RegistrySlot] = null;
        s_Slots[canvas.m_RegistrySlot] = default;
        canvas.m_RegistrySlot = -1;
        s_Holes++;
        s_HierarchyDirty = true;
    }

    /// <summary>Closes the holes left by canvases that left, keeping the others' order, once they are a quarter of the list.</summary>
    private static void CloseHoles() => CloseHoles(s_Canvases.Count / 4 + 1);

    private static void CloseHoles(int atLeast)
    {
        // Not while a layout runs over the list.
        if (s_Holes == 0 || s_Holes < atLeast || s_InLayout) return;
        int write = 0;
        for (int read = 0; read < s_Canvases.Count; read++)
        {
            var c = s_Canvases[read];
            if (c == null) continue;
            c.m_RegistrySlot = write;
            s_Slots[write] = s_Slots[read];
            s_Canvases[write++] = c;
        }
        s_Canvases.RemoveRange(write, s_Canvases.Count - write);
        s_Slots.RemoveRange(write, s_Slots.Count - write);
        s_Holes = 0;
    }

    /// <summary>A canvas's render mode changed.</summary>
    public static void RenderModeChanged(Canvas canvas)
    {
        PlacementChanged(canvas);
        MarkHierarchyChanged();
    }

    /// <summary>What places a canvas (its render mode, whether it faces a camera, which one) changed.</summary>
    public static void PlacementChanged(Canvas canvas)
    {
        if (IsRegistered(canvas)) s_Slots[canvas.m_RegistrySlot] = SlotOf(canvas);
    }

    private static Slot SlotOf(Canvas canvas)
    {
        bool world = canvas.RenderMode == RenderMode.WorldSpace;
        bool turns = world && canvas.FaceCamera;
        return new Slot { InWorld = world, Turns = turns, FacesMain = turns && canvas.WorldCamera is null ? canvas.Transform : null };
    }

    /// <summary>The draw order and the canvas groups over each graphic may have changed.</summary>
    public static void MarkHierarchyChanged()
    {
        s_HierarchyDirty = true;
        s_GroupVersion++;
    }

    /// <summary>Bumped whenever a canvas group or the hierarchy changed; graphics keep their group alpha until then.</summary>
    public static int GroupVersion => s_GroupVersion;

    public static void MarkGroupsChanged() => s_GroupVersion++;

    /// <summary>
    /// Something that layouts read changed at <paramref name="t"/>: its root canvas is laid out again
    /// at the next layout point. Changes that layouts make themselves mark nothing.
    /// </summary>
    public static void MarkLayoutDirty(Transform? t)
    {
        if (s_InLayout || t == null) return;
        var root = FindLayoutRoot(t);
        if (root != null) QueueLayout(root);
    }

    // A canvas that lays nothing out (a pooled number: a label and its canvas) is not queued: what
    // would give it some work (a child, a fitter, a group) marks it when it comes. A pass still
    // follows, as it would for any mark.
    private static void QueueLayout(Canvas canvas)
    {
        canvas.m_LayoutDirty = true;
        s_AnyLayoutDirty = true;
        // A canvas that a layout registers joins the end even if it was queued before it registered:
        // the running pass meets it there, as a walk over the list would.
        if (canvas.m_LayoutQueued && !s_InLayout) return;
        if (canvas.Transform is not RectTransform rt || !HasLayoutWork(rt)) return;
        canvas.m_LayoutQueued = true;
        s_LayoutQueue.Add(canvas);
    }

    /// <summary>The outermost enabled canvas at or above a transform, whose layout covers it.</summary>
    private static Canvas? FindLayoutRoot(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.m_Parent)
        {
            // Most objects up a UI tree hold no canvas: their parts are not looked at.
            var obj = p.m_Object;
            if (obj.m_Canvases == 0) continue;
            var components = obj.m_Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Canvas c) continue;
                if (c.IsActiveAndEnabled)
                {
                    // A root canvas has none above it (a pooled label on its own canvas stops here).
                    if (c.IsRootCanvas) return c;
                    root = c;
                    break;
                }
                // A canvas that is off with no live canvas above it: nothing up there lays this out
                // (a pooled number going back stops here).
                if (c.IsRootCanvas) return root;
            }
        }
        return root;
    }

    public static void EnsureSystem()
    {
        // The systems' snapshot is renewed whenever one is added or removed: while it is the one
        // seen, the system found then is still there (pooled canvases register by the hundred).
        var systems = EngineSystems.Snapshot;
        if (s_System != null && ReferenceEquals(systems, s_SystemsSeen)) return;
        if (s_System == null || EngineSystems.Get<UISystem>() != s_System)
        {
            s_System = new UISystem();
            EngineSystems.Add(s_System);
            RenderPasses.Add(UIRenderPass.Instance);
        }
        s_SystemsSeen = EngineSystems.Snapshot;
    }

    /// <summary>Places root canvases over the screen and runs every layout, dirty or not.</summary>
    public static void UpdateAll() => UpdateLayouts(force: true, facing: true);

    /// <summary>Places root canvases over the screen, turns world-space ones to their camera and lays out the roots marked dirty.</summary>
    public static void UpdateDirty() => UpdateLayouts(force: false, facing: true);

    // Before pointer events: world-space canvases take none, and are turned to their camera before
    // drawing (a crowd's damage numbers are hundreds of them).
    private static void UpdateForPointers() => UpdateLayouts(force: false, facing: false);

    private static void UpdateLayouts(bool force, bool facing)
    {
        if (s_InLayout) return;
        CloseHoles();
        // A new screen size or scale resizes a root, which marks it.
        var main = facing ? Camera.Main : null;
        var mainFacing = main != null ? main.Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < s_Canvases.Count; i++)
        {
            var slot = s_Slots[i];
            if (slot.InWorld)
            {
                // A world-space canvas is placed only by turning, and only before drawing. One that
                // turns to the main camera has nothing to do while there is none, or while it already
                // faces it (whether it is nested or off does not matter then).
                if (!facing || !slot.Turns) continue;
                if (slot.FacesMain != null && (main == null || slot.FacesMain.ComposedRotation() == mainFacing)) continue;
            }
            var c = s_Canvases[i];
            if (c != null && c.IsActiveAndEnabled) c.UpdateRootPlacement(main);
        }
        if (!force && !s_AnyLayoutDirty) return;
        s_AnyLayoutDirty = false;
        s_InLayout = true;
        try
        {
            if (force)
            {
                for (int i = 0; i < s_Canvases.Count; i++)
                {
                    // A layout may switch canvases off: their places are empty until the next pass.
                    var c = s_Canvases[i];
                    if (c != null) LayOut(c);
                }
            }
            else LayOutQueued();
        }
        finally
        {
            s_InLayout = false;
            DropLaidOut();
        }
    }

    // Lays out a root canvas, clearing its mark; a canvas that is off or nested keeps its mark for a later pass.
    private static void LayOut(Canvas c)
    {
        if (!c.IsActiveAndEnabled || c.Transform is not RectTransform rt || !c.IsRootCanvas) return;
        c.m_LayoutDirty = false;
        if (!HasLayoutWork(rt)) return;
        // A faulty layout element spoils its own canvas, not the frame.
        try { LayoutRebuilder.Rebuild(rt); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    // The marked canvases in list order, as a walk over the list meets them. Canvases that a layout
    // registers join the end of the queue and of the list, and are laid out in the same pass.
    private static void LayOutQueued()
    {
        var queue = s_LayoutQueue;
        for (int i = 1; i < queue.Count; i++)
        {
            var item = queue[i];
            int slot = item.m_RegistrySlot;
            int j = i - 1;
            while (j >= 0 && queue[j].m_RegistrySlot > slot)
            {
                queue[j + 1] = queue[j];
                j--;
            }
            queue[j + 1] = item;
        }
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            // One that left the list is met again when it comes back (it is queued then); one met
            // twice was laid out the first time.
            if (c.m_LayoutDirty && IsRegistered(c)) LayOut(c);
        }
    }

    // Leaves in the queue, once each, only the registered canvases still marked (nested ones wait to be roots).
    private static void DropLaidOut()
    {
        var queue = s_LayoutQueue;
        if (queue.Count == 0) return;
        for (int i = 0; i < queue.Count; i++) queue[i].m_LayoutQueued = false;
        int write = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            if (!c.m_LayoutDirty || c.m_LayoutQueued || !IsRegistered(c)) continue;
            c.m_LayoutQueued = true;
            queue[write++] = c;
        }
        queue.RemoveRange(write, queue.Count - write);
    }

    // A canvas alone on its object with nothing there that lays anything out (a pooled number: a
    // label and its canvas) has no layout to run; only fitters and groups act on what elements report.
    // Answered from the rect and its object alone (a number switched on has not loaded its parts yet).
    private static bool HasLayoutWork(RectTransform rt) => rt.m_ChildCount > 0 || rt.m_Object.m_LayoutControllers > 0;

    /// <summary>Ray casts call this so that elements changed since the last layout are hit where they will be drawn.</summary>
    public static void EnsureLaidOut() => UpdateForPointers();

    private static void RebuildDrawList()
    {
        s_HierarchyDirty = false;
        s_DrawList.Clear();
        s_Batches.Clear();
        CloseHoles();
        for (int i = 0; i < s_Canvases.Count; i++)
        {
            var c = s_Canvases[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas || c.OverrideSorting) s_Batches.Add(c);
        }
        // Stable insertion sort: by order, then by registration (earlier first).
        for (int i = 1; i < s_Batches.Count; i++)
        {
            var item = s_Batches[i];
            int order = item.EffectiveSortingOrder;
            int j = i - 1;
            while (j >= 0 && Compare(s_Batches[j], item, order) > 0)
            {
                s_Batches[j + 1] = s_Batches[j];
                j--;
            }
            s_Batches[j + 1] = item;
        }
        for (int i = 0; i < s_Batches.Count; i++)
        {
            var batch = s_Batches[i];
            Collect(batch.Transform, batch, batch.RootCanvas, FindMaskAbove(batch.Transform), true);
        }
    }

    private static int Compare(Canvas a, Canvas b, int orderB)
    {
        int orderA = a.EffectiveSortingOrder;
        if (orderA != orderB) return orderA.CompareTo(orderB);
        return a.m_RegistrationIndex.CompareTo(b.m_RegistrationIndex);
    }

    private static RectMask2D? FindMaskAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<RectMask2D>() is { } m && m.IsActiveAndEnabled) return m;
        return null;
    }

    private static void Collect(Transform t, Canvas batch, Canvas root, RectMask2D? mask, bool isBatchRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.m_Components;
        RectMask2D? ownMask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!isBatchRoot && c is Canvas nested)
            {
                // A disabled canvas hides its subtree (screens show and hide this way); one with
                // its own order is drawn as a batch of its own.
                if (!nested.Enabled || (nested.IsActiveAndEnabled && nested.OverrideSorting)) return;
            }
            if (c is RectMask2D m && m.IsActiveAndEnabled) ownMask = m;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                s_DrawList.Add(new UIDrawEntry { Graphic = g, Canvas = batch, RootCanvas = root, Mask = mask });
        var childMask = ownMask ?? mask;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), batch, root, childMask, false);
    }

    private static void Reset()
    {
        foreach (var c in s_Canvases) if (c != null) c.m_RegistrySlot = -1;
        s_Canvases.Clear();
        s_Slots.Clear();
        foreach (var c in s_LayoutQueue) c.m_LayoutQueued = false;
        s_LayoutQueue.Clear();
        s_SystemsSeen = null;
        Canvas.ForgetSharedRoot();
        s_Holes = 0;
        s_Batches.Clear();
        s_DrawList.Clear();
        s_NextRegistration = 0;
        s_HierarchyDirty = true;
        s_AnyLayoutDirty = true;
        s_System = null;
    }

    /// <summary>
    /// Hooks the UI into the frame: in the input step the dirty layouts, then pointer events; before
    /// drawing, the layouts that changed during the frame.
    /// </summary>
    private sealed class UISystem : IEngineSystem
    {
        public void OnInputPolled()
        {
            UpdateForPointers();
            try { EventSystem.Current?.Process(); }
            catch (Exception e) { Log.Exception(e); }
        }

        public void OnBeforeRender() => UpdateDirty();
    }
}
