namespace ConsentScreens;

/// <summary>The partners screen: the list of partners' privacy-policy links and a close button.</summary>
public class CNV_Partners : Behaviour
{
    [Authored] public Label? m_Header;
    [Authored] public Label? m_Close;
    [Authored] public Label[] m_PrivacyPolicyTexts = Array.Empty<Label>();

    protected override void OnCreated()
    {
        var texts = ConsentScreenTexts.Load();
        ConsentScreenTexts.Fill(m_Header, texts, "partners");
        ConsentScreenTexts.Fill(m_Close, texts, "close");
        foreach (var link in m_PrivacyPolicyTexts) ConsentScreenTexts.Fill(link, texts, "privacypolicylink");
    }

    public void Close() => Destroy(SceneObject);
}
