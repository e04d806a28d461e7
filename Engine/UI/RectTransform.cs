namespace Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot (a fraction of its own), an anchored position and a size delta. The local position stays
/// the source of truth for x and y, so moving the element by its transform keeps working; the
/// anchored position is read back from it against the anchor reference point.
/// </summary>
public class RectTransform : Transform
{
    [Authored] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_Size = new(100f, 100f);
    private Vector2 m_AnchorReference; // the parent-space point the anchored position is measured from
    private Vector3 m_KnownLocal;      // the local position as this class last wrote it
    private Vector2 m_RectPivot = new(0.5f, 0.5f); // the pivot the current rect was computed with
    private Transform? m_LayoutParent;  // the parent whose layout last held this rect
    private bool m_Recalculating;

    /// <summary>Bumped whenever the rectangle's size or pivot changes; graphics rebuild their mesh on change.</summary>
    internal int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set { if (m_AnchorMin != value) { m_AnchorMin = value; Recalculate(); } }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set { if (m_AnchorMax != value) { m_AnchorMax = value; Recalculate(); } }
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set { if (m_Pivot != value) { m_Pivot = value; Recalculate(); } }
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set { if (m_SizeDelta != value) { m_SizeDelta = value; Recalculate(); } }
    }

    /// <summary>The position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.x - m_AnchorReference.x, p.y - m_AnchorReference.y); }
        set { var p = LocalPosition; SetLocal(new Vector3(value.x + m_AnchorReference.x, value.y + m_AnchorReference.y, p.z)); }
    }

    private void SetLocal(Vector3 local)
    {
        m_KnownLocal = local;
        // Layouts set the same positions every frame; an unchanged one keeps the cached world pose.
        if (!LocalPosition.Equals(local)) LocalPosition = local;
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.x, a.y, LocalPosition.z); }
        set => SetLocal(new Vector3(value.x + m_AnchorReference.x, value.y + m_AnchorReference.y, value.z));
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - OffsetMin;
            SetSizeAndPosition(m_SizeDelta - offset, AnchoredPosition + Vector2.Scale(offset, Vector2.One - m_Pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.One - m_Pivot);
        set
        {
            var offset = value - OffsetMax;
            SetSizeAndPosition(m_SizeDelta + offset, AnchoredPosition + Vector2.Scale(offset, m_Pivot));
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect => new(-m_Pivot.x * m_Size.x, -m_Pivot.y * m_Size.y, m_Size.x, m_Size.y);

    /// <summary>The rectangle's size (also its <see cref="Rect"/> size).</summary>
    public Vector2 Size => m_Size;

    public float Width => m_Size.x;

    public float Height => m_Size.y;

    /// <summary>Sets the anchor minimum and maximum together (one recalculation).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (m_AnchorMin == min && m_AnchorMax == max) return;
        m_AnchorMin = min;
        m_AnchorMax = max;
        Recalculate();
    }

    /// <summary>Stretches over the whole parent: anchors 0 to 1, zero offsets.</summary>
    public void StretchToParent()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = Vector2.Zero;
        Recalculate();
        AnchoredPosition = Vector2.Zero;
    }

    private void SetSizeAndPosition(Vector2 sizeDelta, Vector2 anchored)
    {
        m_SizeDelta = sizeDelta;
        Recalculate();
        AnchoredPosition = anchored;
    }

    /// <summary>Makes the size along an axis the given value, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize;
        var d = m_SizeDelta;
        float stretch = i == 0 ? parent.x * (m_AnchorMax.x - m_AnchorMin.x) : parent.y * (m_AnchorMax.y - m_AnchorMin.y);
        if (i == 0) d.x = size - stretch; else d.y = size - stretch;
        SizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool end = edge is RectEdge.Right or RectEdge.Top;
        float anchor = end ? 1f : 0f;
        var min = m_AnchorMin; var max = m_AnchorMax; var sd = m_SizeDelta;
        var pos = AnchoredPosition;
        if (horizontal) { min.x = max.x = anchor; sd.x = size; }
        else { min.y = max.y = anchor; sd.y = size; }
        m_AnchorMin = min; m_AnchorMax = max; m_SizeDelta = sd;
        Recalculate();
        float pivot = horizontal ? m_Pivot.x : m_Pivot.y;
        float p = end ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (horizontal) pos.x = p; else pos.y = p;
        AnchoredPosition = pos;
    }

    /// <summary>
    /// Fills four corners in world space: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Fills four corners in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The parent's rectangle size, zero when the parent is not a rect transform.</summary>
    private Vector2 ParentSize => m_Parent is RectTransform p ? p.m_Size : Vector2.Zero;

    /// <summary>Recomputes size and anchor reference from the parent; children follow when the size changes.</summary>
    internal void Recalculate()
    {
        Vector2 parentSize, parentMin;
        if (m_Parent is RectTransform p)
        {
            parentSize = p.m_Size;
            parentMin = new Vector2(-p.m_Pivot.x * p.m_Size.x, -p.m_Pivot.y * p.m_Size.y);
        }
        else
        {
            parentSize = Vector2.Zero;
            parentMin = Vector2.Zero;
        }

        var size = new Vector2(
            parentSize.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x,
            parentSize.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
        var anchorRef = new Vector2(
            parentMin.x + parentSize.x * Mathf.Lerp(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x),
            parentMin.y + parentSize.y * Mathf.Lerp(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y));

        if (anchorRef != m_AnchorReference)
        {
            var lp = LocalPosition;
            SetLocal(new Vector3(lp.x + anchorRef.x - m_AnchorReference.x, lp.y + anchorRef.y - m_AnchorReference.y, lp.z));
            m_AnchorReference = anchorRef;
        }

        // Children depend on this rect's size and pivot only; when neither changed they stay.
        if (size == m_Size && m_Pivot == m_RectPivot) return;
        m_Size = size;
        m_RectPivot = m_Pivot;
        RectVersion++;
        // The rect that started a cascade marks the canvas; the children it resizes share it.
        if (m_Parent is not RectTransform { m_Recalculating: true }) UIRegistry.MarkLayoutDirty(this);
        m_Recalculating = true;
        try
        {
            for (int i = 0; i < m_Children.Count; i++)
                if (m_Children[i] is RectTransform child) child.Recalculate();
        }
        finally { m_Recalculating = false; }
    }

    /// <summary>
    /// A copy rebuilds its rect from the authored anchors, pivot and size and the copied local
    /// position, against its own parent; it belongs to its own parent's layout from the start.
    /// </summary>
    protected internal override void OnCopied(Component source)
    {
        m_Recalculating = false;
        m_LayoutParent = m_Parent;
        m_AnchorReference = ComputeAnchorReference();
        m_KnownLocal = LocalPosition;
        var parentSize = ParentSize;
        m_Size = new Vector2(
            parentSize.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x,
            parentSize.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
        m_RectPivot = m_Pivot;
        RectVersion++;
    }

    // Activation (this component is enabled and disabled with its object) changes what layouts hold.
    protected override void OnEnabled() => UIRegistry.MarkLayoutDirty(this);

    protected override void OnDisabled() => UIRegistry.MarkLayoutDirty(this);

    protected override void OnParentChanged()
    {
        // A reparenting that kept the local position keeps the anchored position (the element is
        // placed in the new parent as it was in the old); one that kept the world pose keeps that.
        var local = LocalPosition;
        var newRef = ComputeAnchorReference();
        if (local == m_KnownLocal)
        {
            var anchored = new Vector2(local.x - m_AnchorReference.x, local.y - m_AnchorReference.y);
            m_AnchorReference = newRef;
            SetLocal(new Vector3(anchored.x + newRef.x, anchored.y + newRef.y, local.z));
        }
        else m_AnchorReference = newRef;
        Recalculate();
        UIRegistry.MarkHierarchyChanged();
        // Both the layout the rect left and the one it joined change.
        if (m_LayoutParent.IsAlive()) UIRegistry.MarkLayoutDirty(m_LayoutParent);
        m_LayoutParent = m_Parent;
        UIRegistry.MarkLayoutDirty(this);
        OnRectParentChanged();
    }

    protected override void OnSiblingOrderChanged()
    {
        UIRegistry.MarkHierarchyChanged();
        UIRegistry.MarkLayoutDirty(this);
    }

    /// <summary>Called after the parent changed and the rect was recomputed.</summary>
    internal virtual void OnRectParentChanged() { }

    private Vector2 ComputeAnchorReference()
    {
        if (m_Parent is not RectTransform p) return Vector2.Zero;
        var parentMin = new Vector2(-p.m_Pivot.x * p.m_Size.x, -p.m_Pivot.y * p.m_Size.y);
        return new Vector2(
            parentMin.x + p.m_Size.x * Mathf.Lerp(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x),
            parentMin.y + p.m_Size.y * Mathf.Lerp(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y));
    }

    /// <summary>Whether a screen point (bottom-left origin) falls inside the rectangle, seen straight on.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>
    /// Projects a screen point along the view axis onto the rectangle's plane and returns it in local
    /// space; false when the plane is seen edge-on.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var m = LocalToWorldMatrix;
        var origin = new Vector3(m.m03, m.m13, m.m23);
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        // Solve origin + u*ax + v*ay = (sx, sy, z) for u, v in the xy projection.
        float det = ax.x * ay.y - ax.y * ay.x;
        if (MathF.Abs(det) < 1e-8f) { local = default; return false; }
        float dx = screenPoint.x - origin.x, dy = screenPoint.y - origin.y;
        local = new Vector2((dx * ay.y - dy * ay.x) / det, (ax.x * dy - ax.y * dx) / det);
        return true;
    }
}
