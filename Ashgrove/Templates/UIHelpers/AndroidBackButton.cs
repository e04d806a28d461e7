namespace Ashgrove.Widgets;

/// <summary>
/// Clicks its button when the device's back key (Escape on the desktop) goes down, as a tap would,
/// while the button is interactable, its canvas group (if any) is interactable and every canvas
/// above it is active and enabled.
/// </summary>
public class AndroidBackButton : Behaviour
{
    public const KeyCode BACK_KEY = KeyCode.Escape;

    private Button? m_ButtonToClick;
    private CanvasGroup? m_CanvasGroup;
    private Canvas[] m_Canvases = Array.Empty<Canvas>();

    protected override void OnCreated()
    {
        m_ButtonToClick = GetComponent<Button>();
        m_CanvasGroup = GetComponentInParent<CanvasGroup>(true);
        m_Canvases = GetComponentsInParent<Canvas>(true);
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(BACK_KEY)) return;
        if (m_ButtonToClick == null || !m_ButtonToClick.Interactable) return;
        if (m_CanvasGroup.IsAlive() && !m_CanvasGroup!.Interactable) return;
        if (!CanvasIsActive()) return;
        Action();
    }

    /// <summary>Whether every canvas on the object and its parents is active and enabled (true for none).</summary>
    public bool CanvasIsActive()
    {
        foreach (var canvas in m_Canvases)
            if (!canvas.IsAlive() || !canvas.IsActiveAndEnabled) return false;
        return true;
    }

    /// <summary>Raises the button's click event.</summary>
    public void Action() => m_ButtonToClick?.OnClick.Invoke();
}
