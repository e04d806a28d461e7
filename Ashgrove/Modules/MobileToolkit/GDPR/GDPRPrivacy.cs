/*
 * Lets the player review and change the two consent answers after the first one was given. The
 * switches work on private copies, loaded from the toolkit profile on the first frame, so a toggle
 * alters only this panel until Back stores both copies and raises GDPR.OnConsentChanged. The
 * erasure button takes a separate path: it opens a native dialog whose accept callback is
 * GDPR.ForgetUser, and neither reads nor changes the copies.
 */
using Ashgrove.TweeningHelpers;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;

namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>
/// The manage-data panel: switches for ads and analytics consent, a back button that records a
/// changed answer, and a button that asks whether to erase the player's data.
/// </summary>
public class GDPRPrivacy : Behaviour
{
    public const string TEMPLATE_PROD = "GDPRManageSettings_PROD";
    public const string TEMPLATE_V0 = "GDPRManageSettings_V0";
    /// <summary>
    /// Back appends "True" or "False" to this prefix and to the next one. GameAnalyticsManager then
    /// turns each "_" into ":", so "gdpr_adconsent_False" is sent as "gdpr:adconsent:False".
    /// </summary>
    public const string AD_CONSENT_EVENT = "gdpr_adconsent_";
    public const string ANALYTICS_CONSENT_EVENT = "gdpr_analyticsconsent_";

    [Authored] public RectTransform? m_ManageData_Panel;
    [Authored] public Button? m_AdsButton;
    [Authored] public Button? m_AnalyticsButton;
    [Authored] public SceneObject? m_AdsON;
    [Authored] public SceneObject? m_AdsOFF;
    [Authored] public SceneObject? m_AnalyticsON;
    [Authored] public SceneObject? m_AnalyticsOFF;
    [Authored] public Button? m_BackButton;
    [Authored] public Button? m_ForgetMeButton;
    [Authored] public Label? m_TXT_ADS;
    [Authored] public Label? m_TXT_Analytics;
    [Authored] public Label? m_TXT_Forget;
    [Authored] public Label? m_TXT_DataHeader;
    [Authored] public Label? m_TXT_DataHeaderLink;
    [Authored] public Label? m_TXT_DataBody;
    [Authored] public Label? m_TXT_DataBack;

    private bool m_AdConsent;
    private bool m_AnalyticsConsent;
    /// <summary>
    /// Set by either toggle and not reset when a switch returns to its first position: ads on, off,
    /// on again still counts as a change, and Back records it.
    /// </summary>
    private bool m_ChangedSettings;

    public bool AdConsent => m_AdConsent;

    public bool AnalyticsConsent => m_AnalyticsConsent;

    public bool ChangedSettings => m_ChangedSettings;

    /// <summary>Shows the panel of the project type; an unknown type shows nothing.</summary>
    public static SceneObject? InstantiatePanel(ProjectType type) => ConsentTemplates.ShowVariant(type, TEMPLATE_PROD, TEMPLATE_V0);

    protected override void OnCreated()
    {
        var type = MobileToolkitManager.CurrentProjectType;
        var texts = GDPRCommons.GetLocalizationDictionary(type);
        const string G = GDPRCommons.SECTION_GDPR, M = GDPRCommons.SECTION_MANAGE_DATA;
        GDPRCommons.Fill(m_TXT_ADS, texts, G, "ads");
        GDPRCommons.Fill(m_TXT_Analytics, texts, G, "analytics");
        GDPRCommons.Fill(m_TXT_DataHeader, texts, M, "header");
        GDPRCommons.Fill(m_TXT_DataHeaderLink, texts, M, "headerlink");
        // The body text depends on the project type; with a null key the label keeps the text it
        // already has.
        string? body = type switch { ProjectType.Production => "body_prod", ProjectType.VZero => "body_v0", _ => null };
        if (body != null) GDPRCommons.Fill(m_TXT_DataBody, texts, M, body);
        GDPRCommons.Fill(m_TXT_DataBack, texts, M, "back");
        GDPRCommons.Fill(m_TXT_Forget, texts, M, "forget");
        m_AdsButton?.OnClick.AddListener(ToggleAds);
        m_AnalyticsButton?.OnClick.AddListener(ToggleAnalytics);
        m_ForgetMeButton?.OnClick.AddListener(ShowForgetMePanel);
        m_BackButton?.OnClick.AddListener(Back);
    }

    protected override void OnFirstFrame()
    {
        if (m_ManageData_Panel != null)
        {
            // The scale must be zero before the tween starts, so that the panel grows from
            // nothing.
            m_ManageData_Panel.LocalScale = Vector3.Zero;
            m_ManageData_Panel.DOPreset_ScaleUp_Elastic();
        }
        // Both copies are loaded before Refresh, which draws from these fields and not from the
        // profile.
        m_AdConsent = MobileToolkitProfile.AdsConsent;
        m_AnalyticsConsent = MobileToolkitProfile.AnalyticsConsent;
        Refresh();
    }

    public void ToggleAds()
    {
        m_AdConsent = !m_AdConsent;
        m_ChangedSettings = true;
        Refresh();
    }

    public void ToggleAnalytics()
    {
        m_AnalyticsConsent = !m_AnalyticsConsent;
        m_ChangedSettings = true;
        Refresh();
    }

    /// <summary>
    /// Shows one object of each ON/OFF pair and hides the other; an object that is not set is
    /// skipped.
    /// </summary>
    private void Refresh()
    {
        m_AdsON?.SetActive(m_AdConsent);
        m_AdsOFF?.SetActive(!m_AdConsent);
        m_AnalyticsON?.SetActive(m_AnalyticsConsent);
        m_AnalyticsOFF?.SetActive(!m_AnalyticsConsent);
    }

    /// <summary>
    /// Asks in a two-button native dialog whether to erase the player's data. The dialog waits
    /// for the player: "accept" sends the erasure request, "refuse" does nothing.
    /// </summary>
    public void ShowForgetMePanel()
    {
        var texts = GDPRCommons.GetLocalizationDictionary(MobileToolkitManager.CurrentProjectType);
        const string M = GDPRCommons.SECTION_MANAGE_DATA;
        // The dialog takes plain strings, hence GetText instead of Fill; a missing key is logged
        // and gives an empty text.
        QSXNative.Dialogs.ShowDialog(
            GDPRCommons.GetText(texts, M, "header"),
            GDPRCommons.GetText(texts, M, "disclaimer"),
            GDPRCommons.GetText(texts, M, "accept"), GDPR.ForgetUser,
            GDPRCommons.GetText(texts, M, "refuse"), null);
    }

    /// <summary>Records a changed answer (with its two analytics events) and closes.</summary>
    public void Back()
    {
        if (m_ChangedSettings)
        {
            // Both answers are logged even if one switch moved: turning off ads alone, with
            // analytics on, gives "gdpr_adconsent_False" and "gdpr_analyticsconsent_True". Logging
            // comes before SetConsent, so the events go out under the previously stored answer.
            AGAnalytics.LogEvent(AD_CONSENT_EVENT + (m_AdConsent ? "True" : "False"));
            AGAnalytics.LogEvent(ANALYTICS_CONSENT_EVENT + (m_AnalyticsConsent ? "True" : "False"));
            MobileToolkitProfile.SetConsent(m_AdConsent, m_AnalyticsConsent);
            // Raised after SetConsent, so a subscriber that reads the profile finds the new
            // answer.
            GDPR.InvokeChangeSettingsCallbacks();
        }
        Destroy(SceneObject);
    }
}
