namespace Ashgrove.Widgets;

/// <summary>
/// Clicks its button when the device's back key (Escape on the desktop) goes down, as a tap would,
/// while the button is interactable, its canvas group (if any) is interactable and every canvas
/// above it is active and enabled. One press clicks one button: when several could answer (a pause
/// screen's resume over the run's pause button), the front-most one does, as a tap would reach it.
/// </summary>
public class AndroidBackButton : Behaviour
{
    public const KeyCode BACK_KEY = KeyCode.Escape;

    private static readonly List<AndroidBackButton> s_Enabled = new();
    private static int s_HandledFrame = -1;

    private Button? m_ButtonToClick;
    private CanvasGroup? m_CanvasGroup;
    private Canvas[] m_Canvases = Array.Empty<Canvas>();

    static AndroidBackButton() => EngineRuntime.Resetting += () =>
    {
        s_Enabled.Clear();
        s_HandledFrame = -1;
    };

    protected override void OnCreated()
    {
        m_ButtonToClick = GetComponent<Button>();
        m_CanvasGroup = GetComponentInParent<CanvasGroup>(true);
        m_Canvases = GetComponentsInParent<Canvas>(true);
    }

    protected override void OnEnabled() => s_Enabled.Add(this);

    protected override void OnDisabled() => s_Enabled.Remove(this);

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(BACK_KEY) || s_HandledFrame == Time.FrameCount) return;
        // The first button to hear the press answers for all of them.
        s_HandledFrame = Time.FrameCount;
        AndroidBackButton? front = null;
        for (int i = 0; i < s_Enabled.Count; i++)
        {
            var candidate = s_Enabled[i];
            if (candidate.IsAlive() && candidate.CanAnswer() && (front == null || IsInFront(candidate, front))) front = candidate;
        }
        front?.Action();
    }

    /// <summary>Whether the back key would click this button now.</summary>
    public bool CanAnswer()
    {
        if (m_ButtonToClick == null || !m_ButtonToClick.Interactable) return false;
        if (m_CanvasGroup.IsAlive() && !m_CanvasGroup!.Interactable) return false;
        return CanvasIsActive();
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

    // Drawn later means in front: a higher sorting order of the nearest canvas, else later in the hierarchy.
    private static bool IsInFront(AndroidBackButton a, AndroidBackButton b)
    {
        int orderA = a.m_Canvases.Length > 0 ? a.m_Canvases[0].EffectiveSortingOrder : 0;
        int orderB = b.m_Canvases.Length > 0 ? b.m_Canvases[0].EffectiveSortingOrder : 0;
        if (orderA != orderB) return orderA > orderB;
        return CompareHierarchy(a.Transform, b.Transform) > 0;
    }

    private static int CompareHierarchy(Transform a, Transform b)
    {
        var pathA = Path(a);
        var pathB = Path(b);
        for (int i = 0; i < pathA.Count && i < pathB.Count; i++)
            if (pathA[i] != pathB[i]) return pathA[i].CompareTo(pathB[i]);
        return pathA.Count.CompareTo(pathB.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var at = t; at != null; at = at.Parent) path.Add(at.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
