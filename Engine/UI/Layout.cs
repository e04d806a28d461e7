namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What an element asks of a layout: minimum, preferred and flexible sizes (-1: no opinion).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Higher priority elements on the same object win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets sizes and positions: layout groups set their children, fitters their own rect.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layouts; or takes it out of layouts altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the combined layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0f);
    public static float GetMinHeight(RectTransform rt) => Get(rt, 3, 0f);
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, 0, 0f), Get(rt, 1, 0f));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, 3, 0f), Get(rt, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 5, 0f);

    /// <summary>The value of the highest-priority elements that have an opinion; the largest among equals.</summary>
    private static float Get(RectTransform rt, int which, float fallback)
    {
        var components = rt.SceneObject.m_Components;
        int bestPriority = int.MinValue;
        float best = fallback;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            if (v < 0f) continue;
            int priority = e.LayoutPriority;
            if (priority > bestPriority) { bestPriority = priority; best = v; }
            else if (priority == bestPriority && v > best) best = v;
        }
        return best;
    }

    internal static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }
}

/// <summary>
/// Runs layouts: every frame before drawing (and before ray casts) for all canvases, and at once
/// for one subtree on request. Sizes are computed bottom-up, then set top-down, width before height.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<ILayoutElement> s_Elements = new();
    private static readonly List<ILayoutController> s_Controllers = new();

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null) return;
        Rebuild(root);
    }

    /// <summary>Marks a subtree for layout; layouts run every frame, so this only asks for the next one.</summary>
    public static void MarkLayoutForRebuild(RectTransform root) => UIRegistry.MarkLayoutChanged();

    internal static void Rebuild(RectTransform root)
    {
        // Horizontal: inputs bottom-up, then controllers top-down; then the same vertically,
        // since heights of wrapped text depend on the widths just set.
        CalculateInputs(root, 0);
        SetLayouts(root, 0);
        CalculateInputs(root, 1);
        SetLayouts(root, 1);
    }

    private static void CalculateInputs(Transform t, int axis)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        for (int i = 0; i < t.ChildCount; i++) CalculateInputs(t.GetChild(i), axis);
        var components = obj.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayouts(Transform t, int axis)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.m_Components;
        // Fitters first (they size the rect the group then fills), then groups.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c) continue;
                if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                bool isFitter = c is ContentSizeFitter;
                if (isFitter != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        for (int i = 0; i < t.ChildCount; i++) SetLayouts(t.GetChild(i), axis);
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the minimum or preferred size of its layout elements.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        if (Transform is not RectTransform rt) return;
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}

