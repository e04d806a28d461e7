namespace Engine;

/// <summary>
/// Keeps a layout made for a design height whole when its parent is shorter (a safe area that an
/// ad banner or a notch cuts down): the rect fills the parent, scaled down uniformly so that the
/// design height fits, and widened by the same factor so that it still spans the parent's width.
/// Children placed from the centre keep their places relative to each other; stretched children
/// still cover the parent. A parent at least the design height gets the rect stretched unscaled.
/// </summary>
public sealed class DesignHeightFitter : Behaviour
{
    public const float DEFAULT_DESIGN_HEIGHT = 1920f;

    private float m_DesignHeight = DEFAULT_DESIGN_HEIGHT;
    private Vector2 m_AppliedParent = new(-1f, -1f);

    /// <summary>The height the children were laid out for, in the canvas's units.</summary>
    public float DesignHeight
    {
        get => m_DesignHeight;
        set
        {
            if (value <= 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The design height must be above zero.");
            m_DesignHeight = value;
            Apply(true);
        }
    }

    /// <summary>The scale applied now: 1 when the parent holds the design height.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void OnEnabled() => Apply(true);

    protected internal override void OnCopied(Component source)
    {
        m_AppliedParent = new Vector2(-1f, -1f);
        Scale = 1f;
    }

    protected override void OnLateFrame() => Apply(false);

    /// <summary>Fits the rect to its parent now; unless forced, only when the parent's size changed.</summary>
    public void Apply(bool force)
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var size = parent.Size;
        if (!force && size == m_AppliedParent) return;
        m_AppliedParent = size;
        if (size.y <= 0f || size.y >= m_DesignHeight)
        {
            Scale = 1f;
            rt.LocalScale = Vector3.One;
            rt.StretchToParent();
            return;
        }
        float s = size.y / m_DesignHeight;
        Scale = s;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(size.x / s, m_DesignHeight);
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = new Vector3(s, s, 1f);
    }
}
