namespace Engine;

/// <summary>A list of listeners added in code, called in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        int count = m_Listeners.BeginInvoke();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = m_Listeners[i];
                if (listener == null) continue;
                try { listener(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { m_Listeners.EndInvoke(); }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    private readonly ListenerList<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        int count = m_Listeners.BeginInvoke();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = m_Listeners[i];
                if (listener == null) continue;
                try { listener(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { m_Listeners.EndInvoke(); }
    }
}

/// <summary>
/// The listeners of a UI event. While an event runs, a removed listener leaves an empty slot and the
/// list is compacted when the outermost call ends, so removing oneself (or a neighbour) never shifts
/// the listeners still to be called; listeners added during a call first run on the next one.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate?> m_Items = new();
    private int m_Count;
    private int m_InvokeDepth;
    private bool m_HasHoles;

    public int Count => m_Count;

    public TDelegate? this[int index] => m_Items[index];

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Items.Add(listener);
        m_Count++;
    }

    public void Remove(TDelegate listener)
    {
        for (int i = 0; i < m_Items.Count; i++)
        {
            if (m_Items[i] is not { } item || !item.Equals(listener)) continue;
            RemoveAt(i);
            return;
        }
    }

    public void Clear()
    {
        for (int i = m_Items.Count - 1; i >= 0; i--)
            if (m_Items[i] != null) RemoveAt(i);
    }

    /// <summary>Starts a call; returns how many slots it walks.</summary>
    public int BeginInvoke()
    {
        m_InvokeDepth++;
        return m_Items.Count;
    }

    public void EndInvoke()
    {
        if (--m_InvokeDepth > 0 || !m_HasHoles) return;
        m_HasHoles = false;
        m_Items.RemoveAll(static item => item == null);
    }

    private void RemoveAt(int index)
    {
        m_Count--;
        if (m_InvokeDepth == 0) { m_Items.RemoveAt(index); return; }
        m_Items[index] = null;
        m_HasHoles = true;
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of interactive controls: interactable (also through canvas groups), a target graphic tinted
/// by state, hover and press tracking and selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Authored] private bool m_Interactable = true;
    [Authored] private Graphic? m_TargetGraphic;
    private bool m_Hovered, m_Pressed, m_Selected;

    public bool Interactable
    {
        get => m_Interactable;
        set { m_Interactable = value; ApplyState(); }
    }

    /// <summary>The graphic tinted by state (set, or the first graphic on this object); the tint multiplies its colour.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic ??= GetComponent<Graphic>();
        set { m_TargetGraphic = value; ApplyState(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the state's colour is multiplied over the target graphic.</summary>
    public bool UseColorTint { get; set; } = true;

    /// <summary>Interactable itself and through every canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Transform);

    public SelectionState CurrentState
        => !IsInteractable() ? SelectionState.Disabled
         : m_Pressed ? SelectionState.Pressed
         : m_Selected ? SelectionState.Selected
         : m_Hovered ? SelectionState.Highlighted
         : SelectionState.Normal;

    public bool IsPressed => m_Pressed;

    public bool IsHovered => m_Hovered;

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        m_Hovered = m_Pressed = false;
        ApplyState();
    }

    /// <summary>A copy is not hovered, pressed or selected, whatever its original was.</summary>
    protected internal override void OnCopied(Component source)
    {
        m_Hovered = m_Pressed = m_Selected = false;
    }

    /// <summary>Tints the target graphic after a state change.</summary>
    protected virtual void ApplyState()
    {
        if (!UseColorTint || !m_Alive) return;
        var g = TargetGraphic;
        if (g == null) return;
        g.StateTint = CurrentState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Selected => SelectedColor,
            _ => NormalColor,
        };
    }

    /// <summary>Selects this control in the event system.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        m_Pressed = true;
        Select();
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_Pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_Hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_Selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_Selected = false;
        ApplyState();
    }
}