/// <summary>Base of the layout groups: padding and child alignment; reports its content's sizes to layouts above.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    protected readonly List<RectTransform> m_RectChildren = new();
    private readonly float[] m_TotalMin = new float[2];
    private readonly float[] m_TotalPreferred = new float[2];
    private readonly float[] m_TotalFlexible = new float[2];

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected List<RectTransform> RectChildren => m_RectChildren;

    public float MinWidth => m_TotalMin[0];
    public float PreferredWidth => m_TotalPreferred[0];
    public float FlexibleWidth => m_TotalFlexible[0];
    public float MinHeight => m_TotalMin[1];
    public float PreferredHeight => m_TotalPreferred[1];
    public float FlexibleHeight => m_TotalFlexible[1];
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalculateInput(0);
    }

    public virtual void CalculateLayoutInputVertical() => CalculateInput(1);

    protected abstract void CalculateInput(int axis);

    public void SetLayoutHorizontal() => SetChildren(0);

    public void SetLayoutVertical() => SetChildren(1);

    protected abstract void SetChildren(int axis);

    protected override void OnEnabled() => UIRegistry.MarkLayoutChanged();

    protected override void OnDisabled() => UIRegistry.MarkLayoutChanged();

    private void CollectChildren()
    {
        m_RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(c)) continue;
            m_RectChildren.Add(c);
        }
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        m_TotalMin[axis] = min;
        m_TotalPreferred[axis] = preferred;
        m_TotalFlexible[axis] = flexible;
    }

    /// <summary>0, 0.5 or 1: the share of leftover space before the content, from the left or the top.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Start position of content of a given size along an axis, from the top/left edge inside padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        float available = RectTransform.Size[axis] - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float surplus = available - requiredSpace;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places a child along an axis: pos from the left edge (x) or the top edge (y) of this rect,
    /// anchored top-left as layout groups do.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin; var max = child.AnchorMax;
        if (axis == 0) { min.x = 0f; max.x = 0f; } else { min.y = 1f; max.y = 1f; }
        if (min != child.AnchorMin || max != child.AnchorMax) child.SetAnchors(min, max);
        var sd = child.SizeDelta;
        if (axis == 0) sd.x = size; else sd.y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.x = pos + size * child.Pivot.x;
        else ap.y = -pos - size * (1f - child.Pivot.y);
        child.AnchoredPosition = ap;
    }

    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
        => SetChildAlongAxis(child, axis, pos, child.Size[axis]);
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    protected override void CalculateInput(int axis)
    {
        bool alongMain = (axis == 1) == IsVertical;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPref = padding, totalFlex = 0f;
        int n = m_RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(m_RectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongMain)
            {
                float space = i > 0 ? Spacing : 0f;
                totalMin += min + space;
                totalPref += pref + space;
                totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
        }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = child.Size[axis];
            pref = min;
            flex = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flex = MathF.Max(flex, 1f);
    }

    protected override void SetChildren(int axis)
    {
        float size = RectTransform.Size[axis];
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongMain = (axis == 1) == IsVertical;
        int n = m_RectChildren.Count;

        if (!alongMain)
        {
            float inner = size - padding;
            for (int i = 0; i < n; i++)
            {
                var child = m_RectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                float childSize = Mathf.Clamp(inner, min, flex > 0f ? size : pref);
                if (!control) childSize = child.Size[axis];
                float start = GetStartOffset(axis, childSize);
                if (control) SetChildAlongAxis(child, axis, start, childSize);
                else SetChildPositionAlongAxis(child, axis, start);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float totalMin = axis == 0 ? MinWidth : MinHeight;
        float totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        float itemFlexMultiplier = 0f;
        float minMaxLerp = 0f;
        if (totalFlex == 0f && totalPref < size)
            pos = GetStartOffset(axis, totalPref - padding);
        if (totalMin != totalPref) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPref - totalMin));
        if (size > totalPref && totalFlex > 0f) itemFlexMultiplier = (size - totalPref) / totalFlex;

        for (int k = 0; k < n; k++)
        {
            var child = m_RectChildren[ReverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = Mathf.Lerp(min, pref, minMaxLerp) + flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offset = (childSize - child.Size[axis]) * alignment;
                SetChildPositionAlongAxis(child, axis, pos + offset);
            }
            pos += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 m_CellSize = new(100f, 100f);
    private int m_ConstraintCount = 2;

    public Vector2 CellSize { get => m_CellSize; set => m_CellSize = value; }
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get => m_ConstraintCount; set => m_ConstraintCount = Math.Max(1, value); }

    protected override void CalculateInput(int axis)
    {
        int n = m_RectChildren.Count;
        int count;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (Constraint == GridConstraint.FixedColumnCount) minCols = prefCols = m_ConstraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + m_ConstraintCount - 1) / m_ConstraintCount;
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            float min = Padding.Horizontal + (m_CellSize.x + Spacing.x) * minCols - Spacing.x;
            float pref = Padding.Horizontal + (m_CellSize.x + Spacing.x) * prefCols - Spacing.x;
            SetLayoutInputForAxis(min, pref, -1f, 0);
            return;
        }
        if (Constraint == GridConstraint.FixedColumnCount) count = (n + m_ConstraintCount - 1) / m_ConstraintCount;
        else if (Constraint == GridConstraint.FixedRowCount) count = m_ConstraintCount;
        else
        {
            float width = RectTransform.Size.x;
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.x + 0.001f) / (m_CellSize.x + Spacing.x)));
            count = (n + cols - 1) / cols;
        }
        float h = Padding.Vertical + (m_CellSize.y + Spacing.y) * count - Spacing.y;
        SetLayoutInputForAxis(h, h, -1f, 1);
    }

    protected override void SetChildren(int axis)
    {
        // Both axes are placed in the vertical pass, when the width is final.
        if (axis == 0)
        {
            for (int i = 0; i < m_RectChildren.Count; i++)
            {
                var c = m_RectChildren[i];
                c.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
                c.SizeDelta = m_CellSize;
            }
            return;
        }
        int n = m_RectChildren.Count;
        var size = RectTransform.Size;
        int cellsX, cellsY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            cellsY = Math.Max(1, (n + cellsX - 1) / cellsX);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            cellsX = Math.Max(1, (n + cellsY - 1) / cellsY);
        }
        else
        {
            cellsX = Math.Max(1, (int)MathF.Floor((size.x - Padding.Horizontal + Spacing.x + 0.001f) / (m_CellSize.x + Spacing.x)));
            cellsY = Math.Max(1, (int)MathF.Floor((size.y - Padding.Vertical + Spacing.y + 0.001f) / (m_CellSize.y + Spacing.y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPrimary, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            cellsPrimary = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        var required = new Vector2(actualX * m_CellSize.x + (actualX - 1) * Spacing.x, actualY * m_CellSize.y + (actualY - 1) * Spacing.y);
        float startX = GetStartOffset(0, required.x), startY = GetStartOffset(1, required.y);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var c = m_RectChildren[i];
            SetChildAlongAxis(c, 0, startX + (m_CellSize.x + Spacing.x) * px, m_CellSize.x);
            SetChildAlongAxis(c, 1, startY + (m_CellSize.y + Spacing.y) * py, m_CellSize.y);
        }
    }
}
