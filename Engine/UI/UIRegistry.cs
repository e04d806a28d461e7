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
/// hierarchy under a canvas changed. Layout runs before drawing and before ray casts.
/// </summary>
internal static class UIRegistry
{
    private static readonly List<Canvas> s_Canvases = new();
    private static readonly List<Canvas> s_Batches = new();
    private static readonly List<UIDrawEntry> s_DrawList = new();
    private static int s_NextRegistration;
    private static bool s_HierarchyDirty = true;
    private static bool s_InLayout;
    private static UISystem? s_System;
    private static int s_LayoutFrame = -1;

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

    public static int CanvasCount => s_Canvases.Count;

    public static void Register(Canvas canvas)
    {
        EnsureSystem();
        if (s_Canvases.Contains(canvas)) return;
        canvas.m_RegistrationIndex = s_NextRegistration++;
        s_Canvases.Add(canvas);
        s_HierarchyDirty = true;
    }

    public static void Unregister(Canvas canvas)
    {
        if (s_Canvases.Remove(canvas)) s_HierarchyDirty = true;
    }

    public static void MarkHierarchyChanged() => s_HierarchyDirty = true;

    /// <summary>Layouts run every frame; a change during one asks nothing more.</summary>
    public static void MarkLayoutChanged() { }

    public static void EnsureSystem()
    {
        if (s_System != null && EngineSystems.Get<UISystem>() == s_System) return;
        s_System = new UISystem();
        EngineSystems.Add(s_System);
        RenderPasses.Add(UIRenderPass.Instance);
    }

    /// <summary>Places root canvases over the screen and runs every layout.</summary>
    public static void UpdateAll()
    {
        if (s_InLayout) return;
        s_InLayout = true;
        try
        {
            for (int i = 0; i < s_Canvases.Count; i++)
            {
                var c = s_Canvases[i];
                if (!c.IsActiveAndEnabled) continue;
                c.UpdateRootPlacement();
            }
            for (int i = 0; i < s_Canvases.Count; i++)
            {
                var c = s_Canvases[i];
                if (!c.IsActiveAndEnabled || c.Transform is not RectTransform rt || !c.IsRootCanvas) continue;
                // A faulty layout element spoils its own canvas, not the frame.
                try { LayoutRebuilder.Rebuild(rt); }
                catch (Exception e) { Log.Exception(e, c); }
            }
            s_LayoutFrame = Time.FrameCount;
        }
        finally
        {
            s_InLayout = false;
        }
    }

    /// <summary>Layouts once per frame at least; ray casts call this so that fresh elements are hit where they will be drawn.</summary>
    public static void EnsureLaidOut()
    {
        if (s_LayoutFrame != Time.FrameCount) UpdateAll();
    }

    private static void RebuildDrawList()
    {
        s_HierarchyDirty = false;
        s_DrawList.Clear();
        s_Batches.Clear();
        for (int i = 0; i < s_Canvases.Count; i++)
        {
            var c = s_Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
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
        s_Canvases.Clear();
        s_Batches.Clear();
        s_DrawList.Clear();
        s_NextRegistration = 0;
        s_HierarchyDirty = true;
        s_System = null;
        s_LayoutFrame = -1;
    }

    /// <summary>Hooks the UI into the frame: pointer events after the input poll, layout before drawing.</summary>
    private sealed class UISystem : IEngineSystem
    {
        public void OnInputPolled()
        {
            try { EventSystem.Current?.Process(); }
            catch (Exception e) { Log.Exception(e); }
        }

        public void OnBeforeRender() => UpdateAll();
    }
}
