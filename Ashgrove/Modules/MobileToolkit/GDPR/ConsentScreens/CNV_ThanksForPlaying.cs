namespace ConsentScreens;

/// <summary>The first consent screen: thanks the player, links the terms and the privacy policy, accepts or leads to the customise screen.</summary>
public class CNV_ThanksForPlaying : Behaviour
{
    [Authored] public Label? m_Header;
    [Authored] public Label? m_TermOfUses;
    [Authored] public Label? m_PrivacyPolicy;
    [Authored] public Label? m_LegalAge;
    [Authored] public Label? m_Text;
    [Authored] public Label? m_Accept;
    [Authored] public Label? m_AcceptShadow;
    /// <summary>The label of the button that opens the customise screen (the customise screen's header text).</summary>
    [Authored] public Label? m_Customize;
    [Authored] public string m_CustomizeExperienceCanvasTemplate = ConsentScreenNames.CUSTOMIZE_EXPERIENCE;

    protected override void OnCreated()
    {
        var texts = ConsentScreenTexts.Load();
        ConsentScreenTexts.Fill(m_Header, texts, "header");
        ConsentScreenTexts.Fill(m_TermOfUses, texts, "termofuse");
        ConsentScreenTexts.Fill(m_PrivacyPolicy, texts, "privacypolicy");
        ConsentScreenTexts.Fill(m_LegalAge, texts, "legalage");
        if (m_Text != null) ConsentScreenTexts.Fill(m_Text, texts, "text");
        ConsentScreenTexts.Fill(m_Accept, texts, "accept");
        ConsentScreenTexts.Fill(m_AcceptShadow, texts, "accept");
        ConsentScreenTexts.Fill(m_Customize, texts, "customizeheader");
    }

    /// <summary>Replaces this screen by the customise screen.</summary>
    public void ShowCustomizeExperience()
    {
        ConsentScreenTexts.Show(m_CustomizeExperienceCanvasTemplate);
        Destroy(SceneObject);
    }
}
