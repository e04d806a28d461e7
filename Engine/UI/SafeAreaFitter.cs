namespace Engine;

/// <summary>
/// Keeps its rect inside the screen's safe area (free of notches and bars): anchors are set to the
/// safe area's share of the screen whenever the screen or its safe area changes.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    private Rect m_Applied;
    private Vector2Int m_Screen;

    protected override void OnEnabled() => Apply(true);

    protected internal override void OnCopied(Component source)
    {
        m_Applied = default;
        m_Screen = default;
    }

    protected override void OnLateFrame() => Apply(false);

    /// <summary>Fits the rect now.</summary>
    public void Apply(bool force)
    {
        if (Transform is not RectTransform rt) return;
        var area = Screen.SafeArea;
        var screen = new Vector2Int(Screen.Width, Screen.Height);
        if (!force && area == m_Applied && screen == m_Screen) return;
        m_Applied = area;
        m_Screen = screen;
        rt.SetAnchors(new Vector2(area.XMin / screen.x, area.YMin / screen.y), new Vector2(area.XMax / screen.x, area.YMax / screen.y));
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