/// <summary>A control that calls its click listeners when clicked or submitted. Subclasses override <see cref="Press"/> or the handlers.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Runs the click: listeners, if the button is interactable.</summary>
    protected virtual void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Authored] private bool m_IsOn;
    [Authored] private ToggleGroup? m_Group;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    // Settable so a silent set can swap in an event nobody listens to; a plain field, so a clone
    // gets an event of its own instead of sharing this one.
    private UIEvent<bool> m_OnValueChanged = new();

    public UIEvent<bool> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (m_Group != null && IsActiveAndEnabled) m_Group.RegisterToggle(this);
            if (m_Group != null && m_IsOn && IsActiveAndEnabled) m_Group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        // A group that forbids switching off keeps its last toggle on.
        if (!value && m_Group != null && IsActiveAndEnabled && !m_Group.AllowSwitchOff && !m_Group.AnyOtherOn(this)) return;
        m_IsOn = value;
        if (m_Group != null && IsActiveAndEnabled && value) m_Group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = m_IsOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (m_Group != null) m_Group.RegisterToggle(this);
        if (m_Group != null && m_IsOn) m_Group.NotifyToggleOn(this, false);
        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisabled();
    }

    private void Flip()
    {
        if (!IsInteractable()) return;
        IsOn = !m_IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_Toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }

    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in m_Toggles) if (o != t && o.IsOn) return true;
        return false;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            var t = m_Toggles[i];
            if (t == toggle || !t.IsOn) continue;
            if (sendCallback) t.ForceOff(true); else t.ForceOff(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in m_Toggles) if (t.IsOn) yield return t;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}

public static class ToggleExtensions
{
    /// <summary>Turns a toggle off for its group (bypasses the group's switch-off rule).</summary>
    internal static void ForceOff(this Toggle t, bool notify)
    {
        var group = t.Group;
        bool old = group?.AllowSwitchOff ?? true;
        if (group != null) group.AllowSwitchOff = true;
        if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        if (group != null) group.AllowSwitchOff = old;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging along the slider's rect.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private float m_Min;
    [Authored] private float m_Max = 1f;
    [Authored] private float m_Value;
    [Authored] private bool m_WholeNumbers;
    [Authored] private RectTransform? m_FillRect, m_HandleRect;

    // Settable so a silent set can swap in an event nobody listens to; a plain field, so a clone
    // gets an event of its own instead of sharing this one.
    private UIEvent<float> m_OnValueChanged = new();

    public UIEvent<float> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, false); } }

    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, false); } }

    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); } }

    /// <summary>The fill (its anchor max follows the value), stretched inside the slider.</summary>
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }

    /// <summary>The handle (its anchors follow the value).</summary>
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => Mathf.Approximately(m_Min, m_Max) ? 0f : Mathf.InverseLerp(m_Min, m_Max, Value);
        set => Value = Mathf.Lerp(m_Min, m_Max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(m_Min, m_Max), hi = MathF.Max(m_Min, m_Max);
        v = Math.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (m_FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) min[axis] = 1f - n; else max[axis] = n;
            m_FillRect.SetAnchors(min, max);
        }
        if (m_HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            min[axis] = p; max[axis] = p;
            m_HandleRect.SetAnchors(min, max);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent, else the slider, is the track.
        var track = (m_HandleRect?.Parent as RectTransform) ?? (m_FillRect?.Parent as RectTransform) ?? Transform as RectTransform;
        if (track == null || !track.ScreenPointToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float size = r.Size[axis];
        if (size <= 0f) return;
        float n = Mathf.Clamp01((local[axis] - r.Min[axis]) / size);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}

/// <summary>Which pointer event an <see cref="EventTrigger"/> entry answers.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every pointer event on its object and runs the entries added for it. Subclasses override
/// the handlers (a base receiving pointer down, up, enter and exit).
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UIEvent<BaseEventData> Callback = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds an entry for an event type with one listener.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        Triggers.Add(e);
        return e;
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == id) Triggers[i].Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData e) => Execute(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Execute(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Execute(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Execute(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Execute(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Execute(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Execute(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Execute(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Execute(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventData e) => Execute(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventData e) => Execute(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Execute(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Execute(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Execute(EventTriggerType.Deselect, e);
    public virtual void OnSubmit(BaseEventData e) => Execute(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Execute(EventTriggerType.Cancel, e);
}
