namespace Engine;

/// <summary>
/// Turns touches (the left mouse button is touch 0) into pointer events on UI elements, keeps the
/// selected object and answers ray casts. It runs right after the frame's input poll. The newest
/// enabled event system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The mouse when no button is down: it hovers, entering and leaving elements.</summary>
    public const int MOUSE_HOVER_ID = -1;

    private static readonly List<EventSystem> s_Systems = new();
    private static readonly Vector3[] s_Corners = new Vector3[4];

    private readonly Dictionary<int, PointerEventData> m_Pointers = new();
    private readonly List<RaycastResult> m_Results = new();
    private readonly List<int> m_Stale = new();
    private SceneObject? m_Selected;
    private bool m_Selecting;
    private BaseEventData? m_BaseEvent;
    private int m_ProcessedFrame = -1;
    // Whether the hovering mouse was cast where it is now; an idle mouse casts no more rays.
    private bool m_HoverCast;

    static EventSystem()
    {
        EngineRuntime.Resetting += () => s_Systems.Clear();
    }

    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[^1] : null;

    /// <summary>Pixels a press must travel before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether pointer input is read each frame (code can still send events itself).</summary>
    public bool SendPointerEvents { get; set; } = true;

    public SceneObject? CurrentSelected => m_Selected.IsAlive() ? m_Selected : null;

    public bool AlreadySelecting => m_Selecting;

    /// <summary>A copy starts with no pointers, no selection and events of its own.</summary>
    protected internal override void OnCopied(Component source)
    {
        m_Pointers.Clear();
        m_Results.Clear();
        m_Selected = null;
        m_Selecting = false;
        m_BaseEvent = null;
        m_Scratch = null;
        m_ProcessedFrame = -1;
        m_HoverCast = false;
    }

    protected override void OnEnabled()
    {
        s_Systems.Remove(this);
        s_Systems.Add(this);
        UIRegistry.EnsureSystem();
    }

    protected override void OnDisabled()
    {
        s_Systems.Remove(this);
        // Pointers that were over something leave it.
        foreach (var p in m_Pointers.Values) ClearHover(p);
        m_Pointers.Clear();
        m_HoverCast = false;
    }

    private BaseEventData BaseEvent
    {
        get
        {
            m_BaseEvent ??= new BaseEventData(this);
            m_BaseEvent.Reset();
            return m_BaseEvent;
        }
    }

    /// <summary>Selects an object (null clears), sending deselect to the old and select to the new one.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (m_Selecting)
        {
            Log.Warning("[EventSystem] SetSelected was called while a selection was being changed; ignored.", this);
            return;
        }
        if (selected == CurrentSelected) return;
        m_Selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelected, BaseEvent, ExecuteEvents.DeselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(selected, BaseEvent, ExecuteEvents.SelectHandler);
        }
        finally
        {
            m_Selecting = false;
        }
    }

    /// <summary>
    /// Every UI graphic under the pointer's position, front-most first: canvases by order (sort
    /// overrides included), within a canvas later siblings first. Graphics that are not ray-cast
    /// targets, that a canvas group makes transparent to ray casts, or that a mask clips away are skipped.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        UIRegistry.EnsureLaidOut();
        var list = UIRegistry.DrawList;
        var point = eventData.Position;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            var g = entry.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (entry.RootCanvas.RenderMode == RenderMode.WorldSpace) continue; // drawn in the scene, not on the screen
            var raycaster = entry.RootCanvas.Raycaster;
            if (raycaster == null || !raycaster.IsActiveAndEnabled) continue;
            if (g.Transform is not RectTransform rt) continue;
            if (raycaster.IgnoreReversedGraphics && (rt.Rotation * Vector3.Forward).z < 0f) continue;
            if (!rt.ScreenPointToLocal(point, out var local) || !rt.Rect.Contains(local)) continue;
            if (entry.Mask != null && !entry.Mask.ScreenClipRect.Contains(point)) continue;
            if (!g.GroupBlocksRaycasts) continue;
            if (!g.IsRaycastLocationValid(point)) continue;
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Graphic = g,
                Canvas = entry.Canvas,
                SortingOrder = entry.Canvas.EffectiveSortingOrder,
                Depth = i,
                ScreenPosition = point,
            });
        }
    }

    /// <summary>The front-most UI object at a screen point, or null.</summary>
    public SceneObject? RaycastFirst(Vector2 screenPoint)
    {
        var data = ScratchPointer(screenPoint);
        RaycastAll(data, m_Results);
        return m_Results.Count > 0 ? m_Results[0].SceneObject : null;
    }

    private PointerEventData? m_Scratch;

    private PointerEventData ScratchPointer(Vector2 position)
    {
        m_Scratch ??= new PointerEventData(this);
        m_Scratch.Reset();
        m_Scratch.Position = position;
        return m_Scratch;
    }

    /// <summary>Whether a pointer (a finger id, or <see cref="MOUSE_HOVER_ID"/>) is over a UI element now.</summary>
    public bool IsPointerOverUI(int pointerId = MOUSE_HOVER_ID)
    {
        if (m_Pointers.TryGetValue(pointerId, out var p)) return p.PointerEnter != null;
        if (pointerId == MOUSE_HOVER_ID && m_Pointers.TryGetValue(0, out var touch0)) return touch0.PointerEnter != null;
        return false;
    }

    /// <summary>Whether a screen point is over a UI element (ray cast now).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastFirst(screenPoint) != null;

    /// <summary>Reads the frame's touches and sends the pointer events. Runs once per frame.</summary>
    internal void Process()
    {
        if (!IsActiveAndEnabled || m_ProcessedFrame == Time.FrameCount) return;
        m_ProcessedFrame = Time.FrameCount;

        if (CurrentSelected != null)
            ExecuteEvents.Execute(CurrentSelected, BaseEvent, ExecuteEvents.UpdateSelectedHandler);
        if (CurrentSelected != null && Input.GetKeyDown(KeyCode.Return))
            ExecuteEvents.Execute(CurrentSelected, BaseEvent, ExecuteEvents.SubmitHandler);
        if (CurrentSelected != null && Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(CurrentSelected, BaseEvent, ExecuteEvents.CancelHandler);

        if (!SendPointerEvents) return;

        var touches = Input.Touches;
        bool touch0 = false;
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == 0) touch0 = true;

        // The mouse hovers while no button is down; its button down makes it touch 0, which
        // leaves what the hover was over first, so exits come before the press's enters.
        if (touch0 && m_Pointers.TryGetValue(MOUSE_HOVER_ID, out var hovering)) ClearHover(hovering);
        if (touch0) m_HoverCast = false;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);

        if (!touch0) ProcessHover();

        // Drop pointers of fingers that are gone without an ended phase (a reset of the input).
        m_Stale.Clear();
        foreach (var (id, p) in m_Pointers)
        {
            if (id == MOUSE_HOVER_ID) continue;
            bool present = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) { present = true; break; }
            if (!present && (p.PointerPress != null || p.PointerDrag != null || p.PointerEnter != null)) m_Stale.Add(id);
        }
        for (int i = 0; i < m_Stale.Count; i++)
        {
            var p = m_Pointers[m_Stale[i]];
            Release(p, null);
        }
    }

    /// <summary>The mouse without a button down: enters, exits and scrolls where it hovers.</summary>
    private void ProcessHover()
    {
        var hover = GetPointer(MOUSE_HOVER_ID);
        var pos = (Vector2)Input.MousePosition;
        var scroll = Input.MouseScrollDelta;
        var over = hover.PointerEnter;
        // A mouse that keeps still over the same live element casts no ray: the UI idles.
        bool still = m_HoverCast && pos == hover.Position && scroll.SqrMagnitude == 0f
            && (over == null || (over.IsAlive() && over.ActiveInHierarchy));
        hover.Delta = pos - hover.Position;
        hover.Position = pos;
        if (still) return;
        Raycast(hover);
        m_HoverCast = true;
        HandleEnterExit(hover, hover.PointerCurrentRaycast.SceneObject);
        if (scroll.SqrMagnitude > 0f && hover.PointerCurrentRaycast.SceneObject != null)
        {
            hover.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hover.PointerCurrentRaycast.SceneObject, hover, ExecuteEvents.ScrollHandler);
        }
    }

    private PointerEventData GetPointer(int id)
    {
        if (!m_Pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id, Button = PointerButton.Left };
            m_Pointers[id] = p;
        }
        return p;
    }

    private void Raycast(PointerEventData p)
    {
        RaycastAll(p, m_Results);
        p.PointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
    }

    private void ProcessTouch(Touch touch)
    {
        var p = GetPointer(touch.FingerId);
        p.Reset();
        if (touch.Phase == TouchPhase.Began) p.Delta = Vector2.Zero;
        else p.Delta = touch.Position - p.Position;
        p.Position = touch.Position;
        Raycast(p);
        var over = p.PointerCurrentRaycast.SceneObject;

        if (touch.Phase == TouchPhase.Began) Press(p, over);
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(p, over);
            return;
        }

        HandleEnterExit(p, over);
        ProcessDrag(p);
    }

    /// <summary>A press at the pointer's position: down, selection, click and drag candidates.</summary>
    public void Press(PointerEventData p, SceneObject? over)
    {
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        HandleEnterExit(p, over);

        // Pressing elsewhere deselects, unless the pressed object handles selection itself.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != CurrentSelected) SetSelected(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (pressed != null && pressed == p.LastPress && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    /// <summary>A release: up, click when still eligible, drop, end of drag, and leaving (a finger lifts off).</summary>
    public void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.PointerDrag != null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
        ClearHover(p);
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag == null || !p.IsPointerMoving) return;
        if (!p.Dragging)
        {
            float threshold = PixelDragThreshold;
            if (!p.UseDragThreshold || (p.PressPosition - p.Position).SqrMagnitude >= threshold * threshold)
            {
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
                p.Dragging = true;
            }
        }
        if (!p.Dragging) return;
        if (p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common parent.</summary>
    private static void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        if (newEnter == null)
        {
            ClearHover(p);
            return;
        }
        if (p.PointerEnter == newEnter && newEnter.IsAlive()) return;

        // Common ancestor of the old and the new hovered object.
        Transform? common = null;
        if (p.PointerEnter.IsAlive())
            for (var t = newEnter.Transform; t != null && common == null; t = t.Parent)
                for (var o = p.PointerEnter!.Transform; o != null; o = o.Parent)
                    if (o == t) { common = t; break; }

        if (p.PointerEnter.IsAlive())
        {
            for (var t = p.PointerEnter!.Transform; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnterHandler);
            p.Hovered.Add(t.SceneObject);
        }
    }

    private static void ClearHover(PointerEventData p)
    {
        if (p.PointerEnter == null) return;
        for (int i = 0; i < p.Hovered.Count; i++)
            if (p.Hovered[i].IsAlive()) ExecuteEvents.Execute(p.Hovered[i], p, ExecuteEvents.PointerExitHandler);
        p.Hovered.Clear();
        p.PointerEnter = null;
    }
}
