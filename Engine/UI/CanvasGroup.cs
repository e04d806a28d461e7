namespace Engine;

/// <summary>Fades and gates a subtree: alpha multiplies, interactable and ray-cast blocking combine with the groups above.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Authored] private float m_Alpha = 1f;
    [Authored] private bool m_Interactable = true;
    [Authored] private bool m_BlocksRaycasts = true;
    [Authored] private bool m_IgnoreParentGroups;

    // Graphics keep the combined values of the groups above them until a group changes.
    public float Alpha { get => m_Alpha; set { float v = Mathf.Clamp01(value); if (v != m_Alpha) { m_Alpha = v; UIRegistry.MarkGroupsChanged(); } } }

    public bool Interactable { get => m_Interactable; set { if (value != m_Interactable) { m_Interactable = value; UIRegistry.MarkGroupsChanged(); } } }

    public bool BlocksRaycasts { get => m_BlocksRaycasts; set { if (value != m_BlocksRaycasts) { m_BlocksRaycasts = value; UIRegistry.MarkGroupsChanged(); } } }

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get => m_IgnoreParentGroups; set { if (value != m_IgnoreParentGroups) { m_IgnoreParentGroups = value; UIRegistry.MarkGroupsChanged(); } } }

    protected override void OnEnabled() => UIRegistry.MarkGroupsChanged();

    protected override void OnDisabled() => UIRegistry.MarkGroupsChanged();

    /// <summary>The combined alpha of the groups over an object (1 when none).</summary>
    public static float AlphaOf(Transform t) => Combine(t, 0);

    public static bool IsInteractable(Transform t) => Combine(t, 1) > 0f;

    public static bool BlocksRaycastsAt(Transform t) => Combine(t, 2) > 0f;

    private static float Combine(Transform t, int what)
    {
        float result = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.m_Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.m_Alive || !g.Enabled) continue;
                if (!p.SceneObject.ActiveInHierarchy) continue;
                switch (what)
                {
                    case 0: result *= g.m_Alpha; break;
                    case 1: if (!g.Interactable) return 0f; break;
                    default: if (!g.BlocksRaycasts) return 0f; break;
                }
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return result;
    }
}
