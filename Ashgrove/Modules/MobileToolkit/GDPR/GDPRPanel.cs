using Ashgrove.TweeningHelpers;
using System.Collections;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>
/// The first-consent panel: a header, a body, an agreement box the player ticks and a play button
/// that records consent to ads and analytics. It pops in and removes itself once accepted.
/// </summary>
public class GDPRPanel : Behaviour
{
    public const string TEMPLATE_PROD = "GDPRPanel_PROD";
    public const string TEMPLATE_V0 = "GDPRPanel_V0";
    public const string INITIAL_CONSENT_EVENT = "gdpr_initialconsent";

    [Authored] public RectTransform? m_GDPR_Panel;
    [Authored] public Button? m_BTN_Agree;
    [Authored] public Image? m_BTN_AgreeMainImage;
    [Authored] public Shadow? m_BTN_AgreeShadow;
    [Authored] public SceneObject? m_BTN_Agree_Checkmark;
    [Authored] public Button? m_BTN_OK;
    [Authored] public Shadow? m_BTN_OKShadow;
    [Authored] public RectTransform? m_AgreeLayout;
    [Authored] public Label? m_TXT_Header;
    [Authored] public Label? m_TXT_Body;
    [Authored] public Label? m_TXT_Footer;
    [Authored] public Label? m_TXT_Play;
    [Authored] public Label? m_TXT_Agree;

    private bool m_Agreement;

    public bool Agreement => m_Agreement;

    /// <summary>Shows the panel of the project type; an unknown type shows nothing.</summary>
    public static SceneObject? InstantiatePanel(ProjectType type) => ConsentTemplates.ShowVariant(type, TEMPLATE_PROD, TEMPLATE_V0);

    protected override void OnCreated()
    {
        var texts = GDPRCommons.GetLocalizationDictionary(MobileToolkitManager.CurrentProjectType);
        const string S = GDPRCommons.SECTION_GDPR;
        GDPRCommons.Fill(m_TXT_Header, texts, S, "header");
        GDPRCommons.Fill(m_TXT_Body, texts, S, "body");
        GDPRCommons.Fill(m_TXT_Footer, texts, S, "explanation");
        GDPRCommons.Fill(m_TXT_Agree, texts, S, "agree");
        GDPRCommons.Fill(m_TXT_Play, texts, S, "play");
        StartRoutine(RebuildAgreeLayout());
        m_BTN_Agree?.OnClick.AddListener(ToggleAgreement);
        m_BTN_OK?.OnClick.AddListener(Accept);
    }

    private IEnumerator RebuildAgreeLayout()
    {
        yield return WaitForEndOfFrame.Instance;
        if (m_AgreeLayout.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate(m_AgreeLayout!);
    }

    protected override void OnFirstFrame()
    {
        if (m_GDPR_Panel != null)
        {
            m_GDPR_Panel.LocalScale = Vector3.Zero;
            m_GDPR_Panel.DOPreset_ScaleUp_Elastic();
        }
        m_Agreement = false;
        Refresh();
    }

    /// <summary>Ticks or unticks the agreement box; the play button works only while it is ticked.</summary>
    public void ToggleAgreement()
    {
        m_Agreement = !m_Agreement;
        Refresh();
    }

    private void Refresh()
    {
        m_BTN_Agree_Checkmark?.SetActive(m_Agreement);
        if (m_BTN_AgreeShadow != null) m_BTN_AgreeShadow.Enabled = !m_Agreement;
        if (m_BTN_AgreeMainImage != null)
        {
            var c = m_BTN_AgreeMainImage.Color;
            m_BTN_AgreeMainImage.Color = new Color(c.r, c.g, c.b, m_Agreement ? 0.5f : 1f);
        }
        if (m_BTN_OK != null) m_BTN_OK.Interactable = m_Agreement;
        if (m_BTN_OKShadow != null) m_BTN_OKShadow.Enabled = m_Agreement;
    }

    /// <summary>Records consent to ads and analytics, tells the waiting services and closes.</summary>
    public void Accept()
    {
        MobileToolkitProfile.SetConsent(true, true);
        AGAnalytics.LogEvent(INITIAL_CONSENT_EVENT);
        GDPR.InvokeConsentCallbacks();
        Destroy(SceneObject);
    }
}
