using Sdk.Browser;

namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>
/// A tappable link in the consent screens: a tap opens <see cref="m_Link"/> in the browser. Only
/// http and https addresses open; anything else is refused with a warning.
/// </summary>
public class GDPRLink : Behaviour
{
    [Authored] public string m_Link = string.Empty;

    public string Link => m_Link;

    protected override void OnCreated()
    {
        var button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Open());
        if (SceneObject.GetComponent<Label>() is { } label) label.RaycastTarget = true;
    }

    /// <summary>Stores the link and shows it as the text of the label on this object.</summary>
    public void SetLink(string link)
    {
        m_Link = link ?? string.Empty;
        if (SceneObject.GetComponent<Label>() is { } label) label.Text = m_Link;
    }

    /// <summary>Opens the link; false when it was refused.</summary>
    public bool Open() => UrlOpener.Open(m_Link);
}
