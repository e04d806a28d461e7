using Ashgrove.MobileToolkit.Common;

namespace ConsentScreens;

/// <summary>An answer button's action (accept, accept all): records its answer once, shows its switches on, and closes its screen a moment later.</summary>
public class UserConsentHelper : Behaviour
{
    public const float CLOSE_DELAY = 0.1f;

    [Authored] public bool m_AdsConsent = true;
    [Authored] public bool m_AnalyticsConsent = true;
    [Authored] public ToggleInitFlow[] m_Toggles = Array.Empty<ToggleInitFlow>();

    private bool m_Used;

    public bool Used => m_Used;

    public void SetConsent()
    {
        if (m_Used) return;
        m_Used = true;
        MobileToolkitProfile.SetConsent(m_AdsConsent, m_AnalyticsConsent);
        foreach (var toggle in m_Toggles)
        {
            if (!toggle.IsAlive()) continue;
            toggle.ToggleActive = false;
            toggle.Toggle();
        }
        Destroy(SceneObject, CLOSE_DELAY);
    }
}
