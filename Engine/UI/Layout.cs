/*
 * Computes and applies UI sizes and positions in two stages per axis. LayoutRebuilder first walks
 * the tree from the leaves up so that each ILayoutElement can work out its sizes, then from the
 * root down so that each ILayoutController can set rects, finishing width before it starts height.
 * LayoutGroup sits on both sides: it reads its children's sizes through LayoutUtility, stores
 * totals per axis, and later places the children from those totals. Property setters store the
 * value and mark the canvas dirty through UIRegistry, so the work happens later unless
 * ForceRebuildLayoutImmediate is called.
 */
namespace Engine;

/// <summary>
/// The order is arithmetic, three columns by three rows: GetAlignmentOnAxis takes the column from
/// value % 3 and the row from value / 3, so reordering members would misalign content.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What an element asks of a layout: minimum, preferred and flexible sizes (-1: no opinion).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called after the same call on the object's descendants, so sizes may be built from theirs.
    /// An element that works out its sizes when they are read can leave both methods empty.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called once the widths of the subtree have been set, so a height may depend on the current
    /// width.
    /// </summary>
    void CalculateLayoutInputVertical();
    /// <summary>
    /// A negative value from any of these sizes is skipped by LayoutUtility, which lets another
    /// element on the object decide; zero counts as a real answer.
    /// </summary>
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
    /// <summary>
    /// Runs on a parent before its children, and before any vertical input is calculated.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Padding inside a layout group, in canvas units; a change lays out the group that uses it.</summary>
public sealed class RectOffset
{
    private int m_Left, m_Right, m_Top, m_Bottom;
    /// <summary>
    /// The group to mark when a side changes. It is null while no group uses this padding, and then
    /// a change is only stored.
    /// </summary>
    internal LayoutGroup? m_Owner;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        m_Left = left; m_Right = right; m_Top = top; m_Bottom = bottom;
    }

    public int Left { get => m_Left; set => Set(ref m_Left, value); }
    public int Right { get => m_Right; set => Set(ref m_Right, value); }
    public int Top { get => m_Top; set => Set(ref m_Top, value); }
    public int Bottom { get => m_Bottom; set => Set(ref m_Bottom, value); }

    /// <summary>
    /// An equal value returns early and marks nothing. The owner's m_Object is tested as well,
    /// because a group not yet on an object has no canvas to mark.
    /// </summary>
    private void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        if (m_Owner?.m_Object != null) UIRegistry.MarkLayoutDirty(m_Owner.Transform);
    }

    /// <summary>
    /// Total taken from the width, used wherever a group needs its inner size; the single sides
    /// only decide where content starts.
    /// </summary>
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layouts; or takes it out of layouts altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Keeps the object out of its parent group's child list. Layouts on the object itself and
    /// below it still run.
    /// </summary>
    [Authored] private bool m_IgnoreLayout;
    /// <summary>
    /// Starts at -1, no opinion, so adding this component changes no size until a value of zero or
    /// more is set.
    /// </summary>
    [Authored] private float m_MinWidth = -1f, m_PreferredWidth = -1f, m_FlexibleWidth = -1f;
    [Authored] private float m_MinHeight = -1f, m_PreferredHeight = -1f, m_FlexibleHeight = -1f;
    /// <summary>
    /// One above the 0 reported by Label and LayoutGroup, so values set here override the sizes
    /// measured from text or children.
    /// </summary>
    [Authored] private int m_LayoutPriority = 1;

    public bool IgnoreLayout { get => m_IgnoreLayout; set => LayoutProperty.Set(this, ref m_IgnoreLayout, value); }
    public float MinWidth { get => m_MinWidth; set => LayoutProperty.Set(this, ref m_MinWidth, value); }
    public float PreferredWidth { get => m_PreferredWidth; set => LayoutProperty.Set(this, ref m_PreferredWidth, value); }
    public float FlexibleWidth { get => m_FlexibleWidth; set => LayoutProperty.Set(this, ref m_FlexibleWidth, value); }
    public float MinHeight { get => m_MinHeight; set => LayoutProperty.Set(this, ref m_MinHeight, value); }
    public float PreferredHeight { get => m_PreferredHeight; set => LayoutProperty.Set(this, ref m_PreferredHeight, value); }
    public float FlexibleHeight { get => m_FlexibleHeight; set => LayoutProperty.Set(this, ref m_FlexibleHeight, value); }
    public int LayoutPriority { get => m_LayoutPriority; set => LayoutProperty.Set(this, ref m_LayoutPriority, value); }
    /// <summary>
    /// Nothing to prepare: the sizes are stored values, not computed from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// LayoutUtility skips disabled components, so switching this one on or off changes the
    /// reported sizes just as a property change does.
    /// </summary>
    protected override void OnEnabled() => UIRegistry.MarkLayoutDirty(Transform);

    protected override void OnDisabled() => UIRegistry.MarkLayoutDirty(Transform);
}

