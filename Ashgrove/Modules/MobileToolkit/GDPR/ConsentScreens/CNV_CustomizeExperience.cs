/*
 * Fills the labels of the consent customisation screen when it is created, then turns its two
 * switches into a stored answer. OnCreated loads the text table once and gives each label the
 * entry for its key. SetCustomConsent reads the switches at the moment it is called, passes them
 * to MobileToolkitProfile and destroys the screen, so nothing is recorded while the visitor is
 * still changing them.
 */
using Ashgrove.MobileToolkit.Common;

namespace ConsentScreens;

/// <summary>The customise screen: what each purpose means, a switch for ads and one for analytics, accept-all and confirm.</summary>
public class CNV_CustomizeExperience : Behaviour
{
    [Authored] public Label? m_Header;
    [Authored] public Label? m_Text;
    [Authored] public Label? m_PrivacyPolicy;
    [Authored] public Label? m_Monetization_Header;
    [Authored] public Label? m_Monetization_Explanation;
    [Authored] public Label? m_ThirdPartyStats_Header;
    [Authored] public Label? m_ThirdPartyStats_Explanation;
    [Authored] public Label? m_Debug_Header;
    [Authored] public Label? m_Debug_Explanation;
    [Authored] public Label? m_Inter_Stats_Header;
    [Authored] public Label? m_Inter_Stats_Explanation;
    [Authored] public Label? m_InstallAttribution_Header;
    [Authored] public Label? m_InstallAttribution_Explanation;
    [Authored] public Label? m_Features_Header;
    [Authored] public Label? m_Features_Explanation;
    [Authored] public Label? m_Attribution_Header;
    [Authored] public Label? m_Attribution_Explanation;
    [Authored] public Label? m_Acquisition_Header;
    [Authored] public Label? m_Acquisition_Explanation;
    [Authored] public Label? m_Confirm_Text;
    [Authored] public Label? m_ButtonAcceptAll_Text;
    [Authored] public Label? m_ButtonAcceptAll_TextShadow;
    [Authored] public Label? m_ButtonConfirmChoices_Text;
    [Authored] public Label? m_ButtonConfirmChoices_TextShadow;
    /// <summary>
    /// Unlike the labels, the two switches are read when the answer is recorded, not at creation.
    /// </summary>
    [Authored] public ToggleInitFlow? m_ToggleAds;
    [Authored] public ToggleInitFlow? m_ToggleAnalytics;

    protected override void OnCreated()
    {
        // One loaded table serves all the fills below, so every label on the screen draws on the
        // same set of texts.
        var t = ConsentScreenTexts.Load();
        ConsentScreenTexts.Fill(m_Header, t, "customizeheader");
        ConsentScreenTexts.Fill(m_Text, t, "customize");
        ConsentScreenTexts.Fill(m_PrivacyPolicy, t, "CTAprivacypolicy");
        ConsentScreenTexts.Fill(m_Monetization_Header, t, "header_monetization");
        ConsentScreenTexts.Fill(m_Monetization_Explanation, t, "monetization_explanation");
        // Keys do not always follow the field names: the third-party statistics labels use the
        // "other_statistics" entries, and the Inter_Stats pair below uses "intern_analysis". Check
        // the key, not the field, when changing a text.
        ConsentScreenTexts.Fill(m_ThirdPartyStats_Header, t, "header_other_statistics");
        ConsentScreenTexts.Fill(m_ThirdPartyStats_Explanation, t, "other_statistics_explanation");
        ConsentScreenTexts.Fill(m_Debug_Header, t, "header_debug");
        ConsentScreenTexts.Fill(m_Debug_Explanation, t, "debug_explanation");
        ConsentScreenTexts.Fill(m_Inter_Stats_Header, t, "header_intern_analysis");
        ConsentScreenTexts.Fill(m_Inter_Stats_Explanation, t, "intern_analysis_explanation");
        ConsentScreenTexts.Fill(m_InstallAttribution_Header, t, "header_installs_attribution");
        ConsentScreenTexts.Fill(m_InstallAttribution_Explanation, t, "installs_attribution_explanation");
        ConsentScreenTexts.Fill(m_Features_Header, t, "header_product_features");
        ConsentScreenTexts.Fill(m_Features_Explanation, t, "product_features_explanation");
        ConsentScreenTexts.Fill(m_Attribution_Header, t, "header_attribution");
        ConsentScreenTexts.Fill(m_Attribution_Explanation, t, "attribution_explanation");
        ConsentScreenTexts.Fill(m_Acquisition_Header, t, "header_acquisition");
        ConsentScreenTexts.Fill(m_Acquisition_Explanation, t, "acquisition_explanation");
        // This label takes the terms-of-use entry; the confirm button's caption has its own key,
        // "confirmchoice".
        ConsentScreenTexts.Fill(m_Confirm_Text, t, "termofusecustomization");
        // Each button caption is drawn by two labels, text and shadow. Both must get the same key,
        // or the shadow would show different words behind the caption.
        ConsentScreenTexts.Fill(m_ButtonAcceptAll_Text, t, "acceptall");
        ConsentScreenTexts.Fill(m_ButtonAcceptAll_TextShadow, t, "acceptall");
        ConsentScreenTexts.Fill(m_ButtonConfirmChoices_Text, t, "confirmchoice");
        ConsentScreenTexts.Fill(m_ButtonConfirmChoices_TextShadow, t, "confirmchoice");
    }

    /// <summary>Records the two switches' states as the answer and closes the screen.</summary>
    public void SetCustomConsent()
    {
        // Ads come first, analytics second; swapping them would store each answer under the other
        // purpose. The pattern is true only for a switch that exists and is on, so a missing
        // switch counts as refused: ads on with no analytics switch records true, false. Two
        // refusals are still recorded as an answer.
        MobileToolkitProfile.SetConsent(m_ToggleAds is { ToggleActive: true }, m_ToggleAnalytics is { ToggleActive: true });
        // Comes after the recording, since the answer is read from switches this screen refers to.
        Destroy(SceneObject);
    }
}
