namespace Engine;

public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its bounds and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its bounds.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rect inside a viewport (usually masked by a <see cref="RectMask2D"/>): dragged
/// with the pointer, flung with inertia, pulled past its ends with elasticity, and moved by the
/// mouse wheel, horizontally, vertically or both. Optional scrollbars show and set the position.
/// Positions are in the viewport's units; times are unscaled, so scroll views work in a paused game.
/// Content smaller than the viewport rests against its top and left edges.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    [Authored] private RectTransform? m_Content;
    [Authored] private RectTransform? m_Viewport;
    [Authored] private bool m_Horizontal = true;
    [Authored] private bool m_Vertical = true;
    [Authored] private ScrollMovementType m_MovementType = ScrollMovementType.Elastic;
    [Authored] private Scrollbar? m_HorizontalScrollbar;
    [Authored] private Scrollbar? m_VerticalScrollbar;

    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    private Vector2 m_PreviousPosition;
    private Rect m_LastContentBounds, m_LastViewBounds;
    private Vector2 m_PendingNormalized = new(float.NaN, float.NaN); // asked for before the content was laid out
    private readonly Action<float> m_OnHorizontalBar;
    private readonly Action<float> m_OnVerticalBar;

    public ScrollRect()
    {
        m_OnHorizontalBar = v => SetNormalizedPosition(v, 0);
        m_OnVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>Seconds the content takes to spring back from past its bounds (elastic movement).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>A released drag keeps the content moving, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a flung content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Viewport units one notch of the mouse wheel scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => m_Content; set => m_Content = value; }

    /// <summary>The visible area; this object's rect when none is set.</summary>
    public RectTransform? Viewport { get => m_Viewport; set => m_Viewport = value; }

    public bool Horizontal { get => m_Horizontal; set => m_Horizontal = value; }

    public bool Vertical { get => m_Vertical; set => m_Vertical = value; }

    public ScrollMovementType MovementType { get => m_MovementType; set => m_MovementType = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set { Unhook(); m_HorizontalScrollbar = value; Hook(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { Unhook(); m_VerticalScrollbar = value; Hook(); }
    }

    /// <summary>Viewport units per second.</summary>
    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public bool IsDragging => m_Dragging;

    /// <summary>0 at the left or bottom end of the content, 1 at the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalizedPosition(0), GetNormalizedPosition(1));
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private RectTransform? ViewRect => m_Viewport ?? Transform as RectTransform;

    /// <summary>A copy is at rest, not dragged, and listens to its own scrollbars.</summary>
    protected internal override void OnCopied(Component source)
    {
        m_Velocity = Vector2.Zero;
        m_Dragging = false;
    }

    protected override void OnEnabled() => Hook();

    protected override void OnDisabled()
    {
        Unhook();
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    private void Hook()
    {
        if (!IsActiveAndEnabled) return;
        m_HorizontalScrollbar?.OnValueChanged.AddListener(m_OnHorizontalBar);
        m_VerticalScrollbar?.OnValueChanged.AddListener(m_OnVerticalBar);
    }

    private void Unhook()
    {
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(m_OnHorizontalBar);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(m_OnVerticalBar);
    }

    /// <summary>Stops a fling (and springing back) where the content is now.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || m_Content == null) return;
        if (ViewRect is not { } view || !view.ScreenPointToLocal(eventData.Position, out m_PointerStart)) return;
        m_ContentStart = m_Content.AnchoredPosition;
        m_PendingNormalized = new Vector2(float.NaN, float.NaN);
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || m_Content == null || ViewRect is not { } view) return;
        if (!view.ScreenPointToLocal(eventData.Position, out var pointer)) return;
        var position = m_ContentStart + (pointer - m_PointerStart);
        UpdateBounds();
        var offset = CalculateOffset(position - m_Content.AnchoredPosition);
        position += offset;
        if (m_MovementType == ScrollMovementType.Elastic)
        {
            // Past an end the content follows the pointer less and less.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, m_LastViewBounds.Width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, m_LastViewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) m_Dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || m_Content == null) return;
        // The wheel turned towards the user (negative y) goes forward: down a list, right along a row;
        // a view that scrolls one way only takes either wheel axis for it.
        var raw = eventData.ScrollDelta;
        float down = -raw.y, right = raw.x;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(right) > MathF.Abs(down)) down = right;
            right = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(down) > MathF.Abs(right)) right = down;
            down = 0f;
        }
        var delta = new Vector2(-right, down);
        UpdateBounds();
        var position = m_Content.AnchoredPosition + delta * ScrollSensitivity;
        if (m_MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void OnLateFrame()
    {
        if (m_Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        for (int axis = 0; axis < 2; axis++)
            if (!float.IsNaN(m_PendingNormalized[axis]) && m_LastContentBounds.Size[axis] > m_LastViewBounds.Size[axis])
                SetNormalizedPosition(m_PendingNormalized[axis], axis);
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && dt > 0f && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == ScrollMovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = m_Velocity[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, MathF.Max(Elasticity, 1e-3f), float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    m_Velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    float speed = m_Velocity[axis] * MathF.Pow(Mathf.Clamp01(DecelerationRate), dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    m_Velocity[axis] = speed;
                    position[axis] += speed * dt;
                }
                else m_Velocity[axis] = 0f;
            }
            if (m_MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (m_Dragging && Inertia && dt > 0f)
        {
            var moved = (m_Content.AnchoredPosition - m_PreviousPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, moved, MathF.Min(1f, dt * 10f));
        }
        m_PreviousPosition = m_Content.AnchoredPosition;
        UpdateBounds();
        UpdateScrollbars();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (m_Content == null) return;
        if (!m_Horizontal) position.x = m_Content.AnchoredPosition.x;
        if (!m_Vertical) position.y = m_Content.AnchoredPosition.y;
        if (position == m_Content.AnchoredPosition) return;
        m_Content.AnchoredPosition = position;
        UpdateBounds();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>The content's and the viewport's rects, in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || m_Content == null) return;
        m_LastViewBounds = view.Rect;
        m_Content.GetWorldCorners(s_Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(s_Corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        m_LastContentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to lie within its bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == ScrollMovementType.Unrestricted) return offset;
        var c = m_LastContentBounds;
        var v = m_LastViewBounds;
        if (m_Horizontal)
        {
            float min = c.XMin + delta.x, max = c.XMax + delta.x;
            if (c.Width <= v.Width) offset.x = v.XMin - min; // rests against the left edge
            else if (min > v.XMin) offset.x = v.XMin - min;
            else if (max < v.XMax) offset.x = v.XMax - max;
        }
        if (m_Vertical)
        {
            float min = c.YMin + delta.y, max = c.YMax + delta.y;
            if (c.Height <= v.Height) offset.y = v.YMax - max; // rests against the top edge
            else if (max < v.YMax) offset.y = v.YMax - max;
            else if (min > v.YMin) offset.y = v.YMin - min;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var c = m_LastContentBounds;
        var v = m_LastViewBounds;
        float hidden = c.Size[axis] - v.Size[axis];
        if (hidden <= 0f) return v.Min[axis] > c.Min[axis] ? 1f : 0f;
        return Mathf.Clamp01((v.Min[axis] - c.Min[axis]) / hidden);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        UpdateBounds();
        var c = m_LastContentBounds;
        var v = m_LastViewBounds;
        float hidden = c.Size[axis] - v.Size[axis];
        if (hidden <= 0f)
        {
            // Nothing to scroll yet (a view filled before its first layout): kept until there is.
            m_PendingNormalized[axis] = Mathf.Clamp01(value);
            return;
        }
        m_PendingNormalized[axis] = float.NaN;
        float targetMin = v.Min[axis] - Mathf.Clamp01(value) * hidden;
        var position = m_Content.AnchoredPosition;
        position[axis] += targetMin - c.Min[axis];
        m_Velocity[axis] = 0f;
        SetContentPosition(position);
    }

    private void UpdateScrollbars()
    {
        var c = m_LastContentBounds;
        var v = m_LastViewBounds;
        if (m_HorizontalScrollbar != null)
        {
            m_HorizontalScrollbar.Size = c.Width > 0f ? Mathf.Clamp01(v.Width / c.Width) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(GetNormalizedPosition(0));
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.Size = c.Height > 0f ? Mathf.Clamp01(v.Height / c.Height) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(GetNormalizedPosition(1));
        }
    }
}