/// <summary>Stores a layout property and marks the canvas of its component when the value changed.</summary>
internal static class LayoutProperty
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        // Without this check, code that writes the same value every frame would cause a layout
        // every frame.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // A component that is not on an object yet has no transform to mark, so the value is
        // stored and takes effect in a later layout.
        if (owner.m_Object != null) UIRegistry.MarkLayoutDirty(owner.Transform);
    }
}

/// <summary>Reads the combined layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is width and 1 is height, here and in every method of this code that takes an axis.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0f);
    public static float GetMinHeight(RectTransform rt) => Get(rt, 3, 0f);
    /// <summary>
    /// Minimum and preferred may come from different components, so the preferred size is raised to
    /// the minimum: a minimum of 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, 0, 0f), Get(rt, 1, 0f));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, 3, 0f), Get(rt, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 5, 0f);

    /// <summary>The value of the highest-priority elements that have an opinion; the largest among equals.</summary>
    private static float Get(RectTransform rt, int which, float fallback)
    {
        // Each size is decided separately. With a LayoutElement preferring 120 at priority 1 and a
        // Label measuring 200 at priority 0, the result is 120; if the LayoutElement leaves its
        // width at -1, the Label's 200 is used.
        var components = rt.SceneObject.m_Components;
        // Starts at the lowest priority so that the first opinion found, even one with a negative
        // priority, replaces the fallback.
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
            // Tested before the priority, so an element without an opinion cannot block a
            // lower-priority one that has one.
            if (v < 0f) continue;
            int priority = e.LayoutPriority;
            if (priority > bestPriority) { bestPriority = priority; best = v; }
            else if (priority == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// A disabled LayoutElement does not take its object out of layouts, whatever its flag says.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }
}

/// <summary>
/// Runs layouts: for the canvases something marked dirty, before ray casts and before drawing, and
/// at once for one subtree on request. Sizes are computed bottom-up, then set top-down, width before
/// height. What marks a canvas: a rect's size or pivot, a child added, removed, reordered, activated
/// or deactivated, a text or sprite change, and any property of a layout element, group or fitter
/// (see <see cref="UIRegistry.MarkLayoutDirty"/>); other layout inputs call <see cref="MarkLayoutForRebuild"/>.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<ILayoutElement> s_Elements = new();
    private static readonly List<ILayoutController> s_Controllers = new();

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // An inactive root is also left alone, since both tree walks stop at inactive objects.
        if (root == null) return;
        Rebuild(root);
    }

    /// <summary>Marks the canvas holding <paramref name="root"/> for layout at the next layout point (before ray casts or drawing).</summary>
    public static void MarkLayoutForRebuild(RectTransform root) => UIRegistry.MarkLayoutDirty(root);

    internal static void Rebuild(RectTransform root)
    {
        // Horizontal: inputs bottom-up, then controllers top-down; then the same vertically,
        // since heights of wrapped text depend on the widths just set.
        CalculateInputs(root, 0);
        // Must finish for the whole subtree before the vertical inputs: wrapped text and flexible
        // grids derive their height from the width set here.
        SetLayouts(root, 0);
        CalculateInputs(root, 1);
        SetLayouts(root, 1);
    }

    /// <summary>
    /// Recurses into the children before the object's own components, because a group sums sizes
    /// that nested groups must already have refreshed. An inactive object ends the walk for its
    /// whole subtree, so totals below it stay as they were.
    /// </summary>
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

    /// <summary>
    /// Handles the object before its children, the reverse of CalculateInputs, because a nested
    /// group divides up the size its parent has just given it.
    /// </summary>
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
                // Pass 0 takes the fitters and pass 1 everything else, so component order on the
                // object does not matter between the two kinds.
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
    [Authored] private FitMode m_HorizontalFit, m_VerticalFit;

    public FitMode HorizontalFit { get => m_HorizontalFit; set => LayoutProperty.Set(this, ref m_HorizontalFit, value); }
    public FitMode VerticalFit { get => m_VerticalFit; set => LayoutProperty.Set(this, ref m_VerticalFit, value); }

    protected override void OnEnabled() => UIRegistry.MarkLayoutDirty(Transform);

    protected override void OnDisabled() => UIRegistry.MarkLayoutDirty(Transform);

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Uses the sizes reported by components on the same object, such as a Label or the totals of a
    /// group, so the input pass for this axis must have run. If the parent group also controls this
    /// size, the fitter runs later in the walk and its size stands.
    /// </summary>
    private void Fit(int axis)
    {
        if (Transform is not RectTransform rt) return;
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectAxis using the same numbering as axis, 0 for horizontal and 1 for
        // vertical.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}

/// <summary>Base of the layout groups: padding and child alignment; reports its content's sizes to layouts above.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Filled in the horizontal input pass and reused by the other three passes of a rebuild, so
    /// subclasses should read it and not walk the transform again.
    /// </summary>
    protected readonly List<RectTransform> m_RectChildren = new();
    /// <summary>
    /// The three total arrays are indexed by axis. They are written in CalculateInput and read both
    /// by layouts above and by the group's own SetChildren.
    /// </summary>
    private readonly float[] m_TotalMin = new float[2];
    private readonly float[] m_TotalPreferred = new float[2];
    private readonly float[] m_TotalFlexible = new float[2];

    private RectOffset m_Padding;
    [Authored] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    protected LayoutGroup()
    {
        m_Padding = new RectOffset { m_Owner = this };
    }

    /// <summary>The padding; changing its sides lays the group out again.</summary>
    public RectOffset Padding
    {
        get => m_Padding;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (m_Padding == value) return;
            // The link is cleared only while this group still holds it. If the same padding was
            // assigned to another group in the meantime, that group's link must survive.
            if (m_Padding.m_Owner == this) m_Padding.m_Owner = null;
            m_Padding = value;
            value.m_Owner = this;
            if (m_Object != null) UIRegistry.MarkLayoutDirty(Transform);
        }
    }

    public TextAnchor ChildAlignment { get => m_ChildAlignment; set => LayoutProperty.Set(this, ref m_ChildAlignment, value); }

    /// <summary>
    /// The cast throws when the object has a plain Transform, so a group needs a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    protected List<RectTransform> RectChildren => m_RectChildren;

    public float MinWidth => m_TotalMin[0];
    public float PreferredWidth => m_TotalPreferred[0];
    public float FlexibleWidth => m_TotalFlexible[0];
    public float MinHeight => m_TotalMin[1];
    public float PreferredHeight => m_TotalPreferred[1];
    public float FlexibleHeight => m_TotalFlexible[1];
    public int LayoutPriority => 0;

    /// <summary>
    /// Children are collected here because this is the first pass of a rebuild. An override that
    /// does not call the base would leave the later passes with an old list.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalculateInput(0);
    }

    public virtual void CalculateLayoutInputVertical() => CalculateInput(1);

    /// <summary>
    /// An implementation hands its totals, padding included, to SetLayoutInputForAxis for the given
    /// axis.
    /// </summary>
    protected abstract void CalculateInput(int axis);

    public void SetLayoutHorizontal() => SetChildren(0);

    public void SetLayoutVertical() => SetChildren(1);

    /// <summary>
    /// Places the collected children along one axis, after this group's own rect has its size on
    /// that axis.
    /// </summary>
    protected abstract void SetChildren(int axis);

    protected override void OnEnabled() => UIRegistry.MarkLayoutDirty(Transform);

    /// <summary>
    /// Children keep the places they last had; the mark lets layouts above read sizes again without
    /// this group's totals.
    /// </summary>
    protected override void OnDisabled() => UIRegistry.MarkLayoutDirty(Transform);

    /// <summary>A copy gets padding of its own (the original's, not shared) and collects its own children.</summary>
    protected internal override void OnCopied(Component source)
    {
        var p = ((LayoutGroup)source).m_Padding;
        m_Padding = new RectOffset(p.Left, p.Right, p.Top, p.Bottom) { m_Owner = this };
        m_RectChildren.Clear();
    }

    /// <summary>Stores a property of the group and lays it out again when the value changed.</summary>
    protected void SetProperty<T>(ref T field, T value) => LayoutProperty.Set(this, ref field, value);

    /// <summary>
    /// Keeps sibling order, which becomes the visual order. Children that are inactive, lack a
    /// RectTransform or ignore layouts take no space and get no spacing.
    /// </summary>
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
        // MiddleRight is 5: 5 % 3 = 2 gives 1 horizontally, the right edge, and 5 / 3 = 1 gives
        // 0.5 vertically, the middle.
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Start position of content of a given size along an axis, from the top/left edge inside padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        // The required space excludes padding, which is accounted for here. In a 200 wide rect
        // with 10 of padding on each side, centred content of 100 leaves 80 over and starts at 10
        // + 40 = 50. Content that is too large makes the surplus negative, so centred content
        // sticks out equally at both ends.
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
        // Puts both anchors of the axis on one point, so that SizeDelta is the size itself and not
        // a difference from the parent's. The other axis keeps its anchors.
        if (axis == 0) { min.x = 0f; max.x = 0f; } else { min.y = 1f; max.y = 1f; }
        if (min != child.AnchorMin || max != child.AnchorMax) child.SetAnchors(min, max);
        var sd = child.SizeDelta;
        if (axis == 0) sd.x = size; else sd.y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        // The anchored position refers to the pivot, so the pivot's share of the size is added:
        // position 50, size 100 and pivot 0.5 give x = 100. Vertically the anchor is the top edge
        // and y grows upwards, so position 20, size 40 and pivot 0.5 give y = -40.
        if (axis == 0) ap.x = pos + size * child.Pivot.x;
        else ap.y = -pos - size * (1f - child.Pivot.y);
        child.AnchoredPosition = ap;
    }

    /// <summary>
    /// The size is read before the anchors are moved, so a child that was stretched keeps its
    /// current size once its anchors meet in one point.
    /// </summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
        => SetChildAlongAxis(child, axis, pos, child.Size[axis]);
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Authored] private float m_Spacing;
    [Authored] private bool m_ChildForceExpandWidth = true, m_ChildForceExpandHeight = true;
    [Authored] private bool m_ChildControlWidth = true, m_ChildControlHeight = true;
    [Authored] private bool m_ReverseArrangement;

    public float Spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public bool ChildForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    public bool ChildControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    public bool ChildControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }
    public bool ReverseArrangement { get => m_ReverseArrangement; set => SetProperty(ref m_ReverseArrangement, value); }

    /// <summary>
    /// Tells which axis is the main one, where children follow each other; on the other axis they
    /// are sized and aligned one by one.
    /// </summary>
    protected abstract bool IsVertical { get; }

    protected override void CalculateInput(int axis)
    {
        // True for width in a row and for height in a column. With padding 20, spacing 10 and
        // three children of 50, the main axis totals 20 + 150 + 20 = 190, while the cross axis
        // takes the largest child, 50 + 20 = 70.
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

    /// <summary>
    /// Shared by the input and placing passes so that both see the same figures. A child whose size
    /// is not controlled counts with its current size as both minimum and preferred.
    /// </summary>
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
        // Forced expansion gives each child at least one share of the spare space. This holds for
        // uncontrolled children too: their slot grows, but their own size does not.
        if (expand) flex = MathF.Max(flex, 1f);
    }

    /// <summary>
    /// Relies on the totals from CalculateInput for the same axis and on the rect size set by the
    /// parent or a fitter.
    /// </summary>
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
                // A flexible child fills the inner size, others stop at their preferred size. With
                // an inner size of 180 and a preferred size of 100, the child gets 180 if flexible
                // and 100 if not; a minimum of 190 wins over both and overflows the padding.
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
        // Alignment moves the row or column as a whole only when space is left and no child is
        // flexible; otherwise the children absorb the surplus. The preferred total includes
        // padding, which GetStartOffset adds itself, so it is subtracted first.
        if (totalFlex == 0f && totalPref < size)
            pos = GetStartOffset(axis, totalPref - padding);
        // Below the preferred total, all children shrink by the same fraction: totals of 100 and
        // 200 in a size of 150 give 0.5, so a child with 20 and 60 gets 40. The test avoids
        // dividing by zero when the totals are equal.
        if (totalMin != totalPref) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPref - totalMin));
        // Space per unit of flexibility: a size of 300, a preferred total of 200 and a flexible
        // total of 2 give 50, so a child with flexibility 1 grows by 50.
        if (size > totalPref && totalFlex > 0f) itemFlexMultiplier = (size - totalPref) / totalFlex;

        for (int k = 0; k < n; k++)
        {
            // Reversing changes which child comes next, not the direction: positions still run
            // from the left or the top.
            var child = m_RectChildren[ReverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = Mathf.Lerp(min, pref, minMaxLerp) + flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // Aligns an uncontrolled child inside its slot: a child of 60 in a slot of 100 is
                // moved by 20 when centred.
                float offset = (childSize - child.Size[axis]) * alignment;
                SetChildPositionAlongAxis(child, axis, pos + offset);
            }
            // Advances by the slot and not by the child's own size, so expanded slots stay evenly
            // spread.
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

/// <summary>
/// The order is arithmetic: SetChildren reads value % 2 as right and value / 2 as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Authored] private Vector2 m_CellSize = new(100f, 100f);
    [Authored] private Vector2 m_Spacing;
    [Authored] private GridCorner m_StartCorner;
    [Authored] private GridAxis m_StartAxis;
    [Authored] private GridConstraint m_Constraint;
    [Authored] private int m_ConstraintCount = 2;

    public Vector2 CellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 Spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public GridCorner StartCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public GridAxis StartAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public GridConstraint Constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the row and column counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    protected override void CalculateInput(int axis)
    {
        int n = m_RectChildren.Count;
        int count;
        if (axis == 0)
        {
            int minCols, prefCols;
            // A fixed count leaves nothing to choose, so minimum and preferred agree. With a fixed
            // row count the columns round up: 7 children in 3 rows need (7 + 2) / 3 = 3. A
            // flexible grid can shrink to one column and prefers a square shape: 10 children ask
            // for 4 columns.
            if (Constraint == GridConstraint.FixedColumnCount) minCols = prefCols = m_ConstraintCount;
            else if (Constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + m_ConstraintCount - 1) / m_ConstraintCount;
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            // A line of cells has one gap fewer than cells, hence the spacing subtracted at the
            // end: 3 cells of 100 with spacing 10 take 330 - 10 = 320.
            float min = Padding.Horizontal + (m_CellSize.x + Spacing.x) * minCols - Spacing.x;
            float pref = Padding.Horizontal + (m_CellSize.x + Spacing.x) * prefCols - Spacing.x;
            // The flexible size of -1 leaves that question to other elements on the object; with
            // none, it reads as 0.
            SetLayoutInputForAxis(min, pref, -1f, 0);
            return;
        }
        if (Constraint == GridConstraint.FixedColumnCount) count = (n + m_ConstraintCount - 1) / m_ConstraintCount;
        else if (Constraint == GridConstraint.FixedRowCount) count = m_ConstraintCount;
        else
        {
            // Already final here, since the horizontal layout pass comes before this one.
            float width = RectTransform.Size.x;
            // Adding one spacing makes up for the missing last gap: an inner width of 320 with
            // cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The small 0.001 keeps float
            // rounding from dropping a column that fits exactly, and at least one column remains
            // when the rect is too narrow.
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
                // Sizes are set already in this pass so that layouts inside the cells, visited
                // next, and their wrapped heights work with the real cell width.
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
            // The same formula as in CalculateInput, so the columns placed match the rows that the
            // reported height was based on. Change both together.
            cellsX = Math.Max(1, (int)MathF.Floor((size.x - Padding.Horizontal + Spacing.x + 0.001f) / (m_CellSize.x + Spacing.x)));
            cellsY = Math.Max(1, (int)MathF.Floor((size.y - Padding.Vertical + Spacing.y + 0.001f) / (m_CellSize.y + Spacing.y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPrimary, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // The number of cells in one line before the next line starts; the start axis decides
            // whether a line is a row or a column.
            cellsPrimary = cellsX;
            // Counts the cells in use, so that alignment works on the occupied block: 2 children
            // in a grid 5 cells wide are centred as a block of 2.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPrimary)));
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPrimary)));
        }
        // Size of the occupied block without padding, as GetStartOffset expects it.
        var required = new Vector2(actualX * m_CellSize.x + (actualX - 1) * Spacing.x, actualY * m_CellSize.y + (actualY - 1) * Spacing.y);
        float startX = GetStartOffset(0, required.x), startY = GetStartOffset(1, required.y);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells to a line, child 5 lands in column 2 of row 1 when filling rows, and in
            // column 1 of row 2 when filling columns.
            if (StartAxis == GridAxis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            // Mirrors the index inside the occupied block for right-hand corners: with 3 columns,
            // column 0 becomes 2. Rows are mirrored the same way for lower corners.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var c = m_RectChildren[i];
            // Positions count from the left and the top edge, and the call writes anchors and size
            // again along with the position.
            SetChildAlongAxis(c, 0, startX + (m_CellSize.x + Spacing.x) * px, m_CellSize.x);
            SetChildAlongAxis(c, 1, startY + (m_CellSize.y + Spacing.y) * py, m_CellSize.y);
        }
    }
}
