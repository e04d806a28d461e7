using Ashgrove.MobileToolkit.Common;

namespace ConsentScreens;

/// <summary>
/// One purpose row of the customise screen: an arrow that opens its explanation and, for the ads
/// or the analytics consent, an on/off switch showing the recorded answer (off before any answer).
/// </summary>
public class ToggleInitFlow : Behaviour
{
    [Authored] public Button? m_ButtonArrow;
    [Authored] public SceneObject? m_ArrowOn;
    [Authored] public SceneObject? m_ArrowOff;
    [Authored] public SceneObject? m_ExplanationContainer;
    [Authored] public Button? m_ButtonToggle;
    [Authored] public SceneObject? m_ToggleOn;
    [Authored] public SceneObject? m_ToggleOff;
    [Authored] public Label? m_LegitimateInterest;
    [Authored] public Label? m_DisplayPartnersText;
    [Authored] public string m_PartnerCanvas = ConsentScreenNames.PARTNERS;
    [Authored] public bool m_Ads;
    [Authored] public bool m_Analytics;

    private bool m_Shown;
    private bool m_Toggle;

    public bool ToggleActive
    {
        get => m_Toggle;
        set => m_Toggle = value;
    }

    public bool Shown => m_Shown;

    protected override void OnCreated()
    {
        m_ButtonArrow?.OnClick.AddListener(Arrow);
        m_ButtonToggle?.OnClick.AddListener(Toggle);
        var texts = ConsentScreenTexts.Load();
        ConsentScreenTexts.Fill(m_LegitimateInterest, texts, "interest");
        ConsentScreenTexts.Fill(m_DisplayPartnersText, texts, "partnerslist");
        bool asked = MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.HasAsked;
        if (m_Ads) Show(asked ? MobileToolkitProfile.AdsConsent : NoConsent("NO CONSENT ADS"));
        if (m_Analytics) Show(asked ? MobileToolkitProfile.AnalyticsConsent : NoConsent("NO CONSENT ANALYTICS"));
    }

    private static bool NoConsent(string line)
    {
        Log.Info(line);
        return false;
    }

    private void Show(bool on)
    {
        m_Toggle = on;
        m_ToggleOn?.SetActive(on);
        m_ToggleOff?.SetActive(!on);
    }

    /// <summary>Opens or closes the explanation.</summary>
    public void Arrow()
    {
        m_Shown = !m_Shown;
        m_ExplanationContainer?.SetActive(m_Shown);
        m_ArrowOn?.SetActive(m_Shown);
        m_ArrowOff?.SetActive(!m_Shown);
        if (m_ExplanationContainer != null && m_ExplanationContainer.Transform.Parent is RectTransform list)
            LayoutRebuilder.MarkLayoutForRebuild(list);
    }

    /// <summary>Shows the state the switch goes to, then flips it.</summary>
    public void Toggle()
    {
        m_ToggleOn?.SetActive(!m_Toggle);
        m_ToggleOff?.SetActive(m_Toggle);
        m_Toggle = !m_Toggle;
    }

    /// <summary>Opens the partners list.</summary>
    public void ShowPartners() => ConsentScreenTexts.Show(m_PartnerCanvas);
}
