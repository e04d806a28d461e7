namespace Engine;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle sliding along a track: <see cref="Value"/> (0 to 1) places it, <see cref="Size"/> (0 to 1)
/// is its share of the track. Dragging the handle, or pressing the track, sets the value. A scroll
/// rect drives its scrollbars and follows them.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [Authored] private RectTransform? m_HandleRect;
    [Authored] private ScrollbarDirection m_Direction = ScrollbarDirection.LeftToRight;
    [Authored] private float m_Value;
    [Authored] private float m_Size = 0.2f;
    private Vector2 m_GrabOffset; // where the handle was taken, from its centre, in track units

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; its anchors follow the value and size inside its parent, the track.</summary>
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public ScrollbarDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => m_Size;
        set { float v = Mathf.Clamp01(value); if (v != m_Size) { m_Size = v; UpdateVisuals(); } }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        if (v == m_Value) return;
        m_Value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => m_Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom ? 1 : 0;

    private bool Reversed => m_Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect == null || !m_Alive) return;
        int axis = Axis;
        float start = m_Value * (1f - m_Size);
        if (Reversed) start = 1f - m_Size - start;
        var min = Vector2.Zero; var max = Vector2.One;
        min[axis] = start;
        max[axis] = start + m_Size;
        m_HandleRect.SetAnchors(min, max);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || m_HandleRect == null) return;
        // Pressing the handle takes it where it was pressed; pressing the track brings the handle's centre there.
        m_GrabOffset = Vector2.Zero;
        if (m_HandleRect.ScreenPointToLocal(eventData.Position, out var onHandle) && m_HandleRect.Rect.Contains(onHandle))
            m_GrabOffset = onHandle - m_HandleRect.Rect.Center;
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        if (m_HandleRect?.Parent is not RectTransform track || !track.ScreenPointToLocal(e.Position, out var local)) return;
        int axis = Axis;
        var r = track.Rect;
        float free = r.Size[axis] * (1f - m_Size);
        if (free <= 0f) return;
        float handleStart = local[axis] - m_GrabOffset[axis] - r.Size[axis] * m_Size * 0.5f - r.Min[axis];
        float v = Mathf.Clamp01(handleStart / free);
        Value = Reversed ? 1f - v : v;
    }
}
